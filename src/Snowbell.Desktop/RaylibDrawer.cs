using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>Draws frames with raylib. Sprites are rasterised from their vector pictures at the scale they
/// are shown (window pixels per unit times the object's scale), rounded up to a quarter octave, and kept
/// as textures per sprite and scale. A texture up to an octave larger than needed is used as it is, so a
/// shrinking or pulsing object does not rasterise every frame; a larger window rasterises anew when the
/// sprite is next drawn. Textures not drawn for a while are let go.</summary>
public sealed class RaylibDrawer : IFrameDrawer, IDisposable
{
    private const int StepsPerOctave = 4;
    private const int MinStep = -4 * StepsPerOctave, MaxStep = 2 * StepsPerOctave;
    private const int MaxTextureSide = 8192;
    private const double KeepUnusedSeconds = 30;

    private readonly Dictionary<Sprite, List<Entry>> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Sprite, int), SKBitmap> _pending = new();
    private readonly Func<double> _clock;
    private double _lastSweep;

    public RaylibDrawer(Func<double> wallClock) => _clock = wallClock;

    /// <summary>The text renderer; it needs the window, so it comes after the drawer.</summary>
    public RaylibText? Text { get; set; }

    /// <summary>Sprite and text draws of the last frame, for the benchmark.</summary>
    public int SpriteDraws { get; private set; }
    public int TextDraws { get; private set; }
    public int TexturesHeld => _cache.Values.Sum(l => l.Count);
    /// <summary>When set, every sprite draw of a frame is recorded here.</summary>
    public List<QuadRecord>? Recording { get; set; }

    private sealed class Entry(int step, Texture2D texture)
    {
        public int Step { get; } = step;
        public Texture2D Texture { get; } = texture;
        public double LastUsed { get; set; }
    }

    /// <summary>Rasterises, in parallel, every sprite of the frame that has no fitting texture yet, and
    /// uploads them. Called before drawing a frame, so a new scene's sprites cost one wait, not one each.</summary>
    public void Prepare(List<DrawItem> items)
    {
        var missing = new List<(Sprite Sprite, int Step)>();
        foreach (var item in items)
        {
            if (item.Sprite is not { } s) continue;
            var step = StepFor(s, item.Size);
            if (Find(s, step) is null && !missing.Contains((s, step)) && !_pending.ContainsKey((s, step))) missing.Add((s, step));
        }
        if (missing.Count > 0) RasteriseAhead(missing);
        foreach (var ((sprite, step), bitmap) in _pending) Upload(sprite, step, bitmap);
        _pending.Clear();
    }

    /// <summary>Rasterises sprites on worker threads (no GL needed), to be uploaded by the next <see cref="Prepare"/>.</summary>
    public void RasteriseAhead(IReadOnlyList<(Sprite Sprite, int Step)> work)
    {
        var bitmaps = new SKBitmap[work.Count];
        Parallel.For(0, work.Count, i => bitmaps[i] = work[i].Sprite.Rasterise(ScaleOf(work[i].Step, work[i].Sprite)));
        for (int i = 0; i < work.Count; i++)
        {
            if (_pending.TryGetValue(work[i], out var old)) old.Dispose();
            _pending[work[i]] = bitmaps[i];
        }
    }

    public void Clear(Rgba colour)
    {
        SpriteDraws = TextDraws = 0;
        Raylib.ClearBackground(new Color(colour.R, colour.G, colour.B, colour.A));
        Recording?.Clear();
    }

    public void DrawSprite(in DrawItem item)
    {
        var s = item.Sprite!;
        var step = StepFor(s, item.Size);
        var entry = Find(s, step) ?? Upload(s, step, s.Rasterise(ScaleOf(step, s)));
        entry.LastUsed = _clock();
        var tex = entry.Texture;
        var w = MathF.Abs(item.Size.X);
        var h = MathF.Abs(item.Size.Y);
        var source = new Rectangle(0, 0, item.Size.X < 0 ? -tex.Width : tex.Width, item.Size.Y < 0 ? -tex.Height : tex.Height);
        var dest = new Rectangle(item.Centre.X, item.Centre.Y, w, h);
        var a = Math.Clamp(item.Alpha, 0, 1);
        var tint = new Color((byte)(item.Tint.R * a), (byte)(item.Tint.G * a), (byte)(item.Tint.B * a), (byte)(255 * a));
        Raylib.DrawTexturePro(tex, source, dest, new Vector2(w / 2, h / 2), -item.RotationDegrees, tint);
        SpriteDraws++;
        Recording?.Add(new QuadRecord(tex.Width, tex.Height, dest.X, dest.Y, w, h, -item.RotationDegrees, a));
    }

    public void DrawText(in DrawItem item)
    {
        var t = item.Text!;
        Text?.Draw(t.Value, item.Centre, item.Size.Y, t.Color, item.Alpha);
        TextDraws++;
    }

    /// <summary>Lets go of textures that have not been drawn for a while; call once a frame.</summary>
    public void EndFrame()
    {
        var now = _clock();
        if (now - _lastSweep < 1) return;
        _lastSweep = now;
        foreach (var (sprite, list) in _cache.ToList())
        {
            list.RemoveAll(e =>
            {
                if (now - e.LastUsed < KeepUnusedSeconds) return false;
                Raylib.UnloadTexture(e.Texture);
                return true;
            });
            if (list.Count == 0) _cache.Remove(sprite);
        }
    }

    /// <summary>The quarter-octave step of the scale a sprite is shown at: window pixels per reference pixel.</summary>
    public static int StepFor(Sprite s, Vector2 size)
    {
        var scale = MathF.Max(MathF.Abs(size.X) / s.PixelSize.X, MathF.Abs(size.Y) / s.PixelSize.Y);
        var step = (int)MathF.Ceiling(MathF.Log2(MathF.Max(scale, 1e-6f)) * StepsPerOctave - 1e-3f);
        return Math.Clamp(step, MinStep, MaxStep);
    }

    private static float ScaleOf(int step, Sprite s)
    {
        var scale = MathF.Pow(2, step / (float)StepsPerOctave);
        var side = MathF.Max(s.PixelSize.X, s.PixelSize.Y) * scale;
        return side > MaxTextureSide ? scale * MaxTextureSide / side : scale;
    }

    /// <summary>A texture at least as fine as the step and at most an octave finer.</summary>
    private Entry? Find(Sprite s, int step)
    {
        if (!_cache.TryGetValue(s, out var list)) return null;
        Entry? best = null;
        foreach (var e in list)
            if (e.Step >= step && e.Step <= step + StepsPerOctave && (best is null || e.Step < best.Step)) best = e;
        return best;
    }

    private unsafe Entry Upload(Sprite s, int step, SKBitmap bitmap)
    {
        using (bitmap)
        {
            var image = new Image
            {
                Data = (void*)bitmap.GetPixels(),
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            var entry = new Entry(step, texture) { LastUsed = _clock() };
            if (!_cache.TryGetValue(s, out var list)) _cache[s] = list = new List<Entry>();
            list.Add(entry);
            return entry;
        }
    }

    public void Dispose()
    {
        foreach (var list in _cache.Values)
            foreach (var e in list) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
        foreach (var b in _pending.Values) b.Dispose();
        _pending.Clear();
    }
}

/// <summary>One sprite draw as the benchmark replays it: texture size, destination centre and size, rotation, alpha.</summary>
public readonly record struct QuadRecord(int TextureWidth, int TextureHeight, float X, float Y, float Width, float Height, float Rotation, float Alpha);
