using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Scenes;
using Snowbell.Tests.Ads;

namespace Snowbell.Tests.Core;

/// <summary>Playing with switches on the real scenes: the ring's steps and their order, what a press does,
/// tremors, held presses, waits, panels and cards, two switches, the ring's look and the tick.</summary>
public class SwitchScanTests
{
    /// <summary>A scene scanned with one switch, or as set up, once its taps are on.</summary>
    private static HeadlessHost Scanning(string scene, ScanSettings? settings = null, IAdsSdk? ads = null)
    {
        var host = GameHost.Start(scene);
        if (ads is not null) host.Game.Ads = ads;
        if (scene == SceneNames.LevelSelect) host.Game.levels = 1;
        host.StartScanning(settings ?? Switches.One());
        host.RunFor(scene == SceneNames.Title ? 0.1 : 2.5);
        return host;
    }

    /// <summary>Each thing the ring comes to, with the session's time it came.</summary>
    private static List<(string? On, double At)> RingsOf(HeadlessHost host)
    {
        var rings = new List<(string?, double)>();
        var last = host.Focused();
        host.AfterFrame += () =>
        {
            if (host.Focused() == last) return;
            last = host.Focused();
            rings.Add((last, host.Session.Now));
        };
        return rings;
    }

    private static T Controller<T>(HeadlessHost host) => host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<T>().Single();

