using System.Numerics;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>What the window offers the session's players other than the mouse: the pointer path, the
/// window's size, minimising, the screen read and the session's clock.</summary>
public interface IWindowHands
{
    GameEngine Engine { get; }
    IScreen Window { get; }
    IScreenReader Screen { get; }
    double SessionClock { get; }
    long Frames { get; }
    void Press(Vector2 at);
    void Resize(int width, int height);
    void Minimise(double seconds);
}

/// <summary>Everything that plays the window besides the mouse, and what watches it: a script or the seeded
/// monkey, the recording of the session, the log line at each scene change, and the game-clock limit.</summary>
public sealed class SessionInput : IDisposable
{
    private readonly IWindowHands _hands;
    private readonly GameLog _log;
    private readonly ScriptPlayer? _script;
    private readonly Monkey? _monkey;
    private readonly SessionRecorder? _recorder;
    private readonly double? _limit;
    private string? _scene;

    public SessionInput(DesktopOptions options, Script? script, RecordingFile? recording, IWindowHands hands, GameLog log,
        Func<GameEngine, Random, GameObject?>? leadOn, string version)
    {
        _hands = hands;
        _log = log;
        _limit = options.ForSeconds;
        if (script is not null) _script = new ScriptPlayer(script, new Scripted(hands));
        if (options.MonkeySeed is { } seed)
        {
            _monkey = new Monkey(seed, new Monkeyed(hands), leadOn);
            log.Info($"monkey: seed {seed}{(_limit is { } l ? $", for {l:0.##} s of game time" : "")}");
        }
        if (recording is not null)
        {
            var what = options.MonkeySeed is { } s ? $"monkey seed {s}" : script is not null ? $"script {script.File}" : "play";
            _recorder = new SessionRecorder(recording, hands.Window.Width, hands.Window.Height,
                $"Snowbell {version} recording of {what}, made {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
            log.Info($"record: writing the session to {recording.FullPath}");
        }
    }

    /// <summary>At the start of a frame, with the press and the key it takes and the window's size in it.</summary>
    public void FrameStarting(FrameInput input, int width, int height) => _recorder?.FrameStarting(input, width, height);

    /// <summary>After a frame was stepped and shown: the outcome once the session has ended.</summary>
    public ScriptOutcome? FrameEnded(double layerSeconds)
    {
        var engine = _hands.Engine;
        _recorder?.FrameEnded(engine.Time, layerSeconds, engine.SceneName);
        if (engine.SceneName != _scene)
        {
            _scene = engine.SceneName;
            _log.Info($"scene: {_scene} at {engine.Time:0.000} s of game time");
        }
        if (_limit is { } limit && engine.Time >= limit)
        {
            _log.Info($"for: {limit:0.##} s of game time have passed");
            return Ended(new ScriptOutcome(0, null));
        }
        if (_script?.Advance() is { } outcome) return Ended(outcome);
        _monkey?.Act();
        return null;
    }

    public MonkeyCounts? MonkeyCounts => _monkey?.Counts;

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
        public long Frames => hands.Frames;
        public void Press(Vector2 screen) => hands.Press(screen);
        public void Resize(int width, int height) => hands.Resize(width, height);
    }

    private sealed class Monkeyed(IWindowHands hands) : IMonkeyHands
    {
        public GameEngine Engine => hands.Engine;
        public IScreen Window => hands.Window;
        public void Press(Vector2 at) => hands.Press(at);
        public bool CanResize => true;
        public void Resize(int width, int height) => hands.Resize(width, height);
        public bool CanMinimise => true;
        public void Minimise(double seconds) => hands.Minimise(seconds);
    }
}
