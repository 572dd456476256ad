using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Sessions;

/// <summary>What a script acts on: the game, the screen read, the session's clock and the host's input path.</summary>
public interface IScriptHost
{
    GameEngine Engine { get; }
    IScreenReader Screen { get; }
    /// <summary>Seconds of the session: the wall clock, or whole frames where the host steps fixed frames.
    /// It runs on while a full-screen layer holds the game clock still.</summary>
    double SessionClock { get; }
    /// <summary>Input given is still waiting for a frame to take it, or the window is changing size and
    /// the game is held meanwhile.</summary>
    bool Busy { get; }
    /// <summary>A press at a window point, taken by a frame exactly as a mouse press is.</summary>
    void Press(Vector2 screen);
    /// <summary>A key, taken by a frame exactly as the keyboard's are.</summary>
    void Key(Key key);
    /// <summary>Full screen on or off, as its key turns it.</summary>
    void ToggleFullScreen();
    /// <summary>Asks for the window at this size; the game is held until it has it (or the window gives up).</summary>
    void Resize(int width, int height);
    /// <summary>Plays a gamepad as a player's hands would (the window plugs in a virtual one); why it cannot,
    /// or null.</summary>
    string? Pad(PadCommand command);
}
