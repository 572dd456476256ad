using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Snowbell.Desktop;

/// <summary>Xlib's own answer to a request the X server refused is to end the program. Most such refusals are
/// races with the window manager, harmless to the game: SDL asks where the frame the window manager put around
/// the window lies just as the window manager takes that frame away (openbox, going full screen), and the
/// server answers BadWindow. The game logs the first few and plays on.</summary>
internal static unsafe class X11Errors
{
    /// <summary>How many refusals are logged; the rest are counted only.</summary>
    private const int Logged = 5;

    private static Action<string>? _say;
    private static int _count;

    /// <summary>The refusals seen since the handler was installed.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Takes Xlib's error handler for the process; false where there is no Xlib.</summary>
    public static bool Install(Action<string> say)
    {
        _say = say;
        try
        {
            XSetErrorHandler(&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        try
        {
            var n = Interlocked.Increment(ref _count);
            if (n <= Logged)
                _say?.Invoke($"window: the X server refused a request (error {error->ErrorCode}, request {error->RequestCode}.{error->MinorCode}, resource 0x{error->ResourceId:x}); the game plays on{(n == Logged ? "; further ones are not logged" : "")}");
        }
        catch (Exception) { }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
