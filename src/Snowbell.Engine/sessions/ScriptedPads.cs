using System.Numerics;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Sessions;

/// <summary>The gamepads a script plays, by number: which are plugged in and how each is held. A command for
/// a pad that is not plugged in (or plugging one in twice) is refused with the reason.</summary>
public sealed class ScriptedPads
{
    private readonly Dictionary<int, GamepadState> _plugged = new();

    /// <summary>The pads plugged in, played together.</summary>
    public GamepadState Held => GamepadState.Together(_plugged.Values);

    public bool IsPlugged(int pad) => _plugged.ContainsKey(pad);

    /// <summary>Applies the command; why it cannot be, or null.</summary>
    public string? Apply(PadCommand c)
    {
        if (c.Action == PadAction.Plug) return _plugged.TryAdd(c.Pad, default) ? null : $"pad {c.Pad} is plugged in already";
        if (!_plugged.TryGetValue(c.Pad, out var state)) return $"pad {c.Pad} is not plugged in";
        switch (c.Action)
        {
            case PadAction.Unplug: _plugged.Remove(c.Pad); break;
            case PadAction.Press or PadAction.Release: _plugged[c.Pad] = state.With(c.Button, c.Action == PadAction.Press); break;
            default: _plugged[c.Pad] = state with { Stick = new Vector2(c.X, c.Y) }; break;
        }
        return null;
    }
}
