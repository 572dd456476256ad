using System.Numerics;

namespace Snowbell.Platform.Engine;

/// <summary>A full-screen layer over the game, such as an advertisement. While one is up the game is paused
/// as a phone app is under one: no game time passes, the sound is held, and taps go to the layer only.
/// It is drawn over the scene but is never part of a screen read.</summary>
public interface IFullScreenOverlay
{
    bool IsUp { get; }
    /// <summary>Wall-clock time passing while the layer is up.</summary>
    void Advance(double seconds);
    void Tap(Vector2 screen);
    /// <summary>Where a tap closes the layer, once it can be closed (its close button is shown).</summary>
    Vector2? CloseButton { get; }
    /// <summary>How far the close button reaches from its centre, in screen pixels.</summary>
    float CloseButtonRadius { get; }
    /// <summary>What the layer shows, in screen pixels, for a screen of this size.</summary>
    void Compose(List<DrawItem> items, int width, int height);
}
