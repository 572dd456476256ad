using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Snowbell.Platform.Content;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>Draws frames with raylib. Sprites are rasterised from their vector pictures at the scale they
/// are shown (window pixels per unit times the object's scale), rounded up to a quarter octave, trimmed to
/// their drawn area, and kept as textures per sprite and scale. A texture up to an octave finer than needed
/// is used as it is, so a shrinking or pulsing object does not rasterise every frame; a larger window
/// rasterises anew when the sprite is next drawn. Textures not drawn for a while are let go.</summary>
public sealed class RaylibDrawer : IFrameDrawer, IDisposable
{
    private const int StepsPerOctave = 4;
    private const int MinStep = -4 * StepsPerOctave, MaxStep = 2 * StepsPerOctave;
    private const int MaxTextureSide = 8192;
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

    public RaylibDrawer(Func<double> wallClock) => _clock = wallClock;

    /// <summary>The text renderer, made when it is first needed (it needs the window).</summary>
    public Func<RaylibText>? Text { get; set; }

    /// <summary>Sprite and text draws of the last frame, for the benchmark.</summary>
    public int SpriteDraws { get; private set; }
    public int TextDraws { get; private set; }
    /// <summary>Sprites of the last frame drawn from another texture of theirs, or left out, while their own was made.</summary>
    public int StandIns { get; private set; }
    public int TexturesHeld => _cache.Values.Sum(l => l.Count);
    /// <summary>The largest textures held, for the memory line of the verbose log.</summary>
    public string LargestTextures(int count) => string.Join(", ", _cache.SelectMany(kv => kv.Value.Select(e => (kv.Key, e.Texture.Width, e.Texture.Height)))
        .OrderByDescending(t => t.Width * t.Height).Take(count).Select(t => $"{ShortName(t.Key)} {t.Width}x{t.Height}"));

    /// <summary>Told, for the verbose log, which sprites' textures were let go.</summary>
    public Action<string>? LetGo { get; set; }

    private static string ShortName(Sprite s) => s.Path[(s.Path.LastIndexOf('/') + 1)..];

    /// <summary>The bytes of the textures held (four a pixel).</summary>
    public long TextureBytes => _cache.Values.Sum(l => l.Sum(e => 4L * e.Texture.Width * e.Texture.Height));
    /// <summary>When set, every sprite draw of a frame is recorded here.</summary>
    public List<QuadRecord>? Recording { get; set; }

    /// <summary>A rasterised sprite trimmed to its drawn pixels: the bitmap and where it sits in the whole
    /// picture, as fractions from the top-left corner.</summary>
    public sealed record Raster(SKBitmap Bitmap, float Left, float Top, float Right, float Bottom, bool Opaque = false);

    private sealed class Entry(int step, Texture2D texture, Raster placement)
    {
        public int Step { get; } = step;
        public Texture2D Texture { get; } = texture;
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
        var now = _clock();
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
        var now = _clock();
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

    /// <summary>As <see cref="Sprite.Rasterise"/>, but a large picture is drawn in bands on several cores
    /// (at most <paramref name="bands"/>).</summary>
    public static unsafe SKBitmap Rasterise(Sprite s, float scale, int? bands = null)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(s.PixelSize.X * scale)), h = Math.Max(1, (int)MathF.Ceiling(s.PixelSize.Y * scale));
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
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
            if (rows <= 0) return;
            var info = new SKImageInfo(w, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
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
        if (bottom < 0) (left, top, right, bottom) = (0, 0, 0, 0);
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w - 1, right + 1);
        bottom = Math.Min(h - 1, bottom + 1);
        int tw = right - left + 1, th = bottom - top + 1;
        if (tw * (long)th > w * (long)h * 9 / 10) return new Raster(full, 0, 0, 1, 1, IsOpaque(px, w, h, stride));
        var trimmed = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        var dst = (uint*)trimmed.GetPixels();
        var dstStride = trimmed.RowBytes / 4;
        for (int y = 0; y < th; y++)
            new ReadOnlySpan<uint>(px + (long)(top + y) * stride + left, tw).CopyTo(new Span<uint>(dst + (long)y * dstStride, tw));
        full.Dispose();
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

    /// <summary>Draws a composed frame: in a window of another shape than the scene's, the bars' colour
    /// and the scene's view inside it; in the view, the backdrop colour, then the scene's items in order;
    /// then the items of a full-screen layer (from <paramref name="layerFrom"/> on) over the whole window.
    /// Premultiplied blending must be on. What an opaque picture covers wholly (the backdrop, or a card
    /// over everything) is not drawn under it.</summary>
    public void DrawFrame(IReadOnlyList<DrawItem> items, int width, int height, ViewRect view, Rgba bars, int? layerFrom = null)
    {
        StartCounting();
        var layer = layerFrom ?? items.Count;
        var window = new PixelRect(0, 0, width, height);
        var card = LastCover(items, layer, items.Count, window);
        if (card >= 0)
        {
            DrawRange(items, card, items.Count, null, width, height);
            return;
        }
        var whole = view == new ViewRect(0, 0, width, height);
        var area = new PixelRect(view.X, view.Y, view.X + view.Width, view.Y + view.Height);
        var first = LastCover(items, 0, layer, area);
        if (!whole)
        {
            Gl.ClearColour(bars);
            BeginView(view, FrameComposer.Backdrop);
        }
        else if (first < 0) Gl.ClearColour(FrameComposer.Backdrop);
        DrawRange(items, Math.Max(0, first), layer, whole ? null : area, width, height);
        if (!whole) EndView();
        DrawRange(items, layer, items.Count, null, width, height);
    }

