using Snowbell.Platform.Services;

namespace Snowbell.Platform.Input;

/// <summary>A rectangle of the window in pixels.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>Where the scene is shown in the window. The scenes are laid out for landscape screens from 4:3
/// to about 2.2:1 (the backdrops are 16 units wide); in a window of another shape the scene keeps that
/// shape, centred, with bars in the scene's own colour beside or above and below it, so nothing a child
/// must tap is ever cut off.</summary>
public static class Letterbox
{
    public const float MinRatio = 4f / 3f, MaxRatio = 2.2f;

    public static ViewRect Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var r = width / (float)height;
        if (r < MinRatio)
        {
            var h = Math.Max(1, (int)MathF.Round(width / MinRatio));
            return new ViewRect(0, (height - h) / 2, width, h);
        }
        if (r > MaxRatio)
        {
            var w = Math.Max(1, (int)MathF.Round(height * MaxRatio));
            return new ViewRect((width - w) / 2, 0, w, height);
        }
        return new ViewRect(0, 0, width, height);
    }
}

/// <summary>The screen as the game sees it: the part of the window the scene is shown in.</summary>
public sealed class ViewScreen(IScreen window) : IScreen
{
    public ViewRect Rect => Letterbox.Fit(window.Width, window.Height);
    public int Width => Rect.Width;
    public int Height => Rect.Height;
}

/// <summary>The sizes a game window may have: from a small laptop's corner to an 8K screen.</summary>
public static class WindowSize
{
    public const int MinWidth = 480, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>"1280x720" to (1280, 720), within the smallest and largest sizes; a bad one throws
    /// <see cref="FormatException"/> with a one-line reason.</summary>
    public static (int Width, int Height) Parse(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h))
            throw new FormatException($"takes WIDTHxHEIGHT, such as 1280x720, not \"{Echo.Short(text)}\"");
        if (w < MinWidth || h < MinHeight)
            throw new FormatException($"{Echo.Short(text)} is smaller than {MinWidth}x{MinHeight}");
        if (w > MaxWidth || h > MaxHeight)
            throw new FormatException($"{Echo.Short(text)} is larger than {MaxWidth}x{MaxHeight}");
        return (w, h);
    }
}
