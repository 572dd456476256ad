using System.Security.Cryptography;
using SkiaSharp;
using Snowbell.Platform.Drawing;

namespace Snowbell.Tests.Platform;

/// <summary>A folder of photos for a test, as a player's data folder might hold them, removed afterwards.</summary>
public sealed class PhotoFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("snowbell-photos-").FullName;

    /// <summary>A distinct colour for each number, far from the album's own colours.</summary>
    public static (byte R, byte G, byte B) ColourOf(int n) => ((byte)(40 + n * 37 % 180), (byte)(200 - n * 53 % 150), (byte)(30 + n * 71 % 200));

    /// <summary>Writes a photo of one colour as the game writes its photos, last written at the given minute.</summary>
    public string Photo(int number, int minute, int width = 320, int height = 180) =>
        Write($"Snowbell {number}.png", Png(width, height, (_, _) => ColourOf(number)), minute);

    public string Write(string name, byte[] bytes, int minute = 0)
    {
        var file = Path.Combine(Folder, name);
        File.WriteAllBytes(file, bytes);
        File.SetLastWriteTimeUtc(file, new DateTime(2025, 12, 24, 12, 0, 0, DateTimeKind.Utc).AddMinutes(minute));
        return file;
    }

    /// <summary>An 8-bit RGB PNG written by the game's own encoder (rows unfiltered).</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var image = new RgbImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                var i = (y * width + x) * 3;
                (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) = (r, g, b);
            }
        return Snowbell.Platform.Drawing.Png.Encode(image);
    }

    /// <summary>A PNG written by Skia, which filters its rows: of the given colour type and alpha.</summary>
    public static byte[] SkiaPng(int width, int height, SKColorType type, SKAlphaType alpha, Func<int, int, SKColor> colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, type, alpha));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) bitmap.SetPixel(x, y, colour(x, y));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A PNG of any kind the format has, written plainly: each pixel's samples (grey; grey and
    /// alpha; red, green and blue; all four; or a palette index), packed at the depth given, rows unfiltered,
    /// with the palette and the transparency chunk given, and interlaced (Adam7) when asked.</summary>
    public static byte[] PlainPng(int width, int height, int kind, int depth, Func<int, int, int[]> samples,
        byte[]? palette = null, byte[]? transparency = null, bool interlaced = false)
    {
        var image = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(image, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            (int X, int Y, int Dx, int Dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            foreach (var (px, py, dx, dy) in passes)
            {
                if (px >= width || py >= height) continue;
                for (int y = py; y < height; y += dy)
                {
                    var row = new List<byte>(1 + width * 8) { 0 };
                    int bits = 0, held = 0;
                    for (int x = px; x < width; x += dx)
                        foreach (var v in samples(x, y))
                        {
                            if (depth == 16) { row.Add((byte)(v >> 8)); row.Add((byte)v); continue; }
                            held = held << depth | v;
                            if ((bits += depth) < 8) continue;
                            row.Add((byte)held);
                            (bits, held) = (0, 0);
                        }
                    if (bits > 0) row.Add((byte)(held << (8 - bits)));
                    z.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(row));
                }
            }
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            png.Write(BigEndian(data.Length));
            png.Write(t);
            png.Write(data);
            png.Write(BigEndian((int)Snowbell.Platform.Drawing.Png.ChunkCrc(t, data)));
        }
        Chunk("IHDR", [.. BigEndian(width), .. BigEndian(height), (byte)depth, (byte)kind, 0, 0, (byte)(interlaced ? 1 : 0)]);
        if (palette is not null) Chunk("PLTE", palette);
        if (transparency is not null) Chunk("tRNS", transparency);
        Chunk("IDAT", image.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>A hash of every file and the name of every folder outside the game's own (its cache and log);
    /// a link says where it leads, and a pipe is named, not read.</summary>
    public SortedDictionary<string, string> Contents()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(Folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Folder, entry);
            if (relative.StartsWith("cache", StringComparison.Ordinal) || relative.StartsWith("Snowbell.", StringComparison.Ordinal)) continue;
            var link = new FileInfo(entry).LinkTarget is { } target ? $"link to {target}, " : "";
            var kind = Snowbell.Platform.Files.FileStatus.Of(entry)?.Kind ?? Snowbell.Platform.Files.FileKind.Regular;
            // Only a file of bytes is read: a pipe would hold the test up.
            all[relative] = link + (kind == Snowbell.Platform.Files.FileKind.Regular
                ? $"{Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)))} {File.GetLastWriteTimeUtc(entry):O}" : kind.ToString());
        }
        return all;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
