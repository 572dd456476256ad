/*
 * Checks HouseAdNetwork: loading, the close button, the cap between interstitials, the video's
 * reward and the game clock under a card. Network() builds one whose time is in the test's hands:
 * it reads _clock, and the work it schedules lands in _pending. An ad is therefore loaded only
 * after LoadAd and then FinishLoads. Advance is separate from _clock and moves on the card that is
 * up. One test adds the network to a real host as an overlay, and there the host's own running
 * advances it.
 */
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Services;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the clock starts at 0 and no load is left from
    /// another test.
    /// </summary>
    private double _clock;
    private readonly List<Action> _pending = new();
    private readonly SwitchableReachability _net = new();

    private HouseAdNetwork Network(bool enabled = true) =>
        new(enabled, _net, ContentStore.BesideBinaries(), () => _clock, (_, action) => _pending.Add(action));

    /// <summary>Finishes the loads under way, on another thread, as the network does.</summary>
    private void FinishLoads()
    {
        // Copied and cleared before anything runs, so an action that schedules another adds it for
        // the next FinishLoads and does not change the list being walked.
        var due = _pending.ToList();
        _pending.Clear();
        // Wait makes the loads complete before the test goes on, and rethrows what an action
        // threw.
        Task.Run(() => due.ForEach(a => a())).Wait();
    }

    /// <summary>
    /// The place depends on the window's width, so this one is right only for windows 1280 wide,
    /// GameHost's default.
    /// </summary>
    private static readonly Vector2 Close = HouseAdNetwork.CloseCentre(1280);

    [Fact]
    public void An_interstitial_loads_later_shows_a_card_whose_close_button_comes_after_two_seconds()
    {
        var network = Network();
        var ad = network.CreateInterstitial(PrincessGameManager.interstitial_ID);
        var loadedEvents = 0;
        ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref loadedEvents);
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.False(ad.IsLoaded());
        FinishLoads();
        Assert.True(ad.IsLoaded());
        Assert.Equal(1, loadedEvents);

        ad.Show();
        Assert.True(network.IsUp);
        var items = new List<DrawItem>();
        network.Compose(items, 1280, 720);
        Assert.Contains(items, i => i.Text?.Value == "Advertisement");
        // 1.9 s falls just short of the button's two seconds; the 0.2 s further down makes 2.1 and
        // passes them.
        network.Advance(1.9);
        network.Tap(Close);
        Assert.True(network.IsUp); // no close button yet
        network.Advance(0.2);
        network.Tap(new Vector2(640, 360));
        Assert.True(network.IsUp);
        network.Tap(Close);
        Assert.False(network.IsUp);
    }

    [Fact]
    public void Interstitials_are_capped_for_two_minutes_after_one_was_shown()
    {
        var network = Network();
        var first = network.CreateInterstitial("x");
        first.LoadAd(new AdRequest.Builder().Build());
        FinishLoads();
        first.Show();
        // Three seconds bring the close button, but _clock stays at 0, so the cap counts from 0
        // and the 119 and 121 below lie on either side of its 120 s.
        network.Advance(3);
        network.Tap(Close);
        var second = network.CreateInterstitial("x");
        second.LoadAd(new AdRequest.Builder().Build());
        FinishLoads();
        _clock = 119;
        Assert.False(second.IsLoaded());
        second.Show();
        Assert.False(network.IsUp);
        // No new LoadAd comes before this: the Show refused at 119 must not have used up the
        // loaded ad.
        _clock = 121;
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void The_video_pays_out_off_the_game_thread_after_its_countdown_and_early_closing_earns_nothing()
    {
        var network = Network();
        var video = network.RewardBasedVideo;
        var rewards = new List<int>();
        // The handler runs on another thread, hence the lock; it keeps the thread's number for the
        // check at the end.
        video.OnAdRewarded += (_, _) => { lock (rewards) rewards.Add(Environment.CurrentManagedThreadId); };
        video.LoadAd(new AdRequest.Builder().Build(), PrincessGameManager.video_ID);
        FinishLoads();
        video.Show();
        Assert.False(video.IsLoaded());
        network.Advance(2);
        network.Tap(Close); // closed early
        Assert.False(network.IsUp);
        // A reward paid by mistake would come from another thread, so it gets a moment to arrive
        // before the list is found empty.
        Thread.Sleep(50);
        Assert.Empty(rewards);

        video.LoadAd(new AdRequest.Builder().Build(), PrincessGameManager.video_ID);
        FinishLoads();
        video.Show();
        // 310 steps of 1/60 s are about 5.17 s, past the end of the countdown.
        for (int i = 0; i < 310; i++) network.Advance(1 / 60.0);
        // Gives the other thread up to 2 s; if nothing has come by then, Assert.Single fails.
        SpinWait.SpinUntil(() => { lock (rewards) return rewards.Count > 0; }, 2000);
        Assert.Single(rewards);
        Assert.NotEqual(Environment.CurrentManagedThreadId, rewards[0]);
        network.Tap(Close);
        Assert.False(network.IsUp);
    }

    [Theory]
    [InlineData(false, true)]  // no ads at all
    [InlineData(true, false)]  // offline
    public void Without_ads_or_a_connection_nothing_ever_loads(bool enabled, bool online)
    {
        _net.IsReachable = online;
        var network = Network(enabled);
        network.CreateInterstitial("x").LoadAd(new AdRequest.Builder().Build());
        network.RewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), "y");
        // Nothing may even be scheduled, which says more than that nothing has loaded yet.
        Assert.Empty(_pending);
        Assert.False(network.RewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void Under_a_card_the_game_clock_stands_still_and_taps_go_to_the_card()
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        var network = Network();
        host.Game.Ads = network;
        host.Engine.Overlays.Add(network);
        host.Step();
        var ad = network.CreateInterstitial("x");
        ad.LoadAd(new AdRequest.Builder().Build());
        FinishLoads();
        ad.Show();
        var before = host.Time;
        host.SleepFor(1);
        Assert.Equal(before, host.Time);
        Assert.True(host.Audio.Paused);
        host.Tap("MusicBtn"); // lands on the card, not the game
        Assert.False(host.Game.MusicMute);
        // With the second slept above this makes 2.2 s under the card, so its close button is
        // there to tap.
        host.SleepFor(1.2);
        host.TapAt(Close);
        Assert.False(network.IsUp);
        host.Step();
        Assert.True(host.Time > before);
        Assert.False(host.Audio.Paused);
    }

    /// <summary>A window of any shape a player can give it: wide, as the game is made; tall; the smallest.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1500, 500)]
    [InlineData(600, 900)]
    [InlineData(480, 360)]
    public void Both_cards_keep_their_words_and_pictures_inside_the_window_whatever_its_shape(int w, int h)
    {
        var network = Network();
        foreach (var show in new Action[]
        {
            () => { var ad = network.CreateInterstitial("x"); ad.LoadAd(new AdRequest.Builder().Build()); FinishLoads(); ad.Show(); },
            () => { network.RewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), "y"); FinishLoads(); network.RewardBasedVideo.Show(); },
        })
        {
            _clock += 200; // past the interstitials' two minutes
            show();
            // Past the close button's two seconds, so the button is checked with the rest and can
            // be tapped below.
            network.Advance(2.5);
            var items = new List<DrawItem>();
            network.Compose(items, w, h);
            Assert.True(items.Count(i => i.Text is not null) >= 2, "the card's words are missing");
            foreach (var item in items.Skip(1)) // the first is the backdrop, which covers the window
            {
                // Words are measured in the game's font at the size they are drawn.
                var width = item.Text is { } t ? new SkiaSharp.SKFont(SkiaDrawer.Typeface, item.Size.Y).MeasureText(t.Value) : item.Size.X;
                // Centre is the middle of the item: one 200 wide centred at 90 would span -10 to
                // 190 and fail. Only the sides are checked, not top and bottom.
                Assert.True(item.Centre.X - width / 2 >= 0 && item.Centre.X + width / 2 <= w,
                    $"at {w}x{h} \"{item.Text?.Value ?? item.Sprite?.Path}\" spans {item.Centre.X - width / 2:0} to {item.Centre.X + width / 2:0}");
            }
            // Closing also clears the way for the second card, which the same network shows next.
            network.Tap(HouseAdNetwork.CloseCentre(w));
            Assert.False(network.IsUp);
        }
    }
}
