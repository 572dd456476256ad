namespace Snowbell.Platform.Drawing;

/// <summary>A line of text drawn on an object, centred on it; size in world units.</summary>
public sealed record TextLabel(string Value, float Size, Rgba Color);
