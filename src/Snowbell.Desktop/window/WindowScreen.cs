using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>The window's size as the game sees it, taken once at the start of every frame.</summary>
public sealed class WindowScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}
