namespace Snowbell.Platform.Drawing;

public interface IScreenReader
{
    /// <summary>The screen as last drawn, exactly the window's size, without overlays; with the focus ring
    /// only when asked (a script's screenshot shows it, a photo never does).</summary>
    RgbImage ReadScreen(bool focusRing = false);

    /// <summary>Photos may be taken from now on (true), or not for a while (false): meanwhile a reader may
    /// keep its buffers ready, so that a read does not first wait for fresh memory.</summary>
    void ExpectReads(bool soon) { }

    /// <summary>An image this reader made is no longer needed: the reader may fill it again.</summary>
    void Recycle(RgbImage image) { }
}
