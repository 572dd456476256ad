using System.Numerics;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop;

/// <summary>What the window offers the session's players: its input path (the queue the mouse and the
/// keys fill), its size, full screen, minimising and closing, the screen read and the session's clock.</summary>
public interface IWindowHands
{
    GameEngine Engine { get; }
    IScreen Window { get; }
    /// <summary>The display the window is on.</summary>
    (int Width, int Height) Display { get; }
    IScreenReader Screen { get; }
    double SessionClock { get; }
    /// <summary>Input is waiting for frames to take it, or the game is held while the window changes size.</summary>
    bool Busy { get; }
    void Press(Vector2 at);
    void Key(Key key);
    void ToggleFullScreen();
    /// <summary>Asks for the window at this size and holds the game until it has it (or the window gives up).</summary>
    void Resize(int width, int height);
    /// <summary>Plays one of the script's gamepads; why it cannot, or null.</summary>
    string? Pad(PadCommand command);
    void Minimise(double seconds);
    void Close();
    /// <summary>What the window holds in memory of its own (its textures).</summary>
    IEnumerable<MemoryHolder> MemoryHolders { get; }
}
