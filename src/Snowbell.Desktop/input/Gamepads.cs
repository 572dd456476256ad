using System.Numerics;
using SDL;
using Snowbell.Platform.Input;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>Every gamepad plugged in, through SDL's gamepad API and its mapping database, so any pad SDL
/// knows has its d-pad, left stick and south button (A, cross) where the game expects them. Pads come and
/// go while the game plays; any of them plays. Read as held once a frame, with a button pressed and let
/// go of since the last frame counted as held in it, so that a quick press is not missed; a pad pulled
/// out holds nothing.</summary>
public sealed unsafe class Gamepads : IDisposable
{
    private static readonly SDL_GamepadButton[] Buttons =
    [
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
    ];

    private readonly Dictionary<SDL_JoystickID, nint> _open = new();
    /// <summary>The buttons pressed since the last read, by their place in <see cref="Buttons"/>.</summary>
    private readonly bool[] _pressed = new bool[5];

    /// <summary>How many pads are plugged in and open.</summary>
    public int Count => _open.Count;

    /// <summary>Told when a pad comes or goes, for the log.</summary>
    public Action<string>? Changed { get; set; }

    /// <summary>Takes a gamepad's event; true when it was one.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                var id = e.gdevice.which;
                if (_open.ContainsKey(id)) return true;
                var pad = SDL_OpenGamepad(id);
                if (pad is null) Changed?.Invoke($"input: a gamepad could not be opened ({SDL_GetError()})");
                else
                {
                    _open[id] = (nint)pad;
                    Changed?.Invoke($"input: gamepad \"{SDL_GetGamepadName(pad)}\" plugged in ({_open.Count} in all)");
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_open.Remove(e.gdevice.which, out var gone))
                {
                    SDL_CloseGamepad((SDL_Gamepad*)gone);
                    Changed?.Invoke($"input: a gamepad was pulled out ({_open.Count} left)");
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                var at = Array.IndexOf(Buttons, (SDL_GamepadButton)e.gbutton.button);
                if (at >= 0) _pressed[at] = true;
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP or SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                return true;
            default:
                return false;
        }
    }

    /// <summary>All pads together as held now (and pressed since the last read): a direction or the south
    /// button on any of them, and the left stick pushed furthest.</summary>
    public GamepadState Read()
    {
        var held = new bool[Buttons.Length];
        var stick = Vector2.Zero;
        foreach (var handle in _open.Values)
        {
            var pad = (SDL_Gamepad*)handle;
            for (int i = 0; i < Buttons.Length; i++) held[i] |= SDL_GetGamepadButton(pad, Buttons[i]);
            var s = new Vector2(Axis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX), Axis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY));
            if (s.LengthSquared() > stick.LengthSquared()) stick = s;
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            held[i] |= _pressed[i] && _open.Count > 0;
            _pressed[i] = false;
        }
        return new GamepadState(Left: held[0], Right: held[1], Up: held[2], Down: held[3], South: held[4], Stick: stick);
    }

    private static float Axis(SDL_Gamepad* pad, SDL_GamepadAxis axis) => Math.Clamp(SDL_GetGamepadAxis(pad, axis) / 32767f, -1, 1);

    public void Dispose()
    {
        foreach (var pad in _open.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _open.Clear();
    }
}
