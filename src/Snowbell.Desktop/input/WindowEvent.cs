using System.Numerics;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

public enum WindowEventKind { Press, Key, FullScreen, OtherButton, LetterWithCtrl }

/// <summary>One thing done to the window: a press of the mouse's button or a touch (at a window point), a
/// key of the game's, the full-screen key (F11, Alt+Enter), a press of another mouse button, or a letter
/// key pressed with Ctrl held (with the modifiers held), which the game's keys judge.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, Vector2 At = default, Key Key = default, char Letter = default, KeyModifiers Modifiers = default)
{
    public static WindowEvent Press(Vector2 at) => new(WindowEventKind.Press, at);
    public static WindowEvent Pressed(Key key) => new(WindowEventKind.Key, Key: key);
    public static readonly WindowEvent FullScreen = new(WindowEventKind.FullScreen);
    public static readonly WindowEvent OtherButton = new(WindowEventKind.OtherButton);
    public static WindowEvent WithCtrl(char letter, KeyModifiers modifiers) => new(WindowEventKind.LetterWithCtrl, Letter: letter, Modifiers: modifiers);
}
