using System.Numerics;
using SkiaSharp;

namespace Snowbell.Platform;

/// <summary>A picture loaded by resource path from an SVG file. Its size in world units is its viewBox
/// size at 100 px per unit; its pivot is its centre.</summary>
public sealed class Sprite
{
    private AlphaMask? _mask;

    internal Sprite(string path, SKPicture picture)
    {
        Path = path;
        Picture = picture;
        var r = picture.CullRect;
        PixelSize = new Vector2(r.Width, r.Height);
    }

    /// <summary>The resource path it was loaded from, e.g. "Sprites/Nora/Hair4".</summary>
    public string Path { get; }

    /// <summary>The last element of the path, e.g. "Hair4".</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The viewBox size in pixels at the reference scale.</summary>
    public Vector2 PixelSize { get; }
    public Vector2 Size => PixelSize / 100f;

    /// <summary>The parsed vector picture, drawn by the Skia renderers and rasterised by the window.</summary>
    public SKPicture Picture { get; }

    public AlphaMask Mask => _mask ??= AlphaMask.From(this);

    /// <summary>Rasterises the picture at the given pixels-per-reference-pixel scale into premultiplied RGBA.</summary>
    public SKBitmap Rasterise(float scale)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(PixelSize.X * scale)), h = Math.Max(1, (int)MathF.Ceiling(PixelSize.Y * scale));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / PixelSize.X, h / PixelSize.Y);
        canvas.Translate(-Picture.CullRect.Left, -Picture.CullRect.Top);
        canvas.DrawPicture(Picture);
        canvas.Flush();
        return bmp;
    }

    public override string ToString() => Path;
}

/// <summary>Which parts of a sprite are opaque, on a coarse grid: the "shape fitted to the opaque pixels".</summary>
public sealed class AlphaMask
{
    private const float CellPixels = 4f;
    private readonly bool[] _opaque;
    private readonly int _w, _h;

    private AlphaMask(bool[] opaque, int w, int h) => (_opaque, _w, _h) = (opaque, w, h);

    internal static AlphaMask From(Sprite sprite)
    {
        using var bmp = sprite.Rasterise(1 / CellPixels);
        var opaque = new bool[bmp.Width * bmp.Height];
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                opaque[y * bmp.Width + x] = bmp.GetPixel(x, y).Alpha > 25;
        return new AlphaMask(opaque, bmp.Width, bmp.Height);
    }

    private (float Left, float Top, float Right, float Bottom)? _bounds;

    /// <summary>Where the opaque part lies, as fractions of the picture from its left and top edges; the
    /// whole picture when nothing of it is opaque.</summary>
    public (float Left, float Top, float Right, float Bottom) OpaqueBounds => _bounds ??= FindBounds();

    private (float, float, float, float) FindBounds()
    {
        int left = _w, top = _h, right = -1, bottom = -1;
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                if (!_opaque[y * _w + x]) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return right < 0 ? (0, 0, 1, 1) : (left / (float)_w, top / (float)_h, (right + 1) / (float)_w, (bottom + 1) / (float)_h);
    }

    /// <summary>u from the left, v from the top, both 0..1.</summary>
    public bool IsOpaque(float u, float v)
    {
        int x = Math.Clamp((int)(u * _w), 0, _w - 1), y = Math.Clamp((int)(v * _h), 0, _h - 1);
        return _opaque[y * _w + x];
    }
}
