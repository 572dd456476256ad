using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Scenes;

namespace Snowbell.Tests.Core;

/// <summary>Where the focus goes by itself, played with the keys alone: when a scene arrives or a panel or a
/// card closes, it lands on what a player most likely wants next, never on the mute or the social button.</summary>
public class FocusLandingTests
{
    /// <summary>The game from its title, with the house ads, as a window plays it.</summary>
    private static HeadlessHost FromTitle(string? then = null)
    {
        var host = GameHost.Start(SceneNames.Title);
        HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        host.Step();
        if (then is not null)
        {
            host.Engine.LoadScene(then);
            host.Step(2);
        }
        return host;
    }

    /// <summary>Steps until the scene takes taps again (no card, no panel up), closing any card that comes
    /// once its button shows, and says where the focus is then.</summary>
    private static string? Landed(HeadlessHost host, double seconds = 15)
    {
        var until = host.Session.Now + seconds;
        while (host.Session.Now < until)
        {
            host.Step();
            if (host.Engine.ActiveOverlay is { CloseButton: not null }) host.PressKey(Key.Enter);
            else if (host.Engine.ActiveOverlay is null && Controller(host).canclick) return host.Focused();
        }
        return null;
    }

    private static SceneController Controller(HeadlessHost host) =>
        host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<SceneController>().Single(c => c.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_scene_arriving_puts_the_focus_on_play_then_on_the_level_card_whose_turn_it_is()
    {
        using var host = FromTitle();
        host.PressKey(Key.Down); // the first key shows where the focus is
        Assert.Equal("PlayBtn", host.Focused());
        host.PressKey(Key.Enter);
        host.RunUntilScene(SceneNames.LevelSelect);
        Assert.Equal("Level1", Landed(host));
        host.RunFor(1); // the card's lock opens under the focus
        Assert.Equal("Level1", host.Focused());
        host.PressKey(Key.Enter);
        host.RunUntil(() => host.Scene == SceneNames.Level1, 12);
        Assert.NotNull(Landed(host));
        host.ArrowTo("Dress2");
        host.PressKey(Key.Enter);
        host.RunFor(0.5);
        host.TabTo("DoneBtn");
        host.PressKey(Key.Enter);
        host.RunUntilScene(SceneNames.LevelSelect, 15);
        Assert.Equal("Level2", Landed(host));
    }

    [Theory]
    [InlineData(SceneNames.Level1, "Hair3")]
    [InlineData(SceneNames.Level2, "Hair5")]
    [InlineData(SceneNames.Level2, "Dress5")]
    public void A_panel_closed_gives_the_focus_back_to_the_item_it_was_opened_for(string scene, string item)
    {
        using var host = FromTitle(then: scene);
        Landed(host);
        host.RunFor(1.5); // the video has loaded
        if (item.StartsWith("Hair")) host.TabTo(scene == SceneNames.Level1 ? "NHairBtn" : "RHairBtn");
        else host.TabTo("nextbtn");
        host.PressKey(Key.Enter);
        host.RunFor(0.5);
        host.ArrowTo(item);
        host.PressKey(Key.Enter);
        host.AwaitReach("Close");
        host.TabTo("Close");
        host.PressKey(Key.Enter);
        Assert.Equal(item, Landed(host));
    }

    [Theory]
    [InlineData(SceneNames.Level1, "Dress1")]
    [InlineData(SceneNames.Level2, "Dress5")]
    public void A_video_watched_to_its_prize_gives_the_focus_back_to_the_item_it_unlocked(string scene, string item)
    {
        using var host = FromTitle(then: scene);
        Landed(host);
        host.RunFor(1.5);
        if (item == "Dress5")
        {
            host.TabTo("nextbtn");
            host.PressKey(Key.Enter);
            host.RunFor(0.5);
        }
        host.ArrowTo(item);
        host.PressKey(Key.Enter);
        host.AwaitReach("watch");
        host.TabTo("watch");
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.Engine.ActiveOverlay is not null, 2), "the video did not start");
        // Watched to its end (the game clock stands meanwhile), then closed.
        var end = host.Session.Now + HouseAdNetwork.VideoLength + 0.5;
        while (host.Session.Now < end) host.Step();
        Assert.Equal(item, Landed(host));
        Assert.True(item == "Dress1" ? host.Game.dress1 : host.Game.l2dress5, "the video's prize was not given");
    }

    [Fact]
    public void The_replay_s_card_closed_puts_the_focus_on_play_on_the_title()
    {
        using var host = FromTitle(then: SceneNames.Level3);
        Landed(host);
        host.TabTo("Ballbtn");
        host.PressKey(Key.Enter);
        host.RunFor(0.5);
        host.TabTo("DoneBtn");
        host.PressKey(Key.Enter);
        Assert.Equal("DownloadBtn", Landed(host)); // the finished scene: the photo first
        host.TabTo("ReplayBtn");
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.Engine.ActiveOverlay is not null, 3), "no card before the title");
        Assert.Equal("PlayBtn", Landed(host, 20)); // the card closed, then the title
        Assert.Equal(SceneNames.Title, host.Scene);
    }

    /// <summary>The mute and social buttons answer while the album slides in, when nothing else can be tapped:
    /// the focus may rest there meanwhile, but goes back to the album's button (which closes it) once it has come.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_album_opened_gives_the_focus_back_to_its_button_from_the_mute_button_once_it_has_slid_in(bool scanning)
    {
        using var host = FromTitle();
        if (scanning)
        {
            host.StartScanning(new ScanSettings(ScanMode.TwoSwitches)); // Space steps, Enter taps
            host.PressKey(Key.Space);
            host.RunFor(0.5); // past the tremor time
        }
        else
        {
            host.PressKey(Key.Down);
            host.TabTo("AlbumBtn");
        }
        Assert.Equal("AlbumBtn", host.Focused());
        host.PressKey(Key.Enter);
        host.RunFor(2);
        Assert.Equal("AlbumBtn", host.Focused());
    }
}
