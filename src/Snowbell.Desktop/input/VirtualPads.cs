/*
 * Plays a script's pad commands on SDL virtual joysticks. Apply first puts each command to the
 * scripted state, which can refuse it with a reason, and then carries it out through SDL. Plugging
 * in files the new device under the script's pad number, and later commands find it by that number
 * until it is unplugged or Dispose lets go of the rest.
 */
using SDL;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The gamepads a script plays in the window: SDL's virtual gamepads, plugged in and pulled out
/// while the game plays and held as the script says, so that they come to the game as a real pad does,
/// through SDL's events and its gamepad API (see <see cref="Gamepads"/>).</summary>
public sealed unsafe class VirtualPads : IDisposable
{
    private readonly ScriptedPads _state = new();
    /// <summary>
    /// The id is what detaching needs; the open handle is what setting buttons and axes needs.
    /// </summary>
    private readonly Dictionary<int, (SDL_JoystickID Id, nint Joystick)> _attached = new();

    /// <summary>Plays the command on the pad of its number; why it cannot, or null.</summary>
    public string? Apply(PadCommand c)
    {
        // A refused command returns here, before SDL or the attached pads are touched.
        if (_state.Apply(c) is { } refused) return refused;
        switch (c.Action)
        {
            case PadAction.Plug:
                var name = $"Snowbell's pad {c.Pad}";
                // SDL reads the name as a C string, and GetBytes adds no terminator itself.
                var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
                SDL_JoystickID id;
                fixed (byte* text = bytes)
                {
                    // With the gamepad's full counts of axes and buttons, SDL's enum values serve
                    // directly as indices when they are set below.
                    var desc = new SDL_VirtualJoystickDesc
                    {
                        version = (uint)sizeof(SDL_VirtualJoystickDesc),
                        type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
                        naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
                        nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
                        name = text,
                    };
                    // Called while the array is pinned, since the description holds the name's raw
                    // address.
                    id = SDL_AttachVirtualJoystick(&desc);
                }
                if (id == 0) return $"pad {c.Pad}: SDL could not plug in a virtual gamepad ({SDL_GetError()})";
                var joystick = SDL_OpenJoystick(id);
                if (joystick is null) return $"pad {c.Pad}: SDL could not open its virtual gamepad ({SDL_GetError()})";
                _attached[c.Pad] = (id, (nint)joystick);
                break;
            case PadAction.Unplug:
                // The lookup throws for a number that is not attached.
                var (gone, held) = _attached[c.Pad];
                _attached.Remove(c.Pad);
                SDL_CloseJoystick((SDL_Joystick*)held);
                SDL_DetachVirtualJoystick(gone);
                break;
            case PadAction.Press or PadAction.Release:
                SDL_SetJoystickVirtualButton(Joystick(c.Pad), (int)Button(c.Button), c.Action == PadAction.Press);
                break;
            // Any other action moves the left stick, both axes at once.
            default:
                SDL_SetJoystickVirtualAxis(Joystick(c.Pad), (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, Axis(c.X));
                SDL_SetJoystickVirtualAxis(Joystick(c.Pad), (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, Axis(c.Y));
                break;
        }
        return null;
    }

    private SDL_Joystick* Joystick(int pad) => (SDL_Joystick*)_attached[pad].Joystick;

    /// <summary>
    /// Scales -1..1 to SDL's range: 0.5 gives 16383.5, rounded to 16384, and 2 is clamped to 32767
    /// so the cast cannot overflow.
    /// </summary>
    private static short Axis(float v) => (short)Math.Clamp(MathF.Round(v * 32767), -32768, 32767);

    private static SDL_GamepadButton Button(PadButton b) => b switch
    {
        PadButton.A => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        PadButton.Left => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        PadButton.Right => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        PadButton.Up => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        _ => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
    };

    public void Dispose()
    {
        foreach (var (id, joystick) in _attached.Values)
        {
            SDL_CloseJoystick((SDL_Joystick*)joystick);
            SDL_DetachVirtualJoystick(id);
        }
        _attached.Clear();
    }
}
