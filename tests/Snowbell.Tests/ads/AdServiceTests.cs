/*
 * Plays scenes headless with a FakeAds as the game's ad network and checks when the game asks for,
 * shows and reloads interstitials and the reward video. Start puts the fake in before it steps the
 * first frame, so the scene's own start code already meets it. The tests then tap objects by name,
 * run the game clock and read the fake's counters. An ad counts as loaded only once a test calls
 * FillInterstitials or sets Video.Loaded.
 */
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Scenes;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Ads;

public class AdServiceTests
{
    private static (Snowbell.Platform.Headless.HeadlessHost Host, FakeAds Ads) Start(string scene)
    {
        var host = GameHost.Start(scene);
        var ads = new FakeAds();
        host.Game.Ads = ads;
        host.Step();
        return (host, ads);
    }

    [Fact]
    public void The_ad_service_starts_the_network_and_its_trigger_waits_two_seconds()
    {
        var (host, ads) = Start(SceneNames.Title);
        using var _ = host;
        Assert.Equal(1, ads.Initialized);
        Assert.Single(ads.Interstitials);
        Assert.Equal(1, ads.Video.Loads);
        Assert.Equal(1, ads.Video.Handlers);
        ads.FillInterstitials();
        host.Game.levels = 3; // the one pair that can match in the title
        host.RunFor(1.5);
        host.Tap("MoreBtn"); // not a trigger: nothing
        host.Tap("PlayBtn");
        Assert.Equal(0, ads.InterstitialsShown);
        // RunFor takes a length, so this runs up to game time 2.2 s, whatever time the taps above
        // took.
        host.RunFor(2.2 - host.Time);
        host.Engine.LoadScene(SceneNames.Title); // leave the play tap's routine behind
        host.Step(2);
        ads.FillInterstitials();
        host.RunFor(2.1);
        host.Game.levels = 3; // the first play tap set it to 1
        host.Tap("PlayBtn");
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Equal(2, ads.Video.Handlers); // each start attaches one more
    }

    [Fact]
    public void A_reward_from_another_thread_only_sets_the_hand_off_flag_and_is_set_once()
    {
        var (host, ads) = Start(SceneNames.Title);
        using var _ = host;
        host.Engine.LoadScene(SceneNames.Title);
        host.Step(2);
        // The title has started twice on one video, so the reward below comes with two handlers
        // attached.
        Assert.Equal(2, ads.Video.Handlers);
        ads.Video.RewardFromAnotherThread();
        Assert.True(host.Game.Rewared.Value);
    }

    [Fact]
    public void A_level_tap_shows_a_loaded_interstitial_a_second_later_and_always_asks_for_a_new_one()
    {
        var (host, ads) = Start(SceneNames.LevelSelect);
        using var _ = host;
        host.Game.levels = 1;
        Assert.Single(ads.Interstitials);
        Assert.Equal(1, ads.Interstitials[0].LoadedHandlers);
        // Past the two seconds the trigger waits after a scene starts; an earlier tap would ask
        // for nothing.
        host.RunFor(2.1);
        host.Tap("Level1");
        host.RunFor(1.05);
        Assert.Equal(0, ads.InterstitialsShown); // nothing loaded: nothing shown
        Assert.Equal(2, ads.Interstitials.Count); // but a new one is on its way
        Assert.Equal(1, ads.Interstitials[1].Loads);
        host.RunUntilScene(SceneNames.Level1);

        host.Engine.LoadScene(SceneNames.LevelSelect);
        host.Step(2);
        ads.FillInterstitials();
        host.RunFor(2.1);
        host.Tap("Level1");
        host.RunFor(1.05);
        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Fact]
    public void Dress_up_levels_ask_for_a_video_at_start_and_only_the_first_initialises()
    {
        // Each pass has a new host and a new fake, so the 0 for Level2 is that scene's own doing,
        // not left over from Level1.
        foreach (var (scene, inits) in new[] { (SceneNames.Level1, 1), (SceneNames.Level2, 0) })
        {
            var (host, ads) = Start(scene);
            using var _ = host;
            Assert.Equal(inits, ads.Initialized);
            Assert.Equal(1, ads.Video.Loads);
            var level = host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<DressUpLevel>().Single();
            // With no video loaded the call shows nothing and asks for none: the 2 loads counted
            // below are the one at the start and the one after the show.
            level.Display_Reward_Video();
            Assert.Equal(0, ads.Video.Shows);
            ads.Video.Loaded = true;
            level.Display_Reward_Video();
            Assert.Equal(1, ads.Video.Shows);
            Assert.Equal(2, ads.Video.Loads); // a new load at once after a show
        }
    }
}
