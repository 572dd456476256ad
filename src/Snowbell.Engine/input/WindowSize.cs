using Snowbell.Platform.Services;

namespace Snowbell.Platform.Input;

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
