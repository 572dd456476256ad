using System.Diagnostics;
using System.Text;
using Snowbell.Tests.Core;

namespace Snowbell.Desktop.Tests;

/// <summary>The game played with switches from outside, as a child plays it: Space, Enter and the mouse's
/// buttons from the X server (xdotool), sent when the ring, which the game names in its log as it goes,
/// is where the child wants it; the parent's key combination typed; the recording replayed.</summary>
[Collection(ManagedWindowCollection.Name)]
public sealed class SwitchWindowTests(ManagedDisplay display)
{
    /// <summary>The window watched through the game's log ("scan: on NAME"), and a hand on its switches.</summary>
    private sealed class Watched(ManagedDisplay display, string log, string tapKey = "space", string stepKey = "space") : ISwitchHands, IDisposable
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly StringBuilder _partial = new();
        private FileStream? _file;
        private string? _ring;

        private readonly List<string> _lines = new();

        /// <summary>Every line of the log so far.</summary>
        public List<string> Lines
        {
            get
            {
                Read();
                return _lines;
            }
        }

        public string? RingOn
        {
            get
            {
                Read();
                return _ring;
            }
        }

        public double Now => _clock.Elapsed.TotalSeconds;
        public void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
        public void Press() => display.XDoTool("key", tapKey);
        public void Step() => display.XDoTool("key", stepKey);

