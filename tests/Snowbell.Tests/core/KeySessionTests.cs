using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;
using Snowbell.Scenes;

namespace Snowbell.Tests.Core;

/// <summary>Whole sessions played with the keys: against the same choices made by taps, as scripts, and
/// recorded and replayed.</summary>
public class KeySessionTests
{
    /// <summary>A play-through, choice by choice: what to tap next ("close" for a card's close button,
    /// "watch video" for closing the rewarded video once it has paid). With the house ad network, so an
    /// interstitial meets the first level and a video unlocks the locked dress.</summary>
    private static readonly string[] Choices =
    [
        "PlayBtn",
        "Level1", "close",
        "Dress1", "watch", "watch video", "Dress1", "NHairBtn", "Hair2", "NAccBtn", "Stud1", "DoneBtn",
        "Level2",
        "Dress3", "MusicBtn", "RHairBtn", "Hair4", "DoneBtn",
        "Level3",
        "Lightbtn", "Ballbtn", "Ballbtn", "DoneBtn", "DownloadBtn", "ReplayBtn",
    ];

    private static HeadlessHost WithHouseAds()
    {
        var host = GameHost.Start();
        HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        return host;
    }

    /// <summary>Makes each choice once it can be made, with a tap, or with the arrows and Enter.</summary>
    private static string PlayThrough(bool byKeys)
    {
        using var host = WithHouseAds();
        if (byKeys) host.PressKey(Key.Enter); // the first key shows where the focus is
        foreach (var choice in Choices)
        {
            var target = choice == "watch video" ? "close" : choice;
            host.AwaitReach(target);
            if (choice == "watch video") host.SleepFor(HouseAdNetwork.VideoLength + 0.2);
            if (!byKeys)
            {
                if (target == "close") host.TapAt(host.Engine.ActiveOverlay!.CloseButton!.Value);
                else host.Tap(target);
            }
            else
            {
                if (target != "close") host.ArrowTo(target);
                Assert.Equal(target, host.Focused());
                host.PressKey(Key.Enter);
            }
            host.Step(3);
        }
        host.RunUntilScene(SceneNames.Title);
        Assert.Single(host.Toasts, t => t.StartsWith(Photo.SavedNotice));
        Assert.True(File.Exists(Path.Combine(host.DataFolder, Photo.FileName(2))));
        return $"{host.Scene} {host.Game.Describe()}";
    }

    [Fact]
    public void A_play_through_by_keys_alone_ends_where_the_same_taps_end()
    {
        var tapped = PlayThrough(byKeys: false);
        Assert.Equal("Title levels 1; complete 000; unlocked 1000; Nora [1,2,1,0,0]; Ruby [3,4,0,0,0]; muted True; Ad_call null", tapped);
        Assert.Equal(tapped, PlayThrough(byKeys: true));
    }

    [Fact]
    public void A_key_line_acts_in_the_next_frame_as_a_tap_line_does()
    {
        (string, double) Run(string press)
        {
            using var host = GameHost.Start();
            var outcome = host.Play(ScriptParser.Parse("keys.txt", $"""
                key tab
                key tab
                key shift+tab
                wait 0.5
                {press}
                expect-scene Title
                wait 5.7
                expect-scene LevelSelect
                quit
                """), 20);
            var entered = host.Log.Lines.IndexOf("PlayBtn");
            return ($"{outcome} {host.Scene} {entered >= 0}", host.Engine.Frame);
        }
        var tapped = Run("tap PlayBtn");
        Assert.Equal("ScriptOutcome { ExitCode = 0, Problem =  } LevelSelect True", tapped.Item1);
        Assert.Equal(tapped, Run("key enter"));
        Assert.Equal(tapped, Run("key space"));
    }

    [Fact]
    public void A_recorded_session_of_keys_and_taps_writes_each_key_once_and_replays_to_the_same_state()
    {
        var recording = new StringWriter();
        string end;
        List<string> scenes;
        using (var host = WithHouseAds())
        {
            host.Recorder = new SessionRecorder(recording, 1280, 720, "test");
            scenes = host.SceneChanges();
            host.Step(); // a replay reads its first line after the first frame, as a window shows its first frame before a key
            host.PressKey(Key.Down);            // the first key: the focus shows on the play button
            host.PressKey(Key.Down);
            host.PressKey(Key.Up);
            host.PressKey(Key.Enter);
            host.RunUntilScene(SceneNames.LevelSelect);
            host.AwaitReach("Level1");
            host.Tap("Level1");                 // a mouse press among the keys
            host.AwaitReach("close");
            host.PressKey(Key.Space);
            host.AwaitReach("Dress2");
            foreach (var (name, arrows) in new[] { ("Dress2", true), ("NHairBtn", false) })
            {
                if (arrows) host.ArrowTo(name);
                else host.TabTo(name);
                host.PressKey(Key.Enter);
                host.RunFor(0.5);
            }
            host.Tap("Hair1");
            host.RunFor(0.5);
            host.Recorder.Finish();
            end = host.State() + host.Game.Describe();
        }
        var text = recording.ToString();
        var script = ScriptParser.Parse("recording.txt", text);
        var keys = script.Commands.OfType<KeyCommand>().Select(k => k.Key).ToList();
        Assert.Equal([Key.Down, Key.Down, Key.Up, Key.Enter, Key.Space], keys.Take(5));
        Assert.Contains(Key.Tab, keys);
        Assert.Equal(2, script.Commands.Count(c => c is TapAtCommand)); // the two mouse presses, none for the keys'

        using var replay = WithHouseAds();
        var replayed = replay.SceneChanges();
        Assert.Equal(new ScriptOutcome(0, null), replay.Play(script, 120));
        Assert.Equal(scenes, replayed);
        Assert.Equal(end, replay.State() + replay.Game.Describe());
    }
}
