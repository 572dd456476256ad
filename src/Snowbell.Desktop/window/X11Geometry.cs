using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The window's size as the X server has it this moment. A window manager may resize the window
/// before SDL has read the news of it; a frame drawn meanwhile would be drawn for a size its buffer no
/// longer has (see <see cref="ResizeWatch"/>).</summary>
internal static unsafe class X11Geometry
{
    /// <summary>Asks the X server for the window's size; null where it cannot be asked.</summary>
    public static Func<(int Width, int Height)?> For(SDL_Window* window)
    {
        var props = SDL_GetWindowProperties(window);
        var display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        var xwindow = (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || xwindow == 0) return () => null;
        var working = true;
        return () =>
        {
            if (!working) return null;
            try
            {
                if (XGetGeometry(display, xwindow, out _, out _, out _, out var w, out var h, out _, out _) == 0) return null;
                return w > 0 && h > 0 ? ((int)w, (int)h) : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                working = false;
                return null;
            }
        };
    }

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
}
