using Snowbell.Platform.Files;

namespace Snowbell.Platform.Content;

/// <summary>Finds the game's text font: its own, carried in the content folder, else the first of a short
/// list of system fonts. Both renderers use it, so the window and a headless picture show the same letters.</summary>
public static class FontFiles
{
    /// <summary>Font files to look for, in order, bold first.</summary>
    private static readonly string[] Candidates =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf",
        "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "arialbd.ttf", "Arial Bold.ttf", "arial.ttf", "Arial.ttf",
        "Helvetica-Bold.ttf", "Helvetica.ttf",
    ];

    /// <summary>The game's own font (SIL's Andika, under the Open Font License beside it), by its name in the
    /// content folder.</summary>
    public const string ShippedName = "Fonts/Andika-Bold.ttf";

    public static string Shipped { get; } = Path.Combine(GameFiles.Folder, "content", ShippedName.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The game's own font when it is there, else a system font, else null.</summary>
    public static string? Find() => File.Exists(Shipped) ? Shipped : FindSystemFont();

    /// <summary>The first candidate font file in the system's font folders.</summary>
    public static string? FindSystemFont()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
                foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", options))
                    found.TryAdd(Path.GetFileName(f), f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var name in Candidates)
            if (found.TryGetValue(name, out var path)) return path;
        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
    }
}
