using System.Numerics;
using SkiaSharp;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>The window's words, rasterised by Skia as the headless host draws them (<see cref="TextPainter"/>)
/// at the size they are shown, in white, kept as textures and drawn in their colour. A text not drawn for a
/// few seconds is let go.</summary>
public sealed class WindowText(Renderer renderer, TextPainter painter) : IDisposable
{
    private const double KeepUnusedSeconds = 3;

    private readonly Dictionary<(string Text, float Em), Entry> _cache = new();
    private double _lastSweep;

    private sealed class Entry(Texture texture, float originX, float originY)
    {
        public Texture Texture { get; } = texture;
        /// <summary>Where the text's centre point lies in the texture.</summary>
        public float OriginX { get; } = originX;
        public float OriginY { get; } = originY;
        public double LastUsed { get; set; }
    }

    /// <summary>The font the words are drawn in.</summary>
    public string FontName => painter.Typeface.FamilyName;

    /// <summary>Reads the font once, on a worker, while the window opens.</summary>
    public static TextPainter Prepare(GameLog log)
    {
        var painter = GameFont.Painter;
        log.Info($"text: {painter.Typeface.FamilyName}{(painter.Typeface.IsBold ? " Bold" : "")}");
        return painter;
    }

    /// <summary>Draws lines centred on <paramref name="centre"/>, one em <paramref name="em"/> pixels high,
    /// in the colour (straight alpha) times <paramref name="alpha"/>, at whole pixels.</summary>
    public void Draw(string text, Vector2 centre, float em, Rgba colour, float alpha)
    {
        if (text.Length == 0 || !(em > 0)) return;
        var entry = Find(text, em);
        entry.LastUsed = _now;
        var a = Math.Clamp(alpha, 0, 1) * colour.A / 255f;
        renderer.DrawAt(entry.Texture, (int)MathF.Round(centre.X - entry.OriginX), (int)MathF.Round(centre.Y - entry.OriginY),
            colour.R / 255f * a, colour.G / 255f * a, colour.B / 255f * a, a);
    }

    /// <summary>The size of the text as <see cref="Draw"/> lays it out.</summary>
    public Vector2 Measure(string text, float em)
    {
        var (w, h) = painter.Measure(text, em);
        return new Vector2(w, h);
    }

    private double _now;

    private static readonly SKColor ToastPlate = new(36, 20, 42, 230);

    /// <summary>The toast: a rounded dark plate with white words at the bottom centre of the window, over
    /// everything. Returns the pixels the plate covers, with a pixel more all round for its smoothed edge.</summary>
    public PixelRect DrawToast(string toast, int windowWidth, int windowHeight)
    {
        var unit = windowHeight / 720f;
        var em = MathF.Round(26 * unit * 4) / 4;
        var key = ("\u0001toast\u0001" + toast, em);
        if (!_cache.TryGetValue(key, out var entry))
        {
            var (w, h) = painter.Measure(toast, em);
            float padX = 28 * unit, padY = 16 * unit;
            int width = (int)MathF.Ceiling(w + 2 * padX) + 2, height = (int)MathF.Ceiling(h + 2 * padY) + 2;
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            using (var plate = new SKPaint { IsAntialias = true, Color = ToastPlate })
            using (var words = new SKPaint { IsAntialias = true, Color = SKColors.White })
            {
                canvas.Clear(SKColors.Transparent);
                var rect = SKRect.Create(1, 1, width - 2, height - 2);
                var radius = rect.Height / 2 * 0.5f;
                canvas.DrawRoundRect(rect, radius, radius, plate);
                painter.Draw(canvas, toast, width / 2f, height / 2f, em, words);
            }
            _cache[key] = entry = new Entry(renderer.Upload(bitmap), width / 2f, height / 2f);
        }
        entry.LastUsed = _now;
        var texture = entry.Texture;
        var left = (int)MathF.Round(windowWidth / 2f - texture.Width / 2f);
        var top = (int)MathF.Round(windowHeight - 64 * unit - texture.Height + 1);
        renderer.DrawAt(texture, left, top, 1, 1, 1, 1);
        return new PixelRect(Math.Max(0, left), Math.Max(0, top), Math.Min(windowWidth, left + texture.Width), Math.Min(windowHeight, top + texture.Height));
    }

    private Entry Find(string text, float em)
    {
        var key = (text, MathF.Round(em * 4) / 4);
        if (_cache.TryGetValue(key, out var held)) return held;
        var (w, h) = painter.Measure(text, key.Item2);
        // A pixel and the glyphs' overhang to spare on every side.
        var pad = (int)MathF.Ceiling(key.Item2 * 0.25f) + 2;
        int width = (int)MathF.Ceiling(w) + 2 * pad, height = (int)MathF.Ceiling(h) + 2 * pad;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            painter.Draw(canvas, text, width / 2f, height / 2f, key.Item2, paint);
        }
        var entry = new Entry(renderer.Upload(bitmap), width / 2f, height / 2f);
        _cache[key] = entry;
        return entry;
    }

    /// <summary>After a frame is shown: the clock for what was used, and texts unused for a while let go.</summary>
    public void EndFrame(double now)
    {
        _now = now;
        if (now - _lastSweep < 1) return;
        _lastSweep = now;
        foreach (var (key, entry) in _cache.ToList())
        {
            if (now - entry.LastUsed < KeepUnusedSeconds) continue;
            entry.Texture.Dispose();
            _cache.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) e.Texture.Dispose();
        _cache.Clear();
    }
}
