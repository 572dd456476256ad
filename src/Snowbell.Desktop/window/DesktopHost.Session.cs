using System.Numerics;
using Raylib_cs;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop;

/// <summary>The window's frames as a session steps them: one frame of the game with the input it takes,
/// the game held while the window changes, the session's end, and the window as scripts and the monkey
/// play it.</summary>
public sealed partial class DesktopHost
{
    /// <summary>One frame of the game: it takes the next press or key from the queue and steps (or, under a
    /// full-screen layer, only the layer steps: no game time passes, the sound is held, and the press goes
    /// to the layer). The outcome once the game-clock limit has ended the session.</summary>
    private ScriptOutcome? StepFrame(GameEngine engine, RaylibAudio audio, WindowInput keys, SessionInput input, double dt, bool takeInput = true)
    {
        var taken = keys.TakeForFrame(engine, takeInput);
        input.FrameStarting(taken, _screen.Width, _screen.Height);
        if (engine.ActiveOverlay is { } overlay)
        {
            audio.SetPaused(true);
            if (taken.Press is { } p) overlay.Tap(p);
            overlay.Advance(dt);
            _layerSeconds += dt;
        }
        else
        {
            audio.SetPaused(false);
            if (taken.Press is { } p) engine.Pointer.Press(p);
            engine.Step(dt);
        }
        _session.Advance(dt);
        engine.Focus.EndFrame();
        _frames++;
        return input.FrameEnded(_layerSeconds);
    }

    /// <summary>Whether the game waits for the window this turn (to take a size, or to go full screen or
    /// back). Under a script the turn the change is seen in waits too, so that what the script gives after
    /// it is taken by the first frame at the new size, as it was in the session recorded; that turn is not
    /// drawn (its scene is still laid out for the old size).</summary>
    private bool Held(out bool undrawn)
    {
        undrawn = false;
        if (_hold is not { } hold) return false;
        if (!hold.Done() && Now() < hold.Until) return true;
        _hold = null;
        return undrawn = _script is not null;
    }

    private void HoldUntil(Func<bool> done) => _hold = (done, Now() + HoldSeconds);

    /// <summary>The longest the game waits for the window to change.</summary>
    private const double HoldSeconds = 5;

    private int Ended(ScriptOutcome outcome, SessionInput input)
    {
        if (outcome.Problem is { } problem) return Fail(problem);
        var engine = _engine!;
        _log.Info($"script: quit after {engine.Frame} frames, {engine.Time:0.00} s of game time, {Now():0.00} s running");
        return Summed(input, outcome.ExitCode);
    }

    /// <summary>The session's closing lines (the monkey's, see <see cref="SessionInput.Summarise"/>, and the
    /// game's state) and its exit code.</summary>
    private int Summed(SessionInput input, int exitCode)
    {
        exitCode = input.Summarise(exitCode);
        _log.Info($"state: {_game.DescribeState()}");
        return exitCode;
    }

    /// <summary>The window as scripts and the monkey use it: presses and keys join the queue the mouse and
    /// the keyboard fill, full screen is the full-screen key's, and closing is the close button's.</summary>
    private sealed class WindowHands(DesktopHost host) : IWindowHands
    {
        public GameEngine Engine => host._engine!;
        public IScreen Window => host._screen;
        public IScreenReader Screen => host._reader;
        public double SessionClock => host._session.Now;
        public bool Busy => host._input!.Queue.Count > 0 || host._hold is not null;
        public void Press(Vector2 at) => host._input!.Queue.Add(WindowEvent.Press(at));
        public void Key(Key key) => host._input!.Queue.Add(WindowEvent.Pressed(key));
        public void ToggleFullScreen() => host._input!.Queue.Add(WindowEvent.FullScreen);
        public void Close() => host._closeAsked = true;
        public IEnumerable<MemoryHolder> MemoryHolders => [new($"{host._drawer.TexturesHeld} textures", host._drawer.TextureBytes)];

        public (int Width, int Height) Display
        {
            get
            {
                var monitor = Raylib.GetCurrentMonitor();
                return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            }
        }

        public void Resize(int width, int height)
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
            (width, height) = (Math.Clamp(width, WindowSize.MinWidth, WindowSize.MaxWidth), Math.Clamp(height, WindowSize.MinHeight, WindowSize.MaxHeight));
            Raylib.SetWindowSize(WindowScale.ToUnits(width), WindowScale.ToUnits(height));
            host.HoldUntil(() => WindowScale.Pixels == (width, height));
        }

        public void Minimise(double seconds)
        {
            host._restoreAt = host.Now() + seconds;
            Raylib.MinimizeWindow();
        }
    }
}
