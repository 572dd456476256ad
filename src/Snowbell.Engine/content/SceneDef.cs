using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Content;

public sealed class SceneDef
{
    public required string Name { get; init; }
    public required string File { get; init; }
    /// <summary>The colour of the bars around the scene in a window of another shape; null for the default.</summary>
    public Rgba? Bars { get; init; }
    public List<ObjectDef> Roots { get; } = new();
}
