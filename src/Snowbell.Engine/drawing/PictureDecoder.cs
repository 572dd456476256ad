using SkiaSharp;

namespace Snowbell.Platform.Drawing;

/// <summary>Reads a PNG file at the size it is shown at, on the calling thread (a worker's), without ever
/// holding the whole image: rows are decoded one at a time and averaged down by a whole factor as they come,
/// and what is left to do (less than halving) is resampled. A file that is not a readable PNG, or is too
/// large to be a photo, is refused with the reason. The caller opens the file (a regular one: the decoder
/// seeks in it).</summary>
public static class PictureDecoder
{
    /// <summary>Larger files are no photo of the game's (the largest window's is a few tens of megabytes).</summary>
    public const long LargestFile = 256L * 1024 * 1024;
    /// <summary>Smaller files cannot hold a PNG at all (a special file, such as a pipe, reads as empty).</summary>
    public const long SmallestFile = 67;
    public const int LargestSide = 16384;
    public const long LargestPixels = 100_000_000;
    /// <summary>An interlaced PNG, the one kind that is not streamed, is decoded whole first, so it must be
    /// far smaller: what a folder holds never costs the album more than a few megabytes a picture. The game
    /// writes none.</summary>
    public const long LargestWholePixels = 4_000_000;
    private const int CancelCheckRows = 16;

    /// <summary>Why a file of this length can be no photo, or null when it may be one.</summary>
    public static string? LengthProblem(long length) =>
        length < SmallestFile ? $"it is too short to be a PNG ({length} bytes)"
        : length > LargestFile ? $"it is too large a file for a photo ({length / (1024 * 1024)} MB)"
        : null;

