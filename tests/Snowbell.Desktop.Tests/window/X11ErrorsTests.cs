using System.Runtime.InteropServices;

namespace Snowbell.Desktop.Tests;

/// <summary>A request the X server refuses (here, where a window that does not exist lies, as SDL asks of a
/// frame the window manager has just taken away) is logged and the game plays on: Xlib's own handler would
/// end the process, this one with it.</summary>
public sealed class X11ErrorsTests(Display display) : IClassFixture<Display>
{
    [SkippableFact]
    public void A_refused_request_is_logged_and_the_process_goes_on()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        var said = new List<string>();
        Assert.True(X11Errors.Install(l => { lock (said) said.Add(l); }));
        var x = XOpenDisplay(display.Name!);
        Assert.True(x != 0, "the display could not be opened");
        try
        {
            var before = X11Errors.Count;
            XTranslateCoordinates(x, 0x1fffffe, XDefaultRootWindow(x), 0, 0, out _, out _, out _);
            XSync(x, 0);
            Assert.Equal(before + 1, X11Errors.Count);
            lock (said) Assert.Contains(said, l => l.StartsWith("window: the X server refused a request (error 3, request 40.0", StringComparison.Ordinal));
        }
        finally { XCloseDisplay(x); }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
