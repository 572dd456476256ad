using System.Globalization;
using SDL;
using Snowbell.Platform.Services;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The game's window on SDL3, with its renderer: opened at the screen's scale (on a screen at 200 %
/// twice as many pixels as it is asked for in the screen's units, whether the system counts the window in
/// pixels, as X11 and Windows do, or in points over a high-density buffer, as macOS and Wayland do), its
/// smallest size likewise, never larger than the display, centred, resizable, full screen and back,
/// minimised and restored. The game draws, reads the screen and takes taps in the window's pixels.</summary>
public sealed unsafe class GameWindow : IDisposable
{
    private SDL_Window* _window;

    private GameWindow(SDL_Window* window, Renderer renderer)
    {
        _window = window;
        Renderer = renderer;
    }

    public SDL_Window* Handle => _window;

    public Renderer Renderer { get; }

    /// <summary>SDL's video driver: "x11", "wayland", "windows", "cocoa".</summary>
    public static string Driver => SDL_GetCurrentVideoDriver() ?? "unknown";

    /// <summary>Opens the window, hidden until <see cref="Show"/>: it is given its size first.</summary>
    public static GameWindow? Open(string title, bool vsync, GameLog log)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        // Made for OpenGL from the start where SDL's renderer will draw with it (Linux): else SDL makes the
        // window again for it, and whoever found the first one (a window manager's tool) holds a dead window.
        var window = OperatingSystem.IsLinux() ? SDL_CreateWindow(title, DesktopOptions.MinWidth, DesktopOptions.MinHeight, flags | SDL_WindowFlags.SDL_WINDOW_OPENGL) : null;
        if (window is null) window = SDL_CreateWindow(title, DesktopOptions.MinWidth, DesktopOptions.MinHeight, flags);
        if (window is null)
        {
            log.Info($"window: SDL could not make one ({SDL_GetError()})");
            return null;
        }
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null)
        {
            log.Info($"window: SDL could not draw in it ({SDL_GetError()})");
            SDL_DestroyWindow(window);
            return null;
        }
        if (vsync) SDL_SetRenderVSync(renderer, 1);
        return new GameWindow(window, new Renderer(renderer));
    }

    /// <summary>The screen's scale: the window's pixels per unit of a screen at 100 % (2 at 200 %, Xft.dpi
    /// 192 on X11, a Retina screen).</summary>
    public float ScreenScale => Positive(SDL_GetWindowDisplayScale(_window));

    /// <summary>The window's pixels per unit of its own size (2 where the system counts in points over a
    /// high-density buffer, else 1).</summary>
    public float Density => Positive(SDL_GetWindowPixelDensity(_window));

    private static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 1;

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) Pixels
    {
        get
        {
            int w, h;
            return SDL_GetWindowSizeInPixels(_window, &w, &h) ? (w, h) : (0, 0);
        }
    }

    /// <summary>The size of the display the window is on, in the window's units.</summary>
    public (int Width, int Height) Display
    {
        get
        {
            SDL_Rect r;
            return SDL_GetDisplayBounds(SDL_GetDisplayForWindow(_window), &r) ? (r.w, r.h) : (0, 0);
        }
    }

    public SDL_WindowFlags Flags => SDL_GetWindowFlags(_window);
    public bool FullScreen => (Flags & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
    public bool Minimised => (Flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
    public bool Focused => (Flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    /// <summary>The window's size in its own units for a size in the screen's units (the command line's,
    /// which a screen at 200 % doubles) or in pixels (a recording's, replayed exactly).</summary>
    public static (int Width, int Height) OpenSize(int width, int height, bool inPixels, float screenScale, float density)
    {
        var perUnit = inPixels ? 1 / density : screenScale / density;
        return (Round(width * perUnit), Round(height * perUnit));
    }

    /// <summary>Gives the window its size at the screen's scale, its smallest and largest sizes likewise, no
    /// larger than the display, and centres it.</summary>
    public void Size((int Width, int Height) asked, bool inPixels, GameLog log)
    {
        float scale = ScreenScale, density = Density, perUnit = scale / density;
        SDL_SetWindowMinimumSize(_window, Round(DesktopOptions.MinWidth * perUnit), Round(DesktopOptions.MinHeight * perUnit));
        SDL_SetWindowMaximumSize(_window, Round(DesktopOptions.MaxWidth * perUnit), Round(DesktopOptions.MaxHeight * perUnit));
        var (w, h) = FitToDisplay(OpenSize(asked.Width, asked.Height, inPixels, scale, density), perUnit, log);
        SDL_SetWindowSize(_window, w, h);
        SDL_SetWindowPosition(_window, (int)SDL_WINDOWPOS_CENTERED_MASK, (int)SDL_WINDOWPOS_CENTERED_MASK);
        SDL_SyncWindow(_window);
        if (scale != 1)
            log.Info(string.Create(CultureInfo.InvariantCulture, $"window: the screen's scale is {scale:0.##}, so the window is {Pixels.Width}x{Pixels.Height} pixels"));
    }

    /// <summary>A window asked for larger than the display is made as large as the display instead.</summary>
    private (int Width, int Height) FitToDisplay((int Width, int Height) asked, float perUnit, GameLog log)
    {
        var (w, h) = Display;
        if (w <= 0 || h <= 0 || (asked.Width <= w && asked.Height <= h)) return asked;
        int fw = Math.Max(Round(DesktopOptions.MinWidth * perUnit), Math.Min(asked.Width, w)), fh = Math.Max(Round(DesktopOptions.MinHeight * perUnit), Math.Min(asked.Height, h));
        log.Info($"window: {asked.Width}x{asked.Height} is larger than the {w}x{h} display, so it opens at {fw}x{fh}");
        return (fw, fh);
    }

    /// <summary>Asks for the window at this many pixels.</summary>
    public void ResizeToPixels(int width, int height)
    {
        var density = Density;
        SDL_SetWindowSize(_window, Round(width / density), Round(height / density));
    }

    public void Show() => SDL_ShowWindow(_window);

    public void ToggleFullScreen(GameLog log)
    {
        var on = !FullScreen;
        SDL_SetWindowFullscreen(_window, on);
        log.Info(on ? "window: full screen" : "window: windowed");
    }

    public void Minimise() => SDL_MinimizeWindow(_window);

    public void Restore() => SDL_RestoreWindow(_window);

    private static int Round(float v) => (int)MathF.Round(v);

    public void Dispose()
    {
        if (_window is null) return;
        Renderer.Dispose();
        SDL_DestroyWindow(_window);
        _window = null;
    }
}
