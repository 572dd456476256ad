namespace Snowbell.Desktop;

/// <summary>Knows when the window's size is changing under the game, so that no frame is drawn while it
/// does (it would be drawn for a size the buffer does not have), and when the window's picture cannot be
/// trusted to be the last frame shown: after any change of size, the next frames are drawn whole, since
/// the new buffer starts cleared.</summary>
public sealed class ResizeWatch
{
    /// <summary>Whole frames drawn after a change of size before frames may draw only what changed.</summary>
    private const int WholeFramesAfterChange = 2;
    private WindowSizes? _shown;
    private int _wholeOwed;

    /// <summary>The window's size is changing: since the last frame shown, the screen's size changed and the
    /// render size not yet (or the other way round), or the drawable changed while neither did (the window
    /// was resized from outside, and raylib has not heard of it yet).</summary>
    public bool Changing(WindowSizes now)
    {
        if (_shown is not { } shown) return false;
        bool screen = now.Screen != shown.Screen, render = now.Render != shown.Render;
        if (screen != render) return true;
        return !screen && now.Drawable is { } drawable && shown.Drawable is { } was && drawable != was;
    }

    /// <summary>The window holds the last frame shown as it was drawn, so a frame may draw only what changed.</summary>
    public bool Steady(WindowSizes now) => _shown is { } shown && shown.Screen == now.Screen && shown.Render == now.Render && _wholeOwed == 0;

    /// <summary>A frame was shown at these sizes, whole or in parts.</summary>
    public void Shown(WindowSizes now, bool whole)
    {
        if (_shown is not { } shown || shown.Screen != now.Screen || shown.Render != now.Render) _wholeOwed = WholeFramesAfterChange;
        else if (whole && _wholeOwed > 0) _wholeOwed--;
        _shown = now;
    }

    /// <summary>The window's picture is lost (it was minimised): frames start whole again.</summary>
    public void Forget() => _shown = null;
}
