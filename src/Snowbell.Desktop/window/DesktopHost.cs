using System.Diagnostics;
using SDL;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>Runs the game in an SDL window. A turn of its loop: the window's events join the input queue;
/// the game steps the whole frames of <see cref="FrameStep.Seconds"/> that real time took (one, mostly;
/// under a script or the monkey always one), each taking one press or key from the queue (or, while an
/// advertisement is up, only the advertisement steps); the scene is composed and, if the picture changed,
/// drawn with the advertisement and the toast on top; then a script may act. 60 turns a second (a script or
/// the monkey played fast takes them back to back, see <see cref="DesktopOptions.Fast"/>); the loop waits for
/// the window's events between them, a frame that would show the same picture again is not drawn, and while
/// the window is minimised, or changing its size or going full screen, no game time passes.</summary>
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
    private readonly WindowDrawer _drawer;
    private readonly WindowScreenReader _reader;
    private readonly WindowFrames _frames;
    private GameWindow? _window;
    /// <summary>The window's own X11 side, where it is on X11.</summary>
    private X11Window? _x11;
    private readonly WindowInput _input = new();
    /// <summary>The gamepads a script plugs in.</summary>
    private readonly VirtualPads _pads = new();
    private readonly FrameSteps _steps = new();
    /// <summary>The game waits for the window until this holds, or the time given passes.</summary>
    private (Func<bool> Done, double Until)? _hold;
    private volatile bool _closeAsked;
    private SdlAudio? _audio;
    private WindowText? _text;
    private Task<Snowbell.Platform.Drawing.TextPainter>? _font;
    private GameEngine? _engine;
    /// <summary>The game's frames, as the headless host steps them; made with the engine.</summary>
    private FrameStep _frame = null!;
    /// <summary>The size the window opens at: in the screen's units, or in pixels when a recording says it.</summary>
    private readonly (int Width, int Height) _openSize;
    private readonly bool _openInPixels;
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
        _drawer = new WindowDrawer(Now);
        if (_log.VerboseEnabled) _drawer.LetGo = _log.Verbose;
        _drawer.KeepsMostHeld = options.BenchDumpHeld is not null;
        _frames = new WindowFrames(_drawer, _screen, log, Now, Text, options.BenchCheckDamage, options.BenchCheckCurtain, options.BenchCountIncomplete);
        if (options.Fast)
        {
            // Played fast, what the frames show and keep goes by the session's time, as the game's pace has it.
            _frames.SessionClock = SessionNow;
            _drawer.ShownClock = SessionNow;
        }
        _reader = new WindowScreenReader(_drawer, () => _frames.Shown, _screen, () =>
        {
            var now = new List<DrawItem>();
            FrameComposer.Compose(_engine!, now);
            return new ShownFrame(now, _screen.Width, _screen.Height, _engine!.View.Rect, _engine.Bars);
        }, () => _frames.HoldsPlainScene, () => _frames.ToastOverHeldScene);
    }

    /// <summary>The file the session is recorded into, made before the window opens.</summary>
    public RecordingFile? Recording { get; init; }

    private double Now() => _wall.Elapsed.TotalSeconds;

    /// <summary>The session's clock: one frame's time a frame stepped, however fast the turns come.</summary>
    private double SessionNow() => _frame is null ? 0 : _frame.Session.Now;

    /// <summary>The window's words. The font is read on a worker once the first frame is shown (the title
    /// has no words); its textures are made when the first words are drawn.</summary>
    private WindowText Text() => _text ??= new WindowText(_window!.Renderer, PrepareFont().GetAwaiter().GetResult());

    private Task<Snowbell.Platform.Drawing.TextPainter> PrepareFont() => _font ??= Task.Run(() => WindowText.Prepare(_log));

    private bool Benchmarking => _options.BenchFrames > 0;

    /// <summary>Opens the window, plays until the window closes, a script ends or the system asks the game to
    /// end, and returns the exit code.</summary>
    public unsafe int Run()
    {
        // Everything the game will ask for is looked for meanwhile; a file missing stops it before its first frame.
        var present = Task.Run(CheckContentPresent);
        // The first scene (with its sprites rasterised) gets ready while SDL starts and the window opens; the
        // sound device is opened once SDL has started, and the scene waits for it.
        var soundOpened = new TaskCompletionSource<SdlAudio>(TaskCreationOptions.RunContinuationsAsynchronously);
        var startUp = Task.Run(() => StartGame(soundOpened.Task));
        if (SdlVideo.Start() is { } problem)
        {
            soundOpened.SetResult(SdlAudio.None(_log));
            WaitQuietly(present, startUp);
            return Fail($"could not open a window: {problem}");
        }
        var sound = Task.Run(() => _options.Fast ? SdlAudio.Unheard(_log, SessionNow)
            : SdlAudio.Start(_log, quietDriver: !_options.Verbose, musicAt: _options.BenchMusicAt));
        sound.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) soundOpened.SetResult(t.Result);
            else soundOpened.SetException(t.Exception!.InnerExceptions);
        }, TaskScheduler.Default);
        using var ending = SystemEnd.Watch(signal =>
        {
            _log.Info($"window: the system asks the game to end ({signal}); it ends as a closed window does");
            _closeAsked = true;
        }, EndNow);
        _log.Verbose($"start-up: opening the window at {Now():0.000} s");
        _window = GameWindow.Open("Snowbell", vsync: !Benchmarking && !_options.Fast, _openSize, _openInPixels, _log);
        try
        {
            if (_window is null)
            {
                WaitQuietly(startUp, present);
                return Fail($"could not open a window: {SDL_GetError()}");
            }
            _drawer.Renderer = _window.Renderer;
            _log.Verbose($"start-up: window open at {Now():0.000} s");
            if (_window.Size(_openSize, _openInPixels, _log))
            {
                // One frame of the backdrop at the new size, unseen: Mesa's software renderer makes the window's
                // buffers again at its first frame after a resize, which would otherwise be the game's first and
                // make it look as if the window kept no picture between frames.
                _window.Renderer.Clear(FrameComposer.Backdrop);
                _window.Renderer.Present();
            }
            (_screen.Width, _screen.Height) = _window.Pixels;
            _log.Info($"window: {GameWindow.Driver}, drawn by {_window.Renderer.Name}");
            if (_window.Renderer.SoftwareName() is { } software)
            {
                _log.Info($"window: drawn by the processor ({software})");
                // A GPU draws a whole frame for next to nothing; the processor does not.
                _frames.ProbeWanted = true;
            }
            X11ClickFilter.Start(_window.Handle);
            if (X11Window.Of(_window.Handle) is { } x11)
            {
                _x11 = x11;
                _frames.Drawable = x11.Size;
                X11Errors.Install(_log.Info);
            }
            ending.WatchWindow(_window);
            _input.Pads.Changed = _log.Info;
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
            _window.Show();
            if (_options.Fullscreen) ToggleFullscreen();
            return Loop();
        }
        finally
        {
            X11ClickFilter.Stop();
            _pads.Dispose();
            _input.Dispose();
            _reader.Dispose();
            _drawer.Dispose();
            _text?.Dispose();
            (_audio ?? (sound.IsCompletedSuccessfully ? sound.Result : null))?.Dispose();
            _window?.Dispose();
            SDL_Quit();
        }
    }
}
