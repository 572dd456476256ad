using System.Numerics;
using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>The keyboard, the first gamepad and the mouse's movement, read from raylib into the game's keys
/// at the start of every frame. The arrows and Tab repeat as the keyboard repeats them; Enter and Space do
/// not, and Enter with Alt held is the full-screen key, never a tap.</summary>
public static class DesktopKeys
{
    private static readonly (KeyboardKey From, Key To)[] Repeating =
        [(KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down)];

    /// <summary>Reads this frame's keys, then lets the focus take one: the frame's press (the mouse's, or a
    /// key's at the focus) and its key.</summary>
    public static FrameInput StartFrame(GameEngine engine, Vector2? mousePress, double seconds)
    {
        Read(engine.Keys, seconds);
        return engine.Focus.BeginFrame(mousePress);
    }

    private static void Read(KeyInput keys, double seconds)
    {
        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonPressed(MouseButton.Left)) keys.MouseUsed();
        foreach (var (from, to) in Repeating)
            if (Pressed(from)) keys.Press(to);
        if (Pressed(KeyboardKey.Tab))
            keys.Press(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? Key.ShiftTab : Key.Tab);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) keys.Press(Key.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) keys.Press(Key.Space);
        keys.Pad(Raylib.IsGamepadAvailable(0) ? Pad(0) : default, seconds);
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private static GamepadState Pad(int pad) => new(
        Left: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
        Right: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
        Up: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
        Down: Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
        South: Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
        Stick: new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
}