        /// <summary>Waits until the log has a line that starts so.</summary>
        public void Await(string start, double seconds = 30)
        {
            var until = Now + seconds;
            while (true)
            {
                if (Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal))) return;
                Assert.True(Now < until, $"the log never said \"{start}\"");
                Wait(0.02);
            }
        }

        private bool _closed;

        private void Read()
        {
            if (_closed) return;
            if (_file is null)
            {
                if (!File.Exists(log)) return;
                _file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            var buffer = new byte[1 << 16];
            for (int n; (n = _file.Read(buffer)) > 0;)
            {
                _partial.Append(Encoding.UTF8.GetString(buffer, 0, n));
                var text = _partial.ToString();
                var end = text.LastIndexOf('\n');
                if (end < 0) continue;
                foreach (var line in text[..end].Split('\n'))
                {
                    _lines.Add(line);
                    if (!line.StartsWith("scan: on ", StringComparison.Ordinal)) continue;
                    _ring = line[9..] switch { "nothing" => null, "the card's close button" => "close", var name => name };
                }
                _partial.Clear().Append(text[(end + 1)..]);
            }
        }

        /// <summary>Reads the log to its end and stops watching it.</summary>
        public void Dispose()
        {
            Read();
            _file?.Dispose();
            _file = null;
            _closed = true;
        }
    }

    private (GameProcess.Running Run, Watched Hands, string Window) Start(GameProcess game, string data, string tapKey, string stepKey, params string[] args)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var run = game.Start(display.Name, [.. args, "--verbose", "--data-dir", data]);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        display.XDoTool("windowactivate", "--sync", window!);
        var hands = new Watched(display, Path.Combine(data, "Snowbell.log"), tapKey, stepKey);
        hands.Await("window: 1280x720, first frame shown");
        return (run, hands, window!);
    }

    private void Close((GameProcess.Running Run, Watched Hands, string Window) session)
    {
        display.XDoTool("key", "alt+F4");
        var (code, _, stderr) = session.Run.Finish();
        session.Hands.Dispose();
        Assert.True(code == 0, $"exit {code}: {stderr[^Math.Min(stderr.Length, 3000)..]}");
    }

    [SkippableFact]
    public void The_whole_game_plays_with_Space_alone_at_a_step_of_1_5_s_and_its_recording_replays_to_the_same_photo()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(900) };
        var recording = Path.Combine(game.Folder, "switch.txt");
        var played = Path.Combine(game.Folder, "played");
        var session = Start(game, played, "space", "space", "--switch-scan", "1.5", "--record", recording);
        var presses = OneSwitchPlay.Play(session.Hands, OneSwitchPlay.WholeGame);
        session.Hands.Wait(2);
        Close(session);

        var script = File.ReadAllLines(recording);
        Assert.Equal("scan one 1.5 tremor 0.3", script[2]);
        var taken = script.Where(l => l.StartsWith("key ") || l.StartsWith("tapat ") || l.StartsWith("right-click")).ToList();
        Assert.True(taken.All(l => l == "key space") && taken.Count == presses, $"{presses} presses of Space, but taken: {string.Join(", ", taken)}");
        Assert.Equal($"state: {OneSwitchPlay.WholeGameEnd[(OneSwitchPlay.WholeGameEnd.IndexOf(' ') + 1)..]}", RealInputTests.Story(played)[^1]);
        var photo = Path.Combine(played, "Snowbell 2.png");
        Assert.True(File.Exists(photo), "no photo");

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(RealInputTests.Story(played), RealInputTests.Story(replayed));
        Assert.True(File.ReadAllBytes(photo).SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, "Snowbell 2.png"))), "the replay's photo differs");
    }

    /// <summary>Space steps, Enter taps: a tremor of three Enters counts once, an Enter held down counts once,
    /// and the parent's key combination turns scanning off and on again; the recording replays.</summary>
    [SkippableFact]
    public void Two_switches_from_outside_count_a_tremor_and_a_held_press_once_and_the_parent_s_combination_turns_them_off_and_on()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        var recording = Path.Combine(game.Folder, "two.txt");
        var played = Path.Combine(game.Folder, "played");
        var session = Start(game, played, "Return", "space", "--two-switch", "space,enter", "--record", recording, "--ads", "none");
        var hands = session.Hands;
        hands.Await("scan: on PlayBtn");
        hands.Step();
        hands.Await("scan: on AlbumBtn");
        hands.Wait(0.5); // (a press of either switch within the tremor time of the other's would be one too)
        display.XDoTool("key", "--delay", "80", "Return", "Return", "Return"); // the album opens, once
        hands.Wait(1.5);
        display.XDoTool("keydown", "Return");                             // and closes, once, however long held
        hands.Wait(1.5);
        display.XDoTool("keyup", "Return");
        hands.Wait(1.5);
        Assert.True(hands.Lines.Count(l => l == "AlbumBtn") == 2, string.Join("\n", hands.Lines.Where(l => l.StartsWith("scan") || l.StartsWith("Album") || l.StartsWith("album"))));
        foreach (var _ in new[] { "off", "on" })
        {
            display.XDoTool("key", "--delay", "40", "ctrl+shift+s", "ctrl+shift+c", "ctrl+shift+a", "ctrl+shift+n");
            hands.Wait(0.5);
        }
        Assert.Equal(["scan: two space enter tremor 0.3", "scan: off", "scan: two space enter tremor 0.3"],
            hands.Lines.Where(l => l.StartsWith("scan: ") && !l.StartsWith("scan: on ")));
        Close(session);

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(2, File.ReadAllLines(Path.Combine(replayed, "Snowbell.log")).Count(l => l == "AlbumBtn"));
        Assert.Equal(RealInputTests.Story(played), RealInputTests.Story(replayed));
    }

    [SkippableFact]
    public void With_one_switch_any_mouse_button_anywhere_in_the_window_taps_what_the_ring_is_on()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        var data = Path.Combine(game.Folder, "played");
        var session = Start(game, data, "space", "space", "--switch-scan", "5", "--ads", "none");
        var hands = session.Hands;
        hands.Await("scan: on PlayBtn");
        display.XDoTool("mousemove", "--window", session.Window, "20", "700", "click", "1");   // the snow in the corner
        hands.Await("scene: LevelSelect");
        hands.Await("scan: on Level1");
        display.XDoTool("mousemove", "--window", session.Window, "1200", "600", "click", "3");
        hands.Await("scene: Level1");
        Close(session);
        Assert.Equal(["PlayBtn", "Level1"], hands.Lines.Where(l => l is "PlayBtn" or "Level1"));
    }
}
