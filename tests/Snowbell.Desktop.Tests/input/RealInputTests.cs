using System.Diagnostics;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop.Tests;

/// <summary>The game played from outside, as a player plays it: clicks and keys from the X server
/// (xdotool, with no hold between press and release), the window resized, minimised and closed by the
/// window manager; what the game took is read from its recording, and the recording is replayed.</summary>
public sealed class RealInputTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>
{
    [SkippableFact]
    public void Quick_clicks_and_quick_keys_from_outside_all_reach_the_game_each_once_in_order()
    {
        using var game = new GameProcess();
        var recording = Path.Combine(game.Folder, "taken.txt");
        var (run, window) = StartPlaying(game, "--record", recording, "--ads", "none");
        display.XDoTool("windowactivate", "--sync", window);
        // On the title's snow, where a tap reaches nothing: twenty clicks with no hold, 40 ms apart (some
        // frames see none, some two), then three held ones, which count once each as they always did.
        display.XDoTool("mousemove", "--window", window, "420", "640");
        display.XDoTool("click", "--repeat", "20", "--delay", "40", "1");
        for (int i = 0; i < 3; i++)
        {
            display.XDoTool("mousedown", "1");
            Thread.Sleep(60);
            display.XDoTool("mouseup", "1");
        }
        // Twenty Tabs and five Shift+Tabs, each pressed and let go at once (xdotool's 12 ms between keys),
        // so the Shift is up again long before the frame that takes its Tab.
        display.XDoTool(["key", .. Enumerable.Repeat("Tab", 20), .. Enumerable.Repeat("shift+Tab", 5)]);
        Thread.Sleep(1500);
        display.XDoTool("key", "alt+F4");
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var taken = File.ReadAllLines(recording).Where(l => l.StartsWith("tapat ") || l.StartsWith("key ")).Select(l => l.Split(' ')[0] == "key" ? l : "tapat").ToList();
        var expected = Enumerable.Repeat("tapat", 23).Concat(Enumerable.Repeat("key tab", 20)).Concat(Enumerable.Repeat("key shift+tab", 5));
        Assert.True(expected.SequenceEqual(taken), $"taken: {taken.Count(t => t == "tapat")} clicks of 23, {taken.Count(t => t == "key tab")} Tabs of 20, "
            + $"{taken.Count(t => t == "key shift+tab")} Shift+Tabs of 5, in this order: {string.Join(", ", taken)}");
        Assert.All(File.ReadAllLines(recording).Where(l => l.StartsWith("tapat ")), l => Assert.Equal("tapat 420 640", l));
    }

