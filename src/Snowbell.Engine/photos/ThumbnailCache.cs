using System.Text;
using SkiaSharp;
using Snowbell.Platform.Files;

namespace Snowbell.Platform.Photos;

/// <summary>Thumbnails of the player's photos kept between visits and launches, in a folder of the data
/// folder's cache: one checked entry holding a PNG for each photo and size, named by a hash of the photo's
/// name with its length, its last write time and the size, so a photo changed or replaced under its name
/// simply gets new entries. A damaged entry is not used, and is made again; any trouble with the folder only
/// means decoding again. Only this cache's own entries are ever removed.</summary>
public sealed partial class ThumbnailCache(string folder)
{
    public const string Extension = ".thumb";
    private static ReadOnlySpan<byte> Tag => "SBTH"u8;
    private const uint Version = 1;

    public string Folder { get; } = folder;

    /// <summary>Told why the cache could not be read or written (a folder that cannot be made, a full disk):
    /// the photo is only read again, but it is a fault the player meets as a slower album.</summary>
    public Action<string>? Failed { get; set; }

    public string FileFor(PictureFile photo, int width, int height) => Path.Combine(Folder, $"{KeyOf(photo)}-{width}x{height}{Extension}");

    private static string KeyOf(PictureFile photo) =>
        $"{CacheEntry.Fnv1a(CacheEntry.FnvOffset, Encoding.UTF8.GetBytes(photo.Name)):x16}-{photo.Length:x}-{photo.WrittenUtc.Ticks:x}";

    public bool Has(PictureFile photo, int width, int height) => File.Exists(FileFor(photo, width, height));

    /// <summary>The kept thumbnail, or null when there is none or it is damaged.</summary>
    public SKBitmap? TryRead(PictureFile photo, int width, int height)
    {
        try
        {
            var file = FileFor(photo, width, height);
            if (!File.Exists(file)) return null;
            byte[] entry;
            using (var stream = RegularFile.OpenRead(file, LargestEntry))
            {
                entry = new byte[stream.Length];
                stream.ReadExactly(entry);
            }
            var payload = CacheEntry.PayloadOf(entry, Tag, Version);
            if (payload.IsEmpty) return null;
            using var data = SKData.CreateCopy(payload);
            using var codec = SKCodec.Create(data);
            if (codec is null || codec.Info.Width > width || codec.Info.Height > height) return null;
            var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) == SKCodecResult.Success) return bitmap;
            bitmap.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed?.Invoke($"it could not be read: {e.Message}"); }
        return null;
    }

    /// <summary>Larger entries are none of this cache's: a thumbnail of the largest frame is a few hundred kilobytes.</summary>
    private const long LargestEntry = 16 << 20;

    /// <summary>Keeps a thumbnail for the next visit, over a damaged entry too; false when it could not be written.</summary>
    public bool TryWrite(PictureFile photo, int width, int height, SKBitmap thumbnail)
    {
        try
        {
            using var pixels = thumbnail.PeekPixels();
            using var png = pixels.Encode(SKPngEncoderOptions.Default);
            if (png is null) return false;
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(FileFor(photo, width, height), CacheEntry.Make(Tag, Version, png.AsSpan()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed?.Invoke($"it could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>A write cut short (the game closed meanwhile) is this old at least before its file is removed:
    /// one under way in another copy of the game is younger.</summary>
    private static readonly TimeSpan UnfinishedAfter = TimeSpan.FromMinutes(10);

    /// <summary>Removes the entries of photos that are no longer among these (gone, or changed since), and
    /// what writes of entries cut short left behind; returns how many files. Only names this cache gives its
    /// entries, exactly, and the temporary files of their writes are ever removed.</summary>
    public int Prune(IEnumerable<PictureFile> photos)
    {
        var kept = photos.Select(KeyOf).ToHashSet();
        var removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(Folder))
            {
                var name = Path.GetFileName(file);
                if (AtomicFile.FinishedNameOf(name) is { } finished)
                {
                    if (KeyOfEntry(finished) is not null && DateTime.UtcNow - File.GetLastWriteTimeUtc(file) >= UnfinishedAfter && TryDelete(file)) removed++;
                }
                else if (KeyOfEntry(name) is { } key && !kept.Contains(key) && TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed?.Invoke($"its folder could not be read: {e.Message}"); }
        return removed;
    }

    /// <summary>The photo's key in a name this cache gives an entry, or null for any other name.</summary>
    private static string? KeyOfEntry(string name) => EntryName().Match(name) is { Success: true } m ? m.Groups[1].Value : null;

    [System.Text.RegularExpressions.GeneratedRegex(@"^([0-9a-f]{16}-[0-9a-f]+-[0-9a-f]+)-[1-9][0-9]*x[1-9][0-9]*\.thumb$")]
    private static partial System.Text.RegularExpressions.Regex EntryName();

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
