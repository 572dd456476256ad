/*
 * Plays the two dress-up levels through taps and checks what the doll wears, what the record
 * holds, and how locked items lead to a notice or a video offer. The nested Level class starts a
 * scene, puts in the fake ad network and waits until taps are taken; the tests then tap by object
 * name. Progress, records and the reward flag are static fields on PrincessGameManager, so a test
 * that needs a certain value sets it itself before the step or tap that uses it.
 */
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform;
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

        public Level(string scene)
        {
            Host = GameHost.Start(scene);
            // The fake goes in before any frame is run here, so it counts the level's own first
            // request for a video; that is why Loads stands at 1 before a test taps anything.
            MobileAds.Instance = Ads;
            Doll = scene == SceneNames.Level1 ? "Nora" : "Ruby";
            // The extra 0.05 s is three frames at 60 a second, enough to be past the delay before
            // the first tap.
            Host.RunFor(DressUpLevel.TapDelay + 0.05);
        }

        /// <summary>
        /// Gives null when the part is missing, switched off or has no picture, so null reads as
        /// "nothing worn here".
        /// </summary>
        public string? Part(int child) => Host.Find($"{Doll}/{child}") is { ActiveSelf: true } p ? p.Sprite?.Name : null;
        /// <summary>
        /// The slots run one behind the doll's children: the dress is child 1 and slot 0, the studs
        /// are child 3 and slot 2. Zero means that nothing was chosen.
        /// </summary>
        public int[] Record => Doll == "Nora" ? PrincessGameManager.Norafinal : PrincessGameManager.Rubyfinal;
        /// <summary>
        /// Destroyed objects are left out, so the count tells which effects are still alive.
        /// </summary>
        public int Effects(string name) => Host.Engine.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

        public void Tap(string name)
        {
            Host.Tap(name);
            // The wait lets the press finish before the next one. Tests that must see the state
            // straight after a press call Host.Tap instead.
            Host.RunFor(0.4);
        }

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
        // Tapping the worn dress takes it off. The plain host tap adds no wait, so the count below
        // sees only an effect spawned by this press: one in Level1, none in Level2.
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
        // A second is enough for the effect to vanish, so the next count starts from zero.
        level.Host.RunFor(1);
        level.Tap("Stud2");
        Assert.Equal(("Stud2", 2), (level.Part(3), level.Record[2]));
        level.Host.RunFor(1);
        level.Host.Tap("Stud2");
        Assert.Equal((null, 0), (level.Part(3), level.Record[2]));
        Assert.Equal(1, level.Effects("TrinketFx")); // taking off spawns it all the same
        level.Host.RunFor(1);
        level.Tap("Chain3");
        level.Tap("Glasses");
        Assert.Equal(0, level.Effects("TrinketFx") - 1); // the chain's; glasses spawn none
        // The studs are off again, so slot 2 is back to 0, while chain 3 and the glasses fill the
        // last two slots.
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
        // Going back to the dresses left the page counter at 2, so this tap only brings it to 1,
        // the page already shown. The next one wraps round to page 2, where Dress5 is.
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
        // A value left from another category shows whether the offline tap writes to it; it must
        // still be there afterwards.
        PrincessGameManager.Ad_call = "hair";
        level.Tap("Dress1");
        level.Host.RunFor(0.5);
        // A notice stands at height 0 while shown and at 12 when put away.
        Assert.Equal(0f, level.Host.Get("AD-check").Position.Y);
        Assert.Equal(("DefaultDress", 0), (level.Part(1), level.Record[0]));
        Assert.Equal("hair", PrincessGameManager.Ad_call);
        // The tap on the locked dress brings up the done button, although the doll still wears its
        // default dress.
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
        // One load came from the level's start and the second from this tap, which found no video
        // ready.
        Assert.Equal(2, level.Ads.Video.Loads);
        Assert.Equal(0f, level.Host.Get("AD-not").Position.Y);
        Assert.Null(PrincessGameManager.Ad_call);
    }

    [Theory]
    [InlineData(SceneNames.Level1, "Dress1", true)]
    [InlineData(SceneNames.Level2, "Dress5", false)]
    public void A_watched_video_unlocks_the_dress_for_the_rest_of_the_run(string scene, string dress, bool offerTapsWhileArriving)
    {
        using (var level = new Level(scene))
        {
            level.Ads.Video.Loaded = true;
            if (dress == "Dress5") level.Tap("nextbtn");
            // A plain host tap, so that the 0.3 s below is counted from the press.
            level.Host.Tap(dress);
            Assert.Equal("dress", PrincessGameManager.Ad_call);
            level.Host.RunFor(0.3); // the offer is still sliding in
            var level1 = level.Host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<DressUpLevel>().Single();
            // In Level1 the offer takes taps while it still slides in; in Level2 it does not yet
            // at 0.3 s.
            Assert.Equal(offerTapsWhileArriving, level1.ADD_click);
            level.Host.RunFor(0.5);
            level.Host.Tap("watch");
            level.Host.RunFor(0.5);
            Assert.Equal(1, level.Ads.Video.Shows);
            Assert.Equal(2, level.Ads.Video.Loads); // the next one at once

            // The title's ad service has not started in this run, so hand the reward over as it would.
            level.Ads.Video.OnAdRewarded += (_, _) => PrincessGameManager.Rewared.Value = true;
            level.Ads.Video.RewardFromAnotherThread();
            // One frame is enough for the level to see the reward, clear the flag and take the
            // lock away.
            level.Host.Step();
            Assert.False(PrincessGameManager.Rewared.Value);
            // This is the word "null" as text, not a missing value as before any offer.
            Assert.Equal("null", PrincessGameManager.Ad_call);
            Assert.Null(level.Host.Find("DressLock"));
            level.Host.RunFor(1);
            Assert.Equal(12f, level.Host.Get("AD-pad").Position.Y);
            level.Tap(dress);
            Assert.Equal(dress, level.Part(1));
        }
        // A later visit in the same run starts with a fresh record and the lock already gone.
        using var again = GameHost.Start(scene);
        // The flags of both scenes are set before the first step, in which the level decides
        // whether to show its lock; each row then finds its own flag among them.
        PrincessGameManager.dress1 = PrincessGameManager.l2dress5 = true;
        again.Step();
        Assert.Null(again.Find("DressLock"));
        Assert.Equal(new int[5], scene == SceneNames.Level1 ? PrincessGameManager.Norafinal : PrincessGameManager.Rubyfinal);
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
        // Closing the offer keeps the category it was made for, while the lock and the hair3 flag
        // stay as they were.
        Assert.Equal("hair", PrincessGameManager.Ad_call);
        Assert.NotNull(level.Host.Find("HairLock"));
        Assert.False(PrincessGameManager.hair3);
        // An unlocked style can be worn again, which shows that the shelf takes taps once the
        // offer has left.
        level.Tap("Hair4");
        Assert.Equal("Hair4", level.Part(2));
    }
}
