using System.Numerics;
using Snowbell.Platform.Input;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>How the ring over the focus looks: its two pictures (a corner and a piece of side) and, in
/// pixels of the 720-high reference screen, its gap to what is drawn of the target (breathing wider and
/// back, for the keys), the band from its inner edge out to the end of its glow, the solid part of that
/// band, and the inner radius of its corners. The corner picture is band + radius square.</summary>
public sealed record FocusRing(string CornerSprite, string SideSprite, float Gap, float Breath, float Band, float Solid, float Radius)
{
    /// <summary>The keys' ring: slim, breathing.</summary>
    public static readonly FocusRing Keys = new("Sprites/UI/FocusRingCorner", "Sprites/UI/FocusRingSide", Gap: 3, Breath: 3, Band: 22, Solid: 13, Radius: 12);

    /// <summary>The scan's ring: thick and bright, to be followed from across a room, and still, so that
    /// what moves is the ring going on from one thing to the next.</summary>
    public static readonly FocusRing Scan = new("Sprites/UI/ScanRingCorner", "Sprites/UI/ScanRingSide", Gap: 4, Breath: 0, Band: 32, Solid: 22, Radius: 14);

    private const double BreathSeconds = 1.3;

    /// <summary>How far the ring reaches at most beyond what is drawn of its target, in those pixels.</summary>
    public float Reach => Gap + Breath + Band;

    public IEnumerable<string> Sprites => [CornerSprite, SideSprite];

    /// <summary>Whether a draw item is a piece of a ring, which no screen read shows.</summary>
    public static bool IsPiece(in DrawItem item) =>
        item.Sprite is { } s && (s.Path == Keys.CornerSprite || s.Path == Keys.SideSprite || s.Path == Scan.CornerSprite || s.Path == Scan.SideSprite);

    /// <summary>Four corners and four sides around what is drawn of the target, kept inside the area,
    /// breathing with the session's clock.</summary>
    public void Compose(List<DrawItem> items, (Sprite Corner, Sprite Side) pictures, FocusTarget t, ViewRect area, double seconds)
    {
        var (corner, side) = pictures;
        var unit = area.Height / 720f;
        var breath = Breath == 0 ? 0 : 0.5f * (1 - MathF.Cos((float)(seconds % BreathSeconds / BreathSeconds) * MathF.Tau));
        float gap = MathF.Round((Gap + Breath * breath) * unit), band = MathF.Round(Band * unit), radius = MathF.Round(Radius * unit);
        var solid = MathF.Round(Solid * unit);
        // The inner edge of the band, in whole pixels so the pieces meet without a seam. Near an edge of the
        // view it comes in over the target, on both sides alike so it stays centred, and the solid band is
        // always seen whole.
        float left = MathF.Floor(t.TopLeft.X) - gap, top = MathF.Floor(t.TopLeft.Y) - gap;
        float right = MathF.Ceiling(t.BottomRight.X) + gap, bottom = MathF.Ceiling(t.BottomRight.Y) + gap;
        var inX = MathF.Max(0, MathF.Max(area.X + solid - left, right - (area.X + area.Width - solid)));
        var inY = MathF.Max(0, MathF.Max(area.Y + solid - top, bottom - (area.Y + area.Height - solid)));
        (left, right, top, bottom) = (left + inX, right - inX, top + inY, bottom - inY);
        var c = band + radius;
        float inLeft = left - band + c / 2, inRight = right + band - c / 2, inTop = top - band + c / 2, inBottom = bottom + band - c / 2;
        Piece(items, corner, inLeft, inTop, c, c, 0);
        Piece(items, corner, inRight, inTop, -c, c, 0);
        Piece(items, corner, inLeft, inBottom, c, -c, 0);
        Piece(items, corner, inRight, inBottom, -c, -c, 0);
        float across = right - left - 2 * radius, down = bottom - top - 2 * radius;
        float midX = (left + right) / 2, midY = (top + bottom) / 2;
        if (across > 0)
        {
            Piece(items, side, midX, top - band / 2, across, band, 0);
            Piece(items, side, midX, bottom + band / 2, across, -band, 0);
        }
        if (down > 0)
        {
            // The side picture's outer edge is its top: turned a quarter left it faces left, right it faces right.
            Piece(items, side, left - band / 2, midY, down, band, 90);
            Piece(items, side, right + band / 2, midY, down, band, -90);
        }
    }

    private static void Piece(List<DrawItem> items, Sprite sprite, float x, float y, float w, float h, float degrees) =>
        items.Add(new DrawItem(sprite, null, new Vector2(x, y), new Vector2(w, h), degrees, 1, Rgba.White));
}
