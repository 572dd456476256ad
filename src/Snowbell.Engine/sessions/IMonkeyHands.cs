using System.Numerics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Sessions;

/// <summary>What a monkey plays with: the game, the window, and the host's own input path.</summary>
public interface IMonkeyHands
{
    GameEngine Engine { get; }
    IScreen Window { get; }
    /// <summary>A press at a window point, taken by a frame as a mouse press is.</summary>
    void Press(Vector2 at);
    /// <summary>A key, taken by a frame as the keyboard's are.</summary>
    void Key(Key key);
    bool CanResize { get; }
    void Resize(int width, int height);
    bool CanMinimise { get; }
    /// <summary>Minimises the window for this many seconds of wall time, then restores it.</summary>
    void Minimise(double seconds);
    bool CanFullScreen { get; }
    /// <summary>Full screen on or off, as its key turns it.</summary>
    void ToggleFullScreen();
    bool CanClose { get; }
    /// <summary>Closes the window, as its close button does: the session ends.</summary>
    void Close();
}
