using System.Formats.Tar;
using System.IO.Compression;

namespace Package;

/// <summary>Packs a package folder, its name the archive's top folder. The modes in a tar archive come from
/// the names, not the disk, so a package made on any system unpacks with its programs executable.</summary>
static class Archive
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    public static string TarGz(string folder, string into)
    {
        var archive = Path.Combine(into, Path.GetFileName(folder) + ".tar.gz");
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        var now = DateTimeOffset.UtcNow;
        foreach (var (path, name) in Entries(folder))
        {
            if (Directory.Exists(path))
            {
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name + "/") { Mode = Runnable, ModificationTime = now });
                continue;
            }
            using var data = File.OpenRead(path);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = IsProgram(name) ? Runnable : Plain, ModificationTime = now, DataStream = data });
        }
        return archive;
    }

    public static string Zip(string folder, string into)
    {
        var archive = Path.Combine(into, Path.GetFileName(folder) + ".zip");
        File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name) in Entries(folder))
            if (File.Exists(path)) zip.CreateEntryFromFile(path, name, CompressionLevel.SmallestSize);
        return archive;
    }

    /// <summary>The folder and everything in it, parents before children, with their names in the archive.</summary>
    private static IEnumerable<(string Path, string Name)> Entries(string folder)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        string Name(string p) => Path.GetRelativePath(parent, p).Replace('\\', '/');
        yield return (folder, Name(folder));
        foreach (var p in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return (p, Name(p));
    }

    /// <summary>The game's executable (beside the Linux package's scripts and the runtime's crash reporter)
    /// and the native libraries.</summary>
    private static bool IsProgram(string name)
    {
        var file = name[(name.LastIndexOf('/') + 1)..];
        return file is Layout.Executable or "createdump" || file.EndsWith(".sh", StringComparison.Ordinal)
            || file.EndsWith(".so", StringComparison.Ordinal) || file.EndsWith(".dylib", StringComparison.Ordinal);
    }
}
