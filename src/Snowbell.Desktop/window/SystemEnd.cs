using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The system ending the game, ended as a closed window ends it: the log's closing line, the
/// recording's end, the state. A terminal's Ctrl+C, a hang-up or SIGTERM (as a session manager or
/// `kill` sends) asks the loop to close, as the close button does. Where the end cannot wait for the loop
/// (Windows logging out: the process is ended once the window has answered; the X server gone: Xlib ends
/// the process once it has said so), the closing is done at once, then the game exits.</summary>
internal sealed unsafe class SystemEnd : IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private static Action<string>? _endNow;
    private static nint _previousWindowProc;

    private SystemEnd() { }

    /// <param name="askClose">Asks the loop to end as a closed window does, saying why (from any thread).</param>
    /// <param name="endNow">Ends the session at once, saying why (on the window's thread).</param>
    public static SystemEnd Watch(Action<string> askClose, Action<string> endNow)
    {
        var watch = new SystemEnd();
        _endNow = endNow;
        if (!OperatingSystem.IsWindows())
            foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT])
                watch._signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    askClose(context.Signal.ToString());
                }));
        return watch;
    }

    /// <summary>Once the window is open: its system's own ways of ending the session.</summary>
    public void WatchWindow(GameWindow window)
    {
        var props = SDL_GetWindowProperties(window.Handle);
        if (OperatingSystem.IsLinux() && SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0) != 0)
        {
            try { XSetIOErrorHandler(&OnXServerGone); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (OperatingSystem.IsWindows() && SDL_GetPointerProperty(props, SDL_PROP_WINDOW_WIN32_HWND_POINTER, 0) is var hwnd and not 0)
            _previousWindowProc = SetWindowLongPtrW(hwnd, GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXServerGone(nint display)
    {
        try { _endNow?.Invoke("the X server has gone (the session is ending?)"); }
        catch (Exception) { }
        Environment.Exit(0);
        return 0;
    }

    private const int GwlpWndProc = -4;
    private const uint WmEndSession = 0x0016;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam)
    {
        if (message == WmEndSession && wParam != 0)
        {
            try { _endNow?.Invoke("Windows is ending the session"); }
            catch (Exception) { }
        }
        return CallWindowProcW(_previousWindowProc, hwnd, message, wParam, lParam);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [DllImport("user32.dll")]
    private static extern nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
        _endNow = null;
    }
}
