using System.Diagnostics;
using System.Text;
using Snowbell.Tests.Core;

namespace Snowbell.Desktop.Tests;

/// <summary>A game started for a child's switches from outside, on a display with a window manager: its run
/// and window, watched through the game's log ("scan: on NAME"), and a hand on its switches (xdotool).</summary>
public sealed class SwitchedGame : ISwitchHands, IDisposable
{
    private readonly ManagedDisplay _display;
    private readonly string _log, _tapKey, _stepKey;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StringBuilder _partial = new();
    private readonly List<string> _lines = new();
    private FileStream? _file;
    private string? _ring;
    private bool _closed;

    private SwitchedGame(ManagedDisplay display, GameProcess.Running run, string window, string log, string tapKey, string stepKey) =>
        (_display, Run, Window, _log, _tapKey, _stepKey) = (display, run, window, log, tapKey, stepKey);

    public GameProcess.Running Run { get; }
    public string Window { get; }

    /// <summary>Starts the game with its log in <paramref name="data"/>, once its window is up and has the
    /// input focus and its first frame is shown.</summary>
    public static SwitchedGame Start(ManagedDisplay display, GameProcess game, string data, string tapKey, string stepKey, params string[] args)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var run = game.Start(display.Name, [.. args, "--verbose", "--data-dir", data]);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        display.XDoTool("windowactivate", "--sync", window!);
        var started = new SwitchedGame(display, run, window!, Path.Combine(data, "Snowbell.log"), tapKey, stepKey);
        started.Await("window: 1280x720, first frame shown");
        return started;
    }

    /// <summary>Closes the window as a player does (Alt+F4), reads the log to its end, and checks the game ended well.</summary>
    public void Close()
    {
        _display.XDoTool("key", "alt+F4");
        var (code, _, stderr) = Run.Finish();
        Dispose();
        Assert.True(code == 0, $"exit {code}: {stderr[^Math.Min(stderr.Length, 3000)..]}");
    }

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
    public void Press() => _display.XDoTool("key", _tapKey);
    public void Step() => _display.XDoTool("key", _stepKey);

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

    private void Read()
    {
        if (_closed) return;
        if (_file is null)
        {
            if (!File.Exists(_log)) return;
            _file = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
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
