using System.Text;
using SkiaSharp;
using Snowbell.Platform.Content;
using Snowbell.Platform.Files;

namespace Snowbell.Desktop;

/// <summary>Parsed sprite pictures kept between runs in Skia's own picture format, named by a hash of the
/// SVG file's bytes and the versions of the SVG and Skia libraries. Parsing SVG is most of a cold start;
/// reading a kept picture takes well under a millisecond. A changed SVG simply gets a new name. Any
/// trouble with the folder or an entry falls back to parsing, so the cache can never break the game.
/// The game also ships with the pictures of its own content made ahead (<paramref name="shipped"/>, read
/// only), so that even a first start on a new machine need not parse them.</summary>
public sealed class PictureCache(string folder, string? shipped = null)
{
    /// <summary>Where a build keeps the pictures it ships, beside the program.</summary>
    public static string ShippedFolder => Path.Combine(GameFiles.Folder, "pictures");

    private static readonly byte[] VersionSalt = Encoding.UTF8.GetBytes(
        $"{typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}/{typeof(SKPicture).Assembly.GetName().Version}/1");

    /// <summary>An entry is checked as every cache entry of the game is (<see cref="CacheEntry"/>): Skia trusts
    /// what it deserializes, so a single flipped bit on the disk would otherwise come back as a picture of
    /// no size, and the game would blame the SVG.</summary>
    private static ReadOnlySpan<byte> EntryTag => "SBPC"u8;
    private const uint EntryVersion = 1;

    /// <summary>No sprite of the game comes near this many pixels a side; a kept picture that does is damaged.</summary>
    private const float LargestSide = 100_000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<SKPicture?>> _loads = new();
    private int _parses;

    public string Folder { get; } = folder;

    /// <summary>How many loads had to parse their SVG, the kept picture missing or refused.</summary>
    internal int Parses => _parses;

    /// <summary>The picture of an SVG file. Callers asking for a file that another thread is loading wait
    /// for that load instead of repeating it; a finished load is not kept (the sprite keeps its picture, and
    /// lets go of it once it is rasterised).</summary>
    public SKPicture? Load(string svgFile)
    {
        var load = _loads.GetOrAdd(svgFile, f => new Lazy<SKPicture?>(() => LoadOnce(f)));
        try { return load.Value; }
        finally { _loads.TryRemove(new KeyValuePair<string, Lazy<SKPicture?>>(svgFile, load)); }
    }

    private SKPicture? LoadOnce(string svgFile)
    {
        var bytes = File.ReadAllBytes(svgFile);
        var file = Path.Combine(Folder, KeyOf(bytes) + ".skp");
        if (TryRead(file, removeRefused: true) is { } kept) return kept;
        if (shipped is not null && TryRead(Path.Combine(shipped, Path.GetFileName(file)), removeRefused: false) is { } made) return made;
        Interlocked.Increment(ref _parses);
        var picture = ContentStore.ParseSvg(svgFile);
        if (picture is not null) TryWrite(file, picture);
        return picture;
    }

    /// <summary>A 64-bit FNV-1a hash of the versions and the file's bytes, with the file's length: plenty to
    /// tell one version of an SVG from another, and cheaper to start than a cryptographic hash.</summary>
    private static string KeyOf(byte[] svg) =>
        $"{CacheEntry.Fnv1a(CacheEntry.Fnv1a(CacheEntry.FnvOffset, VersionSalt), svg):x16}-{svg.Length:x}";

    internal static byte[] Entry(ReadOnlySpan<byte> payload) => CacheEntry.Make(EntryTag, EntryVersion, payload);

    private static bool Plausible(SKRect cull) =>
        float.IsFinite(cull.Left) && float.IsFinite(cull.Top) && float.IsFinite(cull.Right) && float.IsFinite(cull.Bottom)
        && cull.Width is > 0 and <= LargestSide && cull.Height is > 0 and <= LargestSide;

    /// <summary>The kept picture, or null when there is none or it is refused; a refused entry of the
    /// player's own cache is removed, to be written afresh once its SVG is parsed.</summary>
    private static SKPicture? TryRead(string file, bool removeRefused)
    {
        SKPicture? picture = null;
        try
        {
            if (!File.Exists(file)) return null;
            var payload = CacheEntry.PayloadOf(File.ReadAllBytes(file), EntryTag, EntryVersion);
            if (!payload.IsEmpty) picture = SKPicture.Deserialize(payload);
            if (picture is not null && Plausible(picture.CullRect)) return picture;
        }
        catch (Exception) { }
        picture?.Dispose();
        if (removeRefused) TryDelete(file);
        return null;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception) { }
    }

    /// <summary>Makes the kept picture of every SVG under <paramref name="contentRoot"/> in this cache's
    /// folder, as a build ships them; returns how many distinct pictures there are (SVGs of the same bytes
    /// share one).</summary>
    public int MakeAll(string contentRoot)
    {
        var svgs = Directory.GetFiles(contentRoot, "*.svg", SearchOption.AllDirectories);
        Parallel.ForEach(svgs, svg => Load(svg)?.Dispose());
        return svgs.Select(svg => KeyOf(File.ReadAllBytes(svg))).Distinct().Count();
    }

    /// <summary>Keeps the picture for the next run; a full disk or a folder that cannot be written only
    /// means the next run parses again.</summary>
    private void TryWrite(string file, SKPicture picture)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using var data = picture.Serialize();
            var entry = Entry(data.AsSpan());
            AtomicFile.Write(file, s => s.Write(entry));
        }
        catch (Exception) { }
    }
}
