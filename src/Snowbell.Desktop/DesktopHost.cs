/*
 * Opens a raylib window and drives the game in it until the window closes, a script ends, a
 * benchmark finishes or a fault stops it, each giving an exit code. Run starts StartGame on a
 * worker thread, opens the window meanwhile, and waits for that task before Loop uses the engine
 * and audio it made. Each turn of Loop copies the window size into the shared WindowScreen, passes
 * on a press, steps the engine, draws through the screen reader's texture, and then paces itself.
 * The drawing objects must be released before the window is closed, which Run does in its finally
 * block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>The window's size as the game sees it, taken once at the start of every frame.</summary>
public sealed class WindowScreen(int width, int height) : IScreen
{
    /// <summary>
    /// Begins with the requested size, because StartGame composes the first picture before a window
    /// exists to be measured; Loop then overwrites it with the real size.
    /// </summary>
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

/// <summary>Runs the game in a raylib window: one frame = read the pointer, step the game by the real frame
/// time, draw the scene into the screen texture, show it with the overlays on top, then let a script act.
/// 60 frames a second; the loop sleeps between frames, and while the window is minimised no game time
/// passes and the sound is held.</summary>
public sealed class DesktopHost
{
    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>
    /// Frames drawn before the benchmark's clock starts, so their cost stays out of the result.
    /// </summary>
    private const int BenchWarmUpFrames = 120;
    /// <summary>
    /// Holds plain, unmultiplied colour; DrawOverlays multiplies it by its alpha when drawing.
    /// </summary>
    private static readonly Rgba ToastPlate = new(36, 20, 42, 230);

    private readonly DesktopOptions _options;
    private readonly Script? _script;
    private readonly GameLog _log;
    private readonly DataFolder _data;
    private readonly GameDefinition _game;
    private readonly TextWriter _stdout, _stderr;
    /// <summary>
    /// Starts when the host is constructed, so the logged start-up times count from there and not
    /// from Run.
    /// </summary>
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<DrawItem> _items = new();
    private readonly WindowScreen _screen;
    private readonly RaylibDrawer _drawer;
    private readonly RaylibScreenReader _reader = new();
    /// <summary>
    /// Null until StartGame sets it on its worker thread; Loop may rely on it only because Run has
    /// waited for that task.
    /// </summary>
    private RaylibAudio? _audio;
    private RaylibText? _text;
    private GameEngine? _engine;

    public DesktopHost(DesktopOptions options, Script? script, GameLog log, DataFolder data, GameDefinition game,
        TextWriter stdout, TextWriter stderr)
    {
        (_options, _script, _log, _data, _game, _stdout, _stderr) = (options, script, log, data, game, stdout, stderr);
        _screen = new WindowScreen(options.Width, options.Height);
        _drawer = new RaylibDrawer(Now);
    }

    private double Now() => _wall.Elapsed.TotalSeconds;

    private bool Benchmarking => _options.BenchFrames > 0;

    /// <summary>Opens the window, plays until the window closes or a script ends, and returns the exit code.</summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // The game is set up (sound device, scene, first sprites rasterised) while the window opens.
        var startUp = Task.Run(StartGame);
        var flags = ConfigFlags.ResizableWindow;
        // A benchmark leaves vertical sync off, since waiting for the display would hide the
        // frames' real cost.
        if (!Benchmarking) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Snowbell");
        try
        {
            if (!Raylib.IsWindowReady())
            {
                // StartGame may still be creating the audio device, so it has to finish before the
                // finally block disposes what it made.
                WaitQuietly(startUp);
                return Fail("could not open a window (is there a display?)");
            }
            Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
            // Raylib closes the window on Escape unless the exit key is cleared.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Zero turns off raylib's own frame limiter; Loop does the pacing.
            Raylib.SetTargetFPS(0);
            if (_options.Fullscreen) ToggleFullscreen();
            _text = RaylibText.Load(_log);
            _drawer.Text = _text;
            try
            {
                // GetResult rethrows the task's own exception, where Wait would wrap it in an
                // AggregateException that the filter below could not match.
                startUp.GetAwaiter().GetResult();
            }
            catch (Exception e) when (IsContentFault(e))
            {
                return Fail(e.Message);
            }
            _log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, ready after {Now():0.000} s");
            return Loop();
        }
        finally
        {
            // Textures belong to the window's OpenGL context, so their owners are disposed before
            // CloseWindow destroys it. Text and audio may still be null if start-up stopped early.
            _reader.Dispose();
            _drawer.Dispose();
            _text?.Dispose();
            _audio?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Faults that end the run with a one-line message and exit code 1; other exceptions pass
    /// through Run and Loop unhandled.
    /// </summary>
    public static bool IsContentFault(Exception e) => e is ContentException or FileNotFoundException or InvalidDataException;

    private void StartGame()
    {
        // Stored in the field at once, so Run can dispose it even if a later step here throws.
        _audio = RaylibAudio.Start(_log);
        var registry = new ComponentRegistry();
        _game.RegisterComponents(registry);
        var services = new PlatformServices
        {
            Screen = _screen,
            Content = ContentStore.BesideBinaries(),
            Audio = _audio,
            Browser = new SystemBrowser(_log),
            Reachability = new SystemReachability(_options.Offline),
            Log = _log,
            Data = _data,
            ScreenReader = _reader,
        };
        var engine = new GameEngine(services, registry);
        engine.StartScene(_options.BenchScene ?? _game.FirstScene);
        // Rasterise what the first frame shows now, on the worker threads, instead of in the first frame.
        FrameComposer.Compose(engine, _items);
        // Pairs each sprite with the step for its drawn size. Distinct keeps a sprite shown twice
        // at the same step from being rasterised twice, and text items, which have no sprite, are
        // skipped.
        var work = _items.Where(i => i.Sprite is not null).Select(i => (i.Sprite!, RaylibDrawer.StepFor(i.Sprite!, i.Size))).Distinct().ToList();
        _drawer.RasteriseAhead(work);
        _engine = engine;
    }

    private static void WaitQuietly(Task t)
    {
        // A start-up failure is dropped here because the missing window is the error reported.
        try { t.Wait(); } catch (AggregateException) { }
    }

    private int Fail(string message)
    {
        _log.Info(message);
        _stderr.WriteLine(message);
        return 1;
    }

    private int Loop()
    {
        var engine = _engine!;
        var audio = _audio!;
        var player = _script is null ? null : new ScriptPlayer(_script, engine, _reader, Now);
        double last = Now(), nextFrame = last;
        bool minimised = false, firstShown = false;
        int benchFrames = 0;
        double benchStart = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)
                    || ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
                        && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    ToggleFullscreen();

                if (Raylib.IsWindowMinimized())
                {
                    if (!minimised)
                    {
                        minimised = true;
                        audio.SetPaused(true);
                        _log.Info("window: minimised, the game waits");
                    }
                    // Input is normally polled by EndDrawing, which this branch skips; without
                    // this call the loop would not notice the window being restored or closed.
                    Raylib.PollInputEvents();
                    Thread.Sleep(50);
                    continue;
                }
                if (minimised)
                {
                    minimised = false;
                    audio.SetPaused(false);
                    // Moving both clocks to now keeps the minimised time out of the next step and
                    // leaves no backlog of frames to catch up.
                    last = nextFrame = Now();
                    _log.Info("window: restored");
                }

                // At least 1, so neither the screen texture nor the overlay's scale is ever zero.
                _screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                _screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                // A new screen texture holds the current picture at once, so a read in this frame is whole.
                if (_reader.EnsureSize(_screen.Width, _screen.Height) && firstShown) DrawScene(engine);

                // A touch counts as a press only in the frame it begins, and only if no mouse
                // press was seen, so one contact reported both ways in a frame presses once.
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Pointer.Press(Raylib.GetMousePosition());
                else if (Raylib.GetTouchPointCount() > 0 && !_touching) engine.Pointer.Press(Raylib.GetTouchPosition(0));
                _touching = Raylib.GetTouchPointCount() > 0;

                var now = Now();
                engine.Step(now - last);
                last = now;
                audio.Update();

                DrawScene(engine);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                _reader.Present();
                DrawOverlays(engine);
                Raylib.EndDrawing();
                _drawer.EndFrame();

                if (!firstShown)
                {
                    firstShown = true;
                    _log.Info($"first frame shown after {Now():0.000} s");
                    if (_options.BenchFirstFrame)
                    {
                        _stdout.WriteLine("BENCH first-frame");
                        _stdout.Flush();
                        return 0;
                    }
                }

                if (Benchmarking)
                {
                    // With 300 frames asked for, the clock starts after frame 120 and stops after
                    // frame 420; recording is switched on after frame 419, so the dump holds only
                    // the last frame.
                    if (++benchFrames == BenchWarmUpFrames) benchStart = Now();
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames) return ReportBench(Now() - benchStart, engine);
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames - 1 && _options.BenchDump is not null)
                        _drawer.Recording = new List<QuadRecord>();
                    // Skips the script and the sleep below, so frames run unthrottled.
                    continue;
                }

                // Null means there is no script or it has more to play. Acting after the frame is
                // shown, a script's input is first felt in the next step.
                if (player?.Advance() is { } outcome)
                {
                    if (outcome.Problem is { } problem) return Fail(problem);
                    _log.Info("script: quit");
                    return outcome.ExitCode;
                }

                // The deadline advances by a fixed amount, so small delays do not add up. A wait
                // of 11.67 ms sleeps 11 ms, rounding down so as not to overshoot; when more than a
                // whole frame late, the deadline restarts from now instead of rushing frames out.
                nextFrame += FrameSeconds;
                var wait = nextFrame - Now();
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
                else if (wait < -FrameSeconds) nextFrame = Now();
            }
            _log.Info("window: closed");
            return 0;
        }
        catch (Exception e) when (IsContentFault(e))
        {
            return Fail(e.Message);
        }
    }

    private bool _touching;

    /// <summary>
    /// Items are drawn in list order, so later ones cover earlier ones. The list is shared with
    /// StartGame, which has finished by the time this runs.
    /// </summary>
    private void DrawScene(GameEngine engine)
    {
        FrameComposer.Compose(engine, _items);
        _drawer.Prepare(_items);
        _reader.Begin();
        _drawer.Clear(FrameComposer.Backdrop);
        foreach (var item in _items)
        {
            if (item.Sprite is not null) _drawer.DrawSprite(item);
            else _drawer.DrawText(item);
        }
        _reader.End();
    }

    /// <summary>What is shown over the scene and never read with it: the toast.</summary>
    private void DrawOverlays(GameEngine engine)
    {
        if (engine.Toasts.Current is not { } toast || _text is null) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Measures are for a window 720 high: at 1080 the unit is 1.5, making the text 39 high and
        // the padding 42 by 24.
        var unit = _screen.Height / 720f;
        var em = 26 * unit;
        var size = _text.Measure(toast, em);
        var pad = new Vector2(28, 16) * unit;
        // Centred, with its lower edge 64 units above the window's. In 1280x720, text of 200x30
        // gives a plate at (512, 594) of 256x62, ending at 656.
        var plate = new Rectangle(_screen.Width / 2f - size.X / 2 - pad.X, _screen.Height - 64 * unit - size.Y - 2 * pad.Y,
            size.X + 2 * pad.X, size.Y + 2 * pad.Y);
        // The blend mode expects colours already multiplied by alpha: red 36 at alpha 230 becomes
        // 32.
        var a = ToastPlate.A / 255f;
        Raylib.DrawRectangleRounded(plate, 0.5f, 12,
            new Color((byte)(ToastPlate.R * a), (byte)(ToastPlate.G * a), (byte)(ToastPlate.B * a), ToastPlate.A));
        _text.Draw(toast, new Vector2(plate.X + plate.Width / 2, plate.Y + plate.Height / 2), em, Rgba.White, 1);
        Raylib.EndBlendMode();
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        // Read after the toggle, so the log names the state just entered.
        _log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window: full screen" : "window: windowed");
    }

    private int ReportBench(double seconds, GameEngine engine)
    {
        var frames = _options.BenchFrames;
        // Invariant culture keeps the decimal point the same on every system, for whatever parses
        // the line.
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BENCH frames={frames} seconds={seconds:0.000000} sprites={_drawer.SpriteDraws} texts={_drawer.TextDraws} textures={_drawer.TexturesHeld} scene={engine.SceneName} size={_screen.Width}x{_screen.Height}"));
        if (_options.BenchDump is { } dump && _drawer.Recording is { } quads)
            File.WriteAllLines(dump, quads.Select(q => string.Create(CultureInfo.InvariantCulture,
                $"{q.TextureWidth} {q.TextureHeight} {q.X} {q.Y} {q.Width} {q.Height} {q.Rotation} {q.Alpha}")));
        _stdout.Flush();
        return 0;
    }
}
