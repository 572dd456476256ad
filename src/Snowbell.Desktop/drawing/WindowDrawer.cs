using System.Numerics;
using SkiaSharp;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;

namespace Snowbell.Desktop;

/// <summary>Draws the window's frames through the renderer. Sprites are rasterised from their vector pictures at the scale they
/// are shown (window pixels per unit times the object's scale), rounded up to a quarter octave, trimmed to
/// their drawn area, and kept as textures per sprite and scale. A texture up to an octave finer than needed
/// is used as it is, so a shrinking or pulsing object does not rasterise every frame; a larger window
/// rasterises anew when the sprite is next drawn. Textures not drawn for a while are let go.</summary>
public sealed partial class WindowDrawer : IFrameDrawer, IDisposable
{
    private const int StepsPerOctave = 4;
    private const int MinStep = -4 * StepsPerOctave, MaxStep = 2 * StepsPerOctave;
    /// <summary>No picture is rasterised larger than this a side, nor than the renderer takes.</summary>
    private const int LargestTextureSide = 8192;
    /// <summary>A texture not shown for this long is let go: a scene left behind keeps its pictures while
    /// its curtain closes and the next one loads, not beyond. (What a frame shows counts as shown, and an
    /// unchanged window is shown again each second.)</summary>
    private const double KeepUnusedSeconds = 3;
    /// <summary>A band of a large picture that one core rasterises.</summary>
    private const int PixelsPerBand = 160_000;

