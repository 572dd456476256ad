namespace Snowbell.Platform.Files;

/// <summary>Writes a file so that readers see the old file or the whole new one, never half of one.</summary>
public static partial class AtomicFile
{
    /// <summary>The hidden file beside the target that a write fills before it is put in place.</summary>
    public static string TemporaryFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");

    /// <summary>The name a temporary file of this class was to become, or null when the name is not one of
    /// its temporary files.</summary>
    public static string? FinishedNameOf(string fileName) => TemporaryName().Match(fileName) is { Success: true } m ? m.Groups[1].Value : null;

    [System.Text.RegularExpressions.GeneratedRegex(@"^\.(.+)\.[0-9a-f]{32}\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex TemporaryName();

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    public static void Write(string path, Action<Stream> writeContent) => Put(path, writeContent, replace: true);

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, but never replaces a file: false (and
    /// nothing written) when the name was taken, even by another process at the same moment.</summary>
    public static bool TryCreate(string path, byte[] bytes) => Put(path, s => s.Write(bytes), replace: false);

    /// <summary>For tests: runs between a write's last byte and the moment it is put in place.</summary>
    internal static Action<string>? BeforePublish;

    private static bool Put(string path, Action<Stream> writeContent, bool replace)
    {
        var temp = TemporaryFor(path);
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                writeContent(s);
                s.Flush(flushToDisk: true);
            }
            BeforePublish?.Invoke(path);
            if (replace) File.Move(temp, path, overwrite: true);
            else if (!ExclusiveRename.TryMove(temp, path))
            {
                Discard(temp);
                return false;
            }
            return true;
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

    private static void Discard(string temp)
    {
        try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
