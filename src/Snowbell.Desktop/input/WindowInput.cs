using System.Numerics;
using SDL;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>The window's input as SDL's event queue gives it, on every system alike: every press of the
/// mouse's first button, every key and every touch, in the order they came, however quickly they were let
/// go of, into one queue; a frame takes one thing from it (a press, or a key for the focus to act on). A
/// finger on a touch screen is a tap once: the first finger down is the tap, as a phone's primary pointer
/// is, and SDL is told not to make a mouse's click of it too. Gamepads (see <see cref="Gamepads"/>) are
/// read as held, once a frame.</summary>
public sealed class WindowInput : IDisposable
{
    private readonly HashSet<ulong> _fingers = new();

    public InputQueue Queue { get; } = new();

    public Gamepads Pads { get; } = new();

    /// <summary>The mouse was moved or clicked since the last call: the focus ring hides.</summary>
    public bool TakeMouseUse()
    {
        var used = _mouseUsed;
        _mouseUsed = false;
        return used;
    }

    private bool _mouseUsed;

    /// <summary>Takes one event of the window's (points times the window's pixel density are its pixels, and
    /// a finger's place is a share of the window's pixel size). True when the event was input.</summary>
    public unsafe bool Handle(in SDL_Event e, float density, (int Width, int Height) pixels)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.which == SDL3.SDL_TOUCH_MOUSEID) return true;
                _mouseUsed = true;
                Queue.Add(e.button.button == SDL3.SDL_BUTTON_LEFT ? WindowEvent.Press(new Vector2(e.button.x, e.button.y) * density) : WindowEvent.OtherButton);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which != SDL3.SDL_TOUCH_MOUSEID) _mouseUsed = true;
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                var first = _fingers.Count == 0;
                _fingers.Add((ulong)e.tfinger.fingerID);
                if (first) Queue.Add(WindowEvent.Press(new Vector2(e.tfinger.x * pixels.Width, e.tfinger.y * pixels.Height)));
                _mouseUsed = true;
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                _fingers.Remove((ulong)e.tfinger.fingerID);
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                if (Translate(e.key.key, e.key.mod, e.key.repeat) is { } key) Queue.Add(key);
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // A finger or key let go of while another window had the input sends its release there.
                _fingers.Clear();
                return false;
            default:
                return Pads.Handle(e);
        }
    }

    /// <summary>The game's event for a key pressed with these modifiers, or null for a key the game does not
    /// use; a repeat counts only for the arrows and Tab. A letter with Ctrl held is handed on.</summary>
    public static WindowEvent? Translate(SDL_Keycode key, SDL_Keymod mod, bool repeat)
    {
        var shift = ((uint)mod & SDL3.SDL_KMOD_SHIFT) != 0;
        var alt = ((uint)mod & SDL3.SDL_KMOD_ALT) != 0;
        var ctrl = ((uint)mod & SDL3.SDL_KMOD_CTRL) != 0;
        return key switch
        {
            >= SDL_Keycode.SDLK_A and <= SDL_Keycode.SDLK_Z when ctrl && !repeat => WindowEvent.WithCtrl((char)('A' + (key - SDL_Keycode.SDLK_A)),
                (shift ? KeyModifiers.Shift : 0) | KeyModifiers.Ctrl | (alt ? KeyModifiers.Alt : 0)),
            SDL_Keycode.SDLK_TAB => WindowEvent.Pressed(shift ? Key.ShiftTab : Key.Tab),
            SDL_Keycode.SDLK_LEFT => WindowEvent.Pressed(Key.Left),
            SDL_Keycode.SDLK_RIGHT => WindowEvent.Pressed(Key.Right),
            SDL_Keycode.SDLK_UP => WindowEvent.Pressed(Key.Up),
            SDL_Keycode.SDLK_DOWN => WindowEvent.Pressed(Key.Down),
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER when !repeat => alt ? WindowEvent.FullScreen : WindowEvent.Pressed(Key.Enter),
            SDL_Keycode.SDLK_SPACE when !repeat => WindowEvent.Pressed(Key.Space),
            SDL_Keycode.SDLK_F11 when !repeat => WindowEvent.FullScreen,
            _ => null,
        };
    }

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

    public void Dispose() => Pads.Dispose();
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
