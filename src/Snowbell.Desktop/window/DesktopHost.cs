using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using Snowbell.Ads;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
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
    private const double FrameSeconds = 1.0 / 60.0;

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
    private long _frames;
    private RaylibAudio? _audio;
    private RaylibText? _text;
    private Task<FontAtlas?>? _fontAtlas;
    private GameEngine? _engine;
    private nint _displayCheck;
    /// <summary>The size the window opens at: in the screen's units, or in pixels when a recording says it.</summary>
    private readonly (int Width, int Height) _openSize;
    private readonly bool _openInPixels;
    /// <summary>The session's clock: the wall clock, or whole frames where scripts and the monkey play.</summary>
    private readonly SessionClock _session = new();
    /// <summary>Session time spent under a full-screen layer, while the game clock stood still.</summary>
    private double _layerSeconds;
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

    /// <summary>Why no X display can be reached, or null when one can (or the system has its own desktop).
    /// The connection made to find out is held until the window is open: were it the X server's only
    /// client (as under a bare Xvfb), closing it would make the server reset itself, and the window
    /// would wait for that.</summary>
    private string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set (no desktop to open it on?)";
        try
        {
            _displayCheck = XOpenDisplay(0);
            return _displayCheck == 0 ? $"the display \"{name}\" cannot be reached" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private void LetGoOfDisplayCheck()
    {
        if (_displayCheck == 0) return;
        XCloseDisplay(_displayCheck);
        _displayCheck = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    private void CheckContentPresent()
    {
        if (_game.Resources is not { } table) return;
        var registry = new ComponentRegistry();
        _game.RegisterComponents(registry);
        ContentCheck.Present(ContentStore.BesideBinaries(), registry, table);
        // The check leaves a heap of start-up objects behind. Collected now, before anything is shown or
        // heard, they take a few milliseconds; left, the first collections while the title plays take 20 to
        // 30 ms, and the sound thread, which waits for them, lets the music break up.
        GC.Collect();
        _log.Verbose($"start-up: every file the game asks for is there, seen at {Now():0.000} s");
    }

    public static bool IsContentFault(Exception e) => e is ContentException or FileNotFoundException or InvalidDataException;

    private void StartGame(Task<RaylibAudio> sound)
    {
        var content = ContentStore.BesideBinaries();
        ContentStore.PictureLoader = new PictureCache(Path.Combine(_data.Path, "cache", "pictures"), PictureCache.ShippedFolder).Load;
        var first = _options.BenchScene ?? _game.FirstScene;
        // What the last start's first frame drew at this size is rasterised now, while the scene is built.
        var plan = StartPlan.Read(StartPlan.FileIn(_data.Path), first, _screen.Width, _screen.Height);
        foreach (var (path, step) in plan)
        {
            try { _drawer.RasteriseAhead([(content.LoadSprite(path), step)]); }
            catch (Exception e) when (IsContentFault(e) || e is ArgumentException) { }
        }
        // With no plan (the first start), the pictures the scene's own objects name are read meanwhile on
        // the other cores: parsing them is most of a first start.
        if (plan.Count == 0) _ = Task.Run(() => ReadScenePictures(content, first));
        _log.Verbose($"start-up: planned sprites under way at {Now():0.000} s");
        var registry = new ComponentRegistry();
        _game.RegisterComponents(registry);
        // The sound device is open before the game's clock starts, so that a first tap's click is heard with it.
        _audio = sound.GetAwaiter().GetResult();
        _log.Verbose($"start-up: sound ready at {Now():0.000} s");
        var services = new PlatformServices
        {
            Screen = _screen,
            Content = content,
            Audio = _audio,
            Browser = new SystemBrowser(_log),
            Reachability = new SystemReachability(_options.Offline),
            Log = _log,
            Data = _data,
            ScreenReader = _reader,
        };
        var engine = new GameEngine(services, registry);
        // Our own ad network on the session's clock; `--ads none` never fills, and offline nothing loads either.
        HouseAdNetwork.PutInPlace(engine, _options.Ads == AdNetworkChoice.House, services.Reachability, _session);
        engine.StartScene(first);
        // The first frame's start-up of the scene's behaviours runs here too, while the window opens: no
        // time has passed and no pointer is down yet, as in the window's first frame.
        engine.Step(0);
        _log.Verbose($"start-up: scene loaded at {Now():0.000} s");
        // Rasterise what the first frame shows now, on the worker threads, instead of in the first frame.
        var shown = new List<DrawItem>();
        FrameComposer.Compose(engine, shown);
        _drawer.RasteriseAhead(SpriteSteps(shown));
        // Then what waits off the screen to come on (the title's dolls walk in at once); the first frame
        // does not wait for these.
        var all = new List<DrawItem>();
        FrameComposer.Compose(engine, all, offScreenToo: true);
        // Only small ones: a panel's backdrop waiting above the screen may never come, and is large.
        _drawer.RasteriseAhead(SpriteSteps(all.Where(i => MathF.Abs(i.Size.X * i.Size.Y) <= SmallPicturePixels).ToList()));
        _engine = engine;
    }

    private const float SmallPicturePixels = 500_000;

    private static List<(Sprite, int)> SpriteSteps(List<DrawItem> items) =>
        items.Where(i => i.Sprite is not null).Select(i => (i.Sprite!, RaylibDrawer.StepFor(i.Sprite!, i.Size))).Distinct().ToList();

    private static void ReadScenePictures(ContentStore content, string scene)
    {
        var paths = new HashSet<string>();
        void Collect(IEnumerable<ObjectDef> objects)
        {
            foreach (var o in objects)
            {
                if (o.Sprite is { } sprite) paths.Add(sprite);
                Collect(o.Children);
            }
        }
        try { Collect(content.LoadScene(scene).Roots); }
        catch (Exception e) when (IsContentFault(e)) { return; } // the scene load reports it
        Parallel.ForEach(paths, path =>
        {
            try { _ = content.LoadSprite(path).Picture; }
            catch (Exception e) when (IsContentFault(e) || e is ArgumentException) { } // drawing it reports it
        });
    }

    private static void WaitQuietly(params Task[] tasks)
    {
        try { Task.WaitAll(tasks); } catch (AggregateException) { }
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
        var keys = _input!;
        using var input = new SessionInput(_options, _script, Recording, new WindowHands(this), _log, _game.LeadOn, Program.Version);
        double last = Now(), nextFrame = last;
        bool minimised = false, firstShown = false, focused = Raylib.IsWindowFocused();
        int benchFrames = 0;
        double benchStart = 0;
        try
        {
            using var frameTimes = _options.BenchFrameTimes is { } timesFile ? new StreamWriter(timesFile) : null;
            while (!Raylib.WindowShouldClose() && !_closeAsked)
            {
                var frameStart = Now();
                var reads = _reader.Reads;
                if (Raylib.IsWindowMinimized())
                {
                    if (!minimised)
                    {
                        minimised = true;
                        audio.SetPaused(true);
                        _log.Info("window: minimised, the game waits");
                    }
                    if (_restoreAt is { } restore && Now() >= restore)
                    {
                        _restoreAt = null;
                        Raylib.RestoreWindow();
                    }
                    Raylib.PollInputEvents();
                    Thread.Sleep(50);
                    continue;
                }
                if (minimised)
                {
                    minimised = false;
                    audio.SetPaused(false);
                    last = nextFrame = Now();
                    _steps.Reset();
                    _window.Forget();
                    _restoreAt = null;
                    _log.Info("window: restored");
                }

                if (Raylib.IsWindowFocused() != focused)
                {
                    // Another window in front: the game plays on behind it, as a desktop game does.
                    focused = !focused;
                    _log.Info(focused ? "window: focus back" : "window: focus lost, the game plays on");
                }

                (_screen.Width, _screen.Height) = WindowScale.Pixels;
                keys.Read(engine.Keys, _session.Now);

                // Scripts and the monkey step one frame a turn, so that a session plays the same every time.
                var now = Now();
                var frames = 0;
                if (Held(out var undrawn)) _steps.Reset();
                else if (keys.TakeFullScreen())
                {
                    var before = (_screen.Width, _screen.Height);
                    ToggleFullscreen();
                    HoldUntil(() => WindowScale.Pixels != before);
                    input.FullScreenToggled();
                }
                else
                {
                    frames = _options.FixedFrames || Benchmarking ? 1 : _steps.Take(now - last);
                    var dt = Benchmarking ? Math.Clamp(now - last, 0, GameEngine.MaxFrameTime) : FrameSeconds;
                    for (int i = 0; i < frames; i++)
                        if (StepFrame(engine, audio, keys, input, dt) is { } limit) return Ended(limit, input);
                }
                last = now;
                audio.Update();

                if (undrawn || !_window.Show(engine, engine.ActiveOverlay, force: Benchmarking)) Raylib.PollInputEvents();

                if (!firstShown)
                {
                    firstShown = true;
                    _log.Info($"window: {_screen.Width}x{_screen.Height}, first frame shown after {Now():0.000} s");
                    if (_options.BenchFirstFrame)
                    {
                        _stdout.WriteLine("BENCH first-frame");
                        _stdout.Flush();
                    }
                    if (_window.Shown is { } first)
                        StartPlan.Write(StartPlan.FileIn(_data.Path), engine.SceneName, first.Width, first.Height,
                            first.Items.Where(i => i.Sprite is not null).Select(i => (i.Sprite!.Path, RaylibDrawer.StepFor(i.Sprite!, i.Size))));
                    LetGoOfDisplayCheck();
                    if (_options.BenchFirstFrame) return 0;
                    // Reading the icon's six pictures would hold up the first frame by a few milliseconds.
                    WindowIcon.Set(Path.Combine(ContentStore.BesideBinaries().Root, "Icon"), _log);
                    PrepareFont();
                    _contentCheck = Task.Run(() => ContentCheck.Formats(engine.Content));
                }
                if (_contentCheck is { IsFaulted: true } check)
                    return Fail(check.Exception!.InnerException is { } e && (IsContentFault(e) || e is ArgumentException) ? e.Message : check.Exception.ToString());

                _drawer.EndFrame();
                _reader.AfterFrame();
                if (_log.VerboseEnabled && _frames % 300 == 0) LogMemory();

                if (Benchmarking)
                {
                    if (++benchFrames == BenchWarmUpFrames) benchStart = Now();
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames) return ReportBench(Now() - benchStart, engine);
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames - 1 && _options.BenchDump is not null)
                        _drawer.Recording = new List<QuadRecord>();
                    continue;
                }

                if (input.Turned(frames) is { } outcome) return Ended(outcome, input);

                frameTimes?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{_frames} {(Now() - frameStart) * 1000:0.000} {engine.SceneName}{(_reader.Reads != reads ? " screen-read" : "")}"));
                nextFrame += FrameSeconds;
                var wait = nextFrame - Now();
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
                else if (wait < -FrameSeconds) nextFrame = Now();
            }
            _log.Info($"window: closed after {engine.Frame} frames, {engine.Time:0.00} s of game time, {Now():0.00} s running");
            input.WindowClosed();
            return Summed(input, 0);
        }
        catch (Exception e) when (IsContentFault(e))
        {
            return Fail(e.Message);
        }
        finally
        {
            if (_options.BenchCheckDamage)
                _stdout.WriteLine($"BENCH damage-checked frames={_window.DamageChecks.Frames} differing={_window.DamageChecks.Differing}");
            if (_options.BenchCheckCurtain)
                _stdout.WriteLine($"BENCH curtain-checked changes={_window.CurtainChecks.Changes} uncovered={_window.CurtainChecks.Uncovered}");
            if (_options.BenchCountIncomplete)
                _stdout.WriteLine($"BENCH incomplete frames={_window.IncompleteFrames.Incomplete} of {_window.IncompleteFrames.Shown}");
            _stdout.Flush();
        }
    }

    private void LogMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        _log.Verbose(string.Create(CultureInfo.InvariantCulture,
            $"memory: RSS {self.WorkingSet64 / 1e6:0.0} MB; {_drawer.TexturesHeld} textures {_drawer.TextureBytes / 1e6:0.0} MB; pictures held {ContentStore.LoadedSprites.Count(s => s.HoldsPicture)} of {ContentStore.LoadedSprites.Count()}; managed heap {gc.HeapSizeBytes / 1e6:0.0} MB, committed {gc.TotalCommittedBytes / 1e6:0.0} MB; largest textures {_drawer.LargestTextures(6)}"));
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window: full screen" : "window: windowed");
    }

    private int ReportBench(double seconds, GameEngine engine)
    {
        var frames = _options.BenchFrames;
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BENCH frames={frames} seconds={seconds:0.000000} sprites={_drawer.SpriteDraws} texts={_drawer.TextDraws} textures={_drawer.TexturesHeld} scene={engine.SceneName} size={_screen.Width}x{_screen.Height}"));
        if (_options.BenchDump is { } dump && _drawer.Recording is { } quads)
            File.WriteAllLines(dump, quads.Select(q => string.Create(CultureInfo.InvariantCulture,
                $"{q.TextureWidth} {q.TextureHeight} {q.X} {q.Y} {q.Width} {q.Height} {q.Rotation} {q.Alpha}")));
        _stdout.Flush();
        return 0;
    }
}