    public void Clear(Rgba colour)
    {
        StartCounting();
        Gl.ClearColour(colour);
    }

    public void BeginView(ViewRect view, Rgba background)
    {
        WindowScale.BeginScissor(view.X, view.Y, view.Width, view.Height);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(background.R, background.G, background.B, background.A));
    }

    public void EndView() => Raylib.EndScissorMode();

    /// <summary>A frame starts: the benchmark's counts and recording begin again.</summary>
    private void StartCounting()
    {
        SpriteDraws = TextDraws = StandIns = 0;
        Recording?.Clear();
    }

    /// <summary>Draws only the given regions of a frame over the picture already in the window: in each,
    /// the backdrop colour, then every item that reaches into it, in order, clipped to the region; the
    /// scene's items also to its view (the bars around it do not change), a layer's not.</summary>
    public void DrawRegions(IReadOnlyList<DrawItem> items, IReadOnlyList<PixelRect> regions, int width, int height, ViewRect view, int? layerFrom = null)
    {
        StartCounting();
        var layer = layerFrom ?? items.Count;
        var backdrop = new Color(FrameComposer.Backdrop.R, FrameComposer.Backdrop.G, FrameComposer.Backdrop.B, FrameComposer.Backdrop.A);
        foreach (var region in regions)
        {
            WindowScale.BeginScissor(region.Left, region.Top, region.Width, region.Height);
            var card = LastCover(items, layer, items.Count, region);
            if (card >= 0) DrawRange(items, card, items.Count, region, width, height);
            else
            {
                var inView = new PixelRect(Math.Max(region.Left, view.X), Math.Max(region.Top, view.Y),
                    Math.Min(region.Right, view.X + view.Width), Math.Min(region.Bottom, view.Y + view.Height));
                if (!inView.IsEmpty)
                {
                    if (inView != region) WindowScale.BeginScissor(inView.Left, inView.Top, inView.Width, inView.Height);
                    var first = LastCover(items, 0, layer, inView);
                    if (first < 0) Raylib.DrawRectangle(inView.Left, inView.Top, inView.Width, inView.Height, backdrop);
                    DrawRange(items, Math.Max(0, first), layer, inView, width, height);
                    if (inView != region) WindowScale.BeginScissor(region.Left, region.Top, region.Width, region.Height);
                }
                DrawRange(items, layer, items.Count, region, width, height);
            }
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Draws the items from <paramref name="first"/> up to <paramref name="end"/>, those that reach
    /// into the region if there is one. An opaque first item is drawn without blending: nothing under it shows.</summary>
    private void DrawRange(IReadOnlyList<DrawItem> items, int first, int end, PixelRect? region, int width, int height)
    {
        for (int i = first; i < end; i++)
        {
            var item = items[i];
            if (item.Sprite is null) DrawText(item);
            else if (region is not { } r || Bounds(item, width, height).Touches(r))
            {
                if (i != first || !IsCover(item)) DrawSprite(item);
                else
                {
                    Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                    Raylib.BeginBlendMode(BlendMode.Custom);
                    DrawSprite(item);
                    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                }
            }
        }
    }

    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>The last item of the range that paints every pixel of the region with an opaque picture, or -1.</summary>
    private int LastCover(IReadOnlyList<DrawItem> items, int from, int end, PixelRect region)
    {
        for (int i = end - 1; i >= from; i--)
        {
            var item = items[i];
            if (!IsCover(item)) continue;
            var (centre, w, h) = Placement(item, Texture(item.Sprite!, StepFor(item.Sprite!, item.Size))!);
            if (centre.X - w / 2 <= region.Left && centre.X + w / 2 >= region.Right
                && centre.Y - h / 2 <= region.Top && centre.Y + h / 2 >= region.Bottom)
                return i;
        }
        return -1;
    }

    /// <summary>An unturned, untinted, fully shown sprite whose texture is opaque.</summary>
    private bool IsCover(in DrawItem item) =>
        item.Sprite is { } s && item.RotationDegrees == 0 && item.Alpha >= 1 && item.Tint.R == 255 && item.Tint.G == 255
        && item.Tint.B == 255 && item.Tint.A == 255 && Texture(s, StepFor(s, item.Size)) is { Opaque: true };

    public void DrawSprite(in DrawItem item)
    {
        var s = item.Sprite!;
        var step = StepFor(s, item.Size);
        var entry = Texture(s, step);
        if (entry is null && _inFlight.ContainsKey((s, step)))
        {
            // Never in a frame the window shows (it waits for its pictures); counted where it is asked to.
            StandIns++;
            entry = AnyOf(s);
            if (entry is null) return;
        }
        entry ??= Upload(s, step, Trim(Rasterise(s, ScaleOf(step, s))));
        entry.LastUsed = _clock();
        var tex = entry.Texture;
        var (centre, w, h) = Placement(item, entry);
        var source = new Rectangle(0, 0, item.Size.X < 0 ? -tex.Width : tex.Width, item.Size.Y < 0 ? -tex.Height : tex.Height);
        var dest = new Rectangle(centre.X, centre.Y, w, h);
        var a = Math.Clamp(item.Alpha, 0, 1);
        var tint = new Color((byte)(item.Tint.R * a), (byte)(item.Tint.G * a), (byte)(item.Tint.B * a), (byte)(255 * a));
        Raylib.DrawTexturePro(tex, source, dest, new Vector2(w / 2, h / 2), -item.RotationDegrees, tint);
        SpriteDraws++;
        Recording?.Add(new QuadRecord(tex.Width, tex.Height, dest.X, dest.Y, w, h, -item.RotationDegrees, a));
    }

    /// <summary>Where the texture lands: it covers part of the whole picture, so that part's centre and
    /// size on the screen. A negative size mirrors the picture, and the offset with it.</summary>
    private static (Vector2 Centre, float Width, float Height) Placement(in DrawItem item, Entry entry)
    {
        var offset = new Vector2(((entry.Left + entry.Right) / 2 - 0.5f) * item.Size.X, ((entry.Top + entry.Bottom) / 2 - 0.5f) * item.Size.Y);
        var rotation = -item.RotationDegrees;
        if (rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180);
            offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        }
        return (item.Centre + offset, MathF.Abs(item.Size.X) * (entry.Right - entry.Left), MathF.Abs(item.Size.Y) * (entry.Bottom - entry.Top));
    }

    /// <summary>The window pixels a sprite item touches: only its drawn part where its texture is known
    /// (a doll's parts are drawn on the whole doll's canvas), else its whole rectangle.</summary>
    public PixelRect Bounds(in DrawItem item, int width, int height)
    {
        if (item.Sprite is not { } s || Texture(s, StepFor(s, item.Size)) is not { } entry) return FrameDamage.Bounds(item, width, height);
        var (centre, w, h) = Placement(item, entry);
        return FrameDamage.Bounds(centre, new Vector2(w, h), item.RotationDegrees, width, height);
    }

    public void DrawText(in DrawItem item)
    {
        var t = item.Text!;
        Text?.Invoke().Draw(t.Value, item.Centre, item.Size.Y, t.Color, item.Alpha);
        TextDraws++;
    }

    /// <summary>The time a frame gives, after it is shown, to uploading pictures made meanwhile.</summary>
    private const double UploadSecondsPerFrame = 0.003;

    /// <summary>Uploads rasterisations done meanwhile (a frame waits only for its own) and lets go of
    /// textures that have not been drawn for a while; call once a frame, after it is shown.</summary>
    public void EndFrame()
    {
        UploadFinished(UploadSecondsPerFrame);
        var now = _clock();
        if (now - _lastSweep < 1) return;
        _lastSweep = now;
        var released = 0;
        List<string>? names = null;
        foreach (var (sprite, list) in _cache.ToList())
        {
            var before = list.Count;
            list.RemoveAll(e =>
            {
                if (now - e.LastUsed < KeepUnusedSeconds) return false;
                Raylib.UnloadTexture(e.Texture);
                return true;
            });
            if (list.Count < before) (names ??= new()).Add(ShortName(sprite));
            released += before - list.Count;
            if (list.Count == 0) _cache.Remove(sprite);
        }
        if (names is not null) LetGo?.Invoke($"textures: let go of {released} not drawn for {KeepUnusedSeconds:0} s: {string.Join(", ", names)}");
        // A parsed picture is not needed once rasterised, nor by a sprite not shown: it is read again when
        // next needed, at a new size.
        foreach (var sprite in ContentStore.LoadedSprites.Concat(Sprite.Stacks).Concat(_cache.Keys).Distinct())
            if (!_inFlight.Keys.Any(k => k.Item1 == sprite)) sprite.LetGoOfPicture();
        if (released > 0) NativeHeap.GiveBack();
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

    private unsafe Entry Upload(Sprite s, int step, Raster raster)
    {
        using var bitmap = raster.Bitmap;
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
        var entry = new Entry(step, texture, raster) { LastUsed = _clock() };
        if (!_cache.TryGetValue(s, out var list)) _cache[s] = list = new List<Entry>();
        list.Add(entry);
        return entry;
    }

    public void Dispose()
    {
        foreach (var list in _cache.Values)
            foreach (var e in list) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
        foreach (var t in _inFlight.Values)
            t.ContinueWith(done => { if (done.IsCompletedSuccessfully) done.Result.Bitmap.Dispose(); }, TaskScheduler.Default);
        _inFlight.Clear();
    }
}

/// <summary>One sprite draw as the benchmark replays it: texture size, destination centre and size, rotation, alpha.</summary>
public readonly record struct QuadRecord(int TextureWidth, int TextureHeight, float X, float Y, float Width, float Height, float Rotation, float Alpha);