    private readonly Dictionary<Sprite, List<Entry>> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Sprite, int), Task<Raster>> _inFlight = new();
    private readonly Func<double> _clock;
    private double _lastSweep;
    private static int _maxTextureSide = LargestTextureSide;

    public WindowDrawer(Func<double> wallClock) => _clock = ShownClock = wallClock;

    /// <summary>The clock that times how long a texture has gone undrawn: the wall clock, or the session's
    /// where the turns come back to back (a script played fast), so that what is kept and let go of is what
    /// the same session keeps at the game's pace. Waits for pictures are always on the wall clock.</summary>
    public Func<double> ShownClock { get; set; }

    /// <summary>What draws, once the window is open.</summary>
    public Renderer? Renderer
    {
        get => _renderer;
        set
        {
            _renderer = value;
            if (value is not null) _maxTextureSide = Math.Min(LargestTextureSide, value.MaxTextureSide);
        }
    }

    private Renderer? _renderer;

    /// <summary>The window's words, made when they are first needed.</summary>
    public Func<WindowText>? Text { get; set; }

    /// <summary>Sprite and text draws of the last frame, for the benchmark.</summary>
    public int SpriteDraws { get; private set; }
    public int TextDraws { get; private set; }
    /// <summary>Sprites of the last frame drawn from another texture of theirs, or left out, while their own was made.</summary>
    public int StandIns { get; private set; }
    public int TexturesHeld => _cache.Values.Sum(l => l.Count);
    /// <summary>The largest textures held, for the memory line of the verbose log.</summary>
    public string LargestTextures(int count) => string.Join(", ", _cache.SelectMany(kv => kv.Value.Select(e => (kv.Key, e.Texture.Width, e.Texture.Height)))
        .OrderByDescending(t => t.Width * t.Height).Take(count).Select(t => $"{ShortName(t.Key)} {t.Width}x{t.Height}"));

    /// <summary>The game's outfit pictures, whose parsed pictures are let go of as the content's are.</summary>
    public OutfitPictures? OutfitPictures { get; set; }

    /// <summary>Told, for the verbose log, which sprites' textures were let go.</summary>
    public Action<string>? LetGo { get; set; }

    private static string ShortName(Sprite s) => s.Path[(s.Path.LastIndexOf('/') + 1)..];

    /// <summary>The bytes of the textures held (four a pixel).</summary>
    public long TextureBytes => _cache.Values.Sum(l => l.Sum(e => 4L * e.Texture.Width * e.Texture.Height));
    /// <summary>When set, every sprite draw of a frame is kept here, for the benchmark's dump.</summary>
    public List<DrawnQuad>? QuadDump { get; set; }

    /// <summary>A rasterised sprite trimmed to its drawn pixels: the bitmap and where it sits in the whole
    /// picture, as fractions from the top-left corner.</summary>
    public sealed record Raster(SKBitmap Bitmap, float Left, float Top, float Right, float Bottom, bool Opaque = false);

    private sealed class Entry(int step, Texture texture, Raster placement)
    {
        public int Step { get; } = step;
        public Texture Texture { get; } = texture;
        public float Left { get; } = placement.Left;
        public float Top { get; } = placement.Top;
        public float Right { get; } = placement.Right;
        public float Bottom { get; } = placement.Bottom;
        /// <summary>Every pixel of the whole picture is fully covered (a backdrop).</summary>
        public bool Opaque { get; } = placement.Opaque;
        public double LastUsed { get; set; }
    }

    /// <summary>Makes sure every sprite of the frame has a texture of its picture at least as fine as it is
    /// shown: rasterisations under way are uploaded as they finish, and the missing ones are rasterised
    /// together on all cores, so a new scene's sprites cost one wait, not one each. A sprite shown much
    /// smaller than a texture it has is drawn from that one while a fitting one is made. With a time limit,
    /// the frame waits no longer than that for the sprites that have no texture yet. True when every
    /// sprite of the frame has one (see <see cref="Ready"/>).</summary>
    public bool Prepare(IReadOnlyList<DrawItem> items, double? limitSeconds = null)
    {
        List<(Sprite, int)>? missing = null;
        var now = ShownClock();
        foreach (var item in items)
        {
            if (item.Sprite is not { } s) continue;
            var key = (s, StepFor(s, item.Size));
            // What the frame shows is in use, though a frame drawn in parts may not draw it again.
            if (Find(s, key.Item2) is { } held)
            {
                held.LastUsed = now;
                continue;
            }
            if (Finer(s, key.Item2) is { } finer) finer.LastUsed = now;
            if (!_inFlight.ContainsKey(key) && !(missing?.Contains(key) ?? false))
                (missing ??= new()).Add(key);
        }
        if (missing is not null) RasteriseAhead(missing);
        List<((Sprite, int) Key, Task<Raster> Task)>? waiting = null;
        foreach (var item in items)
        {
            if (item.Sprite is not { } s || Ready(item)) continue;
            var key = (s, StepFor(s, item.Size));
            if (_inFlight.TryGetValue(key, out var task) && !(waiting ??= new()).Any(w => w.Task == task)) waiting.Add((key, task));
        }
        if (waiting is null) return true;
        var until = limitSeconds is { } limit ? _clock() + limit : double.PositiveInfinity;
        while (waiting.Count > 0)
        {
            // Uploading takes time too: within the limit, those made meanwhile are taken first.
            var left = until - _clock();
            if (left <= 0) return false;
            var done = waiting.FindIndex(w => w.Task.IsCompleted);
            if (done < 0)
                done = double.IsPositiveInfinity(left) ? Task.WaitAny(waiting.Select(w => (Task)w.Task).ToArray())
                    : Task.WaitAny(waiting.Select(w => (Task)w.Task).ToArray(), TimeSpan.FromSeconds(left));
            if (done < 0) return false;
            var (key, finished) = waiting[done];
            waiting.RemoveAt(done);
            _inFlight.Remove(key);
            Upload(key.Item1, key.Item2, finished.GetAwaiter().GetResult());
        }
        return true;
    }

    /// <summary>Whether the item can be drawn now as it is: a text, or a sprite with a texture of its
    /// picture at least as fine as it is shown.</summary>
    public bool Ready(DrawItem item) => item.Sprite is not { } s || Texture(s, StepFor(s, item.Size)) is not null;

    /// <summary>Uploads the rasterisations that have finished, without waiting for the others; with a time
    /// limit, no more than fit in it (at least one), so that many pictures made ahead at once (a new scene's
    /// shelves) do not weigh on one frame: the rest are uploaded after the next frames, or by a frame that shows them.</summary>
    public void UploadFinished(double? limitSeconds = null)
    {
        if (_inFlight.Count == 0) return;
        var until = _clock() + (limitSeconds ?? double.PositiveInfinity);
        foreach (var (key, task) in _inFlight.Where(kv => kv.Value.IsCompleted).ToList())
        {
            _inFlight.Remove(key);
            Upload(key.Item1, key.Item2, task.GetAwaiter().GetResult());
            if (_clock() >= until) return;
        }
    }

    /// <summary>Starts rasterising sprites on worker threads (no GL needed); <see cref="Prepare"/> uploads them.
    /// Only the thread that draws may call this once drawing has started.</summary>
    public void RasteriseAhead(IEnumerable<(Sprite Sprite, int Step)> work)
    {
        foreach (var key in work)
            if (!_inFlight.ContainsKey(key)) _inFlight[key] = Task.Run(() => Trim(Rasterise(key.Sprite, ScaleOf(key.Step, key.Sprite))));
    }

    /// <summary>Keeps the textures of pictures that may be shown soon, and makes those that have none a few at
    /// a time (<paramref name="startAtMost"/> a call), each on one core, so that making them does not weigh on
    /// the frames meanwhile; true when all have one.</summary>
    public bool PrepareAhead(IReadOnlyList<DrawItem> items, int startAtMost)
    {
        var now = ShownClock();
        var all = true;
        foreach (var item in items)
        {
            if (item.Sprite is not { } s) continue;
            var key = (s, StepFor(s, item.Size));
            if (Texture(s, key.Item2) is { } held)
            {
                held.LastUsed = now;
                continue;
            }
            all = false;
            if (startAtMost <= 0 || _inFlight.ContainsKey(key)) continue;
            _inFlight[key] = Task.Run(() => Trim(Rasterise(key.s, ScaleOf(key.Item2, key.s), bands: 1)));
            startAtMost--;
        }
        return all;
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
        return side > _maxTextureSide ? scale * _maxTextureSide / side : scale;
    }

    /// <summary>The texture a sprite shown at this step is drawn from: a fitting one, else a finer one.</summary>
    private Entry? Texture(Sprite s, int step) => Find(s, step) ?? Finer(s, step);

    /// <summary>The coarsest texture finer than fits (more than an octave finer than the step), or null.</summary>
    private Entry? Finer(Sprite s, int step)
    {
        if (!_cache.TryGetValue(s, out var list)) return null;
        Entry? best = null;
        foreach (var e in list)
            if (e.Step > step + StepsPerOctave && (best is null || e.Step < best.Step)) best = e;
        return best;
    }

    /// <summary>Any texture of the sprite, the finest first: a stand-in while the fitting one is made.</summary>
    private Entry? AnyOf(Sprite s) => _cache.TryGetValue(s, out var list) && list.Count > 0 ? list.MaxBy(e => e.Step) : null;

    /// <summary>A texture at least as fine as the step and at most an octave finer.</summary>
    private Entry? Find(Sprite s, int step)
    {
        if (!_cache.TryGetValue(s, out var list)) return null;
        Entry? best = null;
        foreach (var e in list)
            if (e.Step >= step && e.Step <= step + StepsPerOctave && (best is null || e.Step < best.Step)) best = e;
        return best;
    }

    private Entry Upload(Sprite s, int step, Raster raster)
    {
        using var bitmap = raster.Bitmap;
        var entry = new Entry(step, _renderer!.Upload(bitmap), raster) { LastUsed = ShownClock() };
        if (!_cache.TryGetValue(s, out var list)) _cache[s] = list = new List<Entry>();
        list.Add(entry);
        if (KeepsMostHeld && TextureBytes > _mostHeldBytes)
        {
            _mostHeldBytes = TextureBytes;
            MostHeld = _cache.Values.SelectMany(l => l.Select(e => (e.Texture.Width, e.Texture.Height))).ToList();
        }
        return entry;
    }

    private long _mostHeldBytes;

    /// <summary>For the benchmark: the sizes of the textures held when they weighed most.</summary>
    public bool KeepsMostHeld { get; set; }
    public IReadOnlyList<(int Width, int Height)> MostHeld { get; private set; } = [];

    public void Dispose()
    {
        foreach (var list in _cache.Values)
            foreach (var e in list) e.Texture.Dispose();
        _cache.Clear();
        foreach (var t in _inFlight.Values)
            t.ContinueWith(done => { if (done.IsCompletedSuccessfully) done.Result.Bitmap.Dispose(); }, TaskScheduler.Default);
        _inFlight.Clear();
    }
}
