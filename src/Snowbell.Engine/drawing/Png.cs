using System.Buffers.Binary;
using System.IO.Compression;

namespace Snowbell.Platform.Drawing;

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

    /// <summary>The CRC-32 a chunk of this type and data carries after its data.</summary>
    internal static uint ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data) => ChunkCrcEnd(ChunkCrcOn(ChunkCrcStart(type), data));

    /// <summary>A chunk's CRC-32 taken a piece at a time: begun with its type, carried over its data, ended.</summary>
    internal static uint ChunkCrcStart(ReadOnlySpan<byte> type) => CrcUpdate(0xFFFFFFFFu, type);
    internal static uint ChunkCrcOn(uint crc, ReadOnlySpan<byte> data) => CrcUpdate(crc, data);
    internal static uint ChunkCrcEnd(uint crc) => crc ^ 0xFFFFFFFFu;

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
