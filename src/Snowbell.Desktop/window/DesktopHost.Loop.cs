using System.Diagnostics;
using System.Globalization;
using SDL;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Sessions;
using static SDL.SDL3;

namespace Snowbell.Desktop;

public sealed partial class DesktopHost
{
    /// <summary>The session's players and watchers, once the loop runs.</summary>
    private SessionInput? _session;
    /// <summary>The window's size before it went full screen, which it goes back to.</summary>
    private (int Width, int Height) _windowedSize;

    private int Loop()
    {
        var engine = _engine!;
        var audio = _audio!;
        var window = _window!;
        using var input = new SessionInput(_options, _script, Recording, new WindowHands(this), _log, _game.LeadOn, Program.Version);
        _session = input;
        _frame.Recorder = input.Recorder;
        double last = Now(), nextFrame = last;
        bool minimised = false, firstShown = false, focused = window.Focused;
        int benchFrames = 0;
        double benchStart = 0;
        try
        {
            using var frameTimes = _options.BenchFrameTimes is { } timesFile ? new StreamWriter(timesFile) : null;
            while (true)
            {
                var frameStart = Now();
                var reads = _reader.Reads;
                TakeEvents(window);
                if (_closeAsked || _ended) break;
                if (window.Minimised)
                {
                    if (!minimised)
                    {
                        minimised = true;
                        _x11?.NoBackground();
                        audio.SetPaused(true);
                        _log.Info("window: minimised, the game waits");
                    }
                    if (_restoreAt is { } restore && Now() >= restore)
                    {
                        _restoreAt = null;
                        window.Restore();
                    }
                    unsafe { SDL_WaitEventTimeout(null, 50); }
                    continue;
                }
                if (minimised)
                {
                    minimised = false;
                    audio.SetPaused(false);
                    last = nextFrame = Now();
                    _steps.Reset();
                    _frames.Forget();
                    _restoreAt = null;
                    _log.Info("window: restored");
                }

                if (window.Focused != focused)
                {
                    // Another window in front: the game plays on behind it, as a desktop game does.
                    focused = !focused;
                    _log.Info(focused ? "window: focus back" : "window: focus lost, the game plays on");
                }

                (_screen.Width, _screen.Height) = window.Pixels;
                if (_input.TakeMouseUse()) engine.Keys.MouseUsed();

                // Scripts and the monkey step one frame a turn, so that a session plays the same every time.
                var now = Now();
                var frames = 0;
                if (Held(out var undrawn)) _steps.Reset();
                else if (_input.TakeFullScreen())
                {
                    var before = (_screen.Width, _screen.Height);
                    // What the window will show at its new size is made meanwhile, while the window system changes it.
                    if (!window.FullScreen) _windowedSize = before;
                    var (w, h) = window.FullScreen ? _windowedSize : WindowHands.DisplayPixels(window);
                    _frames.PrepareFor(engine, w, h);
                    ToggleFullscreen();
                    HoldUntil(() => window.Pixels != before);
                    input.FullScreenToggled();
                }
                else
                {
                    frames = _options.FixedFrames || Benchmarking ? 1 : _steps.Take(now - last);
                    var dt = Benchmarking ? Math.Clamp(now - last, 0, GameEngine.MaxFrameTime) : FrameStep.Seconds;
                    for (int i = 0; i < frames; i++)
                        if (StepFrame(engine, input, dt, takeInput: i == frames - 1) is { } limit) return Ended(limit, input);
                }
                last = now;
                audio.Update();

                if (!undrawn && _frames.Show(engine, engine.ActiveOverlay, force: Benchmarking)) _x11?.Background(engine.Bars);

                if (!firstShown)
                {
                    firstShown = true;
                    _log.Info($"window: {_screen.Width}x{_screen.Height}, first frame shown after {Now():0.000} s");
                    if (_options.BenchFirstFrame)
                    {
                        _stdout.WriteLine("BENCH first-frame");
                        _stdout.Flush();
                    }
                    if (_frames.Shown is { } first)
                        StartPlan.Write(StartPlan.FileIn(_data.Path), engine.SceneName, first.Width, first.Height,
                            first.Items.Where(i => i.Sprite is not null).Select(i => (i.Sprite!.Path, WindowDrawer.StepFor(i.Sprite!, i.Size))));
                    if (_options.BenchFirstFrame) return 0;
                    // Reading the icon's picture would hold up the first frame by a few milliseconds.
                    WindowIcon.Set(window, Path.Combine(ContentStore.BesideBinaries().Root, "Icon"), _log);
                    PrepareFont();
                    _contentCheck = Task.Run(() => ContentCheck.Formats(engine.Content));
                }
                if (_contentCheck is { IsFaulted: true } check)
                    return Fail(check.Exception!.InnerException is { } e && (IsContentFault(e) || e is ArgumentException) ? e.Message : check.Exception.ToString());

                _drawer.EndFrame();
                _reader.AfterFrame();
                if (_log.VerboseEnabled && _frame.Frames % 300 == 0) LogMemory();

                if (Benchmarking)
                {
                    if (++benchFrames == BenchWarmUpFrames) benchStart = Now();
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames) return ReportBench(Now() - benchStart, engine);
                    else if (benchFrames == BenchWarmUpFrames + _options.BenchFrames - 1 && _options.BenchDump is not null)
                        _drawer.QuadDump = new List<DrawnQuad>();
                    continue;
                }

                if (input.Turned(frames) is { } outcome) return Ended(outcome, input);

                frameTimes?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{_frame.Frames} {(Now() - frameStart) * 1000:0.000} {engine.SceneName}{(_reader.Reads != reads ? " screen-read" : "")}"));
                // Played fast, the next turn comes at once: nothing of the session waits on the wall clock.
                if (_options.Fast) continue;
                nextFrame += FrameStep.Seconds;
                var wait = nextFrame - Now();
                if (wait > 0) WaitForNextTurn(window, engine, nextFrame);
                else if (wait < -FrameStep.Seconds) nextFrame = Now();
            }
            if (_ended) return 0;
            LogClosed();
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
                _stdout.WriteLine($"BENCH damage-checked frames={_frames.DamageChecks.Frames} differing={_frames.DamageChecks.Differing}");
            if (_options.BenchCheckCurtain)
                _stdout.WriteLine($"BENCH curtain-checked changes={_frames.CurtainChecks.Changes} uncovered={_frames.CurtainChecks.Uncovered}");
            if (_options.BenchCountIncomplete)
                _stdout.WriteLine($"BENCH incomplete frames={_frames.IncompleteFrames.Incomplete} of {_frames.IncompleteFrames.Shown}");
            if (_options.BenchDumpHeld is { } held)
                File.WriteAllLines(held, _drawer.MostHeld.Select(t => string.Create(CultureInfo.InvariantCulture,
                    $"{t.Width} {t.Height} {t.Width / 2f} {t.Height / 2f} {t.Width} {t.Height} 0 1")));
            _stdout.Flush();
        }
    }

    /// <summary>Everything the window system sent since the last turn: input to the queue, the close button,
    /// and the window shown again (restored, or uncovered), whose next frame is drawn whole.</summary>
    private unsafe void TakeEvents(GameWindow window)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e)) Take(e, window);
    }

    /// <summary>Waits for the next turn's time, taking the window's events as they come; a window shown again
    /// meanwhile is drawn at once, so that what the window system shows on it is the game's picture, not
    /// the nothing it was given when it came back.</summary>
    private unsafe void WaitForNextTurn(GameWindow window, GameEngine engine, double until)
    {
        SDL_Event e;
        for (var left = until - Now(); left > 0.0005; left = until - Now())
        {
            if (!SDL_WaitEventTimeout(&e, Math.Max(1, (int)(left * 1000)))) continue;
            // Not when the window came back at another size: Mesa's software renderer draws the first frame
            // after a resize into its old buffer, so that one waits for the next turn.
            if (Take(e, window) && !window.Minimised && _hold is null && !_closeAsked && !_ended
                && _frames.Shown is { } shown && window.Pixels == (shown.Width, shown.Height))
                _frames.Show(engine, engine.ActiveOverlay, force: false);
        }
    }

    /// <summary>Takes one of the window's events; true when the window was shown again.</summary>
    private bool Take(in SDL_Event e, GameWindow window)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _closeAsked = true;
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                _frames.ShowAgain();
                return true;
            case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                if (!e.adevice.recording) _audio?.DeviceRemoved(e.adevice.which);
                return false;
            default:
                _input.Handle(e, window.Density, window.Pixels);
                return false;
        }
    }

    private void LogClosed() =>
        _log.Info($"window: closed after {_engine!.Frame} frames, {_engine.Time:0.00} s of game time, {Now():0.00} s running");

    private bool _ended;

    /// <summary>The session ended at once, as a closed window ends it, where the system will not wait for the
    /// loop (see <see cref="SystemEnd"/>); then the log and the recording are closed.</summary>
    private void EndNow(string why)
    {
        if (_ended || _engine is null) return;
        _ended = true;
        _log.Info($"window: {why}; the game ends as a closed window does");
        LogClosed();
        if (_session is { } session)
        {
            session.WindowClosed();
            Summed(session, 0);
        }
        SystemEnded?.Invoke();
    }

    /// <summary>Closes the log and the recording when the system ends the game at once.</summary>
    public Action? SystemEnded { get; init; }

    private void LogMemory()
    {
        // Describes the heap as of the last garbage collection, so the managed figures can lag
        // behind the process's memory.
        var gc = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        _log.Verbose(string.Create(CultureInfo.InvariantCulture,
            $"memory: RSS {self.WorkingSet64 / 1e6:0.0} MB; {_drawer.TexturesHeld} textures {_drawer.TextureBytes / 1e6:0.0} MB; pictures held {ContentStore.LoadedSprites.Count(s => s.HoldsPicture)} of {ContentStore.LoadedSprites.Count()}; managed heap {gc.HeapSizeBytes / 1e6:0.0} MB, committed {gc.TotalCommittedBytes / 1e6:0.0} MB; largest textures {_drawer.LargestTextures(6)}"));
    }

    private void ToggleFullscreen() => _window!.ToggleFullScreen(_log);

    private int ReportBench(double seconds, GameEngine engine)
    {
        var frames = _options.BenchFrames;
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BENCH frames={frames} seconds={seconds:0.000000} sprites={_drawer.SpriteDraws} texts={_drawer.TextDraws} textures={_drawer.TexturesHeld} scene={engine.SceneName} size={_screen.Width}x{_screen.Height}"));
        if (_options.BenchDump is { } dump && _drawer.QuadDump is { } quads)
            File.WriteAllLines(dump, quads.Select(q => string.Create(CultureInfo.InvariantCulture,
                $"{q.TextureWidth} {q.TextureHeight} {q.X} {q.Y} {q.Width} {q.Height} {q.Rotation} {q.Alpha}")));
        _stdout.Flush();
        return 0;
    }
}
