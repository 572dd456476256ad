using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>Reads the screen as the scene was last drawn, without the overlays (toast, advertisement and,
/// unless asked for, the focus ring). Where the window keeps its picture between frames and the last one held the scene alone, that picture
/// is read straight from the window; otherwise the draw list of the last frame shown is drawn again, with
/// the same textures, into a render texture of the window's size, and read back. So a photo is the picture
/// the player saw under the toast, and the frames that are not read cost no extra pass.</summary>
public sealed class RaylibScreenReader(RaylibDrawer drawer, Func<ShownFrame?> lastShown, IScreen window,
    Func<ShownFrame> composeNow, Func<bool> windowHoldsPlainScene) : IScreenReader, IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>How many times the screen was read (a photo, a script's screenshot).</summary>
    public int Reads { get; private set; }

    public RgbImage ReadScreen(bool focusRing = false)
    {
        Reads++;
        int w = window.Width, h = window.Height;
        var shown = lastShown();
        var current = shown is not null && shown.Width == w && shown.Height == h;
        // The window's own picture holds no ring (see WindowFrames.HoldsPlainScene), so it serves either way.
        if (current && windowHoldsPlainScene() && Gl.ReadBlock(0, 0, w, h) is { } kept) return ToRgb(kept, w, h);
        // After a resize that no frame has shown yet, the scene is composed for the new size.
        var frame = current ? shown! : composeNow();
        var items = !focusRing && frame.Items.Any(i => Focus.IsRing(i)) ? frame.Items.Where(i => !Focus.IsRing(i)).ToList() : frame.Items;
        EnsureSize(w, h);
        drawer.Prepare(items);
        Raylib.BeginTextureMode(_target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        drawer.DrawFrame(items, w, h, frame.View, frame.Bars);
        Raylib.EndBlendMode();
        // Read while the render texture is the frame being drawn to.
        var pixels = Gl.ReadBlock(0, 0, w, h, Math.Max(w, Raylib.GetRenderWidth()), Math.Max(h, Raylib.GetRenderHeight())) ?? ReadTexture(w, h);
        Raylib.EndTextureMode();
        return ToRgb(pixels, w, h);
    }

    /// <summary>Where GL is not reached directly: raylib's own read of the render texture.</summary>
    private unsafe byte[] ReadTexture(int w, int h)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>GL's rows run from the bottom; the image's from the top, three bytes a pixel.</summary>
    private static RgbImage ToRgb(byte[] rgba, int w, int h)
    {
        var result = new RgbImage(w, h);
        var dst = result.Pixels;
        Parallel.For(0, h, y =>
        {
            var from = (h - 1 - y) * w * 4;
            var to = y * w * 3;
            for (int x = 0; x < w; x++, from += 4, to += 3)
            {
                dst[to] = rgba[from];
                dst[to + 1] = rgba[from + 1];
                dst[to + 2] = rgba[from + 2];
            }
        });
        return result;
    }

    private void EnsureSize(int width, int height)
    {
        if (_width == width && _height == height && _target.Id != 0) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        (_width, _height) = (width, height);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}

/// <summary>What the window shows: the draw list of the last frame drawn, the window size it was drawn
/// for, where the scene sat in it and the colour of the bars around it.</summary>
public sealed record ShownFrame(IReadOnlyList<DrawItem> Items, int Width, int Height, ViewRect View, Rgba Bars);
