namespace Snowbell.Platform.Input;

/// <summary>The buttons of a gamepad the game uses: its south button (A, cross) and the d-pad.</summary>
public enum PadButton { A, Left, Right, Up, Down }
