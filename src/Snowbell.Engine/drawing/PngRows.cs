using System.Buffers.Binary;
using System.IO.Compression;

namespace Snowbell.Platform.Drawing;

/// <summary>The rows of a PNG file one at a time, as premultiplied RGBA, with no more than two rows ever
/// held: for every kind of PNG but the interlaced (grey, grey and alpha, colour, colour and alpha, at 8 or 16
/// bits a sample, and grey and palettes of 1, 2, 4 or 8 bits, with their transparency), so that what a
/// picture costs to read does not depend on what kind it is. Skia's decoder of this build reads a PNG only
/// whole. Samples of 16 bits are rounded to 8.</summary>
internal sealed class PngRows : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Far more than a row of the widest picture anything here reads.</summary>
    private const long MostRowBytes = 1 << 24;

    private const int Grey = 0, Colour = 2, Palette = 3, GreyAlpha = 4, ColourAlpha = 6;

    private readonly ZLibStream _inflate;
    private readonly int _kind, _depth, _channels, _filterStep;
    /// <summary>The palette as RGBA, premultiplied; for grey and colour, the one colour that is transparent.</summary>
    private readonly byte[]? _palette;
    private readonly ushort[]? _transparent;
    private byte[] _row, _previous;

    private PngRows(Stream file, Header h, byte[]? palette, ushort[]? transparent)
    {
        (Width, Height, _kind, _depth, _channels) = (h.Width, h.Height, h.Kind, h.Depth, h.Channels);
        (_palette, _transparent) = (palette, transparent);
        _filterStep = Math.Max(1, _channels * _depth / 8);
        _inflate = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
        _row = new byte[h.RowBytes];
        _previous = new byte[h.RowBytes];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>What the start of a PNG file says of its picture: its size, its kind (colour type) and depth,
    /// and whether its rows can be streamed (every valid kind but the interlaced). Null when the file does
    /// not start as a PNG does.</summary>
    public readonly record struct Header(int Width, int Height, bool Streamed, int Channels, int Kind = 0, int Depth = 8, bool Interlaced = false)
    {
        public long RowBytes => ((long)Width * Channels * Depth + 7) / 8;
    }

    public static Header? ReadHeader(Stream file)
    {
        Span<byte> head = stackalloc byte[33];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..8].SequenceEqual(Signature)
            || BinaryPrimitives.ReadInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(head[16..]), height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        byte depth = head[24], kind = head[25], interlace = head[28];
        var channels = kind switch { Grey or Palette => 1, GreyAlpha => 2, Colour => 3, ColourAlpha => 4, _ => 0 };
        var validDepth = kind switch
        {
            Grey => depth is 1 or 2 or 4 or 8 or 16,
            Palette => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        var streamed = validDepth && channels > 0 && interlace == 0 && head[26] == 0 && head[27] == 0;
        return new Header(width, height, streamed, channels, kind, depth, interlace != 0);
    }

    /// <summary>The rows of the file from its start, or null for a PNG that cannot be streamed (or no PNG at
    /// all). The chunks before the image data are read for the palette and the transparency.</summary>
    public static PngRows? TryOpen(Stream file)
    {
        if (ReadHeader(file) is not { Streamed: true, Width: > 0, Height: > 0 } h) return null;
        if (h.RowBytes > MostRowBytes) throw new UnreadablePictureException($"its rows are too long ({h.Width} pixels)");
        byte[]? plte = null, trns = null;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            var at = file.Position;
            if (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8) throw new UnreadablePictureException("it ends early");
            var length = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            if (length > int.MaxValue) throw new UnreadablePictureException("a chunk is too long");
            var type = chunk[4..];
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8))
            {
                file.Position = at;
                break;
            }
            // A palette is at most 256 colours, its transparency as many bytes; anything else is passed over.
            if ((type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8)) && length <= 768)
            {
                var data = new byte[length];
                if (file.ReadAtLeast(data, data.Length, throwOnEndOfStream: false) < data.Length) throw new UnreadablePictureException("it ends early");
                if (type.SequenceEqual("PLTE"u8)) plte = data;
                else trns = data;
                file.Seek(4, SeekOrigin.Current);
            }
            else file.Seek(length + 4L, SeekOrigin.Current);
        }
        return new PngRows(file, h, PaletteOf(h, plte, trns), TransparentOf(h, trns));
    }

    private static byte[]? PaletteOf(Header h, byte[]? plte, byte[]? trns)
    {
        if (h.Kind != Palette) return null;
        if (plte is null || plte.Length % 3 != 0 || plte.Length == 0) throw new UnreadablePictureException("its palette is missing or damaged");
        // Every index a row can hold has a colour: one past the palette's end is drawn transparent black.
        var rgba = new byte[256 * 4];
        for (int i = 0; i < plte.Length / 3; i++)
        {
            var a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
            rgba[i * 4] = plte[i * 3];
            rgba[i * 4 + 1] = plte[i * 3 + 1];
            rgba[i * 4 + 2] = plte[i * 3 + 2];
            rgba[i * 4 + 3] = a;
            if (a != 255) Premultiply(rgba.AsSpan(i * 4, 4));
        }
        return rgba;
    }

    /// <summary>The samples of grey's or colour's one transparent colour, at the picture's depth.</summary>
    private static ushort[]? TransparentOf(Header h, byte[]? trns)
    {
        if (trns is null || h.Kind is not (Grey or Colour) || trns.Length != h.Channels * 2) return null;
        var key = new ushort[h.Channels];
        for (int c = 0; c < key.Length; c++) key[c] = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(c * 2));
        return key;
    }

    /// <summary>Reads the next row into <paramref name="rgba"/> (four bytes a pixel).</summary>
    public void Read(Span<byte> rgba)
    {
        NextRow();
        rgba = rgba[..(Width * 4)];
        if (_depth == 8 && _kind != Palette && _transparent is null) ReadBytes(rgba);
        else ReadSamples(rgba);
    }

    /// <summary>The common case, 8-bit samples without a transparent colour, a byte at a time.</summary>
    private void ReadBytes(Span<byte> rgba)
    {
        ReadOnlySpan<byte> row = _row;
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

    /// <summary>Any depth, a palette, a transparent colour: each pixel's samples read one by one.</summary>
    private void ReadSamples(Span<byte> rgba)
    {
        Span<ushort> samples = stackalloc ushort[4];
        var most = (1 << _depth) - 1;
        long bit = 0;
        for (int x = 0, o = 0; x < Width; x++, o += 4)
        {
            for (int c = 0; c < _channels; c++, bit += _depth) samples[c] = Sample(bit);
            var pixel = rgba.Slice(o, 4);
            if (_palette is not null)
            {
                _palette.AsSpan(Math.Min(samples[0], (ushort)255) * 4, 4).CopyTo(pixel);
                continue;
            }
            var transparent = _transparent is not null && samples[.._channels].SequenceEqual(_transparent);
            if (_kind is Grey or GreyAlpha) pixel[0] = pixel[1] = pixel[2] = Eight(samples[0], most);
            else (pixel[0], pixel[1], pixel[2]) = (Eight(samples[0], most), Eight(samples[1], most), Eight(samples[2], most));
            pixel[3] = transparent ? (byte)0 : _kind == GreyAlpha ? Eight(samples[1], most) : _kind == ColourAlpha ? Eight(samples[3], most) : (byte)255;
            if (pixel[3] != 255) Premultiply(pixel);
        }
    }

    /// <summary>A sample of a depth whose largest value is <paramref name="most"/>, rounded to 8 bits.</summary>
    private static byte Eight(int sample, int most) => (byte)((sample * 255 + most / 2) / most);

    /// <summary>The sample that starts at this bit of the row: packed from the high bits of a byte at depths
    /// under 8, two bytes high first at 16.</summary>
    private ushort Sample(long bit) => _depth switch
    {
        16 => BinaryPrimitives.ReadUInt16BigEndian(_row.AsSpan((int)(bit >> 3))),
        8 => _row[bit >> 3],
        _ => (ushort)((_row[bit >> 3] >> (8 - _depth - (int)(bit & 7))) & ((1 << _depth) - 1)),
    };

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
        var bpp = _filterStep;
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
