/*
 * Checks how two frames' lists of draw items are compared to find the parts of the window to draw
 * again. FrameDamage.Between gives rectangles, an empty list when nothing changed, or null when
 * the whole frame must be drawn. The tests build both lists from the same quads, so only the items
 * given other values count as changed.
 */
using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;

namespace Snowbell.Desktop.Tests;

/// <summary>Which parts of a 1280x720 window are drawn again between two frames.</summary>
public class FrameDamageTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// x and y are the quad's centre, so Quad(200, 400) covers 150..250 by 300..500.
    /// </summary>
    private static DrawItem Quad(float x, float y, float w = 100, float h = 200, float turn = 0) =>
        new(null, null, new Vector2(x, y), new Vector2(w, h), turn, 1, Rgba.White);

    private static readonly DrawItem Backdrop = Quad(640, 360, 1280, 720);

    [Fact]
    public void A_moved_doll_redraws_its_old_and_new_place_and_nothing_else()
    {
        var before = new[] { Backdrop, Quad(200, 400), Quad(1000, 400) };
        var after = new[] { Backdrop, Quad(230, 400), Quad(1000, 400) };

        var regions = FrameDamage.Between(before, after, W, H);

        // 150..280 wide and 300..500 high, widened by two pixels for the filtering.
        Assert.Equal([new PixelRect(148, 298, 282, 502)], regions);
        // Empty, not null: null would mean drawing everything.
        Assert.Empty(FrameDamage.Between(before, before, W, H)!);
    }

    [Fact]
    public void Changes_far_apart_stay_separate_and_near_ones_join()
    {
        var before = new[] { Backdrop, Quad(100, 400), Quad(1100, 400), Quad(600, 100, 20, 20) };
        var after = new[] { Backdrop, Quad(110, 400), Quad(1090, 400), Quad(600, 100, 24, 24) };

        var regions = FrameDamage.Between(before, after, W, H)!;

        Assert.Equal(3, regions.Count);
        // Widened by two pixels, the changes span 48..157 and 163..272, so they join across a gap
        // of six without touching.
        var near = FrameDamage.Between([Quad(100, 400), Quad(215, 400)], [Quad(105, 400), Quad(220, 400)], W, H)!;
        Assert.Single(near);
    }

    /// <summary>
    /// Between answers null for each pair. In the last, the changes together span 30..1270 by
    /// 10..710, about 94% of the window.
    /// </summary>
    public static TheoryData<string, DrawItem[], DrawItem[]> Whole => new()
    {
        { "something appeared", [Backdrop, Quad(200, 400)], [Backdrop, Quad(200, 400), Quad(300, 300)] },
        { "the backdrop moved", [Backdrop], [Quad(641, 360, 1280, 720)] },
        { "a text changed", [Backdrop, new(null, new TextLabel("1", 1, Rgba.White), new(50, 50), new(20, 20), 0, 1, Rgba.White)],
            [Backdrop, new(null, new TextLabel("2", 1, Rgba.White), new(50, 50), new(20, 20), 0, 1, Rgba.White)] },
        { "the changes cover most of the window", [Quad(400, 360, 700, 700), Quad(900, 360, 700, 700)],
            [Quad(380, 360, 700, 700), Quad(920, 360, 700, 700)] },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void The_whole_frame_is_drawn_when(string why, DrawItem[] before, DrawItem[] after) =>
        Assert.True(FrameDamage.Between(before, after, W, H) is null, why);

    [Fact]
    public void A_turned_or_mirrored_sprite_is_bounded_by_its_turned_corners_and_cut_to_the_window()
    {
        // A 100x200 quad turned a quarter is 200 wide and 100 high; mirrored it covers the same pixels.
        Assert.Equal(new PixelRect(398, 348, 602, 452), FrameDamage.Bounds(Quad(500, 400, 100, 200, 90), W, H));
        // The negative width must not swap left and right.
        Assert.Equal(new PixelRect(448, 298, 552, 502), FrameDamage.Bounds(Quad(500, 400, -100, 200), W, H));
        // Centred on the window's corner, the quad starts at -50, -100 and is cut to 0, 0.
        Assert.Equal(new PixelRect(0, 0, 52, 102), FrameDamage.Bounds(Quad(0, 0), W, H));
    }
}
