using System.Text;
using SkiaSharp;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>Parsed sprite pictures kept between runs in Skia's own picture format, named by a hash of the
/// SVG file's bytes and the versions of the SVG and Skia libraries. Parsing SVG is most of a cold start;
/// reading a kept picture takes well under a millisecond. A changed SVG simply gets a new name. Any
/// trouble with the folder falls back to parsing, so the cache can never break the game.</summary>
public sealed class PictureCache(string folder)
{
    private static readonly byte[] VersionSalt = Encoding.UTF8.GetBytes(
        $"{typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}/{typeof(SKPicture).Assembly.GetName().Version}/1");

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<SKPicture?>> _loads = new();

    public string Folder { get; } = folder;

    /// <summary>The picture of an SVG file. Callers asking for a file that another thread is loading wait
    /// for that load instead of repeating it.</summary>
    public SKPicture? Load(string svgFile) => _loads.GetOrAdd(svgFile, f => new Lazy<SKPicture?>(() => LoadOnce(f))).Value;

    private SKPicture? LoadOnce(string svgFile)
    {
        var bytes = File.ReadAllBytes(svgFile);
        var file = Path.Combine(Folder, KeyOf(bytes) + ".skp");
        if (TryRead(file) is { } kept) return kept;
        var picture = ContentStore.ParseSvg(svgFile);
        if (picture is not null) TryWrite(file, picture);
        return picture;
    }

    /// <summary>A 64-bit FNV-1a hash of the versions and the file's bytes, with the file's length: plenty to
    /// tell one version of an SVG from another, and cheaper to start than a cryptographic hash.</summary>
    private static string KeyOf(byte[] svg)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in VersionSalt) hash = (hash ^ b) * 1099511628211UL;
        foreach (var b in svg) hash = (hash ^ b) * 1099511628211UL;
        return $"{hash:x16}-{svg.Length:x}";
    }

    private static SKPicture? TryRead(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var data = SKData.CreateCopy(File.ReadAllBytes(file));
            return SKPicture.Deserialize(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void TryWrite(string file, SKPicture picture)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using var data = picture.Serialize();
            AtomicFile.Write(file, data.AsSpan());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
