/*
 * Drives real scenes through HeadlessHost with keys, gamepad and mouse, and checks where the focus
 * goes, when its ring shows and that confirming does what a tap does. Ready runs a scene until it
 * takes taps; a test then puts the focus somewhere with TabTo, sends input and reads Focused. The
 * walks instead hook CheckEveryFrame, which holds the focus against the game's tap rules while the
 * walk plays. AssertRingAround finds the ring by comparing two renderings. Two clocks matter:
 * host.Time stands still under a card, while host.Session.Now goes on.
 */
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Scenes;
using Snowbell.Tests.Ads;

namespace Snowbell.Tests.Core;

/// <summary>Playing with the keys and a gamepad on the real scenes: the focus, its moves, its taps.</summary>
public class KeyPlayTests
{
    /// <summary>A scene with its taps on, and the ad network it was given.</summary>
    private static HeadlessHost Ready(string scene, IAdsSdk? ads = null)
    {
        var host = GameHost.Start(scene);
        if (ads is not null) host.Game.Ads = ads;
        // The title takes taps almost at once; the other scenes get 2.5 s for their opening to
        // pass, or the first key would find taps still off.
        host.RunFor(scene == SceneNames.Title ? 0.1 : 2.5);
        return host;
    }

    /// <summary>
    /// A row is the scene, the object focused first, the key and the object focused after it; where
    /// both objects are the same, the focus must stay. The moves follow from where the objects lie,
    /// so shifting one in a scene can change its rows here.
    /// </summary>
    public static TheoryData<string, string, Key, string> Moves => new()
    {
        { SceneNames.Title, "PlayBtn", Key.Down, "MoreBtn" },
        { SceneNames.Title, "MoreBtn", Key.Up, "PlayBtn" },
        { SceneNames.Title, "PlayBtn", Key.Right, "AlbumBtn" },
        { SceneNames.Title, "AlbumBtn", Key.Right, "MusicBtn" },
        { SceneNames.Title, "PlayBtn", Key.Left, "PlayBtn" },   // nothing that way: it stays
        { SceneNames.Title, "MusicBtn", Key.Right, "Fb_btn" },
        { SceneNames.Title, "Fb_btn", Key.Down, "PlayBtn" },
        { SceneNames.LevelSelect, "Level1", Key.Right, "Level2" },
        { SceneNames.LevelSelect, "Level2", Key.Right, "Level3" },
        { SceneNames.LevelSelect, "Level3", Key.Left, "Level2" },
        { SceneNames.LevelSelect, "Level3", Key.Up, "MusicBtn" },
        { SceneNames.LevelSelect, "Level1", Key.Down, "Level1" },
        { SceneNames.Level1, "Dress1", Key.Right, "Dress2" },
        { SceneNames.Level1, "Dress2", Key.Right, "NHairBtn" },  // the hair button, level with the row, not the dress button above it
        { SceneNames.Level1, "Dress1", Key.Down, "Dress3" },
        { SceneNames.Level1, "Dress3", Key.Down, "prevbtn" },
        { SceneNames.Level1, "Dress4", Key.Up, "Dress2" },
        { SceneNames.Level1, "NHairBtn", Key.Left, "Dress2" },
        { SceneNames.Level1, "NDressBtn", Key.Down, "NHairBtn" },
        { SceneNames.Level1, "prevbtn", Key.Right, "nextbtn" },
        { SceneNames.Level3, "Dollbtn", Key.Down, "Lightbtn" },
        { SceneNames.Level3, "Bellbtn", Key.Up, "Ballbtn" },
        { SceneNames.Level3, "Treebtn", Key.Up, "Bellbtn" },
        { SceneNames.Level3, "Treebtn", Key.Down, "Treebtn" },
        { SceneNames.Level3, "Lightbtn", Key.Right, "MusicBtn" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_moves_the_focus_to_the_nearest_object_that_way(string scene, string from, Key arrow, string to)
    {
        using var host = Ready(scene);
        host.TabTo(from);
        host.PressKey(arrow);
        Assert.Equal(to, host.Focused());
    }

    /// <summary>
    /// Each array is the scene's whole Tab round, so a button added to one of these scenes needs
    /// its place here too.
    /// </summary>
    public static TheoryData<string, string[]> ReadingOrders => new()
    {
        { SceneNames.Title, ["AlbumBtn", "MusicBtn", "Fb_btn", "PlayBtn", "MoreBtn"] },
        { SceneNames.LevelSelect, ["MusicBtn", "Fb_btn", "Level1", "Level2", "Level3"] },
        // The hair button sits a little above the dresses' row and belongs to it.
        { SceneNames.Level1, ["MusicBtn", "Fb_btn", "NDressBtn", "Dress1", "Dress2", "NHairBtn", "NAccBtn", "Dress3", "Dress4", "prevbtn", "nextbtn"] },
        { SceneNames.Level3, ["MusicBtn", "Fb_btn", "Dollbtn", "Lightbtn", "Ballbtn", "Bellbtn", "Treebtn"] },
    };

    [Theory]
    [MemberData(nameof(ReadingOrders))]
    public void Tab_goes_round_in_reading_order_and_shift_tab_back(string scene, string[] order)
    {
        using var host = Ready(scene);
        host.TabTo(order[0]);
        var forward = new List<string?>();
        for (int i = 0; i < order.Length; i++)
        {
            host.PressKey(Key.Tab);
            forward.Add(host.Focused());
        }
        // Starting on the first, as many Tabs as there are entries visit the second to the last
        // and then the first: on the level select Fb_btn, Level1, Level2, Level3, MusicBtn.
        Assert.Equal([.. order[1..], order[0]], forward);
        var back = new List<string?>();
        for (int i = 0; i < order.Length; i++)
        {
            host.PressKey(Key.ShiftTab);
            back.Add(host.Focused());
        }
        // The focus is on the first again, so the first step back goes round to the last and the
        // whole order comes out reversed.
        Assert.Equal(order.Reverse(), back);
    }

    /// <summary>After every frame, from the first key on: the focus is on something a tap would reach right
    /// then, by the game's own rules (the scene's taps, the panels' buttons, the card's close button, the
    /// hit test at its centre), and on nothing while taps are off.</summary>
    private static void CheckEveryFrame(HeadlessHost host)
    {
        var engine = host.Engine;
        host.AfterFrame += () =>
        {
            var focus = engine.Focus.Current;
            if (engine.ActiveOverlay is { } layer)
            {
                // Before the card's button shows, CloseButton is null, and then the focus must be
                // null as well.
                Assert.Equal(layer.CloseButton, focus?.Centre);
                return;
            }
            var controller = engine.AllObjects().SelectMany(o => o.Behaviours).OfType<SceneController>().Single(c => c.GameObject.ActiveInHierarchy);
            // An open panel turns the scene's own taps off but leaves ADD_click on: its buttons
            // answer while the items behind it do not.
            var panel = controller is DressUpLevel { canclick: false, ADD_click: true };
            if (!controller.canclick && !panel)
            {
                Assert.True(focus is null, $"the focus is on {focus?.Object?.Name} in \"{host.Scene}\" at {host.Time:0.000} s, with taps off");
                return;
            }
            // Only the scene's own taps demand a focus; with a panel up it may also be on nothing.
            if (controller.canclick) Assert.True(focus is not null, $"taps are on in \"{host.Scene}\" at {host.Time:0.000} s but the focus is on nothing");
            if (focus is not { Object: { } o } f) return;
            // The focus is in screen coordinates and the hit test in world ones. The test must
            // return this very object, so one whose centre is taken by another fails, as does one
            // whose centre is outside the view.
            var world = engine.Camera.ScreenToWorld(f.Centre);
            Assert.True(engine.View.Rect.Contains(f.Centre) && engine.Physics.OverlapPoint(new Vector2(world.X, world.Y)) == o,
                $"\"{o.Name}\" has the focus in \"{host.Scene}\" at {host.Time:0.000} s, but a tap at its centre would not reach it");
            // The hit test knows nothing of panels, so an item behind one could pass it; the name
            // has to be a panel button's too.
            if (panel) Assert.Contains(o.Name, DressUpLevel.PanelButtons);
        };
    }

    /// <summary>Waits, pressing Tab every few frames.</summary>
    private static void TabFor(HeadlessHost host, double seconds, bool wallClock = false)
    {
        // Game time stands still under a card, so a wait there has to count the session's clock,
        // or this loop would not end.
        var until = (wallClock ? host.Session.Now : host.Time) + seconds;
        while ((wallClock ? host.Session.Now : host.Time) < until)
        {
            host.PressKey(Key.Tab);
            host.Step(5);
        }
    }

    /// <summary>
    /// The test below matches these names as text to choose the scene, the ads and the steps, so a
    /// new walk needs its own case in the switch.
    /// </summary>
    public static TheoryData<string> Walks => new() { "title to level select", "dress-up start", "offer", "no video", "no connection", "card", "finishing show", "decoration" };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_focus_is_only_ever_on_what_a_tap_could_reach(string walk)
    {
        var fromTitle = walk is "title to level select" or "card";
        using var host = GameHost.Start(fromTitle ? SceneNames.Title : walk == "decoration" ? SceneNames.Level3 : SceneNames.Level1);
        var ads = new FakeAds();
        // The card walk needs a network that really puts a card over the game; the others use the
        // fake, whose video they can set as loaded or not.
        if (walk == "card") HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        else host.Game.Ads = ads;
        host.PressKey(Key.Tab);
        CheckEveryFrame(host);
        // Taps, each with the time it is given (pressing Tab all the while) before the next.
        void Taps(double first, params (string Name, double Then)[] taps)
        {
            TabFor(host, first);
            foreach (var (name, then) in taps)
            {
                host.Tap(name);
                TabFor(host, then);
            }
        }
        switch (walk)
        {
            case "title to level select":
                Taps(0.5, ("PlayBtn", 9));
                break;
            case "dress-up start":
                TabFor(host, 3);
                break;
            // One tap on Dress1 leads to three different panels, by whether a video is loaded and
            // whether there is a connection, and each is closed by a button of its own.
            case "offer" or "no video" or "no connection":
                ads.Video.Loaded = walk == "offer";
                host.Reachability.IsReachable = walk != "no connection";
                Taps(2.5, ("Dress1", 2));
                host.TabTo(walk == "offer" ? "Close" : walk == "no video" ? "ok_btn_not" : "ok_btn");
                host.PressKey(Key.Enter);
                TabFor(host, 2);
                break;
            case "card":
                host.Tap("PlayBtn");
                host.RunUntilScene(SceneNames.LevelSelect);
                host.AwaitReach("Level1");
                host.Tap("Level1");
                host.RunUntil(() => host.Engine.ActiveOverlay is not null, 3);
                // Three seconds see the card first without its close button and then with it, so
                // the Enter that follows lands on the button and closes the card.
                TabFor(host, 3, wallClock: true);
                host.PressKey(Key.Enter);
                Assert.Null(host.Engine.ActiveOverlay);
                TabFor(host, 6);
                break;
            case "finishing show":
                Taps(2.5, ("Dress2", 0.5), ("DoneBtn", 13));
                // Shows that the walk played through to its end, so the frames checked include the
                // change of scene.
                Assert.Equal(SceneNames.LevelSelect, host.Scene);
                break;
            case "decoration":
                Taps(2.5, ("Ballbtn", 0.5), ("DoneBtn", 8), ("DownloadBtn", 2), ("ReplayBtn", 7));
                Assert.Equal(SceneNames.Title, host.Scene);
                break;
        }
    }

    /// <summary>What a game left: its objects, the process-wide state, the sounds, the log and the toasts.</summary>
    private static string Outcome(HeadlessHost host) =>
        string.Join("\n", host.State(), host.Game.Describe(), string.Join(";", host.Audio.Events), string.Join(";", host.Log.Lines), string.Join(";", host.Toasts));

    public enum Hands { Enter, Space, Pad }

    /// <summary>
    /// Four targets by three ways to confirm make twelve cases; the target Close exists only while
    /// the offer panel is up.
    /// </summary>
    public static TheoryData<string, Hands> Confirms()
    {
        var data = new TheoryData<string, Hands>();
        foreach (var target in new[] { "PlayBtn", "Dress2", "MusicBtn", "Close" })
            foreach (var hands in Enum.GetValues<Hands>()) data.Add(target, hands);
        return data;
    }

    [Theory]
    [MemberData(nameof(Confirms))]
    public void Enter_space_or_the_south_button_on_the_focus_do_what_a_tap_on_it_does(string target, Hands hands)
    {
        // Plays the same game from a fresh host each time. Both runs bring the focus to the target
        // with TabTo, so they differ only in how it is confirmed.
        string Play(bool byKey)
        {
            var ads = new FakeAds();
            using var host = target == "PlayBtn" ? Ready(SceneNames.Title) : Ready(SceneNames.Level1, ads);
            if (target == "Close")
            {
                // The offer panel, and with it Close, comes only when a video is loaded and a
                // locked dress is tapped.
                ads.Video.Loaded = true;
                host.Tap("Dress1");
                host.AwaitReach("Close");
            }
            host.TabTo(target);
            if (!byKey) host.Tap(target);
            else if (hands == Hands.Pad)
            {
                // The pad keeps the state it is given until the next HoldPad, so the button is
                // down for one frame and then let go.
                host.HoldPad(new GamepadState(South: true));
                host.Step();
                host.HoldPad(default);
            }
            else host.PressKey(hands == Hands.Enter ? Key.Enter : Key.Space);
            host.RunFor(target == "PlayBtn" ? 8 : 2);
            return Outcome(host);
        }
        var tapped = Play(byKey: false);
        // The outcome is compared as one text, so a sound, log line or toast that is extra,
        // missing or out of order fails as well as a different scene.
        Assert.Equal(tapped, Play(byKey: true));
    }

    /// <summary>
    /// Two ways to hold down: a stick's positive Y points down, and its slight lean sideways must
    /// not matter.
    /// </summary>
    public static TheoryData<GamepadState> Held => new()
    {
        new GamepadState(Stick: new Vector2(0.1f, 0.9f)),
        new GamepadState(Down: true),
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void A_held_gamepad_direction_steps_once_then_after_a_pause_slowly_again(GamepadState pad)
    {
        using var host = Ready(SceneNames.Level3);
        host.TabTo("Dollbtn");
        var steps = new Timeline(host, ("Lightbtn", () => host.Focused() == "Lightbtn"), ("Ballbtn", () => host.Focused() == "Ballbtn"),
            ("Bellbtn", () => host.Focused() == "Bellbtn"), ("Treebtn", () => host.Focused() == "Treebtn"));
        host.HoldPad(pad);
        // The fourth step reaches Treebtn, which has nothing below it, so the rest of the 1.5 s
        // moves nothing.
        host.RunFor(1.5);
        // The first step comes at once, the second after a pause of 0.45 s, and the others 0.2 s
        // apart: 0.45, 0.65, 0.85.
        steps.At("Lightbtn", 0);
        steps.At("Ballbtn", 0.45);
        steps.At("Bellbtn", 0.65);
        steps.At("Treebtn", 0.85);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_does_nothing_and_one_wobbling_on_the_diagonal_steps_once()
    {
        using var host = Ready(SceneNames.LevelSelect);
        host.TabTo("Level1");
        host.HoldPad(new GamepadState(Stick: new Vector2(0.45f, 0.1f)));
        host.RunFor(1);
        Assert.Equal("Level1", host.Focused());
        // The stronger axis changes with every frame, from right to down and back. Were each
        // change taken as a new push, the focus would run on past Level2; the wobble must count as
        // one push.
        for (int i = 0; i < 20; i++)
        {
            host.HoldPad(new GamepadState(Stick: new Vector2(i % 2 == 0 ? 0.62f : 0.55f, i % 2 == 0 ? 0.55f : 0.62f)));
            host.Step();
        }
        Assert.Equal("Level2", host.Focused());
        // Letting go for a frame ends the push, so the next one steps at once without waiting for
        // the repeat.
        host.HoldPad(default);
        host.Step();
        host.HoldPad(new GamepadState(Stick: new Vector2(0.8f, 0)));
        host.Step();
        Assert.Equal("Level3", host.Focused());
    }

    [Fact]
    public void The_mouse_hides_the_ring_the_next_key_brings_it_back_and_a_click_moves_the_focus_to_what_it_tapped()
    {
        using var host = Ready(SceneNames.LevelSelect);
        Assert.False(host.Engine.Focus.RingShown);
        host.PressKey(Key.Right);
        Assert.True(host.Engine.Focus.RingShown);
        Assert.Equal("Level2", host.Focused()); // the first key shows where the focus starts: the middle
        host.MoveMouse(new Vector2(10, 10));
        host.Step();
        Assert.False(host.Engine.Focus.RingShown);
        Assert.Equal("Level2", host.Focused());
        // Unlike the very first key, this one moves the focus as well as showing the ring, since
        // the focus already has a place.
        host.PressKey(Key.Right);
        Assert.True(host.Engine.Focus.RingShown);
        Assert.Equal("Level3", host.Focused());
        // The tap moves the focus though the ring stays hidden; the next arrow then sets out from
        // MusicBtn, not from Level3.
        host.Tap("MusicBtn");
        Assert.False(host.Engine.Focus.RingShown);
        Assert.Equal("MusicBtn", host.Focused());
        host.PressKey(Key.Right);
        Assert.Equal("Fb_btn", host.Focused());
    }

    [Fact]
    public void A_cards_close_button_takes_the_focus_when_it_shows_and_after_it_the_focus_goes_on_from_where_it_was()
    {
        using var host = GameHost.Start(SceneNames.Title);
        HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        // The first Enter only shows the focus, on PlayBtn; the second one taps it.
        host.PressKey(Key.Enter);
        host.PressKey(Key.Enter);
        host.RunUntilScene(SceneNames.LevelSelect);
        host.AwaitReach("Level1");
        host.TabTo("Level1");
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.Engine.ActiveOverlay is not null, 3));
        var shown = host.Session.Now;
        Assert.True(host.RunUntil(() => host.Focused() is not null, 3));
        // The focus must come with the close button, not before it. The frame and a half above the
        // delay allows for time passing in whole frames.
        Assert.InRange(host.Session.Now - shown, HouseAdNetwork.CloseDelay, HouseAdNetwork.CloseDelay + 1.5 * HeadlessHost.FrameTime);
        Assert.Equal(HouseAdNetwork.CloseCentre(1280), host.Engine.Focus.Current!.Value.Centre);
        AssertRingAround(host, host.Engine.Focus.Current!.Value, withLayer: true);
        host.PressKey(Key.Enter);
        Assert.Null(host.Engine.ActiveOverlay);
        host.RunUntilScene(SceneNames.Level1);
        host.AwaitReach("Dress1");
        // Nearest to where the level's card was, on the left (not to the card's close button, top right).
        Assert.Equal("Dress1", host.Focused());
    }

    /// <summary>The ring is drawn where the focus is: the picture with it and without it differ only
    /// around the focused target, in a frame as wide as the ring, and there in many pixels.</summary>
    private static void AssertRingAround(HeadlessHost host, FocusTarget target, bool withLayer)
    {
        // Two pictures of the same moment, with the ring and without, so that each pixel that
        // differs is the ring's. Both must have the card in them or both leave it out.
        var with = withLayer ? host.ReadWindow() : host.Engine.Services.ScreenReader.ReadScreen(focusRing: true);
        var without = SkiaDrawer.Render(host.Engine, withLayer: withLayer);
        // The bounds start inside out, so the first differing pixel sets all four. With none, the
        // count stays 0 and the first check below fails.
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                if (with[x, y] == without[x, y]) continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        // The ring reaches at most its band and its widest gap beyond what is drawn of the target.
        var reach = 30 * host.Engine.Window.Height / 720f;
        // Two lines one pixel thick along the target's top and bottom would change about this
        // many: for a target 100 wide, more than 200 are needed.
        Assert.True(count > 2 * (target.BottomRight.X - target.TopLeft.X), $"the ring changed only {count} pixels");
        // The reach grows with the window: 30 pixels at a height of 720, 45 at 1080.
        Assert.True(left >= target.TopLeft.X - reach && right <= target.BottomRight.X + reach && top >= target.TopLeft.Y - reach && bottom <= target.BottomRight.Y + reach,
            $"the ring reaches {left},{top} to {right},{bottom}, beyond the target's {target.TopLeft} to {target.BottomRight}");
        // The ring must show beyond both sides, so a mark drawn inside the target or on one side
        // of it fails.
        Assert.True(left < target.TopLeft.X && right > target.BottomRight.X, "the ring does not go round the target");
    }

    [Fact]
    public void The_ring_goes_round_the_focus_and_never_into_a_screen_read_or_a_photo()
    {
        using var host = Ready(SceneNames.Level1);
        host.TabTo("Dress2");
        Assert.True(host.Engine.Focus.RingShown);
        AssertRingAround(host, host.Engine.Focus.Current!.Value, withLayer: false);
        // Read while the ring is up; the photo has to match it byte for byte.
        var read = Png.Encode(host.ReadScreen());
        Assert.Equal(2, Photo.Take(host.Engine, 2));
        Assert.Equal(read, File.ReadAllBytes(Path.Combine(host.DataFolder, Photo.FileName(2))));
        // A read that asks for the ring does differ, which shows that the ring was there to be
        // left out of the other two.
        Assert.NotEqual(read, Png.Encode(host.Engine.Services.ScreenReader.ReadScreen(focusRing: true)));
    }
}
