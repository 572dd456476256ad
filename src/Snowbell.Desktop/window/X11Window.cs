using System.Runtime.InteropServices;
using SDL;
using Snowbell.Platform.Drawing;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>What the game asks of its window on X11 itself, beside SDL. Its size as the X server has it this
/// moment: a window manager may resize the window before SDL has read the news of it, and a frame drawn
/// meanwhile would be drawn for a size its buffer no longer has (see <see cref="ResizeWatch"/>). And what
/// the X server shows where the game has not drawn yet: left to SDL, a window that grows (full screen, a
/// resize from outside) shows whatever was behind it (the desktop) in its new part, and its whole picture
/// is forgotten; here it keeps its last picture where it was and shows the scene's bars' colour in the new
/// part until the game's first frame at the new size.</summary>
internal sealed unsafe class X11Window
{
    private readonly nint _display;
    private readonly nuint _window;
    private bool _working = true;
    private Rgba? _background;

    private X11Window(nint display, nuint window) => (_display, _window) = (display, window);

    /// <summary>The game's window on X11, or null when it is not on X11.</summary>
    public static X11Window? Of(SDL_Window* window)
    {
        var props = SDL_GetWindowProperties(window);
        var display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        var xwindow = (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        if (display == 0 || xwindow == 0) return null;
        var x11 = new X11Window(display, xwindow);
        x11.Call(() =>
        {
            var attributes = new XSetWindowAttributes { BitGravity = NorthWestGravity };
            XChangeWindowAttributes(display, xwindow, CwBitGravity, &attributes);
        });
        return x11;
    }

    /// <summary>The window's size as the X server has it now; null where it cannot be asked.</summary>
    public (int Width, int Height)? Size()
    {
        (int, int)? size = null;
        Call(() =>
        {
            if (XGetGeometry(_display, _window, out _, out _, out _, out var w, out var h, out _, out _) != 0 && w > 0 && h > 0)
                size = ((int)w, (int)h);
        });
        return size;
    }

    /// <summary>What the X server paints where the game has not drawn yet: the scene's bars' colour.</summary>
    public void Background(Rgba colour)
    {
        if (_background == colour) return;
        _background = colour;
        Call(() => XSetWindowBackground(_display, _window, (nuint)(colour.R << 16 | colour.G << 8 | colour.B)));
    }

    /// <summary>While the window is minimised the X server paints nothing when it is shown again, so that the
    /// game's own frame (or the picture the server kept) is the first thing on it, not a flat colour.</summary>
    public void NoBackground()
    {
        if (_background is null) return;
        _background = null;
        Call(() => XSetWindowBackgroundPixmap(_display, _window, 0));
    }

    private void Call(Action x11)
    {
        if (!_working) return;
        try { x11(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _working = false; }
    }

    private const uint CwBitGravity = 1 << 4;
    private const int NorthWestGravity = 1;

    /// <summary>Xlib's XSetWindowAttributes, 64-bit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nuint Colormap, Cursor;
    }

    [DllImport("libX11.so.6")]
    private static extern int XChangeWindowAttributes(nint display, nuint window, nuint valueMask, XSetWindowAttributes* attributes);

    [DllImport("libX11.so.6")]
    private static extern int XSetWindowBackground(nint display, nuint window, nuint pixel);

    [DllImport("libX11.so.6")]
    private static extern int XSetWindowBackgroundPixmap(nint display, nuint window, nuint pixmap);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
}
