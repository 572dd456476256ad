using System.Numerics;
using Raylib_cs;

namespace Snowbell.Desktop;

/// <summary>The window's pixels against raylib's units. The game draws, reads the screen and takes taps in the
/// window's pixels (its framebuffer), so that every picture is rasterised for the screen it is shown on and
/// a high-density screen shows it sharp.
/// raylib 5.5 counts in the screen's units only on macOS: there a high-DPI window has a framebuffer of
/// pixels behind sizes, positions and the pointer in points, and stays so through resizes. On X11 and
/// Windows its sizes are pixels, and its high-DPI window does not survive a resize (afterwards the sizes are
/// pixels while the pointer and the drawing stay scaled), so there the game asks for none and opens the
/// window at the screen's scale itself.</summary>
public static class WindowScale
{
    /// <summary>Whether raylib counts in points over a framebuffer of pixels: on macOS, or where it is asked
    /// to (--raylib-high-dpi, to try that way on X11, where it holds until the window is resized).</summary>
    public static bool InPoints { get; set; } = OperatingSystem.IsMacOS();

    /// <summary>The flag raylib is opened with.</summary>
    public static ConfigFlags Flags => InPoints ? ConfigFlags.HighDpiWindow : 0;

    /// <summary>The screen's own scale: its pixels per unit of the desktop (2 at 200 %, Xft.dpi 192 on X11).</summary>
    public static float ScreenScale
    {
        get
        {
            var s = Raylib.GetWindowScaleDPI().X;
            return float.IsFinite(s) && s > 0 ? s : 1;
        }
    }

    /// <summary>The window's pixels per raylib unit.</summary>
    public static float Factor => InPoints ? ScreenScale : 1;

    /// <summary>The window's size in pixels.</summary>
    public static (int Width, int Height) Pixels
    {
        get
        {
            var f = Factor;
            return (Math.Max(1, (int)MathF.Round(Raylib.GetScreenWidth() * f)), Math.Max(1, (int)MathF.Round(Raylib.GetScreenHeight() * f)));
        }
    }

    /// <summary>A point in raylib's units (the pointer) in the window's pixels.</summary>
    public static Vector2 ToPixels(Vector2 units) => units * Factor;

    /// <summary>A length in the window's pixels in raylib's units.</summary>
    public static int ToUnits(int pixels) => (int)MathF.Round(pixels / Factor);

    /// <summary>The size to open the window at, in raylib's units, for a size in the screen's units (the
    /// command line's, which a screen at 200 % doubles) or in pixels (a recording's, replayed exactly).</summary>
    public static (int Width, int Height) OpenSize(int width, int height, bool inPixels, float screenScale, bool inPoints)
    {
        if (inPixels) return inPoints ? (Round(width / screenScale), Round(height / screenScale)) : (width, height);
        return inPoints ? (width, height) : (Round(width * screenScale), Round(height * screenScale));
    }

    private static int Round(float v) => (int)MathF.Round(v);

    /// <summary>After BeginDrawing: the frame is drawn in the framebuffer's pixels, where raylib would draw
    /// in points.</summary>
    public static void DrawInPixels()
    {
        if (!InPoints) return;
        var (w, h) = Pixels;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips drawing to a rectangle of pixels (raylib's own would take points for the window's
    /// framebuffer); ended by Raylib.EndScissorMode.</summary>
    public static void BeginScissor(int x, int y, int width, int height)
    {
        if (!InPoints || Rlgl.GetActiveFramebuffer() != 0)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Pixels.Height - (y + height), width, height);
    }
}
