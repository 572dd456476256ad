using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Snowbell.Desktop.Tests;

/// <summary>An Xvfb of our own with a screen large enough for a window at twice the density, whose scale is
/// set as a desktop sets it on X: the Xft.dpi resource (96 is 100 %, 192 is 200 %), which GLFW reads as
/// the screen's content scale. The pictures of the screen are read from outside the game.</summary>
public sealed class DenseDisplay : Display
{
    private readonly nint _x;

    public DenseDisplay() : base(ownServer: true, screen: "3840x2160x24")
    {
        if (Unavailable is not null || Name is null) return;
        if (FindOnPath("xdotool") is null)
        {
            Unavailable = "no xdotool to click with (apt-get install xdotool)";
            return;
        }
        // Held open: the server keeps its resources while a client is connected.
        try { _x = XOpenDisplay(Name); }
        catch (DllNotFoundException) { }
        if (_x == 0) Unavailable = "libX11 cannot reach the test's own display";
    }

    /// <summary>Sets the screen's scale for the programs started from now on.</summary>
    public void SetDpi(int dpi)
    {
        var text = Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n");
        XChangeProperty(_x, XDefaultRootWindow(_x), XInternAtom(_x, "RESOURCE_MANAGER", false), 31 /* STRING */, 8, 0 /* replace */, text, text.Length);
        XSync(_x, false);
    }

    /// <summary>The screen's picture in a rectangle, as (red, green, blue) rows.</summary>
    public byte[,,] Capture(int x, int y, int width, int height)
    {
        var image = XGetImage(_x, XDefaultRootWindow(_x), x, y, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) throw new InvalidOperationException($"the screen could not be read at {x},{y} {width}x{height}");
        try
        {
            var data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
            if (bits != 32) throw new InvalidOperationException($"the screen has {bits} bits a pixel");
            var row = new byte[stride];
            var rgb = new byte[height, width, 3];
            for (int j = 0; j < height; j++)
            {
                Marshal.Copy(data + j * stride, row, 0, stride);
                for (int i = 0; i < width; i++)
                    (rgb[j, i, 0], rgb[j, i, 1], rgb[j, i, 2]) = (row[4 * i + 2], row[4 * i + 1], row[4 * i]);
            }
            return rgb;
        }
        finally { XDestroyImage(image); }
    }

    public override void Dispose()
    {
        if (_x != 0) XCloseDisplay(_x);
        base.Dispose();
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);
}

[CollectionDefinition(Name)]
public sealed class DenseWindowCollection : ICollectionFixture<DenseDisplay>
{
    public const string Name = "dense window";
}

/// <summary>The window on a screen of double density: as many more pixels as the screen's scale asks, the
/// game drawn and rasterised at those pixels (as sharp as at 100 %, not stretched), and a click on a small
/// button tapping it.</summary>
[Collection(DenseWindowCollection.Name)]
public sealed partial class HighDensityTests(DenseDisplay display)
{
    private sealed record Seen(int Width, int Height, double Sharpness, bool Muted, string Log);

    /// <summary>Starts the game at 1280x720 at this density, reads its window from the screen, clicks the title's
    /// music button at its pixels and lets the game end.</summary>
    private Seen Play(int dpi, params string[] options)
    {
        display.SetDpi(dpi);
        using var game = new GameProcess();
        var mark = Path.Combine(game.Folder, "mark.png");
        var run = game.Start(display.Name, ["--window", "1280x720", "--data-dir", game.DataFolder, "--ads", "none",
            "--script", game.WriteScript($"wait 1.5\nscreenshot {mark}\nsleep 3\nquit\n"), .. options]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(mark) && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no window");
        var geometry = display.XDoTool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        int x = geometry["X"], y = geometry["Y"], w = geometry["WIDTH"], h = geometry["HEIGHT"];
        var sharpness = Sharpness(display.Capture(x, y, w, h)) * w / 1280.0;
        // The music button's middle: the top bar's place in the title (5.69, 3.0) and the button's in it
        // (-1.42, 0), in units of a hundredth of the window's height.
        var ppu = h / 7.2;
        // Held for a moment: a press and release within one frame is another matter (the pointer's own).
        display.XDoTool("mousemove", $"{x + (int)Math.Round(w / 2.0 + (5.69 - 1.42) * ppu)}", $"{y + (int)Math.Round(h / 2.0 - 3.0 * ppu)}",
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Equal((w, h), PngSize(mark));
        return new Seen(w, h, sharpness, log.Contains("muted True", StringComparison.Ordinal), log);
    }

    /// <summary>The mean square of the difference between neighbours across a row, in grey: a picture drawn
    /// for its pixels keeps its edges a pixel wide and scores about as much, a stretched one far less.
    /// Scaled by the window's size against 1280 wide, so that the same scene scores the same at any density.</summary>
    private static double Sharpness(byte[,,] rgb)
    {
        int h = rgb.GetLength(0), w = rgb.GetLength(1);
        double sum = 0;
        for (int j = 0; j < h; j++)
        {
            double last = Grey(rgb, j, 0);
            for (int i = 1; i < w; i++)
            {
                var g = Grey(rgb, j, i);
                sum += (g - last) * (g - last);
                last = g;
            }
        }
        return sum / (w * (double)h);
    }

    private static double Grey(byte[,,] rgb, int j, int i) => 0.299 * rgb[j, i, 0] + 0.587 * rgb[j, i, 1] + 0.114 * rgb[j, i, 2];

    private static (int, int) PngSize(string png)
    {
        var b = File.ReadAllBytes(png);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    [SkippableFact]
    public void At_twice_the_density_the_window_has_twice_the_pixels_drawn_as_sharp_and_a_click_on_a_small_button_taps_it()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var single = Play(96);
        var dense = Play(192);

        Assert.Equal((1280, 720), (single.Width, single.Height));
        Assert.Equal((2560, 1440), (dense.Width, dense.Height));
        Assert.Contains("the screen's scale is 2, so the window is 2560x1440 pixels", dense.Log);
        Assert.All([single, dense], seen => Assert.True(seen.Muted, $"the click on the music button at {seen.Width}x{seen.Height} was not a tap:\n{seen.Log}"));
        // Stretched from 1280x720 the picture would score about 0.4 of the single density's.
        Assert.InRange(dense.Sharpness / single.Sharpness, 0.8, 1.25);
    }

    [SkippableFact]
    public void At_a_scale_of_one_and_a_half_a_window_larger_than_the_screen_allows_fits_it()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        display.SetDpi(144);
        using var game = new GameProcess();
        var (code, _, stderr) = game.Run(display.Name, "--fast", "--window", "3000x1600", "--data-dir", game.DataFolder, "--ads", "none", "--script", game.WriteScript("wait 0.5\nquit\n"));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains("window: 4500x2400 is larger than the 3840x2160 display, so it opens at 3840x2160", log);
        Assert.Matches(FirstFrame(), log);
    }

    [GeneratedRegex(@"window: 3840x2\d\d\d, first frame shown")]
    private static partial Regex FirstFrame();
}
