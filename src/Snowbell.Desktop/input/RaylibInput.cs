using System.Numerics;
using Raylib_cs;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>The mouse, touches and keys as raylib reads them once a frame: where the window's input
/// cannot be had as it comes (anything but X11). Keys come from raylib's queue of presses, so a quick key
/// is not missed; a click of the mouse is read as its button's state, so one let go of before the frame
/// is missed. A Shift (or Alt) pressed in the same frame before its Tab (or Enter) counts as held for it,
/// though let go of by the time the frame reads it. The arrows and Tab repeat as the keyboard repeats them;
/// Enter and Space do not, and Enter with Alt held is the full-screen key, never a tap. Also the first
/// gamepad, read as held.</summary>
public sealed class RaylibInput
{
    private bool _touching;
    private readonly List<KeyboardKey> _pressed = new(), _repeated = new();

    private static readonly MouseButton[] OtherButtons = [MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra, MouseButton.Forward, MouseButton.Back];

    private static readonly (KeyboardKey From, Key To)[] Repeating =
        [(KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Tab, Key.Tab)];

    /// <summary>Adds what this frame reads to the queue; true when the mouse was pressed.</summary>
    public bool Read(InputQueue queue)
    {
        var pressed = false;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            queue.Add(WindowEvent.Press(WindowScale.ToPixels(Raylib.GetMousePosition())));
            pressed = true;
        }
        else if (Raylib.GetTouchPointCount() > 0 && !_touching) queue.Add(WindowEvent.Press(WindowScale.ToPixels(Raylib.GetTouchPosition(0))));
        _touching = Raylib.GetTouchPointCount() > 0;
        foreach (var other in OtherButtons)
            if (Raylib.IsMouseButtonPressed(other))
            {
                queue.Add(WindowEvent.OtherButton);
                pressed = true;
            }

        _pressed.Clear();
        _repeated.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        foreach (var (from, _) in Repeating)
            if (Raylib.IsKeyPressedRepeat(from)) _repeated.Add(from);
        foreach (var e in Translate(_pressed, _repeated, Down(KeyboardKey.LeftShift, KeyboardKey.RightShift), Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            Down(KeyboardKey.LeftControl, KeyboardKey.RightControl)))
            queue.Add(e);
        return pressed;
    }

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);

    /// <summary>A frame's keys as the game takes them: the keys pressed, in order, then those the keyboard
    /// repeated; with Shift, Alt and Ctrl as held when the frame reads them. A letter with Ctrl held is handed on.</summary>
    public static List<WindowEvent> Translate(IReadOnlyList<KeyboardKey> pressed, IReadOnlyList<KeyboardKey> repeated, bool shiftHeld, bool altHeld, bool ctrlHeld = false)
    {
        var events = new List<WindowEvent>();
        bool shift = shiftHeld, alt = altHeld, ctrl = ctrlHeld;
        foreach (var key in pressed)
        {
            switch (key)
            {
                case KeyboardKey.LeftShift or KeyboardKey.RightShift: shift = true; break;
                case KeyboardKey.LeftAlt or KeyboardKey.RightAlt: alt = true; break;
                case KeyboardKey.LeftControl or KeyboardKey.RightControl: ctrl = true; break;
                case >= KeyboardKey.A and <= KeyboardKey.Z when ctrl:
                    events.Add(WindowEvent.WithCtrl((char)key, (shift ? KeyModifiers.Shift : 0) | KeyModifiers.Ctrl | (alt ? KeyModifiers.Alt : 0)));
                    break;
                case KeyboardKey.F11: events.Add(WindowEvent.FullScreen); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: events.Add(alt ? WindowEvent.FullScreen : WindowEvent.Pressed(Key.Enter)); break;
                case KeyboardKey.Space: events.Add(WindowEvent.Pressed(Key.Space)); break;
                case KeyboardKey.Tab: events.Add(WindowEvent.Pressed(shift ? Key.ShiftTab : Key.Tab)); break;
                default:
                    if (Repeating.FirstOrDefault(r => r.From == key) is { From: not KeyboardKey.Null } arrow) events.Add(WindowEvent.Pressed(arrow.To));
                    break;
            }
        }
        foreach (var key in repeated)
        {
            var (_, to) = Repeating.First(r => r.From == key);
            events.Add(WindowEvent.Pressed(to == Key.Tab && shiftHeld ? Key.ShiftTab : to));
        }
        return events;
    }

    public static GamepadState Pad(int pad) => new(
        Left: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
        Right: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
        Up: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
        Down: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
        South: Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
        Stick: new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
}
