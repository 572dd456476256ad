namespace Snowbell.Desktop.Tests;

/// <summary>No frame is drawn while the window's size changes under the game, and after a change the frames
/// are drawn whole until the new buffer surely holds one.</summary>
public class ResizeWatchTests
{
    private static WindowSizes Sizes(int screen, int render, int? drawable = null) =>
        new((screen, screen * 9 / 16), (render, render * 9 / 16), drawable is { } d ? (d, d * 9 / 16) : null);

    public static TheoryData<string, WindowSizes, bool> Next => new()
    {
        { "nothing changed", Sizes(1280, 1280, 1280), false },
        { "a size asked for, taken as the screen's at once, the buffer's not yet", Sizes(1600, 1280, 1600), true },
        { "the window system's word of it: both changed", Sizes(1600, 1600, 1600), false },
        { "resized from outside, SDL not told yet", Sizes(1280, 1280, 1500), true },
        { "the buffer's size alone changed", Sizes(1280, 1600, 1600), true },
    };

    [Theory]
    [MemberData(nameof(Next))]
    public void After_a_frame_at_1280_the_size_is_changing_when(string what, WindowSizes now, bool changing)
    {
        var watch = new ResizeWatch();
        watch.Shown(Sizes(1280, 1280, 1280), whole: true);

        Assert.True(watch.Changing(now) == changing, what);
    }

    [Fact]
    public void After_a_change_two_whole_frames_come_before_any_drawn_in_parts()
    {
        var watch = new ResizeWatch();
        var (small, large) = (Sizes(1280, 1280, 1280), Sizes(1600, 1600, 1600));
        watch.Shown(small, whole: true);
        watch.Shown(small, whole: true);
        watch.Shown(small, whole: true);
        Assert.True(watch.Steady(small));

        watch.Shown(large, whole: true);
        Assert.False(watch.Steady(large));
        watch.Shown(large, whole: true);
        Assert.False(watch.Steady(large));
        watch.Shown(large, whole: true);
        Assert.True(watch.Steady(large));
        Assert.False(watch.Steady(small));

        // A drawable that never agrees with SDL's sizes (a scaled screen, say) holds nothing up.
        var scaled = new ResizeWatch();
        scaled.Shown(Sizes(1280, 1280, 2560), whole: true);
        Assert.False(scaled.Changing(Sizes(1280, 1280, 2560)));
    }
}
