using System.Numerics;
using Raylib_cs;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>Where the window's input comes from: on X11, every press and key as the X server sent it;
/// elsewhere (Windows, macOS, Wayland) raylib's own reading, once a frame (see <see cref="RaylibInput"/>).
/// A frame takes one thing from the queue: a press, or a key for the focus to act on.</summary>
public sealed class WindowInput : IDisposable
{
    private readonly X11Input? _x11;
    private readonly RaylibInput _raylib = new();

    private WindowInput(X11Input? x11) => _x11 = x11;

    /// <summary>Call once the window is open.</summary>
    public static WindowInput Open(GameLog log)
    {
        var x11 = X11Input.TryStart();
        log.Info(x11 is not null
            ? "input: every click and key as the X server sends it"
            : "input: the mouse and keys as raylib reads them each frame (a click let go of within a frame may be missed)");
        return new WindowInput(x11);
    }

    public InputQueue Queue { get; } = new();

    /// <summary>At the start of a turn of the window's loop: what came since the last turn joins the queue,
    /// and the gamepad (read as held) and the mouse's moves go to the game's keys.</summary>
    public void Read(KeyInput keys)
    {
        if (_x11 is not null)
        {
            if (_x11.Read(Queue)) keys.MouseUsed();
        }
        else if (_raylib.Read(Queue)) keys.MouseUsed();
        if (Raylib.GetMouseDelta() != Vector2.Zero) keys.MouseUsed();
    }

    /// <summary>The first gamepad as held now.</summary>
    public GamepadState Pad => Raylib.IsGamepadAvailable(0) ? RaylibInput.Pad(0) : default;

    /// <summary>The full-screen key is next in the queue: taken, it turns full screen on or off.</summary>
    public bool TakeFullScreen()
    {
        if (!Queue.TryPeek(out var e) || e.Kind != WindowEventKind.FullScreen) return false;
        Queue.TryTake(out _);
        return true;
    }

    /// <summary>The frame's input: the next press in the queue, or its next key, handed to the game's keys for the
    /// focus to act on.</summary>
    /// <param name="take">False for a frame that makes up time which passed before the input came (a turn
    /// that came late steps several): the press or key waits for the last of them, so it is never dated
    /// back into the time the window was not looking.</param>
    public Vector2? TakeForFrame(GameEngine engine, bool take = true)
    {
        Vector2? press = null;
        if (take && Queue.TryPeek(out var next) && next.Kind != WindowEventKind.FullScreen)
        {
            Queue.TryTake(out _);
            switch (next.Kind)
            {
                case WindowEventKind.Press: press = next.At; break;
                case WindowEventKind.OtherButton: engine.Keys.OtherMouseButton(); break;
                case WindowEventKind.LetterWithCtrl: engine.Keys.LetterWithCtrl(next.Letter, next.Modifiers); break;
                default: engine.Keys.Press(next.Key); break;
            }
        }
        return press;
    }

    public void Dispose() => _x11?.Dispose();
}

public enum WindowEventKind { Press, Key, FullScreen, OtherButton, LetterWithCtrl }

/// <summary>One thing done to the window: a press of the mouse's button or a touch (at a window point), a
/// key of the game's, the full-screen key (F11, Alt+Enter), a press of another mouse button, or a letter
/// key pressed with Ctrl held (with the modifiers held), which the game's keys judge.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, Vector2 At = default, Key Key = default, char Letter = default, KeyModifiers Modifiers = default)
{
    public static WindowEvent Press(Vector2 at) => new(WindowEventKind.Press, at);
    public static WindowEvent Pressed(Key key) => new(WindowEventKind.Key, Key: key);
    public static readonly WindowEvent FullScreen = new(WindowEventKind.FullScreen);
    public static readonly WindowEvent OtherButton = new(WindowEventKind.OtherButton);
    public static WindowEvent WithCtrl(char letter, KeyModifiers modifiers) => new(WindowEventKind.LetterWithCtrl, Letter: letter, Modifiers: modifiers);
}

/// <summary>Everything done to the window, in the order it was done, for the frames to take one at a time:
/// a press let go of before the next frame still counts, at the place it happened, and so does each of
/// two presses between one frame and the next. The player's hands, a script and the monkey all give their
/// input here.</summary>
public sealed class InputQueue
{
    /// <summary>A second of frames' worth: more than a child's two hands make, and the most it lags.</summary>
    private const int MostWaiting = 60;

    private readonly Queue<WindowEvent> _waiting = new();

    public int Count => _waiting.Count;

    public void Add(WindowEvent e)
    {
        if (_waiting.Count < MostWaiting) _waiting.Enqueue(e);
    }

    public bool TryPeek(out WindowEvent e) => _waiting.TryPeek(out e);

    public bool TryTake(out WindowEvent e) => _waiting.TryDequeue(out e);
}
