using System.Numerics;
using Snowbell.Platform.Content;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

public sealed partial class WindowDrawer
{
    /// <summary>Draws a composed frame: in a window of another shape than the scene's, the bars' colour
    /// and the scene's view inside it; in the view, the backdrop colour, then the scene's items in order;
    /// then the items of a full-screen layer (from <paramref name="layerFrom"/> on) over the whole window.
    /// What an opaque picture covers wholly (the backdrop, or a card over everything) is not drawn under it.</summary>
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
            _renderer!.Clear(bars);
            BeginView(view, FrameComposer.Backdrop);
        }
        else if (first < 0) _renderer!.Clear(FrameComposer.Backdrop);
        DrawRange(items, Math.Max(0, first), layer, whole ? null : area, width, height);
        if (!whole) EndView();
        DrawRange(items, layer, items.Count, null, width, height);
    }

    public void Clear(Rgba colour)
    {
        StartCounting();
        _renderer!.Clear(colour);
    }

    public void BeginView(ViewRect view, Rgba background)
    {
        var area = new PixelRect(view.X, view.Y, view.X + view.Width, view.Y + view.Height);
        _renderer!.Clip(area);
        _renderer.Fill(area, background);
    }

    public void EndView() => _renderer!.Clip(null);

    /// <summary>A frame starts: the benchmark's counts and quad dump begin again.</summary>
    private void StartCounting()
    {
        SpriteDraws = TextDraws = StandIns = 0;
        QuadDump?.Clear();
    }

    /// <summary>Draws only the given regions of a frame over the picture already in the window: in each,
    /// the backdrop colour, then every item that reaches into it, in order, clipped to the region; the
    /// scene's items also to its view (the bars around it do not change), a layer's not.</summary>
    public void DrawRegions(IReadOnlyList<DrawItem> items, IReadOnlyList<PixelRect> regions, int width, int height, ViewRect view, int? layerFrom = null)
    {
        StartCounting();
        var layer = layerFrom ?? items.Count;
        foreach (var region in regions)
        {
            _renderer!.Clip(region);
            var card = LastCover(items, layer, items.Count, region);
            if (card >= 0) DrawRange(items, card, items.Count, region, width, height);
            else
            {
                var inView = new PixelRect(Math.Max(region.Left, view.X), Math.Max(region.Top, view.Y),
                    Math.Min(region.Right, view.X + view.Width), Math.Min(region.Bottom, view.Y + view.Height));
                if (!inView.IsEmpty)
                {
                    if (inView != region) _renderer.Clip(inView);
                    var first = LastCover(items, 0, layer, inView);
                    if (first < 0) _renderer.Fill(inView, FrameComposer.Backdrop);
                    DrawRange(items, Math.Max(0, first), layer, inView, width, height);
                    if (inView != region) _renderer.Clip(region);
                }
                DrawRange(items, layer, items.Count, region, width, height);
            }
            _renderer.Clip(null);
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
                DrawSprite(item, replace: i == first && IsCover(item));
        }
    }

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

    public void DrawSprite(in DrawItem item) => DrawSprite(item, replace: false);

    private void DrawSprite(in DrawItem item, bool replace)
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
        entry.LastUsed = ShownClock();
        var tex = entry.Texture;
        var (centre, w, h) = Placement(item, entry);
        var a = Math.Clamp(item.Alpha, 0, 1);
        _renderer!.Draw(tex, centre.X, centre.Y, w, h, -item.RotationDegrees, item.Size.X < 0, item.Size.Y < 0,
            item.Tint.R / 255f * a, item.Tint.G / 255f * a, item.Tint.B / 255f * a, a, replace);
        SpriteDraws++;
        QuadDump?.Add(new DrawnQuad(tex.Width, tex.Height, centre.X, centre.Y, w, h, -item.RotationDegrees, a));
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
        var now = ShownClock();
        Text?.Invoke().EndFrame(now);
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
                e.Texture.Dispose();
                return true;
            });
            if (list.Count < before) (names ??= new()).Add(ShortName(sprite));
            released += before - list.Count;
            if (list.Count == 0) _cache.Remove(sprite);
        }
        if (names is not null) LetGo?.Invoke($"textures: let go of {released} not drawn for {KeepUnusedSeconds:0} s: {string.Join(", ", names)}");
        // A parsed picture is not needed once rasterised, nor by a sprite not shown: it is read again when
        // next needed, at a new size.
        foreach (var sprite in ContentStore.LoadedSprites.Concat(OutfitPictures?.All ?? []).Concat(_cache.Keys).Distinct())
            if (!_inFlight.Keys.Any(k => k.Item1 == sprite)) sprite.LetGoOfPicture();
        if (released > 0) NativeHeap.GiveBack();
    }
}
