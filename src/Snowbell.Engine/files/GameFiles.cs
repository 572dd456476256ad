namespace Snowbell.Platform.Files;

/// <summary>Where the game's own files are (the content folder, the pictures made ahead): beside the
/// program, or, when the program runs from a macOS app bundle's Contents/MacOS, in the bundle's
/// Contents/Resources, where Apple's bundles keep everything that is not code.</summary>
public static class GameFiles
{
    public static string Folder { get; } = FolderFor(AppContext.BaseDirectory);

    public static string FolderFor(string programFolder)
    {
        var program = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programFolder));
        if (program.Name == "MacOS" && program.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources");
            if (Directory.Exists(Path.Combine(resources, "content"))) return resources;
        }
        return program.FullName;
    }
}
