using Snowbell.Platform.Input;

namespace Snowbell.Platform.Sessions;

/// <summary>One line of a play script. <see cref="Line"/> is its line number in the file, from 1.</summary>
public abstract record ScriptCommand(int Line);

/// <summary>Waits on the game clock.</summary>
public sealed record WaitCommand(int Line, double Seconds) : ScriptCommand(Line);
/// <summary>Waits on the session's clock, which runs on while the game clock stands (an advertisement is up).</summary>
public sealed record SleepCommand(int Line, double Seconds) : ScriptCommand(Line);
/// <summary>Makes the window this size; as a script's first command, the size the window opens at.</summary>
public sealed record WindowCommand(int Line, int Width, int Height) : ScriptCommand(Line);
/// <summary>Turns full screen on or off, as F11 does.</summary>
public sealed record FullScreenCommand(int Line) : ScriptCommand(Line);
/// <summary>Presses at the centre of the first active object of that name ("Name" or "Name/N").</summary>
public sealed record TapCommand(int Line, string Name) : ScriptCommand(Line);
/// <summary>Presses at a point of the window, in pixels from its top-left corner.</summary>
public sealed record TapAtCommand(int Line, float X, float Y) : ScriptCommand(Line);
/// <summary>Presses a key of the keyboard (or what a gamepad makes of its buttons).</summary>
public sealed record KeyCommand(int Line, Key Key) : ScriptCommand(Line);
/// <summary>Presses a mouse button other than the first, anywhere in the window (a switch, while scanning).</summary>
public sealed record RightClickCommand(int Line) : ScriptCommand(Line);
/// <summary>Sets scanning anew: off, one switch, or two.</summary>
public sealed record ScanCommand(int Line, ScanSettings Settings) : ScriptCommand(Line);
/// <summary>Does something with a gamepad (numbered from 1): plugs it in or pulls it out, presses or lets
/// go of a button, or holds its left stick (x to the right, y downwards, each from -1 to 1).</summary>
public sealed record PadCommand(int Line, int Pad, PadAction Action, PadButton Button = default, float X = 0, float Y = 0) : ScriptCommand(Line);
public enum PadAction { Plug, Unplug, Press, Release, Stick }
public sealed record ExpectSceneCommand(int Line, string Scene) : ScriptCommand(Line);
public sealed record ExpectActiveCommand(int Line, string Name) : ScriptCommand(Line);
/// <summary>The object shows the sprite of this resource path.</summary>
public sealed record ExpectSpriteCommand(int Line, string Name, string SpritePath) : ScriptCommand(Line);
public sealed record ScreenshotCommand(int Line, string File) : ScriptCommand(Line);
public sealed record QuitCommand(int Line) : ScriptCommand(Line);
