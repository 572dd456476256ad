/*
 * Plays the two dress-up levels headlessly, from putting on clothes to the finishing show, and
 * checks to the frame when taps are taken and refused. The nested Level class starts a scene with
 * a fake ad network, waits for taps to come on and gives access to the doll's parts, its record
 * and the level's controller. Tests set the network's and the game's state, tap by object name,
 * and read times from a Timeline, which counts from the moment it is made; so it is made just
 * before the tap it measures. Game state hangs on the host's Game object and outlives a change of
 * scene within one host.
 */
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Scenes;
using Snowbell.Tests.Ads;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class WardrobeTests
{
    /// <summary>A dress-up level with taps on, a fake ad network, and its doll's part paths.</summary>
    private sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly FakeAds Ads = new();
        public readonly string Doll;

        /// <param name="fromTitle">Start in the title first, as a run does, so its ad service is in place.</param>
        public Level(string scene, bool fromTitle = false)
        {
            Host = GameHost.Start(fromTitle ? SceneNames.Title : scene);
            // Set before the first step, so that the title's ad service and the level both find
            // the fake when they start.
            Host.Game.Ads = Ads;
            if (fromTitle)
            {
                // The title needs this frame to start its ad service, which must be listening
                // before the level is loaded over it.
                Host.Step();
                Host.Engine.LoadScene(scene);
                // Spends a frame on the scene change before the tap delay below is counted.
                Host.Step();
            }
            Doll = scene == SceneNames.Level1 ? "Nora" : "Ruby";
            Host.RunFor(DressUpLevel.TapDelay + 0.05);
        }

        /// <summary>
        /// A part that is missing, switched off or without a picture gives null, so a hidden
        /// trinket and an absent one read the same.
        /// </summary>
        public string? Part(int child) => Host.Find($"{Doll}/{child}") is { ActiveSelf: true } p ? p.Sprite?.Name : null;
        /// <summary>
        /// Looked up on the game at each use, so it still works after the level's scene has gone.
        /// The slots are dress, hair, studs, chain and glasses, each one lower than the number of
        /// the doll's child that shows it.
        /// </summary>
        public int[] Record => Doll == "Nora" ? Host.Game.Norafinal : Host.Game.Rubyfinal;
        /// <summary>
        /// Leaves out destroyed objects, so only effects still alive are counted.
        /// </summary>
        public int Effects(string name) => Host.Engine.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

        /// <summary>
        /// Searched for afresh at each use. Single throws unless exactly one controller exists, so
        /// this, and a timeline that watches it, can be used only while a dress-up level is loaded.
        /// </summary>
        public DressUpLevel Controller => Host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<DressUpLevel>().Single();

        public void Tap(string name)
        {
            Host.Tap(name);
            Host.RunFor(0.4);
        }

        /// <summary>Opens the shelf page of a locked item and lets its press end.</summary>
        public void ShowPageOf(string item)
        {
            // The doll's first letter joined to the text gives the button's name, as in NHairBtn
            // or RHairBtn. Items not named here are on the page that is open at the start, and
            // need no tap.
            if (item.StartsWith("Hair")) Tap(Doll[0] + "HairBtn");
            else if (item == "Dress5") Tap("nextbtn");
        }

        /// <summary>When panel taps and shelf taps are first seen on, from the next frame on.</summary>
        public Timeline WatchTaps() => new(Host, ("panel taps", () => Controller.ADD_click), ("shelf taps", () => Controller.canclick));

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(SceneNames.Level1, 1)]
    [InlineData(SceneNames.Level2, 0)]
    public void Dresses_swap_in_and_the_worn_one_comes_off(string scene, int effectsOnTakingOff)
    {
        using var level = new Level(scene);
        Assert.Null(level.Host.Find("DoneBtn"));
        level.Tap("Dress2");
        Assert.Equal("Dress2", level.Part(1));
        Assert.NotNull(level.Host.Find("DoneBtn"));
        level.Tap("Dress3");
        Assert.Equal(("Dress3", 3), (level.Part(1), level.Record[0]));
        level.Host.Step(60); // the effects are gone
        // Pressed without the usual wait, so the effect of taking the dress off, if there is one,
        // is still alive when counted.
        level.Host.Tap("Dress3");
        Assert.Equal(("DefaultDress", 0), (level.Part(1), level.Record[0]));
        Assert.Equal(effectsOnTakingOff, level.Effects("DressFx"));
    }

    [Fact]
    public void Studs_chains_and_glasses_go_on_and_off_and_the_record_follows()
    {
        using var level = new Level(SceneNames.Level1);
        level.Tap("NAccBtn");
        Assert.Null(level.Part(3));
        level.Host.Tap("Stud1"); // the hidden part shows the tapped studs, whatever it held
        Assert.Equal(("Stud1", 1), (level.Part(3), level.Record[2]));
        Assert.Equal(1, level.Effects("TrinketFx"));
        // Lets the effect die, so that the next count of 1 can only come from the next press.
        level.Host.RunFor(1);
        level.Tap("Stud2");
        Assert.Equal(("Stud2", 2), (level.Part(3), level.Record[2]));
        level.Host.RunFor(1);
        level.Host.Tap("Stud2");
        Assert.Equal((null, 0), (level.Part(3), level.Record[2]));
        Assert.Equal(1, level.Effects("TrinketFx")); // taking off spawns it all the same
        level.Host.RunFor(1);
        level.Tap("Chain3");
        // Checked at once, while the chain's effect is still alive: a second one from the glasses
        // would make the count 2.
        level.Host.Tap("Glasses");
        Assert.Equal(1, level.Effects("TrinketFx")); // the chain's; glasses spawn none
        Assert.Equal(new[] { 0, 0, 0, 3, 1 }, level.Record);
        level.Tap("Glasses");
        Assert.Equal(0, level.Record[4]);
    }

    [Fact]
    public void Page_arrows_and_categories_show_one_page()
    {
        using var level = new Level(SceneNames.Level1);
        level.Tap("nextbtn");
        Assert.NotNull(level.Host.Find("Dress5"));
        Assert.Null(level.Host.Find("Dress1"));
        level.Tap("NHairBtn");
        Assert.NotNull(level.Host.Find("Hair1"));
        Assert.Null(level.Host.Find("nextbtn"));
        Assert.Equal("Shelf2", level.Host.Get("Shelf").Sprite?.Name);
        level.Tap("NDressBtn");
        Assert.NotNull(level.Host.Find("Dress1")); // the first page, though the counter still says 2
        // The counter goes from 2 to 1, which is the page already on view, so nothing seems to
        // change. The next press wraps to page 2 and shows Dress5.
        level.Tap("prevbtn");
        Assert.NotNull(level.Host.Find("Dress1"));
        level.Tap("prevbtn");
        Assert.NotNull(level.Host.Find("Dress5"));
    }

    [Fact]
    public void A_locked_dress_offline_shows_the_no_connection_notice_and_wears_nothing()
    {
        using var level = new Level(SceneNames.Level1);
        level.Host.Reachability.IsReachable = false;
        // Stands in for an earlier hair offer. The offline tap on a dress must not replace it, as
        // no offer is made.
        level.Host.Game.Ad_call = "hair";
        level.Tap("Dress1");
        level.Host.RunFor(0.5);
        Assert.Equal(0f, level.Host.Get("AD-check").Position.Y);
        Assert.Equal(("DefaultDress", 0), (level.Part(1), level.Record[0]));
        Assert.Equal("hair", level.Host.Game.Ad_call);
        // The button comes up with the tap on the locked dress, though nothing was put on.
        Assert.NotNull(level.Host.Find("DoneBtn"));
        Assert.Equal(0, level.Ads.Video.Loads - 1); // no load asked for
        level.Host.Tap("Dress2"); // the shelf is shut while a notice is up
        Assert.Equal("DefaultDress", level.Part(1));
        level.Host.Tap("ok_btn");
        level.Host.RunFor(1);
        Assert.Equal(12f, level.Host.Get("AD-check").Position.Y);
        level.Tap("Dress2");
        Assert.Equal("Dress2", level.Part(1));
    }

    [Fact]
    public void Without_a_video_a_new_load_is_asked_for_and_the_notice_shown()
    {
        using var level = new Level(SceneNames.Level2);
        level.Tap("nextbtn"); // the locked dress is on the second page
        level.Tap("Dress5");
        level.Host.RunFor(0.5);
        // The level's start asked for the first load, and this tap for the second.
        Assert.Equal(2, level.Ads.Video.Loads);
        Assert.Equal(0f, level.Host.Get("AD-not").Position.Y);
        Assert.Null(level.Host.Game.Ad_call);
    }

    /// <summary>
    /// The panel follows from two questions. Offline gives AD-check, even with a video loaded;
    /// online without a video gives AD-not; online with one gives AD-pad. Only the Dress1 offer in
    /// Level1 takes its button at once, the others after 0.7 s.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string, string, double> Panels => new()
    {
        // scene, locked item, online, video loaded, panel, its button, when its button comes alive
        { SceneNames.Level1, "Dress1", true, true, "AD-pad", "Close", 0 },
        { SceneNames.Level2, "Dress5", true, true, "AD-pad", "Close", 0.7 },
        { SceneNames.Level1, "Hair3", true, false, "AD-not", "ok_btn_not", 0.7 },
        { SceneNames.Level2, "Hair5", false, true, "AD-check", "ok_btn", 0.7 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_takes_its_button_when_it_has_arrived_and_gives_the_shelf_back_after_leaving(
        string scene, string item, bool online, bool loaded, string panel, string button, double alive)
    {
        using var level = new Level(scene);
        level.Host.Reachability.IsReachable = online;
        level.Ads.Video.Loaded = loaded;
        level.ShowPageOf(item);
        // Made before the tap, so its times count from the tap.
        var taps = level.WatchTaps();
        level.Host.Tap(item);
        Assert.False(level.Controller.canclick);
        // Where the button is alive from the start, this early press would close the panel, so it
        // is made only for the others.
        if (alive > 0)
        {
            level.Host.RunFor(0.3);
            level.Host.Tap(button); // still arriving: refused
        }
        level.Host.RunFor(0.8);
        Assert.Equal(0f, level.Host.Get(panel).Position.Y);
        taps.At("panel taps", alive);
        // No entry means the condition was not seen: the shelf stays shut for as long as the panel
        // is up.
        Assert.Null(taps["shelf taps"]);

        // A new timeline, so that the times of closing count from the press on the panel's button.
        var closing = level.WatchTaps();
        level.Host.Tap(button);
        Assert.False(level.Controller.ADD_click);
        level.Host.RunFor(0.3);
        level.Host.Tap(button); // leaving: refused
        level.Host.RunFor(1);
        Assert.Null(closing["panel taps"]);
        closing.At("shelf taps", 0.9);
        Assert.Equal(DressUpLevel.PanelHiddenY, level.Host.Get(panel).Position.Y);
        // Had one of the refused presses been taken, the sound would have played more often.
        Assert.Equal(2, level.Host.Count("Audio/PopupArrive")); // in and out, once each
    }

    [Fact]
    public void An_offer_closed_as_it_arrives_keeps_its_taps_off_and_the_next_notice_refuses_its_button_while_arriving()
    {
        using var level = new Level(SceneNames.Level1);
        level.Ads.Video.Loaded = true;
        level.Host.Tap("Dress1");
        // The arrival lasts 0.7 s, so the offer is closed with about 0.15 s of it still to run.
        level.Host.RunFor(0.55); // still arriving, its close button just on the screen
        var closing = level.WatchTaps();
        level.Host.Tap("Close");
        level.Host.RunFor(1.2);
        // The end of the arrival, due after the close, must not switch the panel's taps back on.
        Assert.Null(closing["panel taps"]);
        closing.At("shelf taps", 0.9);

        level.Host.Reachability.IsReachable = false;
        var notice = level.WatchTaps();
        level.Host.Tap("Dress1");
        level.Host.RunFor(0.3);
        level.Host.Tap("ok_btn");
        level.Host.RunFor(0.6);
        notice.At("panel taps", 0.7);
        // The press at 0.3 s was refused, so the notice still stands in place at 0.9 s.
        Assert.Equal(0f, level.Host.Get("AD-check").Position.Y);
    }

    /// <summary>A lock overlay is up, on whichever shelf page it sits (pages not shown hide it from name look-ups).</summary>
    private static bool LockShown(HeadlessHost host, string name) =>
        host.Engine.AllObjects().Any(o => o.Name == name && o.ActiveSelf && !o.IsDestroyed);

    /// <summary>
    /// Each row names the lock that must go and the one that must stay, so a reward given to the
    /// wrong category fails.
    /// </summary>
    public static TheoryData<string, string, string, string> Prizes => new()
    {
        { SceneNames.Level1, "Dress1", "DressLock", "HairLock" },
        { SceneNames.Level1, "Hair3", "HairLock", "DressLock" },
        { SceneNames.Level2, "Dress5", "DressLock", "HairLock" },
        { SceneNames.Level2, "Hair5", "HairLock", "DressLock" },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void A_watched_video_unlocks_the_item_offered_for_the_rest_of_the_run(string scene, string item, string itsLock, string otherLock)
    {
        // Comes in through the title because the reward is passed on by the ad service that starts
        // there.
        using var level = new Level(scene, fromTitle: true);
        level.Ads.Video.Loaded = true;
        level.ShowPageOf(item);
        level.Host.Tap(item);
        Assert.Equal(item.StartsWith("Hair") ? "hair" : "dress", level.Host.Game.Ad_call);
        var prize = level.Host.Get("AD-pad/1");
        Assert.Equal($"Sprites/{level.Doll}/Shelf/{item}", prize.Sprite?.Path);
        // The longer side as drawn, scale times picture size, must come to 1.6; the other side may
        // be shorter, as the picture keeps to its box.
        Assert.Equal(1.6f, MathF.Max(prize.WorldScale.X * prize.Sprite!.Size.X, prize.WorldScale.Y * prize.Sprite.Size.Y), 3); // fitted to its box
        level.Host.RunFor(0.8);
        // The count is taken here because the title may have asked for loads of its own; only the
        // one added after the video matters.
        var loads = level.Ads.Video.Loads;
        level.Host.Tap("watch");
        level.Host.RunFor(0.5);
        Assert.Equal(1, level.Ads.Video.Shows);
        Assert.Equal(loads + 1, level.Ads.Video.Loads); // the next one at once

        // The reward comes from the network's thread through the title's ad service (and the level's
        // call_back, which does nothing).
        Assert.Equal(2, level.Ads.Video.Handlers);
        level.Ads.Video.RewardFromAnotherThread();
        // Made after the reward and before the step that notices it, so the 0.7 s below counts
        // from there.
        var after = level.WatchTaps();
        level.Host.Step();
        Assert.False(level.Host.Game.Rewared.Value);
        // The text "null", not a missing value: the category is marked as used once the reward is
        // given.
        Assert.Equal("null", level.Host.Game.Ad_call);
        Assert.False(LockShown(level.Host, itsLock));
        Assert.True(LockShown(level.Host, otherLock));
        level.Host.RunFor(1);
        after.At("shelf taps", 0.7); // 0.7 s after the reward check
        Assert.Equal(DressUpLevel.PanelHiddenY, level.Host.Get("AD-pad").Position.Y);
        level.Tap(item);
        Assert.Equal(item, level.Part(item.StartsWith("Hair") ? 2 : 1));
        // A later visit in the same run starts with a fresh record and that lock already gone.
        level.Host.Engine.LoadScene(scene);
        // Two frames: one for the scene to change and one for the new level to start and set up
        // its locks.
        level.Host.Step(2);
        Assert.False(LockShown(level.Host, itsLock));
        Assert.True(LockShown(level.Host, otherLock));
        Assert.Equal(new int[5], scene == SceneNames.Level1 ? level.Host.Game.Norafinal : level.Host.Game.Rubyfinal);
    }

    [Theory]
    [InlineData(SceneNames.Level1)]
    [InlineData(SceneNames.Level2)]
    public void The_done_button_plays_the_finishing_show_to_the_frame_and_takes_no_further_tap(string scene)
    {
        using var level = new Level(scene);
        var first = scene == SceneNames.Level1;
        // A dress must be on first, since the done button is hidden until then.
        level.Tap("Dress2");
        var curtain = level.Host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>();
        var show = new Timeline(level.Host,
            ("wardrobe hidden", () => level.Host.Find(first ? "cub_ui" : "Cub_UI") is null),
            ("complete", () => first ? level.Host.Game.level1complete : level.Host.Game.level2complete),
            ("bubble", () => level.Host.Count("Audio/PopupArrive") > 0),
            ("fanfare", () => level.Host.Count("Audio/done") > 0),
            ("curtain", () => curtain.Playing == Curtain.Close),
            ("level select", () => level.Host.Scene == SceneNames.LevelSelect));
        level.Host.Tap("DoneBtn");
        // The next level's number is set by the tap itself, before the show begins.
        Assert.Equal(first ? 2 : 3, level.Host.Game.levels);
        Assert.Equal(1, level.Effects("ButtonFx"));
        level.Host.RunFor(0.5); // the wardrobe is still there
        // The wardrobe stays in view for a second after the tap, so these buttons can still be hit
        // and must be refused, not merely missing. An accepted Dress3 would put 3 in the record,
        // where the last check expects 2.
        foreach (var refused in new[] { "MusicBtn", "Dress3", "DoneBtn" }) level.Host.Tap(refused);
        level.Host.RunUntilScene(SceneNames.LevelSelect);
        show.At("wardrobe hidden", 1.0);
        // The two levels differ here: Level1 is marked complete as the wardrobe goes, Level2 only
        // when the last wait ends.
        show.At("complete", first ? 1.0 : 10.6);
        show.At("bubble", 2.3);
        show.At("fanfare", 5.1);
        show.At("curtain", 6.1);
        show.At("level select", 10.6 + HeadlessHost.FrameTime); // loaded in the frame after the last wait
        Assert.False(level.Host.Game.MusicMute);
        // The level's scene has gone by now; the record is still there because the game holds it.
        Assert.Equal(2, level.Record[0]);
    }

    [Fact]
    public void Closing_the_offer_leaves_the_lock_and_the_category()
    {
        using var level = new Level(SceneNames.Level1);
        level.Ads.Video.Loaded = true;
        level.Tap("NHairBtn");
        level.Tap("Hair3");
        level.Host.RunFor(0.5);
        level.Host.Tap("Close");
        level.Host.RunFor(1.0);
        // Closing the offer does not clear the category, and neither the lock nor its flag
        // changes.
        Assert.Equal("hair", level.Host.Game.Ad_call);
        Assert.NotNull(level.Host.Find("HairLock"));
        Assert.False(level.Host.Game.hair3);
        // An unlocked style goes on, so the shelf is open again after the offer has left.
        level.Tap("Hair4");
        Assert.Equal("Hair4", level.Part(2));
    }
}
