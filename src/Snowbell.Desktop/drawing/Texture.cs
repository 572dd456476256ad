using SDL;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>A texture the renderer holds, and its size in pixels.</summary>
public sealed unsafe class Texture(SDL_Texture* handle, int width, int height) : IDisposable
{
    public SDL_Texture* Handle { get; private set; } = handle;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public void Dispose()
    {
        if (Handle is null) return;
        SDL_DestroyTexture(Handle);
        Handle = null;
    }
}
