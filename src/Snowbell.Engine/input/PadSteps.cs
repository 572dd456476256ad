using System.Numerics;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Input;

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
