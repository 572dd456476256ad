using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>Makes each click count once on X11. SDL takes the mouse's buttons from XInput 2 for every device,
/// so it hears each press twice: once from the physical (or XTEST) device and once from the pointer it
/// drives, and keeps one by the button's state. That holds only while the two copies come side by side. A
/// window manager that grabs the button to raise or focus a window (openbox does, for every click) holds
/// the pointer's copy back until it lets the click through, so the device's press and release come first
/// and the pointer's press and release after them: two clicks for one. Through SDL's own event hook this
/// lets SDL see a pointer's copy only when the device's copy of the same press (same time, button and
/// device) was not already taken; where SDL passes over the device's copy (before the window has the
/// focus), the pointer's copy is the one it takes, as before.</summary>
internal static unsafe class X11ClickFilter
{
    private const int GenericEvent = 35, XiButtonPress = 4, XiButtonRelease = 5, XiPointerEmulated = 1 << 16;

    private readonly record struct Copy(int Type, ulong Time, int Button, int Source);

    private static readonly List<Copy> Taken = new();
    private const int MostKept = 64;
    private static int _extension = -1;
    private static SDL_Window* _window;

    /// <summary>Stands between X and SDL for this window's display; false where the window is not on X11.</summary>
    public static bool Start(SDL_Window* window)
    {
        var props = SDL_GetWindowProperties(window);
        var display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        if (display == 0) return false;
        try
        {
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)) return false;
            _extension = opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        _window = window;
        SDL_SetX11EventHook(&Filter, 0);
        return true;
    }

    public static void Stop()
    {
        if (_window is null) return;
        SDL_SetX11EventHook(null, 0);
        _window = null;
        Taken.Clear();
    }

    // Field offsets of XGenericEventCookie and XIDeviceEvent in 64-bit Xlib (the X11 ABI, unchanged since XI 2.0).
    private const int TypeAt = 0, ExtensionAt = 32, EvTypeAt = 36, DataAt = 48;
    private const int TimeAt = 40, DeviceAt = 48, SourceAt = 52, DetailAt = 56, FlagsAt = 120;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool Filter(nint userdata, nint xevent)
    {
        try { return Keep((byte*)xevent); }
        catch (Exception) { return true; } // nothing may cross back into SDL
    }

    private static bool Keep(byte* e)
    {
        if (*(int*)(e + TypeAt) != GenericEvent || *(int*)(e + ExtensionAt) != _extension) return true;
        var type = *(int*)(e + EvTypeAt);
        if (type is not (XiButtonPress or XiButtonRelease)) return true;
        var data = *(byte**)(e + DataAt);
        if (data is null || (*(int*)(data + FlagsAt) & XiPointerEmulated) != 0) return true;
        var copy = new Copy(type, *(ulong*)(data + TimeAt), *(int*)(data + DetailAt), *(int*)(data + SourceAt));
        var device = *(int*)(data + DeviceAt);
        return Decide(copy, fromDevice: device == copy.Source, sdlTakesDeviceCopies: SDL_GetMouseFocus() == _window && SDL_GetKeyboardFocus() == _window);
    }

    /// <summary>Whether SDL may see this copy of a press or release.</summary>
    private static bool Decide(Copy copy, bool fromDevice, bool sdlTakesDeviceCopies)
    {
        if (fromDevice)
        {
            if (!sdlTakesDeviceCopies) return true;
            if (Taken.Count == MostKept) Taken.RemoveAt(0);
            Taken.Add(copy);
            return true;
        }
        var at = Taken.IndexOf(copy);
        if (at < 0) return true;
        Taken.RemoveAt(at);
        return false;
    }

    /// <summary>The filter's decisions for a sequence of copies, each (copy, from the device, SDL taking the
    /// device's copies then), with nothing kept from before: for tests.</summary>
    internal static List<bool> DecideAll(IEnumerable<(int Type, ulong Time, int Button, int Source, bool FromDevice, bool Focused)> copies)
    {
        Taken.Clear();
        var decisions = copies.Select(c => Decide(new Copy(c.Type, c.Time, c.Button, c.Source), c.FromDevice, c.Focused)).ToList();
        Taken.Clear();
        return decisions;
    }

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
}
