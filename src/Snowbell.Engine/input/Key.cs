using System.Numerics;
using Snowbell.Platform.Services;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Input;

/// <summary>The keys that play the game without a mouse. A gamepad's d-pad and left stick make the arrows,
/// its south button (A, cross) makes <see cref="Enter"/>.</summary>
public enum Key { Left, Right, Up, Down, Tab, ShiftTab, Enter, Space }

/// <summary>The keys' names in scripts and recordings: "left", "shift+tab", "enter".</summary>
public static class KeyNames
{
    private static readonly (Key Key, string Name)[] All =
    [
        (Key.Left, "left"), (Key.Right, "right"), (Key.Up, "up"), (Key.Down, "down"),
        (Key.Tab, "tab"), (Key.ShiftTab, "shift+tab"), (Key.Enter, "enter"), (Key.Space, "space"),
    ];

    public static string Name(Key key) => All.First(k => k.Key == key).Name;

    /// <summary>The key of that name; an unknown name throws <see cref="FormatException"/> listing the names.</summary>
    public static Key Parse(string name)
    {
        foreach (var (key, n) in All)
            if (n == name) return key;
        throw new FormatException($"key takes one of {string.Join(", ", All.Select(k => k.Name))}, not \"{Echo.Short(name)}\"");
    }
}

/// <summary>A gamepad as held in one frame: the d-pad, the south button and the left stick (x to the right,
/// y downwards, each from -1 to 1).</summary>
public readonly record struct GamepadState(bool Left = false, bool Right = false, bool Up = false, bool Down = false,
    bool South = false, Vector2 Stick = default)
{
    /// <summary>Several pads played together: a button held on any of them, the stick pushed furthest.</summary>
    public static GamepadState Together(IEnumerable<GamepadState> pads) => pads.Aggregate(default(GamepadState), (a, b) => new(
        a.Left || b.Left, a.Right || b.Right, a.Up || b.Up, a.Down || b.Down, a.South || b.South,
        b.Stick.LengthSquared() > a.Stick.LengthSquared() ? b.Stick : a.Stick));

    /// <summary>The same pad with a button held or let go of.</summary>
    public GamepadState With(PadButton button, bool held) => button switch
    {
        PadButton.A => this with { South = held },
        PadButton.Left => this with { Left = held },
        PadButton.Right => this with { Right = held },
        PadButton.Up => this with { Up = held },
        _ => this with { Down = held },
    };
}

/// <summary>The buttons of a gamepad the game uses: its south button (A, cross) and the d-pad.</summary>
public enum PadButton { A, Left, Right, Up, Down }

/// <summary>The keyboard, the gamepad and the mouse's other buttons as the hosts report them: keys pressed
/// (the keyboard's own repeat included), the gamepad as held, a press of a mouse button other than the
/// first, a letter typed with Ctrl held (for the parent's key combination, see <see cref="ScanCombination"/>),
/// and whether the mouse was used. A frame takes at most one of them, so a session recorded key by key
/// replays frame for frame.</summary>
public sealed class KeyInput
{
    /// <summary>Keys pressed faster than frames take them wait, but only this many.</summary>
    private const int MostWaiting = 8;

    private readonly Queue<Pressed> _waiting = new();
    private readonly PadSteps _pad = new();
    private readonly ScanCombination _combination = new();
    private bool _mouseUsed;

    /// <summary>A key went down (or repeated); a frame takes it.</summary>
    public void Press(Key key) => Wait(new Pressed(PressedKind.Key, key));

    /// <summary>A mouse button other than the first went down, anywhere in the window (a switch, while
    /// scanning; nothing otherwise).</summary>
    public void OtherMouseButton() => Wait(new Pressed(PressedKind.OtherButton));

    /// <summary>A letter key went down with Ctrl held, with the modifiers held. The parent's key combination
    /// turns scanning on or off; any other is nothing of the game's.</summary>
    public void LetterWithCtrl(char letter, KeyModifiers modifiers)
    {
        if (_combination.Typed(letter, modifiers)) Wait(new Pressed(PressedKind.ScanToggle));
    }

    /// <summary>Scanning changes to these settings (a script's, or the command line's at the start).</summary>
    public void ChangeScan(ScanSettings settings) => Wait(new Pressed(PressedKind.ScanSet, Scan: settings));

    private void Wait(Pressed pressed)
    {
        if (_waiting.Count < MostWaiting) _waiting.Enqueue(pressed);
    }

    /// <summary>The gamepad as held now, read once a frame; a held direction steps once, then, after a
    /// pause, slowly again.</summary>
    public void Pad(GamepadState pad, double seconds) => _pad.Read(pad, seconds, this);

    /// <summary>The mouse moved or was clicked.</summary>
    public void MouseUsed() => _mouseUsed = true;

    /// <summary>Keys (and the rest) waiting for frames to take them.</summary>
    public int Waiting => _waiting.Count;

    internal Pressed? Take() => _waiting.Count > 0 ? _waiting.Dequeue() : null;

    internal bool TakeMouseUse()
    {
        var used = _mouseUsed;
        _mouseUsed = false;
        return used;
    }
}

/// <summary>Turns a held gamepad into key steps. The stick counts past a dead zone, along its larger axis,
/// and keeps its direction until it falls well back, so a stick held on the diagonal does not flicker.</summary>
internal sealed class PadSteps
{
    public const float DeadZone = 0.5f;
    /// <summary>A held direction lets go below this.</summary>
    public const float LetGo = 0.3f;
    public const double RepeatDelay = 0.45;
    public const double RepeatEvery = 0.2;

    private Key? _held;
    private double _nextStep;
    private bool _southDown;

    public void Read(GamepadState pad, double seconds, KeyInput into)
    {
        var direction = Direction(pad);
        if (direction != _held)
        {
            _held = direction;
            if (direction is { } first)
            {
                into.Press(first);
                _nextStep = seconds + RepeatDelay;
            }
        }
        else if (direction is { } again && GameClock.Reached(seconds, _nextStep))
        {
            into.Press(again);
            _nextStep += RepeatEvery;
        }
        if (pad.South && !_southDown) into.Press(Key.Enter);
        _southDown = pad.South;
    }

    private Key? Direction(GamepadState pad)
    {
        if (pad.Left != pad.Right) return pad.Left ? Key.Left : Key.Right;
        if (pad.Up != pad.Down) return pad.Up ? Key.Up : Key.Down;
        var s = pad.Stick;
        if (_held is { } held && Along(s, held) >= LetGo) return held;
        if (s.Length() < DeadZone) return null;
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? (s.X < 0 ? Key.Left : Key.Right) : (s.Y < 0 ? Key.Up : Key.Down);
    }

    private static float Along(Vector2 stick, Key key) => key switch
    {
        Key.Left => -stick.X,
        Key.Right => stick.X,
        Key.Up => -stick.Y,
        Key.Down => stick.Y,
        _ => 0,
    };
}
