using System.Numerics;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop;

/// <summary>Everything that plays the window besides the player's hands, and what watches it: a script or
/// the seeded monkey, the recording of the session, the log line at each scene change, and the game-clock
/// limit (under the monkey, the monkey then closes the window). Under the monkey the memory is read every
/// ten seconds of the session, after a full collection as the soak reads it, and its trend over the second
/// half given at the end, with the faults caught.</summary>
public sealed class SessionInput : IDisposable
{
    private const int MemoryEveryFrames = 600;

    private readonly List<MemoryReading> _memory = new();
    private long _frames;
    private readonly IWindowHands _hands;
    private readonly GameLog _log;
    private readonly ScriptPlayer? _script;
    private readonly Monkey? _monkey;
    private readonly SessionRecorder? _recorder;
    private readonly double? _limit;
    private string? _scene;
    private bool _closing;

    public SessionInput(DesktopOptions options, Script? script, RecordingFile? recording, IWindowHands hands, GameLog log,
        Func<GameEngine, Random, GameObject?>? leadOn, string version)
    {
        _hands = hands;
        _log = log;
        _limit = options.ForSeconds;
        if (script is not null) _script = new ScriptPlayer(script, new Scripted(hands));
        if (options.MonkeySeed is { } seed)
        {
            // Given a window size, the monkey keeps to its shape.
            _monkey = new Monkey(seed, new Monkeyed(hands), leadOn, options.WindowGiven ? options.Width / (double)options.Height : null);
            log.Info($"monkey: seed {seed}{(_limit is { } l ? $", for {l:0.##} s of game time" : "")}");
        }
        if (recording is not null)
        {
            var what = options.MonkeySeed is { } s ? $"monkey seed {s}" : script is not null ? $"script {script.File}" : "play";
            _recorder = new SessionRecorder(recording, hands.Window.Width, hands.Window.Height,
                $"Snowbell {version} recording of {what}, made {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC", log);
            log.Info($"record: writing the session to {recording.FullPath}");
        }
    }

    /// <summary>The session's recording, which the frames write into, or null.</summary>
    public SessionRecorder? Recorder => _recorder;

    /// <summary>After a frame was stepped: the outcome once the game-clock limit has ended the session.</summary>
    public ScriptOutcome? FrameEnded()
    {
        var engine = _hands.Engine;
        if (_monkey is not null && ++_frames % MemoryEveryFrames == 0)
        {
            var reading = MemoryUse.ReadAfterCollection(_hands.SessionClock, engine.OutfitPictures, _hands.MemoryHolders);
            _memory.Add(reading);
            _log.Info($"memory: {reading}");
        }
        if (engine.SceneName != _scene)
        {
            _scene = engine.SceneName;
            _log.Info($"scene: {_scene} at {engine.Time:0.000} s of game time");
        }
        if (_limit is not { } limit || engine.Time < limit || _closing) return null;
        _log.Info($"for: {limit:0.##} s of game time have passed");
        if (_monkey is not null)
        {
            _closing = true;
            _log.Info("monkey: closes the window");
            _monkey.CloseWindow();
            return null;
        }
        return Ended(new ScriptOutcome(0, null));
    }

    /// <summary>After each turn of the window's loop, with the frames it stepped (none while the game was
    /// held): the script goes on, the monkey acts; the outcome once the script has ended the session.</summary>
    public ScriptOutcome? Turned(int framesStepped)
    {
        if (_script?.Advance() is { } outcome) return Ended(outcome);
        if (!_closing)
            for (int i = 0; i < framesStepped; i++) _monkey?.Act();
        return null;
    }

    public void FullScreenToggled() => _recorder?.FullScreenToggled();

    /// <summary>At the session's end: under the monkey, what it did, the faults caught (any fails the run)
    /// and how memory moved; the exit code.</summary>
    public int Summarise(int exitCode)
    {
        if (_monkey is null) return exitCode;
        _log.Info($"monkey: {_monkey.Counts}");
        _log.Info($"faults: {GameLog.Describe(_log.Faults)}");
        if (MemoryTrend.OfLastHalf(_memory, m => m.Resident) is { } resident)
            _log.Info($"memory: RSS over the second half {resident}; outside the collector {MemoryTrend.OfLastHalf(_memory, m => m.Native)}");
        return _log.Faults.Count > 0 ? Math.Max(exitCode, 1) : exitCode;
    }

    /// <summary>The window was closed: the recording ends there.</summary>
    public void WindowClosed() => _recorder?.Finish(windowClosed: true);

    private ScriptOutcome Ended(ScriptOutcome outcome)
    {
        if (outcome.ExitCode == 0) _recorder?.Finish();
        return outcome;
    }

    public void Dispose() => _recorder?.Dispose();

    private sealed class Scripted(IWindowHands hands) : IScriptHost
    {
        public GameEngine Engine => hands.Engine;
        public IScreenReader Screen => hands.Screen;
        public double SessionClock => hands.SessionClock;
        public bool Busy => hands.Busy;
        public void Press(Vector2 screen) => hands.Press(screen);
        public void Key(Key key) => hands.Key(key);
        public void ToggleFullScreen() => hands.ToggleFullScreen();
        public void Resize(int width, int height) => hands.Resize(width, height);
        public string? Pad(PadCommand command) => hands.Pad(command);
    }

    private sealed class Monkeyed(IWindowHands hands) : IMonkeyHands
    {
        /// <summary>The share of the display a window the monkey makes may take, room left for the window's frame.</summary>
        private const double DisplayShare = 0.9;

        public GameEngine Engine => hands.Engine;
        public IScreen Window => hands.Window;
        public void Press(Vector2 at) => hands.Press(at);
        public void Key(Key key) => hands.Key(key);
        public bool CanResize => true;

        /// <summary>As asked, made smaller in the same shape where the display could not hold it.</summary>
        public void Resize(int width, int height)
        {
            var (dw, dh) = hands.Display;
            var fit = Math.Min(1, Math.Min(dw * DisplayShare / width, dh * DisplayShare / height));
            if (dw <= 0 || dh <= 0 || fit >= 1) hands.Resize(width, height);
            else hands.Resize((int)Math.Round(width * fit), (int)Math.Round(height * fit));
        }

        public bool CanMinimise => true;
        public void Minimise(double seconds) => hands.Minimise(seconds);
        public bool CanFullScreen => true;
        public void ToggleFullScreen() => hands.ToggleFullScreen();
        public bool CanClose => true;
        public void Close() => hands.Close();
    }
}
