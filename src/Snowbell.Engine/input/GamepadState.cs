using System.Numerics;

namespace Snowbell.Platform.Input;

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