    private static int Ticks(HeadlessHost host) =>
        host.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == GameResources.TickClip && e.Audible);

    public static TheoryData<string, string[]> Orders => new()
    {
        { SceneNames.Title, ["PlayBtn", "AlbumBtn", "MusicBtn"] },
        // The cards out of their turn take a tap and do nothing; the social page would leave the game.
        { SceneNames.LevelSelect, ["Level1", "MusicBtn"] },
        // The shelf's items, its arrows, the categories but the one shown, then the top bar.
        { SceneNames.Level1, ["Dress1", "Dress2", "Dress3", "Dress4", "prevbtn", "nextbtn", "NHairBtn", "NAccBtn", "MusicBtn"] },
        { SceneNames.Level3, ["Dollbtn", "Lightbtn", "Ballbtn", "Bellbtn", "Treebtn", "MusicBtn"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_ring_steps_by_itself_once_a_step_through_what_a_tap_would_change_in_the_scene_s_order_with_a_tick(string scene, string[] order)
    {
        using var host = Scanning(scene, Switches.One(step: 1.5));
        Assert.Equal(order[0], host.Focused()); // where a child most likely wants to begin
        var rings = RingsOf(host);
        var ticks = Ticks(host);
        host.SleepFor(2 * order.Length * 1.5 + 0.1);
        Assert.Equal([.. order[1..], .. order, order[0]], rings.Select(r => r.On));
        Assert.All(rings.Zip(rings.Skip(1)), pair => Assert.Equal(1.5, pair.Second.At - pair.First.At, 6));
        Assert.Equal(rings.Count, Ticks(host) - ticks);
    }

    public static TheoryData<Switch?> Presses => new() { Switch.Space, Switch.Enter, Switch.Click, Switch.RightClick, null };

    /// <summary>Space, Enter, any mouse button anywhere, and (null) a gamepad's south button.</summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Any_switch_taps_what_the_ring_is_on_as_a_tap_on_it_does(Switch? which)
    {
        using var scanned = Scanning(SceneNames.Level1);
        scanned.AwaitRing("Dress2");
        var at = scanned.Time;
        if (which is { } s) scanned.PressSwitch(s);
        else scanned.HoldPad(new GamepadState(South: true));
        scanned.Step();
        scanned.HoldPad(default);
        scanned.RunFor(2);

        using var tapped = GameHost.Start(SceneNames.Level1);
        tapped.RunFor(at);
        tapped.Tap("Dress2");
        tapped.RunFor(2);
        Assert.Equal(tapped.State() + tapped.Game.Describe(), scanned.State() + scanned.Game.Describe());
        Assert.Equal("Sprites/Nora/Dress2", scanned.Get("Nora/1").Sprite?.Path);
    }

    [Theory]
    [InlineData(0.3, new[] { 0.1, 0.1 }, 1)]        // a tremor of three presses counts once
    [InlineData(0.3, new[] { 0.2, 0.2, 0.2 }, 1)]   // each within the time of the one before, counted or not
    [InlineData(0.3, new[] { 0.35, 0.35 }, 3)]
    [InlineData(0.3, new[] { 0.3 }, 2)]             // a press just at the time is a new one
    [InlineData(1.0, new[] { 0.5, 0.6 }, 1)]
    [InlineData(1.0, new[] { 1.2 }, 2)]
    [InlineData(0.0, new[] { 1 / 60.0, 1 / 60.0 }, 3)] // no tremor time: every press in every frame
    public void A_press_within_the_tremor_time_of_the_last_one_is_ignored(double tremor, double[] gaps, int counted)
    {
        using var host = Scanning(SceneNames.Level3, Switches.One(step: 2, tremor: tremor));
        var level = Controller<Level3>(host);
        Assert.Equal("Dollbtn", host.Focused());
        host.PressSwitch();
        foreach (var gap in gaps)
        {
            host.SleepFor(gap);
            host.PressSwitch();
        }
        host.Step();
        Assert.Equal(1 + counted, level.Toycount); // each tap steps the toys on
    }

    [Fact]
    public void A_switch_held_down_taps_once()
    {
        using var host = Scanning(SceneNames.Level3, Switches.One(step: 5));
        var level = Controller<Level3>(host);
        host.HoldPad(new GamepadState(South: true));
        host.RunFor(3);
        host.HoldPad(default);
        host.Step();
        Assert.Equal(2, level.Toycount);
    }

    [Fact]
    public void The_scan_waits_through_a_curtain_and_never_taps_into_it()
    {
        using var host = Scanning(SceneNames.Title, Switches.One(tremor: 0));
        var scenes = host.SceneChanges();
        var rings = RingsOf(host);
        var ticks = Ticks(host);
        host.PressSwitch(); // play
        host.Step();
        var played = host.Time;
        // The switch pressed in every frame until the ring is back, on the level card whose turn it is.
        while (host.Focused() is null || host.Scene == SceneNames.Title)
        {
            host.PressSwitch(Switch.Enter);
            host.Step();
        }
        Assert.Equal("Level1", host.Focused());
        Assert.Equal([null, "Level1"], rings.Select(r => r.On));
        Assert.Equal(ticks, Ticks(host));
        Assert.Equal(["PlayBtn"], host.Log.Lines.Where(l => l is "PlayBtn" or "Level1" or "Level2" or "Level3" or "MusicBtn"));

        // The level select came when it comes after a tap on play, and the ring with its taps.
        using var tapped = GameHost.Start(SceneNames.Title);
        var tappedScenes = tapped.SceneChanges();
        tapped.RunFor(played - tapped.Time - HeadlessHost.FrameTime);
        tapped.Tap("PlayBtn");
        tapped.RunUntilScene(SceneNames.LevelSelect);
        Assert.Equal(tappedScenes[^1], scenes[^1]);
        Assert.InRange(rings[^1].At - tapped.Time, 2 - 2 * HeadlessHost.FrameTime, 2 + 2 * HeadlessHost.FrameTime);
    }

    [Fact]
    public void An_unlock_panel_is_scanned_alone_watch_first_and_closed_the_ring_goes_back_to_its_item()
    {
        var ads = new FakeAds();
        ads.Video.Loaded = true;
        using var host = Scanning(SceneNames.Level1, ads: ads);
        Assert.Equal("Dress1", host.Focused()); // the locked one
        host.PressSwitch();
        host.AwaitRing("watch");
        var rings = RingsOf(host);
        host.SleepFor(4 * 1.5 + 0.1);
        Assert.Equal(["Close", "watch", "Close", "watch"], rings.Select(r => r.On));
        host.AwaitRing("Close");
        host.PressSwitch();
        host.AwaitRing("Dress1", 3);
        Assert.True(host.RunUntil(() => Controller<DressUpLevel>(host).canclick, 3));
        Assert.Equal("Dress1", host.Focused());
    }

    [Fact]
    public void A_card_is_scanned_alone_from_when_its_close_button_shows_and_a_press_before_does_nothing()
    {
        using var host = GameHost.Start(SceneNames.Title);
        HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        host.StartScanning(Switches.One(tremor: 0));
        host.PressSwitch();
        host.RunUntilScene(SceneNames.LevelSelect);
        host.AwaitRing("Level1");
        host.PressSwitch();
        Assert.True(host.RunUntil(() => host.Engine.ActiveOverlay is not null, 3), "no card");
        var shown = host.Session.Now;
        var ticks = Ticks(host);
        host.PressSwitch();
        host.SleepFor(1);
        Assert.NotNull(host.Engine.ActiveOverlay);
        Assert.Null(host.Focused());
        host.AwaitRing("close");
        Assert.InRange(host.Session.Now - shown, HouseAdNetwork.CloseDelay, HouseAdNetwork.CloseDelay + 2 * HeadlessHost.FrameTime);
        var rings = RingsOf(host);
        host.SleepFor(4);
        Assert.Empty(rings);
        Assert.Equal(ticks, Ticks(host));
        host.PressSwitch(Switch.RightClick);
        host.Step();
        Assert.Null(host.Engine.ActiveOverlay);
    }

    [Theory]
    [InlineData(Switch.Space, Switch.Enter)]
    [InlineData(Switch.Enter, Switch.Space)]
    [InlineData(Switch.RightClick, Switch.Click)]
    public void With_two_switches_one_steps_the_ring_the_other_taps_and_the_ring_waits_for_them(Switch move, Switch tap)
    {
        using var host = Scanning(SceneNames.Level3, new ScanSettings(ScanMode.TwoSwitches, Move: move, Tap: tap));
        var level = Controller<Level3>(host);
        host.SleepFor(6);
        Assert.Equal("Dollbtn", host.Focused());
        var ticks = Ticks(host);
        host.PressSwitch(move);
        host.SleepFor(0.5);
        Assert.Equal("Lightbtn", host.Focused());
        Assert.Equal(ticks + 1, Ticks(host));
        host.PressSwitch(tap);
        host.SleepFor(0.5);
        Assert.Equal((1, 2), (level.Toycount, level.LightCount));
        Assert.Equal("Lightbtn", host.Focused());
    }

    [Fact]
    public void With_two_switches_a_mouse_and_keys_not_set_as_switches_play_as_they_do_without_scanning()
    {
        using var host = Scanning(SceneNames.Level3, new ScanSettings(ScanMode.TwoSwitches));
        var level = Controller<Level3>(host);
        host.Tap("Treebtn");
        Assert.Equal(3, level.TreeCount);
        Assert.Equal("Treebtn", host.Focused()); // and the ring, shown all the while, went where it tapped
        Assert.True(host.Engine.Focus.RingShown);
        host.PressKey(Key.Up);
        Assert.Equal("Bellbtn", host.Focused());
        host.Engine.Keys.OtherMouseButton();
        host.Step();
        Assert.Equal((1, 1, 1), (level.BallCount, level.BellCount, level.Toycount));
    }

    [Fact]
    public void The_tick_is_muted_with_everything_else()
    {
        using var host = Scanning(SceneNames.Level3, Switches.One(step: 1));
        host.AwaitRing("MusicBtn", 10);
        host.PressSwitch();
        host.Step();
        Assert.True(host.Game.MusicMute);
        var rings = RingsOf(host);
        var ticks = Ticks(host);
        host.SleepFor(4);
        Assert.Equal(4, rings.Count);
        Assert.Equal(ticks, Ticks(host));
        Assert.DoesNotContain(host.Audio.Events, e => e.Clip == GameResources.TickClip && e.Time > host.Time - 4);
    }
}
