using System.Numerics;
using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>The scene's own picture: each frame is drawn into a render texture of the window's size, which
/// is then shown with the overlays (toast, advertisement) on top. Reading the screen reads this texture,
/// so a photo holds the scene as last drawn and never an overlay.</summary>
public sealed class RaylibScreenReader : IScreenReader, IDisposable
{
    private RenderTexture2D _target;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes the texture the given size; true when it was made anew (and holds nothing yet).</summary>
    public bool EnsureSize(int width, int height)
    {
        if (Width == width && Height == height && _target.Id != 0) return false;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        Width = width;
        Height = height;
        return true;
    }

    /// <summary>Starts drawing the scene into the texture, with premultiplied blending.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the texture over the whole window (inside BeginDrawing). The texture is opaque.</summary>
    public void Present()
    {
        // A render texture's rows run from the bottom: the negative height turns it the right way up.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
    }

    public unsafe RgbImage ReadScreen()
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var result = new RgbImage(w, h);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var dst = result.Pixels;
            for (int y = 0; y < h; y++)
            {
                // The texture's first row is the bottom of the picture.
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

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
