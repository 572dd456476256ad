/*
 * Checks that the scene keeps a usable shape in any window, from the arithmetic of the fitted view
 * up to whole scenes running in the headless host. Letterbox.Fit gives the rectangle that the
 * scene is drawn in, and the later tests compare tappable objects, taps and screen pixels against
 * it. The scenes are first run for a while, so that their opening movements do not decide the
 * result.
 */
using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Scenes;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Platform;

/// <summary>Windows of shapes the scenes were not laid out for show the scene whole, with bars.</summary>
public class LetterboxTests
{
    /// <summary>
    /// A window within the limits is filled; outside them one side is cut and the rest is split
    /// evenly. For 720 x 1440 the height is 720 / (4/3) = 540 with (1440 - 540) / 2 = 450 above;
    /// for 2560 x 720 the width is 720 x 2.2 = 1584 with 488 on each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(480, 360, 0, 0, 480, 360)]      // 4:3, the narrowest shape laid out for
    [InlineData(1584, 720, 0, 0, 1584, 720)]    // 2.2:1, the widest
    [InlineData(720, 1440, 0, 450, 720, 540)]   // portrait: bars above and below
    [InlineData(2560, 720, 488, 0, 1584, 720)]  // very wide: bars beside
    [InlineData(1000, 1000, 0, 125, 1000, 750)]
    public void The_view_keeps_the_scene_between_four_to_three_and_two_point_two_to_one(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new ViewRect(x, y, vw, vh), Letterbox.Fit(w, h));

    public static TheoryData<string, int, int> ScenesAndShapes()
    {
        var data = new TheoryData<string, int, int>();
        // Pairs each scene with each shape. 720 x 1440 and 2160 x 720 lie outside the limits and
        // get bars, the others fill the window.
        foreach (var scene in SceneNames.All)
            foreach (var (w, h) in new[] { (720, 1440), (960, 720), (1280, 720), (1584, 720), (2160, 720), (480, 360) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndShapes))]
    public void Everything_a_child_can_tap_is_inside_the_scene_in_every_shape(string scene, int w, int h)
    {
        using var host = GameHost.Start(scene, w, h);
        host.RunFor(2.5);
        var view = host.Engine.View.Rect;
        var outside = host.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.Collider is not null && !OffScreenByDesign(o))
            .Where(o => !view.Contains(host.Engine.Camera.WorldToScreen(o.Position)))
            .Select(o => o.Name).ToList();
        Assert.True(outside.Count == 0, $"outside the {view}: {string.Join(", ", outside)}");
    }

    /// <summary>The unlock panels and the album wait above the screen, and the title's dolls walk in from beyond its edges.</summary>
    private static bool OffScreenByDesign(GameObject o)
    {
        // Climbs through the parents, so a button inside a waiting panel is left out along with
        // the panel.
        for (var p = o; p is not null; p = p.Parent)
            if (p.Name is "AD-pad" or "AD-check" or "AD-not" or "AD-bg" or "Album" or "AlbumBg" or "NoraDoll" or "RubyDoll") return true;
        return false;
    }

    [Fact]
    public void In_a_tall_window_taps_are_mapped_through_the_bars_and_the_photo_shows_them()
    {
        using var host = GameHost.Start(SceneNames.Title, 720, 1440);
        host.Step();
        // The view takes y 450 to 990 here, so y 40 is well inside the top bar.
        host.TapAt(new Vector2(360, 40)); // on the top bar: nothing is there
        host.RunFor(0.5);
        Assert.Equal(0, host.Count("Audio/click"));
        host.Tap("PlayBtn");
        host.RunUntilScene(SceneNames.LevelSelect);
        var screen = host.ReadScreen();
        Assert.Equal((720, 1440), (screen.Width, screen.Height));
        var bars = host.Engine.Bars;
        // Pixels are read as x, y: one in each bar must have the bar colour, and the middle of the
        // view must not.
        Assert.Equal((bars.R, bars.G, bars.B), screen[360, 40]);
        Assert.Equal((bars.R, bars.G, bars.B), screen[360, 1400]);
        Assert.NotEqual((bars.R, bars.G, bars.B), screen[360, 720]);
    }

    [Fact]
    public void A_resize_while_the_decoration_level_runs_lays_it_out_again()
    {
        using var host = GameHost.Start(SceneNames.Level3);
        host.RunFor(2.3);
        host.Tap("Bellbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        host.RunFor(8.5);
        // The resize comes after the completion has played, so objects that have already moved
        // must be placed again for the new shape.
        host.Resize(960, 720);
        host.Step(2);
        // The float divisor matters: whole-number division would give 1 in place of 1.333.
        var r = 960 / 720f;
        Assert.Equal(ScreenFit.EdgeBarX(r), host.Get("Top_UI").Position.X, 1e-4f);
        Assert.Equal(ScreenFit.LeftEdgeBarX(r), host.Get("Leaft_UI").Position.X, 1e-4f);
        Assert.Equal(ScreenFit.DecorationDollTargets(r).Nora, host.Get("Nora").Position.X, 1e-4f);
        Assert.Equal(ScreenFit.Shrink(r), host.Get("Decortree").LocalScale.X, 1e-4f);
        Assert.True(host.Engine.View.Rect.Contains(host.ScreenPointOf("ReplayBtn")));
    }
}
