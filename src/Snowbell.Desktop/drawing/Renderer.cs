using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using Snowbell.Platform.Drawing;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The window's drawing as the game uses it, over SDL's 2D renderer (Direct3D 11 on Windows, Metal
/// on macOS, OpenGL on Linux, SDL's own software renderer where there is none): textures of premultiplied
/// pixels drawn blended, turned and faded, rectangles filled, a clip, reads of what was drawn, and drawing
/// into a texture instead of the window. Coordinates are the window's pixels.</summary>
public sealed unsafe class Renderer(SDL_Renderer* renderer) : IDisposable
{
    private SDL_Renderer* _renderer = renderer;
    private Texture? _target;

    /// <summary>SDL's name of the renderer in use: "opengl", "direct3d11", "metal", "software".</summary>
    public string Name => SDL_GetRendererName(_renderer) ?? "unknown";

    /// <summary>The largest side of a texture this renderer takes.</summary>
    public int MaxTextureSide
    {
        get
        {
            var side = SDL_GetNumberProperty(SDL_GetRendererProperties(_renderer), SDL_PROP_RENDERER_MAX_TEXTURE_SIZE_NUMBER, 0);
            return side > 0 ? (int)Math.Min(side, int.MaxValue) : 8192;
        }
    }

    /// <summary>The size of what is drawn to now: the window's pixels, or the target texture's.</summary>
    public (int Width, int Height) OutputSize
    {
        get
        {
            if (_target is { } t) return (t.Width, t.Height);
            int w, h;
            return SDL_GetRenderOutputSize(_renderer, &w, &h) ? (w, h) : (0, 0);
        }
    }

    /// <summary>A texture of these premultiplied RGBA pixels, drawn with bilinear filtering.</summary>
    public Texture Upload(SKBitmap bitmap)
    {
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, bitmap.Width, bitmap.Height);
        if (texture is null) throw new InvalidOperationException($"a texture of {bitmap.Width}x{bitmap.Height} could not be made: {SDL_GetError()}");
        SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);
        Prepare(texture);
        return new Texture(texture, bitmap.Width, bitmap.Height);
    }

    /// <summary>A texture to draw into (see <see cref="DrawInto"/>).</summary>
    public Texture Target(int width, int height)
    {
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, width, height);
        if (texture is null) throw new InvalidOperationException($"a target of {width}x{height} could not be made: {SDL_GetError()}");
        Prepare(texture);
        return new Texture(texture, width, height);
    }

    private static void Prepare(SDL_Texture* texture)
    {
        SDL_SetTextureBlendMode(texture, (SDL_BlendMode)SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
    }

    /// <summary>From now on draws into the texture, or into the window again (null).</summary>
    public void DrawInto(Texture? target)
    {
        _target = target;
        SDL_SetRenderTarget(_renderer, target is null ? null : target.Handle);
    }

    /// <summary>Draws a texture with its centre at (x, y), this wide and high, mirrored where asked, turned
    /// clockwise by the angle, in the colour (premultiplied: the texture's pixels times it). An opaque one
    /// replaces what is under it instead of being blended over it.</summary>
    public void Draw(Texture texture, float x, float y, float width, float height, float clockwiseDegrees,
        bool mirrorX, bool mirrorY, float r, float g, float b, float a, bool replace = false)
    {
        var t = texture.Handle;
        SDL_SetTextureColorModFloat(t, r, g, b);
        SDL_SetTextureAlphaModFloat(t, a);
        if (replace) SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_NONE);
        var dest = new SDL_FRect { x = x - width / 2, y = y - height / 2, w = width, h = height };
        var flip = (mirrorX ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : 0) | (mirrorY ? SDL_FlipMode.SDL_FLIP_VERTICAL : 0);
        if (clockwiseDegrees == 0 && flip == 0) SDL_RenderTexture(_renderer, t, null, &dest);
        else SDL_RenderTextureRotated(_renderer, t, null, &dest, clockwiseDegrees, null, flip);
        if (replace) SDL_SetTextureBlendMode(t, (SDL_BlendMode)SDL_BLENDMODE_BLEND_PREMULTIPLIED);
    }

    /// <summary>Draws a texture at whole pixels, at its own size, in the colour (premultiplied).</summary>
    public void DrawAt(Texture texture, int left, int top, float r, float g, float b, float a) =>
        Draw(texture, left + texture.Width / 2f, top + texture.Height / 2f, texture.Width, texture.Height, 0, false, false, r, g, b, a);

    /// <summary>Every pixel of the output in the colour.</summary>
    public void Clear(Rgba c)
    {
        SDL_SetRenderDrawColor(_renderer, c.R, c.G, c.B, c.A);
        SDL_RenderClear(_renderer);
    }

    /// <summary>The rectangle's pixels in the colour, replacing what was there.</summary>
    public void Fill(PixelRect r, Rgba c)
    {
        SDL_SetRenderDrawBlendMode(_renderer, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetRenderDrawColor(_renderer, c.R, c.G, c.B, c.A);
        var rect = new SDL_FRect { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
        SDL_RenderFillRect(_renderer, &rect);
    }

    /// <summary>Drawing reaches only the rectangle from now on, or all of the output (null).</summary>
    public void Clip(PixelRect? r)
    {
        if (r is not { } c)
        {
            SDL_SetRenderClipRect(_renderer, null);
            return;
        }
        var rect = new SDL_Rect { x = c.Left, y = c.Top, w = Math.Max(0, c.Width), h = Math.Max(0, c.Height) };
        SDL_SetRenderClipRect(_renderer, &rect);
    }

    /// <summary>The pixels drawn so far in a rectangle of the output (the window's last frame where it keeps
    /// its picture), top row first, four bytes a pixel: blue, green, red and alpha, or red first where the
    /// renderer holds them so (see <see cref="Pixels.RedFirst"/>; OpenGL does). Null when the rectangle is not
    /// wholly inside the output or the renderer cannot read. Read into <paramref name="into"/> when it is of
    /// the rectangle's size.</summary>
    public Pixels? Read(PixelRect r, byte[]? into = null)
    {
        var (w, h) = OutputSize;
        if (r.Left < 0 || r.Top < 0 || r.Width <= 0 || r.Height <= 0 || r.Right > w || r.Bottom > h) return null;
        var rect = new SDL_Rect { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
        var read = SDL_RenderReadPixels(_renderer, &rect);
        if (read is null) return null;
        try
        {
            var surface = read;
            var redFirst = surface->format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;
            if (!redFirst && surface->format != SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888)
            {
                surface = SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
                if (surface is null) return null;
            }
            try
            {
                var row = r.Width * 4;
                var pixels = into?.Length == row * r.Height ? into : GC.AllocateUninitializedArray<byte>(row * r.Height);
                if (surface->pitch == row) new ReadOnlySpan<byte>((byte*)surface->pixels, row * r.Height).CopyTo(pixels);
                else
                    for (int y = 0; y < r.Height; y++)
                        new ReadOnlySpan<byte>((byte*)surface->pixels + (long)y * surface->pitch, row).CopyTo(pixels.AsSpan(y * row, row));
                return new Pixels(pixels, redFirst);
            }
            finally
            {
                if (surface != read) SDL_DestroySurface(surface);
            }
        }
        finally
        {
            SDL_DestroySurface(read);
        }
    }

    /// <summary>Shows what was drawn.</summary>
    public void Present() => SDL_RenderPresent(_renderer);

    /// <summary>The renderer's name and, for OpenGL, the driver's, when the processor does the drawing: SDL's
    /// software renderer, or Mesa's llvmpipe or softpipe (as under Xvfb); null for a GPU.</summary>
    public string? SoftwareName()
    {
        if (Name == "software") return "SDL's software renderer";
        if (Name != "opengl" && Name != "opengles2") return null;
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString is null) return null;
        var text = Marshal.PtrToStringUTF8((nint)getString(GlRenderer));
        return text is not null && (text.Contains("llvmpipe") || text.Contains("softpipe")) ? text : null;
    }

    private const uint GlRenderer = 0x1F01;

    public void Dispose()
    {
        if (_renderer is null) return;
        SDL_DestroyRenderer(_renderer);
        _renderer = null;
    }
}
