namespace Snowbell.Desktop;

/// <summary>One sprite draw as the benchmark replays it: texture size, destination centre and size, rotation, alpha.</summary>
public readonly record struct DrawnQuad(int TextureWidth, int TextureHeight, float X, float Y, float Width, float Height, float Rotation, float Alpha);
