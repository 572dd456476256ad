using Snowbell.Platform.Files;

namespace Snowbell.Platform.Services;

/// <summary>The game's persistent data folder, created when first needed.</summary>
public sealed class DataFolder(string path)
{
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public static DataFolder Default() => new(System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Snowbell"));

    public string EnsureExists()
    {
        Directory.CreateDirectory(Path);
        return Path;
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
