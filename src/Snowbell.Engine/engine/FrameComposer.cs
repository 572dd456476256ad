using System.Numerics;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>Turns the scene into an ordered list of draw items: by draw order, then depth first.</summary>
public static class FrameComposer
{
    public static readonly Rgba Backdrop = Rgba.Parse("#1d2b53");

    /// <summary>Reused from frame to frame, so composing allocates nothing once it has grown.</summary>
    [ThreadStatic] private static List<(int Order, int Index, DrawItem Item)>? _keyed;

    /// <summary>Composes the frame. Sprites wholly off the screen are left out, unless
    /// <paramref name="offScreenToo"/> asks for them (to get their pictures ready before they come on).</summary>
    public static void Compose(GameEngine engine, List<DrawItem> items, bool offScreenToo = false)
    {
        items.Clear();
        var ppu = engine.Camera.PixelsPerUnit;
        var view = engine.View.Rect;
        float left = view.X, top = view.Y, right = view.X + view.Width, bottom = view.Y + view.Height;
        var keyed = _keyed ??= new List<(int Order, int Index, DrawItem Item)>();
        keyed.Clear();
        int index = 0;
        var flattened = _flattened ??= new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        flattened.Clear();
        foreach (var o in engine.AllObjects())
        {
            index++;
            if (o.Flatten && o.ActiveInHierarchy && FlattenedOutfit(o, engine.OutfitPictures, flattened) is { } outfit)
            {
                var item = OutfitItem(engine, o, outfit);
                if (offScreenToo || !OffView(item.Centre, Reach(item.Size, item.RotationDegrees), left, top, right, bottom))
                    keyed.Add((outfit.Order, index, item));
            }
            if (flattened.Contains(o)) continue;
            if ((o.Sprite is null && o.Text is null) || !o.ActiveInHierarchy) continue;
            var alpha = o.WorldAlpha;
            if (alpha <= 0.001f) continue;
            var scale = o.WorldScale;
            // Whole pixels: an object moving less than a pixel in a frame draws the same picture, and the
            // window draws nothing new for it.
            var exact = engine.Camera.WorldToScreen(o.Position);
            var centre = new Vector2(MathF.Round(exact.X), MathF.Round(exact.Y));
            if (o.Sprite is { } s)
            {
                var size = new Vector2(s.Size.X * scale.X * ppu, s.Size.Y * scale.Y * ppu);
                if (MathF.Abs(size.X) < 0.5f || MathF.Abs(size.Y) < 0.5f) continue;
                // However it is turned, no corner is further from the centre than half the diagonal.
                if (!offScreenToo && OffView(centre, Reach(size, o.Rotation.Z), left, top, right, bottom)) continue;
                keyed.Add((o.Order, index, new DrawItem(s, null, centre, size, o.Rotation.Z, alpha, o.Tint, o)));
            }
            if (o.Text is { } t && t.Value.Length > 0)
            {
                var px = t.Size * MathF.Abs(scale.Y) * ppu;
                // Words waiting above or below the screen (a panel's) are left out; their width is not known here.
                var half = px * 0.6f * (1 + t.Value.Count(c => c == '\n'));
                if (px >= 1 && (offScreenToo || (centre.Y + half >= top && centre.Y - half <= bottom)))
                    keyed.Add((o.Order, index, new DrawItem(null, t, centre, new Vector2(px, px), 0, alpha, o.Tint, o)));
            }
        }
        keyed.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var k in keyed) items.Add(k.Item);
    }

    /// <summary>A flattened object's outfit picture, drawn at its lowest part's place.</summary>
    private static DrawItem OutfitItem(GameEngine engine, GameObject o, (Sprite Sprite, GameObject Base, int Order) outfit)
    {
        var first = outfit.Base;
        var ppu = engine.Camera.PixelsPerUnit;
        var centre = engine.Camera.WorldToScreen(first.Position);
        var scale = first.WorldScale;
        var size = new Vector2(outfit.Sprite.Size.X * scale.X * ppu, outfit.Sprite.Size.Y * scale.Y * ppu);
        return new DrawItem(outfit.Sprite, null, new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)), size, first.Rotation.Z, first.WorldAlpha, Rgba.White, o);
    }

    /// <summary>What may be drawn soon, for a window to have the pictures ready: the pictures the scene
    /// wishes ahead (<see cref="GameEngine.Ahead"/>), each where its object is drawn, hidden or not; and the
    /// outfit picture of every flattened object, also while it waits off the screen (a doll dressed anew
    /// there), with its parts, from which a new outfit is drawn while its own one picture is made.</summary>
    public static void ComposeAhead(GameEngine engine, List<DrawItem> items)
    {
        items.Clear();
        foreach (var (where, picture) in engine.Ahead.All)
        {
            if (where.IsDestroyed) continue;
            if (picture is not null) AddAhead(engine, where, picture, items);
            else AddAheadAll(engine, where, items);
        }
        var taken = _flattened ??= new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        taken.Clear();
        foreach (var o in engine.AllObjects())
        {
            if (!o.Flatten || !o.ActiveInHierarchy || FlattenedOutfit(o, engine.OutfitPictures, taken) is not { } outfit) continue;
            var item = OutfitItem(engine, o, outfit);
            items.Add(item);
            foreach (var part in outfit.Sprite.Layers!) items.Add(item.Showing(part));
        }
    }

    private static void AddAheadAll(GameEngine engine, GameObject o, List<DrawItem> items)
    {
        if (o.Sprite is { } s) AddAhead(engine, o, s, items);
        for (int i = 0; i < o.ChildCount; i++) AddAheadAll(engine, o.GetChild(i), items);
    }

    private static void AddAhead(GameEngine engine, GameObject o, Sprite picture, List<DrawItem> items)
    {
        var ppu = engine.Camera.PixelsPerUnit;
        var scale = o.WorldScale;
        var size = new Vector2(picture.Size.X * scale.X * ppu, picture.Size.Y * scale.Y * ppu);
        if (MathF.Abs(size.X) < 0.5f || MathF.Abs(size.Y) < 0.5f) return; // its size is not known yet
        var centre = engine.Camera.WorldToScreen(o.Position);
        items.Add(new DrawItem(picture, null, new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)), size, o.Rotation.Z, 1, o.Tint, o));
    }

    /// <summary>How far a picture reaches from its centre: its half sides, or, turned, half its diagonal
    /// (no corner is further than that however it is turned).</summary>
    private static Vector2 Reach(Vector2 size, float rotation) =>
        rotation == 0 ? new Vector2(MathF.Abs(size.X) / 2, MathF.Abs(size.Y) / 2) : new Vector2(size.Length() / 2);

    private static bool OffView(Vector2 centre, Vector2 reach, float left, float top, float right, float bottom) =>
        centre.X + reach.X < left || centre.X - reach.X > right || centre.Y + reach.Y < top || centre.Y - reach.Y > bottom;

    [ThreadStatic] private static HashSet<GameObject>? _flattened;
    [ThreadStatic] private static List<(int Order, int Index, GameObject Child)>? _layers;

    private sealed record OutfitNote(Sprite[] Layers, Sprite Outfit);

    /// <summary>The children of a flattened object whose pictures lie on one canvas with one placement,
    /// flattened into one picture by <paramref name="outfits"/> (drawn at the first one's place and order);
    /// they are added to <paramref name="taken"/>. Null when fewer than two qualify.</summary>
    private static (Sprite Sprite, GameObject Base, int Order)? FlattenedOutfit(GameObject parent, OutfitPictures outfits, HashSet<GameObject> taken)
    {
        GameObject? first = null;
        var layers = _layers ??= new List<(int Order, int Index, GameObject Child)>();
        layers.Clear();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.ActiveInHierarchy || c.Sprite is null || c.Text is not null || c.ChildCount > 0 || c.Alpha < 1 || c.Tint != Rgba.White) continue;
            if (first is null) first = c;
            else if (c.LocalPosition != first.LocalPosition || c.LocalScale != first.LocalScale || c.Rotation != first.Rotation
                || c.Sprite.PixelSize != first.Sprite!.PixelSize) continue;
            layers.Add((c.Order, i, c));
        }
        if (first is null || layers.Count < 2) return null;
        layers.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var l in layers) taken.Add(l.Child);
        if (parent.DrawNote is not OutfitNote note || !SameLayers(note.Layers, layers))
        {
            var sprites = layers.Select(l => l.Child.Sprite!).ToArray();
            parent.DrawNote = note = new OutfitNote(sprites, outfits.FlattenLayers(sprites));
        }
        return (note.Outfit, first, layers[0].Order);
    }

    private static bool SameLayers(Sprite[] known, List<(int Order, int Index, GameObject Child)> now)
    {
        if (known.Length != now.Count) return false;
        for (int i = 0; i < known.Length; i++)
            if (!ReferenceEquals(known[i], now[i].Child.Sprite)) return false;
        return true;
    }

    /// <summary>Draws the frame: the window in the scene's bar colour, then the scene inside its view, with
    /// what <paramref name="over"/> adds drawn over it there.</summary>
    public static void Draw(GameEngine engine, IFrameDrawer drawer, List<DrawItem> scratch, Action<List<DrawItem>>? over = null)
    {
        Compose(engine, scratch);
        over?.Invoke(scratch);
        drawer.Clear(engine.Bars);
        drawer.BeginView(engine.View.Rect, Backdrop);
        DrawAll(drawer, scratch);
        drawer.EndView();
    }

    public static void DrawAll(IFrameDrawer drawer, List<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Sprite is not null) drawer.DrawSprite(item);
            else drawer.DrawText(item);
        }
    }
}
