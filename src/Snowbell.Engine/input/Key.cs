namespace Snowbell.Platform.Input;

/// <summary>The keys that play the game without a mouse. A gamepad's d-pad and left stick make the arrows,
/// its south button (A, cross) makes <see cref="Enter"/>.</summary>
public enum Key { Left, Right, Up, Down, Tab, ShiftTab, Enter, Space }
