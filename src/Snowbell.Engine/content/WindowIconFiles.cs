namespace Snowbell.Platform.Content;

/// <summary>The window's icon, one PNG a size, by their names in the content folder (made by tools/IconGen
/// from the icon's drawing). The window system picks the size it shows in each place.</summary>
public static class WindowIconFiles
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static string NameFor(int size) => $"Icon/Snowbell-{size}.png";

    public static IEnumerable<string> Names => Sizes.Select(NameFor);
}
