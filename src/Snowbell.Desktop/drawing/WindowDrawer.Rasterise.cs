/*
 * Turns a sprite's vector picture into pixels, then cuts those down to the part that has something
 * drawn. Neither step touches the renderer or the drawer's instance state, so both run inside
 * worker tasks, and the drawing thread uploads the resulting Raster later. The bitmap passes from
 * one step to the next, and whoever receives the Raster must dispose of its bitmap.
 */
using SkiaSharp;
using Snowbell.Platform.Drawing;

namespace Snowbell.Desktop;

public sealed partial class WindowDrawer
{
    /// <summary>As <see cref="Sprite.Rasterise"/>, but a large picture is drawn in bands on several cores
    /// (at most <paramref name="bands"/>).</summary>
    public static unsafe SKBitmap Rasterise(Sprite s, float scale, int? bands = null)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(s.PixelSize.X * scale)), h = Math.Max(1, (int)MathF.Ceiling(s.PixelSize.Y * scale));
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // A picture under two bands' worth of pixels stays in one band; 1000 by 800 gives 800,000
        // / 160,000 = 5, if the cores and the caller's limit allow.
        bands = Math.Clamp((int)((long)w * h / PixelsPerBand), 1, Math.Min(bands ?? int.MaxValue, Environment.ProcessorCount));
        var bandHeight = (h + bands.Value - 1) / bands.Value;
        var pixels = (byte*)bitmap.GetPixels();
        var rowBytes = bitmap.RowBytes;
        using var lease = s.Lease();
        var picture = lease.Picture;
        var cull = picture.CullRect;
        Parallel.For(0, bands.Value, b =>
        {
            int top = b * bandHeight, rows = Math.Min(bandHeight, h - top);
            // Rounding the band height up can leave late bands empty: 5 rows in 4 bands gives
            // height 2, so the last would start at row 6.
            if (rows <= 0) return;
            var info = new SKImageInfo(w, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
            // Each band's surface writes straight into its own rows of the shared bitmap, so the
            // bands need no lock and no joining afterwards.
            using var surface = SKSurface.Create(info, (nint)(pixels + (long)top * rowBytes), rowBytes);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(0, -top);
            canvas.Scale(w / s.PixelSize.X, h / s.PixelSize.Y);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        });
        return bitmap;
    }

    /// <summary>Cuts a rasterised picture down to its drawn pixels and a clear one-pixel border, so the
    /// parts of a doll (each drawn on the whole doll's canvas) cost their own size to upload and to draw.</summary>
    public static unsafe Raster Trim(SKBitmap full)
    {
        int w = full.Width, h = full.Height;
        var px = (uint*)full.GetPixels();
        var stride = full.RowBytes / 4;
        int left = w, right = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
        {
            var row = px + (long)y * stride;
            int x0 = 0;
            while (x0 < w && (row[x0] & 0xFF000000u) == 0) x0++;
            if (x0 == w) continue;
            int x1 = w - 1;
            while ((row[x1] & 0xFF000000u) == 0) x1--;
            if (top == h) top = y;
            bottom = y;
            if (x0 < left) left = x0;
            if (x1 > right) right = x1;
        }
        // A wholly clear picture still yields a small clear bitmap, never an empty one.
        if (bottom < 0) (left, top, right, bottom) = (0, 0, 0, 0);
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w - 1, right + 1);
        bottom = Math.Min(h - 1, bottom + 1);
        int tw = right - left + 1, th = bottom - top + 1;
        // Trimming that saves under a tenth is skipped and the same bitmap handed on. Only here
        // can a picture be opaque, as one without clear pixels always keeps its full size.
        if (tw * (long)th > w * (long)h * 9 / 10) return new Raster(full, 0, 0, 1, 1, IsOpaque(px, w, h, stride));
        var trimmed = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = (uint*)trimmed.GetPixels();
        var dstStride = trimmed.RowBytes / 4;
        for (int y = 0; y < th; y++)
            new ReadOnlySpan<uint>(px + (long)(top + y) * stride + left, tw).CopyTo(new Span<uint>(dst + (long)y * dstStride, tw));
        full.Dispose();
        // The edges are exclusive on the right and bottom: columns 9 to 60 of 100 become 0.09 and
        // 0.61.
        return new Raster(trimmed, left / (float)w, top / (float)h, (right + 1) / (float)w, (bottom + 1) / (float)h);
    }

    private static unsafe bool IsOpaque(uint* px, int w, int h, int stride)
    {
        for (int y = 0; y < h; y++)
        {
            var row = px + (long)y * stride;
            for (int x = 0; x < w; x++)
                if ((row[x] & 0xFF000000u) != 0xFF000000u) return false;
        }
        return true;
    }
}
