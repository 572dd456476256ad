using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>Reads the screen as the scene was last drawn, without the overlays (toast, advertisement and,
/// unless asked for, the focus ring): the draw list of the last frame shown is drawn again, with the same
/// textures, into a render texture of the window's size, and read back. So a photo is the picture the
/// player saw under the toast, and the frames that are not read cost no extra pass.</summary>
public sealed class RaylibScreenReader(RaylibDrawer drawer, Func<ShownFrame?> lastShown, IScreen window,
    Func<ShownFrame> composeNow) : IScreenReader, IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    public unsafe RgbImage ReadScreen(bool focusRing = false)
    {
        int w = window.Width, h = window.Height;
        // After a resize that no frame has shown yet, the scene is composed for the new size.
        var frame = lastShown() is { } shown && shown.Width == w && shown.Height == h ? shown : composeNow();
        var items = !focusRing && frame.Items.Any(i => Focus.IsRing(i)) ? frame.Items.Where(i => !Focus.IsRing(i)).ToList() : frame.Items;
        EnsureSize(w, h);
        drawer.Prepare(items);
        Raylib.BeginTextureMode(_target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        drawer.DrawFrame(items, w, h, frame.View, frame.Bars);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var result = new RgbImage(w, h);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var dst = result.Pixels;
            for (int y = 0; y < h; y++)
            {
                // A render texture's first row is the bottom of the picture.
                var from = src.Slice((h - 1 - y) * w * 4, w * 4);
                var to = y * w * 3;
                for (int x = 0; x < w; x++)
                {
                    dst[to + x * 3] = from[x * 4];
                    dst[to + x * 3 + 1] = from[x * 4 + 1];
                    dst[to + x * 3 + 2] = from[x * 4 + 2];
                }
            }
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
