using System.Buffers.Binary;
using System.IO.Compression;

namespace Snowbell.Platform.Drawing;

/// <summary>The rows of a PNG file one at a time, as premultiplied RGBA, with no more than two rows ever
/// held: for the kinds of PNG that photos are (8-bit truecolour or grey, with or without alpha, not
/// interlaced, as the game writes its own). Skia's decoder of this build reads a PNG only whole.</summary>
internal sealed class PngRows : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly ZLibStream _inflate;
    private readonly int _channels;
    private byte[] _row, _previous;

    private PngRows(Stream file, int width, int height, int channels)
    {
        (Width, Height, _channels) = (width, height, channels);
        _inflate = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
        _row = new byte[width * channels];
        _previous = new byte[width * channels];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>What the start of a PNG file says of its picture: its size, and whether its rows can be
    /// streamed. Null when the file does not start as a PNG does.</summary>
    public readonly record struct Header(int Width, int Height, bool Streamed, int Channels);

    public static Header? ReadHeader(Stream file)
    {
        Span<byte> head = stackalloc byte[33];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..8].SequenceEqual(Signature)
            || BinaryPrimitives.ReadInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(head[16..]), height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        byte depth = head[24], kind = head[25], interlace = head[28];
        var channels = kind switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        var streamed = depth == 8 && channels > 0 && interlace == 0 && head[26] == 0 && head[27] == 0;
        return new Header(width, height, streamed, channels);
    }

    /// <summary>The rows of the file from its start, or null for a PNG of another kind (or no PNG at all).</summary>
    public static PngRows? TryOpen(Stream file) =>
        ReadHeader(file) is { Streamed: true, Width: > 0, Height: > 0 } h ? new PngRows(file, h.Width, h.Height, h.Channels) : null;

    /// <summary>Reads the next row into <paramref name="rgba"/> (four bytes a pixel).</summary>
    public void Read(Span<byte> rgba)
    {
        NextRow();
        ReadOnlySpan<byte> row = _row;
        rgba = rgba[..(Width * 4)];
        switch (_channels)
        {
            case 3:
                for (int i = 0, o = 0; o < rgba.Length; i += 3, o += 4)
                {
                    rgba[o] = row[i];
                    rgba[o + 1] = row[i + 1];
                    rgba[o + 2] = row[i + 2];
                    rgba[o + 3] = 255;
                }
                break;
            case 4:
                row.CopyTo(rgba);
                for (int o = 3; o < rgba.Length; o += 4)
                    if (rgba[o] != 255) Premultiply(rgba.Slice(o - 3, 4));
                break;
            case 1:
                for (int i = 0, o = 0; o < rgba.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = 255;
                }
                break;
            default:
                for (int i = 0, o = 0; o < rgba.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = row[i + 1];
                    if (row[i + 1] != 255) Premultiply(rgba.Slice(o, 4));
                }
                break;
        }
    }

    public void Skip(int rows)
    {
        for (int i = 0; i < rows; i++) NextRow();
    }

    private static void Premultiply(Span<byte> p)
    {
        var a = p[3];
        p[0] = (byte)((p[0] * a + 127) / 255);
        p[1] = (byte)((p[1] * a + 127) / 255);
        p[2] = (byte)((p[2] * a + 127) / 255);
    }

    /// <summary>Inflates the next row and undoes its filter against the row before it.</summary>
    private void NextRow()
    {
        (_row, _previous) = (_previous, _row);
        var filter = _inflate.ReadByte();
        if (filter < 0 || _inflate.ReadAtLeast(_row, _row.Length, throwOnEndOfStream: false) < _row.Length)
            throw new UnreadablePictureException("it ends early");
        var bpp = _channels;
        Span<byte> row = _row, up = _previous;
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += up[i];
                break;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++) row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, up[i], i >= bpp ? up[i - bpp] : (byte)0);
                break;
            default:
                throw new UnreadablePictureException($"a row has an unknown filter ({filter})");
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public void Dispose() => _inflate.Dispose();

    /// <summary>The image data of the file: the contents of its IDAT chunks one after another, the other
    /// chunks passed over, up to its end.</summary>
    private sealed class ImageData(Stream file) : Stream
    {
        private long _left;
        private bool _ended;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                if (_ended || !NextChunk()) return 0;
            }
            var n = file.Read(buffer[..(int)Math.Min(buffer.Length, _left)]);
            if (n == 0) throw new UnreadablePictureException("it ends early");
            _left -= n;
            // The chunk's checksum follows its data.
            if (_left == 0) Pass(4);
            return n;
        }

        private bool NextChunk()
        {
            Span<byte> head = stackalloc byte[8];
            if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) throw new UnreadablePictureException("it ends early");
            var length = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (length > int.MaxValue) throw new UnreadablePictureException("a chunk is too long");
            if (head[4..].SequenceEqual("IEND"u8))
            {
                _ended = true;
                return false;
            }
            if (head[4..].SequenceEqual("IDAT"u8)) _left = length;
            else Pass(length + 4L);
            return true;
        }

        /// <summary>Passes over bytes of the file (a file stream, which can seek; past its end, the next read ends it).</summary>
        private void Pass(long bytes) => file.Seek(bytes, SeekOrigin.Current);

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
