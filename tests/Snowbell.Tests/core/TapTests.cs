/*
 * Checks when a tap is taken and what it sets off: the button's effect, the click sound, and the
 * press feedback that changes an object's scale and brings it back to rest. Each case starts a
 * scene on a fresh host, moves the clock past that scene's tap delay where one applies, and taps
 * by name or by screen point. Scales are read either shortly after the tap, to catch the feedback
 * under way, or a second later, to see it finished.
 */
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Core;

public class TapTests
{
    /// <summary>
    /// Seconds from a scene's start until it takes taps. A delay of 0 skips the refusal half of the
    /// test.
    /// </summary>
    public static TheoryData<string, double> Delays => new()
    {
        { SceneNames.Title, 0 },
        { SceneNames.LevelSelect, 2.0 },
        { SceneNames.Level1, 2.2 },
        { SceneNames.Level2, 2.2 },
        { SceneNames.Level3, 2.2 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void Taps_are_refused_until_the_scene_delay_and_the_first_one_after_it_works(string scene, double delay)
    {
        using var host = GameHost.Start(scene);
        host.Step();
        if (delay > 0)
        {
            // With a delay of 2.2 the early tap comes at about 2.1 seconds. The 0.3 that follow
            // run past the delay, so a tap merely held back until then would be noticed as well.
            host.RunFor(delay - 0.1);
            host.Tap("MusicBtn");
            host.RunFor(0.3);
            Assert.False(host.Game.MusicMute);
            Assert.Equal(0.18f, host.Scale("MusicBtn"));
            Assert.Equal(0, host.Count("Audio/click"));
            host.RunFor(delay - host.Time + HeadlessHost.FrameTime);
        }
        host.Tap("MusicBtn");
        Assert.True(host.Game.MusicMute);
        Assert.Equal("Sprites/UI/BtnMute", host.Get("BtnMusic").Sprite?.Path);
        host.RunFor(0.05);
        Assert.True(host.Scale("MusicBtn") > 0.18f, "the press feedback did not start");
    }

    [Fact]
    public void Two_quick_taps_on_one_object_still_end_at_its_rest_scale()
    {
        using var host = GameHost.Start();
        host.Step();
        host.Tap("MoreBtn");
        // Three frames on, the first press is still under way. If the second took the scale of
        // that moment for the rest scale, the button would not end at 0.36.
        host.Step(3);
        host.Tap("MoreBtn");
        host.RunFor(1);
        Assert.Equal(0.36f, host.Scale("MoreBtn"));
        Assert.Equal(2, host.Count("Audio/click"));
    }

    /// <summary>
    /// Each row gives the scene, its tap delay, then two objects with their rest scales. Where the
    /// scales differ, as with 0.36 and 0.18, one object restored to the other's scale shows up.
    /// </summary>
    public static TheoryData<string, double, string, float, string, float> TapsDuringAPress => new()
    {
        { SceneNames.Title, 0, "MoreBtn", 0.36f, "MusicBtn", 0.18f },
        { SceneNames.Title, 0, "MusicBtn", 0.18f, "PlayBtn", 0.36f },
        { SceneNames.LevelSelect, 2.0, "Level2", 1f, "Level3", 1f },
        { SceneNames.Level1, 2.2, "Dress2", 1f, "Dress3", 1f },
        { SceneNames.Level1, 2.2, "NHairBtn", 1f, "MusicBtn", 0.18f },
        { SceneNames.Level2, 2.2, "Dress2", 1f, "MusicBtn", 0.18f },
        { SceneNames.Level3, 2.2, "Ballbtn", 1f, "MusicBtn", 0.18f },
    };

    [Theory]
    [MemberData(nameof(TapsDuringAPress))]
    public void A_second_tap_during_a_press_leaves_each_object_at_its_own_rest_scale(string scene, double delay, string first, float firstRest, string second, float secondRest)
    {
        using var host = GameHost.Start(scene);
        host.Step();
        host.RunFor(delay);
        host.Tap(first);
        host.Step(2);
        host.Tap(second);
        host.RunFor(1);
        Assert.Equal((firstRest, secondRest), (host.Scale(first), host.Scale(second)));
    }

    [Fact]
    public void With_two_objects_of_one_name_the_first_found_gets_the_feedback_and_the_effect()
    {
        using var host = GameHost.Start();
        host.Step();
        var original = host.Get("MoreBtn");
        var copy = host.Engine.CreateObject("MoreBtn");
        copy.Collider = new Collider2D { Shape = ColliderShape.Box, Size = new(1, 1) };
        copy.LocalPosition = new(-5, -3, 0);
        copy.Order = 90;
        // Tapped by its place on the screen, since a name could not tell the two apart. The
        // collider given above is what lets the copy be hit.
        host.TapAt(host.Engine.Camera.WorldToScreen(copy.Position));
        host.RunFor(0.1);
        Assert.True(original.LocalScale.X < 0.36f, "the first object did not press");
        Assert.Equal(1f, copy.LocalScale.X);
        var effect = host.Find("ButtonFx");
        Assert.NotNull(effect);
        Assert.Equal(original.Position, effect!.Position);
    }

    [Fact]
    public void A_press_on_nothing_does_nothing()
    {
        using var host = GameHost.Start(SceneNames.Level1);
        host.RunFor(2.5);
        host.TapAt(new(640, 360)); // the backdrop has no tap area
        host.RunFor(0.5);
        Assert.Equal(0, host.Count("Audio/click"));
    }

    [Fact]
    public void The_social_button_opens_the_page_in_every_scene()
    {
        foreach (var scene in SceneNames.All)
        {
            using var host = GameHost.Start(scene);
            // Past the longest delay listed above, 2.2 seconds, so one wait serves all the scenes.
            host.RunFor(2.3);
            host.Tap("Fb_btn");
            Assert.Equal([PrincessGameManager.URL], host.Browser.Opened);
        }
    }
}
