using System.Numerics;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Headless;

/// <summary>Runs the game with no window: fixed 1/60 s frames on a virtual clock, taps through the ordinary
/// pointer path, and every sound, address, toast and log line noted. The screen is drawn with Skia only
/// when something reads it.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = FrameStep.Seconds;

    private readonly FixedScreen _screen;
    private readonly bool _ownsDataFolder;

    private HeadlessHost(GameDefinition game, int width, int height, string? dataFolder, ContentStore? content, bool keepHistory)
    {
        _screen = new FixedScreen(width, height);
        _ownsDataFolder = dataFolder is null;
        var data = new DataFolder(dataFolder ?? Path.Combine(Path.GetTempPath(), "snowbell-test-" + Guid.NewGuid().ToString("N")), game.OwnsFileName);
        Log = new GameLog { KeepsLines = keepHistory, VerboseEnabled = keepHistory };
        Browser = new NotingBrowser();
        Reachability = new SwitchableReachability();
        var registry = new ComponentRegistry();
        game.RegisterComponents(registry);
        GameEngine? engine = null;
        Audio = new NotingAudio(() => engine?.Time ?? 0) { KeepAll = keepHistory };
        var services = new PlatformServices
        {
            Screen = _screen,
            Content = content ?? ContentStore.BesideBinaries(),
            Audio = Audio,
            Browser = Browser,
            Reachability = Reachability,
            Log = Log,
            Data = data,
            ScreenReader = new HeadlessScreenReader(() => engine!, () => Session.Now, () => ScreenReadFault),
        };
        engine = new GameEngine(services, registry, game.NewGameState());
        Engine = engine;
        _frame = new FrameStep(engine);
    }

    private readonly FrameStep _frame;

    /// <summary>Starts the game (or one scene of it) at the given screen size, with the state of a new game.
    /// A host that keeps no history (for a soak of hours) keeps no log lines and only the latest sounds.</summary>
    public static HeadlessHost Start(GameDefinition game, string? scene = null, int width = 1280, int height = 720,
        string? dataFolder = null, ContentStore? content = null, bool keepHistory = true)
    {
        var host = new HeadlessHost(game, width, height, dataFolder, content, keepHistory);
        host.Engine.StartScene(scene ?? game.FirstScene);
        return host;
    }

    public GameEngine Engine { get; }
    public GameLog Log { get; }
    public NotingBrowser Browser { get; }
    public SwitchableReachability Reachability { get; }
    public NotingAudio Audio { get; }
    public string DataFolder => Engine.Services.Data.Path;
    public double Time => Engine.Time;
    public string Scene => Engine.SceneName;
    public List<string> Toasts => Engine.Toasts.History;

    /// <summary>Wall-clock seconds that passed under a full-screen layer, when the game clock stood still.</summary>
    public double OverlayTime => _frame.LayerSeconds;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>Raised after every frame, game or layer: where a test or a soak checks what a frame left.</summary>
    public event Action? AfterFrame;

    /// <summary>One frame: the game's, or, while a full-screen layer is up, the layer's alone.</summary>
    private void StepFrame()
    {
        StepOneFrame();
        AfterFrame?.Invoke();
    }

    private void StepOneFrame()
    {
        var press = _pendingPress;
        _pendingPress = null;
        _frame.Step(press, GamepadState.Together([_pad, _scriptedPads.Held]));
    }

    /// <summary>What the last frame took: a press (the mouse's, or a key's at the focus) and a key.</summary>
    public FrameInput LastInput => _frame.LastInput;

    /// <summary>Play with switches: set up as the command line sets it, or by a script's scan line.</summary>
    public SwitchScan Scan => _frame.Scan;

    /// <summary>A press or a key is waiting for the next frame to take it.</summary>
    public bool InputWaiting => _pendingPress is not null || Engine.Keys.Waiting > 0;

    /// <summary>Frames run, game or layer.</summary>
    public long Frames => _frame.Frames;

    /// <summary>The session's clock: whole frames, game or layer.</summary>
    public SessionClock Session => _frame.Session;

    /// <summary>When set, the session is written as a play script as it goes.</summary>
    public SessionRecorder? Recorder
    {
        get => _frame.Recorder;
        set => _frame.Recorder = value;
    }

    /// <summary>Plays a script as the window would, frame by frame; its outcome, or null if it did not end
    /// within the time.</summary>
    public ScriptOutcome? Play(Script script, double limitSeconds)
    {
        var player = new ScriptPlayer(script, new ScriptHost(this));
        for (var frames = (long)(limitSeconds / FrameTime); frames > 0; frames--)
        {
            StepFrame();
            if (player.Advance() is { } outcome) return outcome;
        }
        return null;
    }

    private sealed class ScriptHost(HeadlessHost host) : IScriptHost
    {
        public GameEngine Engine => host.Engine;
        public IScreenReader Screen => host.Engine.Services.ScreenReader;
        public double SessionClock => host.Session.Now;
        public bool Busy => host.InputWaiting;
        public void Press(Vector2 screen) => host._pendingPress = screen;
        public void Key(Key key) => host.Engine.Keys.Press(key);
        // No window to fill the display: the window lines recorded after it carry the size.
        public void ToggleFullScreen() { }
        public void Resize(int width, int height) => host.Resize(width, height);
        public string? Pad(PadCommand command) => host._scriptedPads.Apply(command);
    }

    private readonly ScriptedPads _scriptedPads = new();

    private Vector2? _pendingPress;

    /// <summary>Steps frames, game or layer, until this much wall-clock time has passed.</summary>
    public void SleepFor(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += FrameTime) StepFrame();
    }

    /// <summary>Steps frames until the game clock has advanced by at least this many seconds. A full-screen
    /// layer that stays up for a minute of wall time stops it: close it first, or use <see cref="SleepFor"/>.</summary>
    public void RunFor(double seconds)
    {
        var until = Engine.Time + seconds - 1e-9;
        var stuck = 0;
        while (Engine.Time < until)
        {
            var before = Engine.Time;
            StepFrame();
            stuck = Engine.Time == before ? stuck + 1 : 0;
            if (stuck > 60 * 60) throw new InvalidOperationException("the game clock stands still under a full-screen layer");
        }
    }

    /// <summary>Steps until the condition holds (true) or this many seconds of frames have passed (false).</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        for (var frames = (int)Math.Ceiling(timeoutSeconds / FrameTime); !condition(); frames--)
        {
            if (frames <= 0) return false;
            StepFrame();
        }
        return true;
    }

    public GameObject? Find(string path) => Engine.FindPath(path);

    public GameObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"no active \"{path}\" in scene \"{Scene}\"");

    /// <summary>The screen point at the centre of the first active object of that name (or "Name/N").</summary>
    public Vector2 ScreenPointOf(string path) => Engine.Camera.WorldToScreen(Get(path).Position);

    /// <summary>Presses at the object's centre and steps one frame.</summary>
    public void Tap(string path) => TapAt(ScreenPointOf(path));

    /// <summary>A press at a window point that the next frame takes, as a mouse press is.</summary>
    public void PressNextFrame(Vector2 screen) => _pendingPress = screen;

    /// <summary>Presses a key and steps one frame, in which the key acts.</summary>
    public void PressKey(Key key)
    {
        Engine.Keys.Press(key);
        StepFrame();
    }

    private GamepadState _pad;

    /// <summary>Holds the gamepad so from the next frame on, until held otherwise.</summary>
    public void HoldPad(GamepadState pad) => _pad = pad;

    /// <summary>The mouse moves, as a player's hand on it does: the focus ring hides.</summary>
    public void MoveMouse(Vector2 to)
    {
        Engine.Pointer.MoveTo(to);
        Engine.Keys.MouseUsed();
    }

    /// <summary>The window's picture as a player sees it: the scene, a full-screen layer over it and the
    /// focus ring (not the toast); <see cref="ReadScreen"/>, as a photo, leaves out all but the scene.</summary>
    public RgbImage ReadWindow() => SkiaDrawer.Render(Engine, Session.Now, withLayer: true);

    /// <summary>Presses at a screen point and steps one frame; under a full-screen layer the press goes to it.</summary>
    public void TapAt(Vector2 screen)
    {
        _pendingPress = screen;
        StepFrame();
    }

    public void Resize(int width, int height)
    {
        _screen.Width = width;
        _screen.Height = height;
    }

    public RgbImage ReadScreen() => Engine.Services.ScreenReader.ReadScreen();

    public void Dispose()
    {
        if (!_ownsDataFolder || !Directory.Exists(DataFolder)) return;
        // The virtual clock runs far ahead of the photos' workers, which may still be writing thumbnails
        // into the folder's cache.
        SpinWait.SpinUntil(() => Engine.Photos.Pending == 0, TimeSpan.FromSeconds(10));
        Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>When set, reading the screen throws it: how a test meets a screen read that fails.</summary>
    public Exception? ScreenReadFault { get; set; }

    private sealed class HeadlessScreenReader(Func<GameEngine> engine, Func<double> session, Func<Exception?> fault) : IScreenReader
    {
        public RgbImage ReadScreen(bool focusRing = false)
        {
            if (fault() is { } e) throw e;
            var image = SkiaDrawer.Render(engine(), focusRing ? session() : null);
            // What drawing it took goes back to the system, as the window gives back what its textures took.
            NativeHeap.GiveBack();
            return image;
        }
    }
}
