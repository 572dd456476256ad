/*
 * Supplies the second design to the shared dress-up level; each R-prefixed property rereads its
 * inherited part, storing nothing.
 */
using Snowbell.Platform.Engine;

namespace Snowbell.Scenes;

public sealed class Level2 : DressUpLevel
{
    protected override DressUpDesign Design => DressUpDesign.Second;
    public GameObject RDress => DressPart;
    public GameObject RHair => HairPart;
    public GameObject RStud => StudPart;
    public GameObject RChain => ChainPart;
    public GameObject RGlass => GlassPart;
}
