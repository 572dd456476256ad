using System.Diagnostics;
using Raylib_cs;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;
using Snowbell.Platform.Time;

namespace Snowbell.Desktop;

/// <summary>Runs the game in a raylib window. A turn of its loop: what was done to the window joins the
/// input queue; the game steps the whole frames of 1/60 s that real time took (one, mostly; under a
/// script or the monkey always one), each taking one press or key from the queue (or, while an
/// advertisement is up, only the advertisement steps); the scene is composed and, if the picture changed,
/// drawn with the advertisement and the toast on top; then a script may act. 60 turns a second; the loop
/// sleeps between them, a frame that would show the same picture again is not drawn, and while the
/// window is minimised, or changing its size or going full screen, no game time passes.</summary>
public sealed partial class DesktopHost
{
    private const int BenchWarmUpFrames = 120;

    private readonly DesktopOptions _options;
    private readonly Script? _script;
    private readonly GameLog _log;
    private readonly DataFolder _data;
    private readonly GameDefinition _game;
    private readonly TextWriter _stdout, _stderr;
    private readonly Stopwatch _wall = Program.Uptime;
    private readonly WindowScreen _screen;
    private readonly RaylibDrawer _drawer;
    private readonly RaylibScreenReader _reader;
    private readonly WindowFrames _window;
    private WindowInput? _input;
    private readonly FrameSteps _steps = new();
    /// <summary>The game waits for the window until this holds, or the time given passes.</summary>
    private (Func<bool> Done, double Until)? _hold;
    private bool _closeAsked;
    private RaylibAudio? _audio;
    private RaylibText? _text;
    private Task<FontAtlas?>? _fontAtlas;
    private GameEngine? _engine;
    private nint _displayCheck;
    /// <summary>The size the window opens at: in the screen's units, or in pixels when a recording says it.</summary>
    private readonly (int Width, int Height) _openSize;
    private readonly bool _openInPixels;
    /// <summary>The game's frames, as the headless host steps them; made with the engine.</summary>
    private FrameStep _frame = null!;
    /// <summary>When a minimised window is restored by itself (the monkey minimises it for a while).</summary>
    private double? _restoreAt;
    /// <summary>The read of every picture and sound of the content folder, run beside the title once its
    /// first frame is up (that each file is there is known before it).</summary>
    private Task? _contentCheck;

    public DesktopHost(DesktopOptions options, Script? script, GameLog log, DataFolder data, GameDefinition game,
        TextWriter stdout, TextWriter stderr)
    {
        (_options, _script, _log, _data, _game, _stdout, _stderr) = (options, script, log, data, game, stdout, stderr);
        // A recording starts with the window's size in pixels: the window opens at it.
        _openInPixels = script?.Commands.FirstOrDefault() is WindowCommand;
        _openSize = script?.Commands.FirstOrDefault() is WindowCommand first ? (first.Width, first.Height) : (options.Width, options.Height);
        _screen = new WindowScreen(_openSize.Width, _openSize.Height);
        _drawer = new RaylibDrawer(Now);
        if (_log.VerboseEnabled) _drawer.LetGo = _log.Verbose;
        _window = new WindowFrames(_drawer, _screen, log, Now, Text, options.BenchCheckDamage, options.BenchCheckCurtain, options.BenchCountIncomplete);
        _reader = new RaylibScreenReader(_drawer, () => _window.Shown, _screen, () =>
        {
            var now = new List<DrawItem>();
            FrameComposer.Compose(_engine!, now);
            return new ShownFrame(now, _screen.Width, _screen.Height, _engine!.View.Rect, _engine.Bars);
        }, () => _window.HoldsPlainScene, () => _window.ToastOverHeldScene);
    }

    /// <summary>The file the session is recorded into, made before the window opens.</summary>
    public RecordingFile? Recording { get; init; }

    private double Now() => _wall.Elapsed.TotalSeconds;

    /// <summary>The text renderer. The glyphs are rasterised on a worker once the first frame is shown (the
    /// title has no words) and go to the GPU when the first words are drawn.</summary>
    private RaylibText Text() => _text ??= RaylibText.Load(PrepareFont().GetAwaiter().GetResult(), _log);

    private Task<FontAtlas?> PrepareFont()
    {
        var height = _screen.Height;
        return _fontAtlas ??= Task.Run(() => RaylibText.Prepare(_log, height));
    }

    private bool Benchmarking => _options.BenchFrames > 0;

    /// <summary>Opens the window, plays until the window closes or a script ends, and returns the exit code.</summary>
    public int Run()
    {
        // raylib does not survive a window system that cannot be reached, so that is found out first.
        if (DisplayProblem() is { } noDisplay) return Fail($"could not open a window: {noDisplay}");
        RaylibTrace.Start(_options.Verbose);
        // Sound and the first scene (with its sprites rasterised) get ready while the window opens.
        var sound = Task.Run(() => RaylibAudio.Start(_log, quietDriver: !_options.Verbose, musicAt: _options.BenchMusicAt));
        var startUp = Task.Run(() => StartGame(sound));
        // Everything the game will ask for is looked for meanwhile; a file missing stops it before its first frame.
        var present = Task.Run(CheckContentPresent);
        // Left to itself raylib stops in its event polling while the window is minimised; the game's own
        // minimise handling (pause, sound held, a log line) must run instead.
        if (_options.RaylibHighDpi) WindowScale.InPoints = true;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | WindowScale.Flags;
        // Where the game sizes the window by the screen's scale, it is shown once it has its size.
        if (!WindowScale.InPoints) flags |= ConfigFlags.HiddenWindow;
        if (!Benchmarking) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        _log.Verbose($"start-up: opening the window at {Now():0.000} s");
        Raylib.InitWindow(_openSize.Width, _openSize.Height, "Snowbell");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                WaitQuietly(startUp, present);
                return Fail("could not open a window");
            }
            _log.Verbose($"start-up: window open at {Now():0.000} s");
            WindowScale.SizeWindow(_openSize, _openInPixels, _log);
            if (SoftwareRenderer.Name() is { } renderer)
            {
                _log.Info($"window: drawn by the software renderer {renderer}");
                // A GPU draws a whole frame for next to nothing; the processor does not.
                _window.ProbeWanted = true;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            _input = WindowInput.Open(_log);
            if (_options.Fullscreen) ToggleFullscreen();
            _drawer.Text = Text;
            try
            {
                // Both end before either is judged: a missing file must not close the window (and its
                // pictures) under a start-up that is still loading the first scene into them.
                WaitQuietly(present, startUp);
                present.GetAwaiter().GetResult();
                startUp.GetAwaiter().GetResult();
                _log.Verbose($"start-up: game ready at {Now():0.000} s");
            }
            catch (Exception e) when (IsContentFault(e) || e is ArgumentException)
            {
                return Fail(e.Message);
            }
            return Loop();
        }
        finally
        {
            _input?.Dispose();
            _reader.Dispose();
            _drawer.Dispose();
            _text?.Dispose();
            if (_text is null && _fontAtlas is { } pending && pending.Wait(TimeSpan.FromSeconds(5)) && pending.Result is { } unused) unused.Free();
            (_audio ?? (sound.IsCompletedSuccessfully ? sound.Result : null))?.Dispose();
            LetGoOfDisplayCheck();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }
}
