using Snowbell.Platform.Files;

namespace Snowbell.Platform.Services;

/// <summary>The game's persistent data folder, created when first needed. <paramref name="gameOwns"/> says
/// which file names, in any case, the game itself gives files there (its photos'); the log's and the
/// cache folder's are known here.</summary>
public sealed class DataFolder(string path, Func<string, bool>? gameOwns = null)
{
    public const string CacheName = "cache";

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string CacheFolder => System.IO.Path.Combine(Path, CacheName);

    public static DataFolder Default(Func<string, bool>? gameOwns = null) => new(System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Snowbell"), gameOwns);

    /// <summary>The folder, made if it is not there; throws, saying what is in the way, if it cannot be.</summary>
    public string EnsureExists()
    {
        if (Problem() is { } problem) throw new IOException(problem);
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>Why the folder can be neither used nor made, in words, or null when it can: something that is
    /// not a folder (a file of the player's, most likely) where it or a folder above it should be.</summary>
    public string? Problem()
    {
        for (var at = Path; at is not null; at = System.IO.Path.GetDirectoryName(at))
        {
            if (Directory.Exists(at)) return null;
            var what = File.Exists(at) ? "is a file, not a folder"
                : System.IO.Path.Exists(at) || new FileInfo(at).LinkTarget is not null ? "is not a folder" : null;
            if (what is not null) return at == Path ? $"{at} {what}" : $"{Path} cannot be made: {at} {what}";
        }
        return null;
    }

    /// <summary>Whether the game gives a file of this name, in any case, in the data folder: its own, or the
    /// temporary file a write of one fills first (which a later start sweeps away).</summary>
    public bool OwnsName(string name) =>
        LogFile.IsOwnName(name) || string.Equals(name, CacheName, StringComparison.OrdinalIgnoreCase) || gameOwns?.Invoke(name) == true
        || (AtomicFile.FinishedNameOf(name) is { } finished && OwnsName(finished));

    /// <summary>Why a file of the player's (a recording, a screenshot) may not be made at this path, or null
    /// when it may: it would take a name the game gives its own files in this folder, or lie in the game's
    /// cache. Known by what the folders are, asked of the file system (the data folder written with a trailing
    /// slash, through a link or with "..", is the same folder), and by the name in any case, as a file system
    /// that folds case takes it. A folder of the path not there yet is judged by the folder it would be made in.</summary>
    public string? Claims(string path)
    {
        string full;
        try { full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        // The nearest folder of the path that is there, and the name under it that the path would take or make.
        var name = System.IO.Path.GetFileName(full);
        var folder = System.IO.Path.GetDirectoryName(full);
        while (folder is not null && !Directory.Exists(folder))
        {
            name = System.IO.Path.GetFileName(folder);
            folder = System.IO.Path.GetDirectoryName(folder);
        }
        if (folder is null) return null;
        if (SameFolder(folder, Path) && OwnsName(name)) return "the game writes a file of that name in its data folder";
        if (CacheFolders().Any(cache => SameFolder(folder, cache))) return "it is in the game's cache folder";
        return null;
    }

    /// <summary>The cache folder and the folders in it, links left out.</summary>
    private IEnumerable<string> CacheFolders()
    {
        if (!Directory.Exists(CacheFolder)) return [];
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true, MaxRecursionDepth = 4 };
            return [CacheFolder, .. Directory.EnumerateDirectories(CacheFolder, "*", options)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return [CacheFolder]; }
    }

    /// <summary>Both names are one folder: the same folder of the same device where the system says so,
    /// else the same full path (in any case where the system folds case).</summary>
    private static bool SameFolder(string a, string b)
    {
        try
        {
            if (FileStatus.Of(a) is { } first && FileStatus.Of(b) is { } second) return first.IsSameAs(second);
        }
        catch (IOException) { }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(a)),
            System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(b)), comparison);
    }

    /// <summary>Removes what a write cut short left behind (the game closed or the machine stopped while a
    /// photo was being written): the temporary files of the game's own writes, by their exact name, older
    /// than a few minutes. <paramref name="ownName"/> says which finished names are the game's; a file of
    /// any other name is never touched, whatever it looks like, and a write under way in another copy of
    /// the game is younger than that.</summary>
    public int SweepUnfinishedWrites(TimeSpan olderThan, Func<string, bool> ownName)
    {
        var swept = 0;
        try
        {
            if (!Directory.Exists(Path)) return 0;
            foreach (var file in Directory.EnumerateFiles(Path, ".*.tmp"))
            {
                if (AtomicFile.FinishedNameOf(System.IO.Path.GetFileName(file)) is not { } name || !ownName(name)) continue;
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < olderThan) continue;
                File.Delete(file);
                swept++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return swept;
    }
}
