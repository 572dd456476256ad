/*
 * Supplies the first design to the shared dress-up level; its N-prefixed properties only forward
 * to the inherited parts.
 */
using Snowbell.Platform.Engine;

namespace Snowbell.Scenes;

public sealed class Level1 : DressUpLevel
{
    protected override DressUpDesign Design => DressUpDesign.First;
    public GameObject NDress => DressPart;
    public GameObject NHair => HairPart;
    public GameObject NStud => StudPart;
    public GameObject NChain => ChainPart;
    public GameObject NGlass => GlassPart;
}
