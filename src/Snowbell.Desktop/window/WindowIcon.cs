using Raylib_cs;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>The window's icon, from the PNGs that tools/IconGen makes. The window system picks the size it
/// shows in each place (a title bar, a task switcher). Without them the window keeps the system's icon.</summary>
public static class WindowIcon
{
    public static readonly int[] Sizes = Snowbell.Platform.Content.WindowIconFiles.Sizes;

    public static string FileFor(string folder, int size) => Path.Combine(folder, $"Snowbell-{size}.png");

    /// <summary>The icon's images that could be read, in RGBA; one line in the log names any that could not.
    /// Needs no window. The caller unloads them.</summary>
    public static List<Image> Load(string folder, GameLog log)
    {
        var images = new List<Image>();
        var missing = new List<string>();
        foreach (var size in Sizes)
        {
            var file = FileFor(folder, size);
            var image = File.Exists(file) ? Raylib.LoadImage(file) : default;
            if (!Raylib.IsImageValid(image))
            {
                missing.Add(Path.GetFileName(file));
                continue;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (missing.Count > 0)
            log.Info($"window: icon {string.Join(", ", missing)} in {folder} could not be read" + (images.Count == 0 ? "; the window keeps the system's icon" : ""));
        return images;
    }

    /// <summary>Gives the open window its icon.</summary>
    public static unsafe void Set(string folder, GameLog log)
    {
        var images = Load(folder, log);
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }
}
