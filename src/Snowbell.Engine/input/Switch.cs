namespace Snowbell.Platform.Input;

/// <summary>What a switch interface sends: Space, Enter, a press of the mouse's first button (or a touch),
/// or a press of any other mouse button. A gamepad's south button counts as Enter.</summary>
public enum Switch { Space, Enter, Click, RightClick }
