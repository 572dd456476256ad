namespace Snowbell.Platform.Input;

/// <summary>The window's size in pixels, as the host reports it.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}
