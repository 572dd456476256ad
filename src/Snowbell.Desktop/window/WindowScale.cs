using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Services;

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

    /// <summary>Gives the window its size at the screen's scale (on a screen at 200 %, twice as many pixels
    /// as it is asked for in the screen's units), its smallest and largest sizes likewise, no larger than
    /// the display, and centres and shows it.</summary>
    public static void SizeWindow((int Width, int Height) asked, bool inPixels, GameLog log)
    {
        var scale = ScreenScale;
        var units = InPoints ? 1 : scale; // raylib's units per unit of the screen
        Raylib.SetWindowMinSize(Round(DesktopOptions.MinWidth * units), Round(DesktopOptions.MinHeight * units));
        Raylib.SetWindowMaxSize(Round(DesktopOptions.MaxWidth * units), Round(DesktopOptions.MaxHeight * units));
        var (w, h) = FitToDisplay(OpenSize(asked.Width, asked.Height, inPixels, scale, InPoints), units, log);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            var monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - w) / 2), (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
            // The first frame is drawn for the window's new size only once raylib has seen it (its render size
            // is the window's pixels where it counts in them).
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!InPoints && Raylib.GetRenderWidth() != w && waited.ElapsedMilliseconds < 500)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(1);
            }
            // One frame of the backdrop at the new size, unseen: Mesa's software renderer makes the window's
            // buffers again at its first frame after a resize, which would otherwise be the game's first
            // and make it look as if the window kept no picture between frames.
            Raylib.BeginDrawing();
            Gl.ClearColour(FrameComposer.Backdrop);
            Raylib.EndDrawing();
        }
        if (scale != 1)
            log.Info(string.Create(CultureInfo.InvariantCulture, $"window: the screen's scale is {scale:0.##}, so the window is {Pixels.Width}x{Pixels.Height} pixels"));
        if (!InPoints) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>A window asked for larger than the display is made as large as the display instead (sizes in
    /// raylib's units, as the display's are).</summary>
    private static (int Width, int Height) FitToDisplay((int Width, int Height) asked, float units, GameLog log)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0 || (asked.Width <= w && asked.Height <= h)) return asked;
        int fw = Math.Max(Round(DesktopOptions.MinWidth * units), Math.Min(asked.Width, w)), fh = Math.Max(Round(DesktopOptions.MinHeight * units), Math.Min(asked.Height, h));
        log.Info($"window: {asked.Width}x{asked.Height} is larger than the {w}x{h} display, so it opens at {fw}x{fh}");
        return (fw, fh);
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
