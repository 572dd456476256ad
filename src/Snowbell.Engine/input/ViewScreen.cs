namespace Snowbell.Platform.Input;

/// <summary>The screen as the game sees it: the part of the window the scene is shown in.</summary>
public sealed class ViewScreen(IScreen window) : IScreen
{
    public ViewRect Rect => Letterbox.Fit(window.Width, window.Height);
    public int Width => Rect.Width;
    public int Height => Rect.Height;
}
