namespace Snowbell.Platform.Input;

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
