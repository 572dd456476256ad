using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop;

public sealed partial class DesktopHost
{
    private int Loop()
    {
        var engine = _engine!;
        var audio = _audio!;
        var keys = _input!;
        using var input = new SessionInput(_options, _script, Recording, new WindowHands(this), _log, _game.LeadOn, Program.Version);
        _frame.Recorder = input.Recorder;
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
                keys.Read(engine.Keys);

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
                    var dt = Benchmarking ? Math.Clamp(now - last, 0, GameEngine.MaxFrameTime) : FrameStep.Seconds;
                    for (int i = 0; i < frames; i++)
                        if (StepFrame(engine, keys, input, dt, takeInput: i == frames - 1) is { } limit) return Ended(limit, input);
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
                if (_log.VerboseEnabled && _frame.Frames % 300 == 0) LogMemory();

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
                    $"{_frame.Frames} {(Now() - frameStart) * 1000:0.000} {engine.SceneName}{(_reader.Reads != reads ? " screen-read" : "")}"));
                nextFrame += FrameStep.Seconds;
                var wait = nextFrame - Now();
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
                else if (wait < -FrameStep.Seconds) nextFrame = Now();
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
