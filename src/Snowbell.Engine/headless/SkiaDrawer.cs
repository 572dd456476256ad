using SkiaSharp;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Headless;

/// <summary>Draws a frame with Skia into a bitmap: the headless host's screen, so a headless photo holds
/// the real picture.</summary>
public sealed class SkiaDrawer(SKCanvas canvas) : IFrameDrawer
{
    private static TextPainter Text => GameFont.Painter;

    /// <summary>The font the game's words are drawn in.</summary>
    public static SKTypeface Typeface => Text.Typeface;

    public void Clear(Rgba c) => canvas.Clear(new SKColor(c.R, c.G, c.B, c.A));

    public void BeginView(ViewRect view, Rgba background)
    {
        canvas.Save();
        canvas.ClipRect(SKRect.Create(view.X, view.Y, view.Width, view.Height));
        Clear(background);
    }

    public void EndView() => canvas.Restore();

    public void DrawSprite(in DrawItem item)
    {
        var s = item.Sprite!;
        // Held while it is drawn: another thread (the content check) may let go of a parsed picture meanwhile.
        using var lease = s.Lease();
        var picture = lease.Picture;
        var cull = picture.CullRect;
        canvas.Save();
        canvas.Translate(item.Centre.X, item.Centre.Y);
        if (item.RotationDegrees != 0) canvas.RotateDegrees(-item.RotationDegrees);
        canvas.Scale(item.Size.X / s.PixelSize.X, item.Size.Y / s.PixelSize.Y);
        canvas.Translate(-cull.Left - cull.Width / 2, -cull.Top - cull.Height / 2);
        // A sprite is its viewBox: whatever the file draws outside it is not shown (as in the window's rasters).
        canvas.ClipRect(cull);
        var tinted = item.Tint != Rgba.White;
        if (item.Alpha < 0.999f || tinted)
        {
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(Math.Clamp(item.Alpha, 0, 1) * 255)) };
            if (tinted) paint.ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(item.Tint.R, item.Tint.G, item.Tint.B), SKBlendMode.Modulate);
            canvas.SaveLayer(cull, paint);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
        else canvas.DrawPicture(picture);
        canvas.Restore();
    }

    public void DrawText(in DrawItem item)
    {
        var t = item.Text!;
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(t.Color.R, t.Color.G, t.Color.B, (byte)(t.Color.A * Math.Clamp(item.Alpha, 0, 1))) };
        Text.Draw(canvas, t.Value, item.Centre.X, item.Centre.Y, item.Size.Y, paint);
    }

    /// <summary>Draws the engine's current frame into a new RGB image of the window's size, bars and all: the
    /// scene as a screen read holds it; given the session's clock, with the focus ring over it; and, asked
    /// for, with a full-screen layer too, as the window shows it.</summary>
    public static RgbImage Render(GameEngine engine, double? focusRingAt = null, bool withLayer = false)
    {
        int w = engine.Window.Width, h = engine.Window.Height;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            var drawer = new SkiaDrawer(canvas);
            var items = new List<DrawItem>();
            var layer = withLayer ? engine.ActiveOverlay : null;
            FrameComposer.Draw(engine, drawer, items, focusRingAt is { } at && layer is null ? scene => engine.Focus.ComposeRing(scene, at) : null);
            if (layer is not null)
            {
                layer.Compose(items, w, h);
                if (focusRingAt is { } over) engine.Focus.ComposeRing(items, over);
                FrameComposer.DrawAll(drawer, items);
            }
            canvas.Flush();
        }
        var image = new RgbImage(w, h);
        var src = bmp.GetPixelSpan();
        for (int i = 0, j = 0; i < w * h; i++, j += 4)
        {
            image.Pixels[i * 3] = src[j];
            image.Pixels[i * 3 + 1] = src[j + 1];
            image.Pixels[i * 3 + 2] = src[j + 2];
        }
        return image;
    }
}
