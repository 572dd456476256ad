using System.Buffers.Binary;
using System.IO.Compression;
using Snowbell.Platform.Files;

namespace Snowbell.Platform.Drawing;

/// <summary>An image of three 8-bit channels, rows from the top.</summary>
public sealed class RgbImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];

    /// <summary>An image whose pixels are already in memory, written to page by page (so fresh memory is not
    /// waited for when it is filled).</summary>
    public static RgbImage Touched(int width, int height)
    {
        var image = new RgbImage(width, height);
        image.Pixels.AsSpan().Fill(0);
        return image;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return (Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
    }

    /// <summary>How many distinct colours the image has, up to a limit: a blank frame has one.</summary>
    public int DistinctColours(int limit = 64)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length && seen.Count < limit; i += 3 * 7)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }
}

public interface IScreenReader
{
    /// <summary>The screen as last drawn, exactly the window's size, without overlays; with the focus ring
    /// only when asked (a script's screenshot shows it, a photo never does).</summary>
    RgbImage ReadScreen(bool focusRing = false);

    /// <summary>Photos may be taken from now on (true), or not for a while (false): meanwhile a reader may
    /// keep its buffers ready, so that a read does not first wait for fresh memory.</summary>
    void ExpectReads(bool soon) { }

    /// <summary>An image this reader made is no longer needed: the reader may fill it again.</summary>
    void Recycle(RgbImage image) { }
}

/// <summary>PNG encoding of an RGB image: 8-bit truecolour, no alpha. The rows are compressed in bands on
/// all cores, each band a deflate stream of its own ended on a byte boundary (as parallel compressors do),
/// and written as one IDAT chunk each, so a full-HD photo takes a few milliseconds rather than tens.</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>Raw bytes a band holds at least; smaller images are one band.</summary>
    private const int BandBytes = 256 * 1024;

    private static int _warmedUp;

    /// <summary>Encodes a small image of several bands once a process, on a worker, so that the first
    /// real encoding finds its code compiled and its workers awake.</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) == 0) Task.Run(() => Encode(new RgbImage(512, 2 * BandBytes / (512 * 3))));
    }

    public static byte[] Encode(RgbImage image)
    {
        var row = image.Width * 3;
        var bands = (int)Math.Clamp((long)row * image.Height / BandBytes, 1, Math.Min(Environment.ProcessorCount, image.Height));
        var rowsPerBand = (image.Height + bands - 1) / bands;
        bands = (image.Height + rowsPerBand - 1) / rowsPerBand;
        var compressed = new byte[bands][];
        var adlers = new (uint Adler, long Length)[bands];
        // Each chunk's checksum is worked out with its band; the last one's is finished with the trailer.
        var crcs = new uint[bands];
        Parallel.For(0, bands, b =>
        {
            int top = b * rowsPerBand, rows = Math.Min(rowsPerBand, image.Height - top);
            var adler = 1u;
            using var output = new MemoryStream(rows * row / 3 + 64);
            if (b == 0) output.Write(ZlibHeader);
            using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Each row is its filter byte (none) and its pixels, written as they lie in the image.
                for (int y = 0; y < rows; y++)
                {
                    var pixels = image.Pixels.AsSpan((top + y) * row, row);
                    deflate.WriteByte(0);
                    deflate.Write(pixels);
                    adler = Adler32Combine(Adler32Combine(adler, NoFilterAdler, 1), Adler32(pixels), row);
                }
                adlers[b] = (adler, (long)rows * (row + 1));
                // Every band but the last ends on a byte boundary without ending the stream (taken before
                // the deflater is closed); the last is ended by closing it.
                if (b < bands - 1)
                {
                    deflate.Flush();
                    compressed[b] = output.ToArray();
                }
            }
            if (b == bands - 1) compressed[b] = output.ToArray();
            crcs[b] = CrcUpdate(CrcUpdate(0xFFFFFFFFu, "IDAT"u8), compressed[b]);
        });

        // The zlib stream runs through the IDAT chunks: its header, the bands, the checksum of all rows.
        var adler = adlers[0].Adler;
        for (int b = 1; b < bands; b++) adler = Adler32Combine(adler, adlers[b].Adler, adlers[b].Length);
        Span<byte> trailer = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(trailer, adler);
        crcs[bands - 1] = CrcUpdate(crcs[bands - 1], trailer);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        const int chunkFrame = 12;
        var size = Signature.Length + chunkFrame + header.Length + compressed.Sum(c => (long)c.Length + chunkFrame) + trailer.Length + chunkFrame;
        var png = new byte[size];
        var at = 0;
        Put(Signature);
        Chunk("IHDR"u8, header, CrcUpdate(CrcUpdate(0xFFFFFFFFu, "IHDR"u8), header), []);
        for (int b = 0; b < bands; b++) Chunk("IDAT"u8, compressed[b], crcs[b], b == bands - 1 ? trailer : []);
        Chunk("IEND"u8, [], CrcUpdate(0xFFFFFFFFu, "IEND"u8), []);
        return png;

        void Put(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(png.AsSpan(at));
            at += bytes.Length;
        }

        void Chunk(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data, uint crc, ReadOnlySpan<byte> tail)
        {
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), data.Length + tail.Length);
            at += 4;
            Put(type);
            Put(data);
            Put(tail);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), crc ^ 0xFFFFFFFFu);
            at += 4;
        }
    }

    private static readonly byte[] ZlibHeader = [0x78, 0x01];

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>Carries a CRC-32 on over more bytes; start from all ones and invert at the end.</summary>
    private static uint CrcUpdate(uint c, ReadOnlySpan<byte> bytes)
    {
        foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c;
    }

    private const uint AdlerBase = 65521;
    /// <summary>The checksum of one zero byte, a row's filter.</summary>
    private const uint NoFilterAdler = 0x00010001;

    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // At most 5552 bytes before the sums must be reduced (zlib's NMAX).
            var n = Math.Min(5552, data.Length);
            foreach (var x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= AdlerBase;
            b %= AdlerBase;
            data = data[n..];
        }
        return b << 16 | a;
    }

    /// <summary>The Adler-32 of two pieces joined, from the two pieces' checksums and the second's length.</summary>
    internal static uint Adler32Combine(uint first, uint second, long secondLength)
    {
        var rem = (uint)(secondLength % AdlerBase);
        uint a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        var sum1 = (a1 + a2 + AdlerBase - 1) % AdlerBase;
        var sum2 = (uint)(((ulong)rem * a1 + b1 + b2 + AdlerBase - rem) % AdlerBase);
        return sum2 << 16 | sum1;
    }
}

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
