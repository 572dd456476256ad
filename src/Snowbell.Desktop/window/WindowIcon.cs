using SDL;
using SkiaSharp;
using Snowbell.Platform.Services;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The window's icon, from the PNGs that tools/IconGen makes. SDL gives the window system one
/// picture, which it scales for each place (a title bar, a task switcher): the size nearest to what a
/// task switcher shows. Without them the window keeps the system's icon.</summary>
public static class WindowIcon
{
    public static readonly int[] Sizes = Snowbell.Platform.Content.WindowIconFiles.Sizes;

    /// <summary>The size given to the window system, when it was read.</summary>
    public const int Shown = 128;

    public static string FileFor(string folder, int size) => Path.Combine(folder, $"Snowbell-{size}.png");

    /// <summary>One of the icon's pictures: straight (not premultiplied) RGBA, row by row.</summary>
    public sealed record Image(int Width, int Height, byte[] Rgba);

    /// <summary>The icon's images that could be read; one line in the log names any that could not. Needs no window.</summary>
    public static List<Image> Load(string folder, GameLog log)
    {
        var images = new List<Image>();
        var missing = new List<string>();
        foreach (var size in Sizes)
        {
            var file = FileFor(folder, size);
            if (Read(file) is { } image) images.Add(image);
            else missing.Add(Path.GetFileName(file));
        }
        if (missing.Count > 0)
            log.Info($"window: icon {string.Join(", ", missing)} in {folder} could not be read" + (images.Count == 0 ? "; the window keeps the system's icon" : ""));
        return images;
    }

    private static Image? Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var codec = SKCodec.Create(file);
            if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return null;
            using var rgba = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            // A file cut short decodes in part; only a whole one is an icon.
            if (codec.GetPixels(rgba.Info, rgba.GetPixels()) != SKCodecResult.Success) return null;
            var pixels = new byte[rgba.Width * rgba.Height * 4];
            for (int y = 0; y < rgba.Height; y++)
                rgba.GetPixelSpan().Slice(y * rgba.RowBytes, rgba.Width * 4).CopyTo(pixels.AsSpan(y * rgba.Width * 4));
            return new Image(rgba.Width, rgba.Height, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Gives the open window its icon.</summary>
    public static unsafe void Set(GameWindow window, string folder, GameLog log)
    {
        var images = Load(folder, log);
        if (images.MinBy(i => Math.Abs(i.Width - Shown)) is not { } image) return;
        fixed (byte* pixels = image.Rgba)
        {
            var surface = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)pixels, image.Width * 4);
            if (surface is null) return;
            // Wayland takes a window's icon from its desktop entry, by the game's identifier.
            if (!SDL_SetWindowIcon(window.Handle, surface)) log.Verbose($"window: the icon could not be set ({SDL_GetError()})");
            SDL_DestroySurface(surface);
        }
    }
}
