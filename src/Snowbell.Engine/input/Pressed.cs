namespace Snowbell.Platform.Input;

/// <summary>What waits in the keys' queue for a frame to take it: a key, a press of a mouse button other
/// than the first, the parent's key combination (scanning on or off), or scanning set anew.</summary>
public readonly record struct Pressed(PressedKind Kind, Key Key = default, ScanSettings? Scan = null);

public enum PressedKind { Key, OtherButton, ScanToggle, ScanSet }
