using System.Numerics;
using Snowbell.Platform.Engine;

namespace Snowbell.Desktop;

/// <summary>Finds where two composed frames of the same window size differ, so that only those parts are
/// drawn again over the last picture. A walking doll changes a doll-sized strip, not the whole window;
/// with a software renderer that is most of what a frame costs.</summary>
public static class FrameDamage
{
    /// <summary>Bilinear filtering reaches a pixel beyond a sprite's edge; the margin covers that.</summary>
    private const int Margin = 2;
    /// <summary>Rectangles this close are drawn as one.</summary>
    private const int MergeGap = 16;
    private const int MaxRegions = 6;
    /// <summary>Above this share of the window, the whole frame is drawn.</summary>
    private const double WholeShare = 0.6;

    /// <summary>The regions to draw again, or null when the whole frame should be drawn: the item lists
    /// differ in length (something appeared or went), a text changed (its width is not known here), or the
    /// changes cover most of the window. An empty list: nothing changed. <paramref name="bounds"/> gives the
    /// pixels an item can touch (by default its whole rectangle).</summary>
    public static List<PixelRect>? Between(IReadOnlyList<DrawItem> before, IReadOnlyList<DrawItem> after, int width, int height,
        Func<DrawItem, PixelRect>? bounds = null)
    {
        if (before.Count != after.Count) return null;
        bounds ??= item => Bounds(item, width, height);
        var regions = new List<PixelRect>();
        for (int i = 0; i < after.Count; i++)
        {
            if (before[i].Equals(after[i])) continue;
            if (before[i].Text is not null || after[i].Text is not null) return null;
            Add(regions, bounds(before[i]));
            Add(regions, bounds(after[i]));
        }
        Merge(regions);
        if (regions.Count > MaxRegions)
        {
            var all = regions[0];
            foreach (var r in regions) all = all.Union(r);
            regions.Clear();
            regions.Add(all);
        }
        long area = regions.Sum(r => r.Area);
        return area > WholeShare * width * height ? null : regions;
    }

    /// <summary>The pixels a sprite item can touch: its turned rectangle's bounds, widened by the margin
    /// and cut to the window.</summary>
    public static PixelRect Bounds(in DrawItem item, int width, int height) =>
        Bounds(item.Centre, item.Size, item.RotationDegrees, width, height);

    /// <summary>The bounds of a rectangle of this centre and size (a negative side mirrors, which changes
    /// nothing here) turned by the angle, widened by the margin and cut to the window.</summary>
    public static PixelRect Bounds(Vector2 centre, Vector2 size, float rotationDegrees, int width, int height)
    {
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2;
        if (rotationDegrees != 0)
        {
            var (sin, cos) = MathF.SinCos(rotationDegrees * MathF.PI / 180);
            (sin, cos) = (MathF.Abs(sin), MathF.Abs(cos));
            half = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos);
        }
        return new PixelRect(
            Math.Max(0, (int)MathF.Floor(centre.X - half.X) - Margin),
            Math.Max(0, (int)MathF.Floor(centre.Y - half.Y) - Margin),
            Math.Min(width, (int)MathF.Ceiling(centre.X + half.X) + Margin),
            Math.Min(height, (int)MathF.Ceiling(centre.Y + half.Y) + Margin));
    }

    private static void Add(List<PixelRect> regions, PixelRect r)
    {
        if (!r.IsEmpty) regions.Add(r);
    }

    /// <summary>Joins rectangles that touch or nearly do, until none do.</summary>
    private static void Merge(List<PixelRect> regions)
    {
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < regions.Count && !joined; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    if (!regions[i].Touches(regions[j], MergeGap)) continue;
                    regions[i] = regions[i].Union(regions[j]);
                    regions.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
    }
}
