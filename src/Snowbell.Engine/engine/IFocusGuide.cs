namespace Snowbell.Platform.Engine;

/// <summary>A scene's say over where the focus goes when it has lost what it was on and has nothing to go
/// back to (a scene has arrived, a card has closed): the object a player most likely wants next, and the
/// buttons it never lands on by itself (it is only sent there, or goes back there).</summary>
public interface IFocusGuide
{
    GameObject? FocusWanted { get; }
    bool IsAside(GameObject o);

    /// <summary>Whether the scan passes over it now: a tap on it would change nothing right then (a level
    /// card out of its turn), or would take the child out of the game, where a switch cannot follow.</summary>
    bool ScanPasses(GameObject o);

    /// <summary>Where it comes in the scan's order: the lower groups first, each in reading order.</summary>
    int ScanGroup(GameObject o);

    /// <summary>The scan stepped the ring on: the scene marks the step with its tick.</summary>
    void ScanStepped();
}
