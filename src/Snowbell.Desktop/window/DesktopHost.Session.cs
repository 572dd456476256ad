using System.Numerics;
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
    /// <summary>One frame of the game (see <see cref="FrameStep"/>), with the next press or key from the
    /// queue; the outcome once the game-clock limit has ended the session.</summary>
    private ScriptOutcome? StepFrame(GameEngine engine, SessionInput input, double dt, bool takeInput = true)
    {
        _frame.Step(_input.TakeForFrame(engine, takeInput), _input.Pads.Read(), dt);
        return input.FrameEnded();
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
        public double SessionClock => host._frame.Session.Now;
        public bool Busy => host._input.Queue.Count > 0 || host._hold is not null;
        public void Press(Vector2 at) => host._input.Queue.Add(WindowEvent.Press(at));
        public void Key(Key key) => host._input.Queue.Add(WindowEvent.Pressed(key));
        public void ToggleFullScreen() => host._input.Queue.Add(WindowEvent.FullScreen);
        public void Close() => host._closeAsked = true;
        public IEnumerable<MemoryHolder> MemoryHolders => [new($"{host._drawer.TexturesHeld} textures", host._drawer.TextureBytes)];

        /// <summary>The display the window is on, in pixels.</summary>
        public (int Width, int Height) Display => DisplayPixels(host._window!);

        public static (int Width, int Height) DisplayPixels(GameWindow window)
        {
            var (w, h) = window.Display;
            var density = window.Density;
            return ((int)MathF.Round(w * density), (int)MathF.Round(h * density));
        }

        public void Resize(int width, int height)
        {
            var window = host._window!;
            if (window.FullScreen) return;
            (width, height) = (Math.Clamp(width, WindowSize.MinWidth, WindowSize.MaxWidth), Math.Clamp(height, WindowSize.MinHeight, WindowSize.MaxHeight));
            host._frames.PrepareFor(host._engine!, width, height);
            window.ResizeToPixels(width, height);
            host.HoldUntil(() => window.Pixels == (width, height));
        }

        public string? Pad(PadCommand command) => host._pads.Apply(command);

        public void Minimise(double seconds)
        {
            host._restoreAt = host.Now() + seconds;
            host._window!.Minimise();
        }
    }
}
