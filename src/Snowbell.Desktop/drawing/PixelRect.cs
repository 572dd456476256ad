/*
 * Right and Bottom lie one past the last pixel, so sizes are plain differences and FrameDamage can
 * clip, join and sum these rectangles.
 */
namespace Snowbell.Desktop;

/// <summary>A rectangle of window pixels, with whole-pixel edges.</summary>
public readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;
    public long Area => (long)Width * Height;
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>
    /// Edges that just meet count: with gap 16, Right 10 touches Left 26 but not 27.
    /// </summary>
    public bool Touches(PixelRect o, int gap = 0) =>
        Left <= o.Right + gap && o.Left <= Right + gap && Top <= o.Bottom + gap && o.Top <= Bottom + gap;

    public PixelRect Union(PixelRect o) =>
        new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));
}