    [SkippableFact]
    public void Bursts_of_thirty_clicks_a_millisecond_apart_on_a_busy_machine_each_count_once()
    {
        using var game = new GameProcess();
        var recording = Path.Combine(game.Folder, "taken.txt");
        var (run, window) = StartPlaying(game, "--record", recording, "--ads", "none");
        display.XDoTool("windowactivate", "--sync", window);
        display.XDoTool("mousemove", "--window", window, "420", "640");
        // Every core kept busy meanwhile, so the game's frames come late and each takes a burst's worth (no
        // test that listens to a game or times its window runs meanwhile).
        using var alone = Undisturbed.Hold();
        using var busy = new CancellationTokenSource();
        var spinners = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Task.Factory.StartNew(() =>
        {
            while (!busy.IsCancellationRequested) Thread.SpinWait(1000);
        }, TaskCreationOptions.LongRunning)).ToArray();
        for (int burst = 0; burst < 3; burst++)
        {
            display.XDoTool("click", "--repeat", "30", "--delay", "1", "1");
            Thread.Sleep(1200);
        }
        busy.Cancel();
        Task.WaitAll(spinners);
        Thread.Sleep(1000);
        display.XDoTool("key", "alt+F4");
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var taps = File.ReadAllLines(recording).Count(l => l.StartsWith("tapat ", StringComparison.Ordinal));
        Assert.True(taps == 90, $"{taps} of 90 clicks reached the game");
    }

    [SkippableFact]
    public void A_session_played_from_outside_with_a_card_a_video_a_resize_and_a_minimise_replays_unedited_to_the_same_scenes_state_and_photos()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(300) };
        var recording = Path.Combine(game.Folder, "session.txt");
        var played = Path.Combine(game.Folder, "played");
        var (run, window) = StartPlayingIn(game, played, "--record", recording);
        display.XDoTool("windowactivate", "--sync", window);
        var at = new Places();
        void Click(Vector2 p, double thenSeconds)
        {
            display.XDoTool("mousemove", "--window", window, $"{p.X:0}", $"{p.Y:0}", "click", "1");
            Thread.Sleep(TimeSpan.FromSeconds(thenSeconds));
        }
        var close = HouseAdNetwork.CloseCentre(1280);
        Click(at.Title("PlayBtn"), 8.5);
        Click(at.LevelSelect("Level1"), 3.5);        // the interstitial comes up with the tap
        Click(close, 8.5);
        Click(at.Level1("Dress1"), 1.5);              // locked: the video offer opens
        Click(at.Level1Offer("watch"), 6.5);          // the rewarded video runs 5 s
        Click(close, 1.5);
        Click(at.Level1("Dress1"), 1);               // unlocked now, and worn
        Click(at.Level1("DoneBtn"), 13);
        Click(at.LevelSelect("Level2"), 8.5);
        Click(at.Level2("Dress2"), 1);
        Click(at.Level2("DoneBtn"), 13);
        Click(at.LevelSelect("Level3"), 8.5);
        Click(at.Level3("Ballbtn"), 1);
        Click(at.Level3("DoneBtn"), 9);
        Click(at.Level3Finished("DownloadBtn", 1280, 720), 2);
        display.XDoTool("windowsize", window, "1000", "640");
        Thread.Sleep(2000);
        Click(at.Level3Finished("DownloadBtn", 1000, 640), 2);
        display.XDoTool("windowminimize", window);
        Thread.Sleep(1500);
        // Alt+F4 closes the window that has the focus: the restored one, once the window manager has given it.
        Assert.True(display.Activate(window, TimeSpan.FromSeconds(30)), "the minimised window never came back to the front");
        Thread.Sleep(2000);
        display.XDoTool("key", "alt+F4");
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"the session: exit {code}: {stderr}");

        var script = File.ReadAllLines(recording);
        Assert.Contains(script, l => l.StartsWith("sleep ")); // a card held the game clock
        Assert.Contains("window 1000x640", script);
        Assert.Equal("quit", script[^1]);
        var photos = Directory.GetFiles(played, "Snowbell *.png").Select(Path.GetFileName).Order().ToList();
        Assert.True(photos.Count == 2, $"photos: {string.Join(", ", photos)}\n{string.Join('\n', script)}");

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(Story(played), Story(replayed));
        foreach (var photo in photos)
            Assert.True(File.ReadAllBytes(Path.Combine(played, photo!)).SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, photo!))), $"{photo} differs");
    }

    [SkippableFact]
    public void The_monkey_plays_keys_and_full_screen_through_the_window_keeps_the_window_s_shape_and_its_recording_replays()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(240) };
        var recording = Path.Combine(game.Folder, "monkey.txt");
        var played = game.Run(display.Name, "--fast", "--monkey", "5", "--for", "45", "--window", "600x900", "--record", recording,
            "--data-dir", Path.Combine(game.Folder, "played"));
        Assert.True(played.ExitCode == 0, $"the monkey's run: exit {played.ExitCode}: {played.Stderr}");
        var replayed = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", Path.Combine(game.Folder, "replayed"));
        Assert.True(replayed.ExitCode == 0, $"the replay: exit {replayed.ExitCode}: {replayed.Stderr}");
        Assert.Equal(Story(Path.Combine(game.Folder, "played")), Story(Path.Combine(game.Folder, "replayed")));

        var script = File.ReadAllLines(recording);
        Assert.Contains("key tab", script);
        Assert.Contains("key enter", script);
        Assert.True(script.Count(l => l == "fullscreen") >= 2, "the monkey never went full screen and back");
        // Every window it made itself is 600x900's shape; full screen is the display's.
        var sizes = script.Where(l => l.StartsWith("window ")).Select(l => WindowSize.Parse(l[7..])).ToList();
        Assert.True(sizes.Count > 3, "the monkey hardly resized the window");
        Assert.All(sizes.Where(s => s != (1920, 1080)), s => Assert.InRange(s.Width / (double)s.Height, 0.66, 0.674));
    }

    [SkippableFact]
    public void The_monkey_closes_the_window_when_its_time_is_up_and_the_replay_ends_where_the_session_did()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        var recording = Path.Combine(game.Folder, "monkey.txt");
        var played = Path.Combine(game.Folder, "played");
        var run = game.Run(display.Name, "--fast", "--monkey", "9", "--for", "15", "--record", recording, "--data-dir", played);
        Assert.True(run.ExitCode == 0, $"the monkey's run: exit {run.ExitCode}: {run.Stderr}");
        var log = File.ReadAllLines(Path.Combine(played, "Snowbell.log"));
        Assert.Contains("monkey: closes the window", log);
        var closed = Assert.Single(log, l => l.StartsWith("window: closed", StringComparison.Ordinal));
        Assert.Equal("quit", File.ReadAllLines(recording)[^1]);

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(Story(played), Story(replayed));
        // The replay ends in the frame the window was closed in, at the same moment of the game.
        var quit = Assert.Single(File.ReadAllLines(Path.Combine(replayed, "Snowbell.log")), l => l.StartsWith("script: quit", StringComparison.Ordinal));
        Assert.Equal(Ending(closed), Ending(quit));
    }

    /// <summary>"after N frames, T s of game time" from a closing or quitting line.</summary>
    private static string Ending(string line) => System.Text.RegularExpressions.Regex.Match(line, @"after \d+ frames, [\d.]+ s of game time").Value;

    /// <summary>The scene changes with their game times, and the state the session ended in.</summary>
    internal static string[] Story(string dataFolder) => File.ReadAllLines(Path.Combine(dataFolder, "Snowbell.log"))
        .Where(l => l.StartsWith("scene:", StringComparison.Ordinal) || l.StartsWith("state:", StringComparison.Ordinal)).ToArray();

    /// <summary>Starts the game with no script, for the player's hands; the run and its window once its
    /// first frame is up.</summary>
    private (GameProcess.Running Run, string Window) StartPlaying(GameProcess game, params string[] args) =>
        StartPlayingIn(game, game.DataFolder, args);

    private (GameProcess.Running Run, string Window) StartPlayingIn(GameProcess game, string data, params string[] args)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var run = game.Start(display.Name, [.. args, "--data-dir", data]);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        var log = Path.Combine(data, "Snowbell.log");
        var clock = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("first frame shown")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the first frame never came");
            Thread.Sleep(50);
        }
        Thread.Sleep(500);
        return (run, window!);
    }

    private static string ReadShared(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Where the game draws what the session taps, read from the same scenes headless.</summary>
    private sealed class Places
    {
        private static Vector2 In(string scene, string name, Action<HeadlessHost>? first = null, int width = 1280, int height = 720)
        {
            using var host = HeadlessHost.Start(SnowbellGame.Definition, scene, width, height, keepHistory: false);
            HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
            host.RunFor(2.5);
            first?.Invoke(host);
            return host.ScreenPointOf(name);
        }

        public Vector2 Title(string name) => In(SceneNames.Title, name);
        public Vector2 LevelSelect(string name) => In(SceneNames.LevelSelect, name);
        public Vector2 Level1(string name) => In(SceneNames.Level1, name, h => { h.Tap("Dress2"); h.RunFor(0.5); });
        public Vector2 Level1Offer(string name) => In(SceneNames.Level1, name, h => { h.Tap("Dress1"); h.RunFor(1); });
        public Vector2 Level2(string name) => In(SceneNames.Level2, name, h => { h.Tap("Dress2"); h.RunFor(0.5); });
        public Vector2 Level3(string name) => In(SceneNames.Level3, name, h => { h.Tap("Ballbtn"); h.RunFor(0.5); });

        public Vector2 Level3Finished(string name, int width, int height) => In(SceneNames.Level3, name, h =>
        {
            h.Tap("Ballbtn");
            h.RunFor(0.3);
            h.Tap("DoneBtn");
            h.RunFor(8);
        }, width, height);
    }
}