    /// <summary>The picture at a size of at most <paramref name="width"/> by <paramref name="height"/>
    /// pixels: exactly that with <see cref="PictureFit.Fill"/>, its own shape inside it with
    /// <see cref="PictureFit.Whole"/>, and never larger than the picture itself (a small one is scaled up
    /// where it is drawn). Premultiplied RGBA.</summary>
    public static SKBitmap Decode(Stream stream, int width, int height, PictureFit fit, CancellationToken cancel = default)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a picture is shown at a size of at least a pixel");
        if (LengthProblem(stream.Length) is { } length) throw new UnreadablePictureException(length);
        try
        {
            var reduced = Read(stream, width, height, fit, cancel, out var outW, out var outH);
            if (reduced.Width == outW && reduced.Height == outH) return reduced;
            using var large = reduced;
            var result = new SKBitmap(new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (!large.ScalePixels(result, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
            {
                result.Dispose();
                throw new UnreadablePictureException("it could not be scaled");
            }
            return result;
        }
        catch (Exception e) when (e is InvalidDataException or IOException && e is not FileNotFoundException)
        {
            throw new UnreadablePictureException($"it is damaged ({e.Message})");
        }
    }

    /// <summary>The picture reduced by a whole factor to at least its shown size, with that size: streamed
    /// row by row for every kind of PNG but the interlaced, which is decoded whole first by Skia when it is
    /// small enough.</summary>
    private static SKBitmap Read(Stream stream, int width, int height, PictureFit fit, CancellationToken cancel, out int outW, out int outH)
    {
        var header = PngRows.ReadHeader(stream) ?? throw new UnreadablePictureException("it is not a PNG");
        CheckSize(header.Width, header.Height, LargestPixels);
        if (!header.Streamed && (long)header.Width * header.Height > LargestWholePixels)
            throw new UnreadablePictureException($"it is {(header.Interlaced ? "an interlaced" : "a")} PNG too large to be read whole ({header.Width}x{header.Height}, at most {LargestWholePixels / 1_000_000} megapixels)");
        stream.Position = 0;
        using var rows = PngRows.TryOpen(stream);
        if (rows is not null)
        {
            var (crop, w, h) = Placement(rows.Width, rows.Height, width, height, fit);
            (outW, outH) = (w, h);
            return Reduce(rows.Width, crop, w, h, rows.Skip, rows.Read, cancel);
        }
        stream.Position = 0;
        using var codec = SKCodec.Create(stream) ?? throw new UnreadablePictureException("it is damaged");
        if (codec.Info.Width != header.Width || codec.Info.Height != header.Height) throw new UnreadablePictureException("it is damaged");
        using var whole = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (codec.GetPixels(whole.Info, whole.GetPixels()) != SKCodecResult.Success) throw new UnreadablePictureException("it is damaged");
        var (c, ow, oh) = Placement(whole.Width, whole.Height, width, height, fit);
        (outW, outH) = (ow, oh);
        var next = 0;
        return Reduce(whole.Width, c, ow, oh, n => next += n,
            row => whole.GetPixelSpan().Slice(next++ * whole.RowBytes, row.Length).CopyTo(row), cancel);
    }

    private static void CheckSize(int w, int h, long largest)
    {
        if (SizeProblem(w, h, largest) is { } problem) throw new UnreadablePictureException(problem);
    }

    private static string? SizeProblem(int w, int h, long largest) =>
        w < 1 || h < 1 ? $"it says it has no pixels ({w}x{h})"
        : w > LargestSide || h > LargestSide || (long)w * h > largest ? $"it is too large a picture for a photo ({w}x{h})"
        : null;

    /// <summary>The part of a w by h picture that is shown, and the size it is shown at.</summary>
    internal static (SKRectI Crop, int Width, int Height) Placement(int w, int h, int width, int height, PictureFit fit)
    {
        SKRectI crop;
        int outW, outH;
        if (fit == PictureFit.Fill)
        {
            double shape = (double)width / height;
            int cw = w, ch = h;
            if ((double)w / h > shape) cw = Math.Clamp((int)Math.Round(h * shape), 1, w);
            else ch = Math.Clamp((int)Math.Round(w / shape), 1, h);
            crop = SKRectI.Create((w - cw) / 2, (h - ch) / 2, cw, ch);
            (outW, outH) = (width, height);
        }
        else
        {
            crop = SKRectI.Create(0, 0, w, h);
            var k = Math.Min((double)width / w, (double)height / h);
            (outW, outH) = (Math.Clamp((int)Math.Round(w * k), 1, width), Math.Clamp((int)Math.Round(h * k), 1, height));
        }
        if (outW > crop.Width || outH > crop.Height) (outW, outH) = (crop.Width, crop.Height);
        return (crop, outW, outH);
    }

    /// <summary>The crop, read row by row and averaged over squares of a whole number of pixels a side, as
    /// large a number as leaves at least the shown size.</summary>
    private static SKBitmap Reduce(int w, SKRectI crop, int outW, int outH, Action<int> skip, SpanAction read, CancellationToken cancel)
    {
        var factor = Math.Max(1, Math.Min(crop.Width / outW, crop.Height / outH));
        int rw = crop.Width / factor, rh = crop.Height / factor;
        if (crop.Top > 0) skip(crop.Top);
        var reduced = new SKBitmap(new SKImageInfo(rw, rh, SKColorType.Rgba8888, SKAlphaType.Premul));
        var row = new byte[w * 4];
        var sums = new uint[rw * 4];
        var area = (uint)(factor * factor);
        try
        {
            var target = reduced.GetPixelSpan();
            for (int y = 0; y < rh; y++)
            {
                if (y % CancelCheckRows == 0) cancel.ThrowIfCancellationRequested();
                var to = target.Slice(y * reduced.RowBytes, sums.Length);
                if (factor == 1)
                {
                    read(row);
                    row.AsSpan(crop.Left * 4, sums.Length).CopyTo(to);
                    continue;
                }
                Array.Clear(sums);
                for (int j = 0; j < factor; j++)
                {
                    read(row);
                    AddRow(row.AsSpan(crop.Left * 4, rw * factor * 4), factor, sums);
                }
                for (int i = 0; i < sums.Length; i++) to[i] = (byte)((sums[i] + area / 2) / area);
            }
        }
        catch
        {
            reduced.Dispose();
            throw;
        }
        return reduced;
    }

    private delegate void SpanAction(Span<byte> row);

    /// <summary>Adds each run of <paramref name="factor"/> pixels of the row to one pixel's four sums.</summary>
    private static void AddRow(ReadOnlySpan<byte> pixels, int factor, uint[] sums)
    {
        for (int s = 0, p = 0; s < sums.Length; s += 4)
        {
            uint r = 0, g = 0, b = 0, a = 0;
            for (int k = 0; k < factor; k++, p += 4)
            {
                r += pixels[p];
                g += pixels[p + 1];
                b += pixels[p + 2];
                a += pixels[p + 3];
            }
            sums[s] += r;
            sums[s + 1] += g;
            sums[s + 2] += b;
            sums[s + 3] += a;
        }
    }
}
