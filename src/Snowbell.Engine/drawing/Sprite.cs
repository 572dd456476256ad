using System.Numerics;
using SkiaSharp;

namespace Snowbell.Platform.Drawing;

/// <summary>A picture loaded by resource path from an SVG file. Its size in world units is its viewBox
/// size at 100 px per unit; its pivot is its centre. The parsed picture can be let go of once a renderer
/// holds it rasterised, and is read again (from the picture cache) when next needed, so a scene no longer
/// shown keeps none of its pictures in memory.</summary>
public sealed class Sprite
{
    private readonly object _gate = new();
    private readonly Func<SKPicture?>? _reload;
    private SKPicture? _picture;
    private int _leases;
    private bool _discarded;
    private AlphaMask? _mask;

    internal Sprite(string path, SKPicture picture, Func<SKPicture?>? reload = null)
    {
        Path = path;
        _picture = picture;
        _reload = reload;
        var r = picture.CullRect;
        PixelSize = new Vector2(r.Width, r.Height);
    }

    /// <summary>A sprite whose picture is read when it is first needed.</summary>
    internal Sprite(string path, Vector2 pixelSize, Func<SKPicture?> load)
    {
        Path = path;
        _reload = load;
        PixelSize = pixelSize;
    }

    /// <summary>A picture decoded from a file (a photo), drawn at its pixel size, until it is discarded.</summary>
    internal static Sprite OfBitmap(string path, SKBitmap bitmap)
    {
        bitmap.SetImmutable();
        using var image = SKImage.FromBitmap(bitmap);
        var bounds = SKRect.Create(bitmap.Width, bitmap.Height);
        using var recorder = new SKPictureRecorder();
        recorder.BeginRecording(bounds).DrawImage(image, bounds, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        return new Sprite(path, recorder.EndRecording());
    }

    /// <summary>The owner of a decoded picture shows it no more: its memory is freed as soon as nothing is
    /// drawing it. A frame held from before that draws it again draws nothing there.</summary>
    internal void Discard()
    {
        lock (_gate)
        {
            _discarded = true;
            if (_leases == 0) FreeDiscarded();
        }
    }

    private void FreeDiscarded()
    {
        _picture?.Dispose();
        _picture = null;
    }

    /// <summary>For an outfit flattened into one picture (see <see cref="OutfitPictures.FlattenLayers"/>), the
    /// pictures it is made of, bottom first; else null. Drawn one over another where the outfit would be,
    /// they show the same picture.</summary>
    public IReadOnlyList<Sprite>? Layers { get; internal init; }

    /// <summary>The resource path it was loaded from, e.g. "Sprites/Nora/Hair4".</summary>
    public string Path { get; }

    /// <summary>The last element of the path, e.g. "Hair4".</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The viewBox size in pixels at the reference scale.</summary>
    public Vector2 PixelSize { get; }
    public Vector2 Size => PixelSize / 100f;

    /// <summary>The parsed vector picture, read again if it was let go of. Hold a <see cref="Lease"/> to draw
    /// it from a thread other than the one that may let go of it.</summary>
    public SKPicture Picture
    {
        get
        {
            lock (_gate)
            {
                if (_discarded && _picture is null) return _picture = Blank(PixelSize);
                return _picture ??= _reload?.Invoke() ?? throw new InvalidDataException($"sprite \"{Path}\" cannot be read again");
            }
        }
    }

    /// <summary>The picture, kept while the lease is held.</summary>
    public PictureLease Lease()
    {
        lock (_gate)
        {
            var picture = Picture;
            _leases++;
            return new PictureLease(this, picture);
        }
    }

    private void EndLease()
    {
        lock (_gate)
        {
            if (--_leases == 0 && _discarded) FreeDiscarded();
        }
    }

    private static SKPicture Blank(Vector2 size)
    {
        using var recorder = new SKPictureRecorder();
        recorder.BeginRecording(SKRect.Create(size.X, size.Y));
        return recorder.EndRecording();
    }

    /// <summary>Lets go of the parsed picture unless something is drawing it; false if it was kept.</summary>
    public bool LetGoOfPicture()
    {
        lock (_gate)
        {
            if (_reload is null || _picture is null || _leases > 0) return false;
            _picture.Dispose();
            _picture = null;
            return true;
        }
    }

    /// <summary>Whether the parsed picture is in memory now.</summary>
    public bool HoldsPicture
    {
        get { lock (_gate) return _picture is not null; }
    }

    /// <summary>What the parsed picture holds, as Skia reckons it, or null when it is not in memory.</summary>
    public long? HeldPictureBytes
    {
        get { lock (_gate) return _picture is null ? null : (long)_picture.ApproximateBytesUsed; }
    }

    public AlphaMask Mask => _mask ??= AlphaMask.From(this);

    /// <summary>Rasterises the picture at the given pixels-per-reference-pixel scale into premultiplied RGBA.</summary>
    public SKBitmap Rasterise(float scale)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(PixelSize.X * scale)), h = Math.Max(1, (int)MathF.Ceiling(PixelSize.Y * scale));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var lease = Lease();
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / PixelSize.X, h / PixelSize.Y);
        canvas.Translate(-lease.Picture.CullRect.Left, -lease.Picture.CullRect.Top);
        canvas.DrawPicture(lease.Picture);
        canvas.Flush();
        return bmp;
    }

    /// <summary>A picture kept in memory while it is drawn.</summary>
    public readonly struct PictureLease(Sprite sprite, SKPicture picture) : IDisposable
    {
        public SKPicture Picture { get; } = picture;
        public void Dispose() => sprite.EndLease();
    }

    public override string ToString() => Path;
}

/// <summary>Which parts of a sprite are opaque, on a coarse grid: the "shape fitted to the opaque pixels".</summary>
public sealed class AlphaMask
{
    private const float CellPixels = 4f;
    private readonly bool[] _opaque;
    private readonly int _w, _h;

    private AlphaMask(bool[] opaque, int w, int h)
    {
        (_opaque, _w, _h) = (opaque, w, h);
        _bounds = new(FindBounds);
    }

    internal static AlphaMask From(Sprite sprite)
    {
        using var bmp = sprite.Rasterise(1 / CellPixels);
        var opaque = new bool[bmp.Width * bmp.Height];
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                opaque[y * bmp.Width + x] = bmp.GetPixel(x, y).Alpha > 25;
        return new AlphaMask(opaque, bmp.Width, bmp.Height);
    }

    /// <summary>Found once, whichever game of the process asks first: sprites are shared by them all.</summary>
    private readonly Lazy<(float Left, float Top, float Right, float Bottom)> _bounds;

    /// <summary>Where the opaque part lies, as fractions of the picture from its left and top edges; the
    /// whole picture when nothing of it is opaque.</summary>
    public (float Left, float Top, float Right, float Bottom) OpaqueBounds => _bounds.Value;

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
