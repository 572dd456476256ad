namespace Snowbell.Platform.Files;

/// <summary>Whether a file the player asked for (a recording, a screenshot) can be made under a name as a
/// new file: a name that is taken by anything (a file, a folder, a pipe, a link, even one that leads
/// nowhere) is refused, since such a file never replaces what is there.</summary>
public static class NewFileName
{
    /// <summary>Why no new file can be made under this full path, or null when none is there;
    /// <paramref name="what"/> names the file in the reason ("a recording").</summary>
    public static string? Problem(string fullPath, string what) =>
        Path.EndsInDirectorySeparator(fullPath) || Directory.Exists(fullPath) ? "is a folder: give the name of a new file"
        : Path.Exists(fullPath) || new FileInfo(fullPath).LinkTarget is not null ? $"is already there, and {what} never replaces anything: give a new name"
        : null;
}
