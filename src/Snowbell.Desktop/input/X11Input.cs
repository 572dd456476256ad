using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>The window's presses and keys on X11, each as the X server sent it, however soon it was let
/// go of. raylib keeps only the mouse button's state, so a click pressed and let go of between two frames
/// left nothing to read. raylib's GLFW draws through GLX on its own Xlib connection, which GLX names
/// (glXGetCurrentDisplay); Xlib turns every event it reads off that connection from the wire's form into
/// its own with a converter per event type, and ours stands in front of Xlib's for button presses, key
/// presses and releases and focus changes: it lets Xlib's convert the event, notes what it needs and
/// hands it on unchanged, whoever reads it. A touch screen's taps reach an X window as presses of the
/// first button. The keys are named by their symbol in the keyboard's first level, with Shift and Alt as
/// the event says they were held; a key pressed again while down is the keyboard's repeat (GLFW asks the
/// server for repeats without releases between).</summary>
public sealed unsafe partial class X11Input : IDisposable
{
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, FocusIn = 9, FocusOut = 10;
    private const uint ShiftMask = 1, ControlMask = 4, Mod1Mask = 8;
    private const ulong XkTab = 0xff09, XkIsoLeftTab = 0xfe20, XkReturn = 0xff0d, XkKpEnter = 0xff8d, XkSpace = 0x20,
        XkLeft = 0xff51, XkUp = 0xff52, XkRight = 0xff53, XkDown = 0xff54, XkF11 = 0xffc8, XkA = 0x61, XkZ = 0x7a;
    private static readonly int[] Types = [KeyPress, KeyRelease, ButtonPress, FocusIn, FocusOut];

    /// <summary>An event as noted off the wire: its type, where (presses), the button or key code, and the
    /// modifiers held.</summary>
    private readonly record struct Noted(int Type, int X, int Y, uint Code, uint State);

    // The converters are called from inside Xlib, on whichever thread reads the connection.
    private static readonly object Gate = new();
    private static readonly List<Noted> Arrived = new();
    private static readonly nint[] Previous = new nint[128];
    private static nint _display;

    private readonly List<Noted> _taken = new();
    private readonly HashSet<uint> _keysDown = new();

    private X11Input() { }

    /// <summary>Stands in front of Xlib's converters on the window's connection; null where the window is
    /// not an X11 window drawn through GLX.</summary>
    public static X11Input? TryStart()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = GlXGetCurrentDisplay();
            if (display == 0) return null;
            lock (Gate)
            {
                if (_display != 0) return null; // one window a process
                _display = display;
                delegate* unmanaged[Cdecl]<nint, nint, nint, int> ours = &Convert;
                foreach (var type in Types) Previous[type] = XESetWireToEvent(display, type, (nint)ours);
            }
            return new X11Input();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Convert(nint display, nint xevent, nint wire)
    {
        var type = *(byte*)wire & 0x7f;
        var previous = Previous[type];
        var kept = previous == 0 ? 0 : ((delegate* unmanaged[Cdecl]<nint, nint, nint, int>)previous)(display, xevent, wire);
        if (kept == 0) return kept;
        // The XButtonEvent / XKeyEvent of 64-bit Xlib: x and y at 64 and 68, state at 80, button or key code at 84.
        var e = (byte*)xevent;
        lock (Gate) Arrived.Add(new Noted(type, *(int*)(e + 64), *(int*)(e + 68), *(uint*)(e + 84), *(uint*)(e + 80)));
        return kept;
    }

    /// <summary>Adds what came since the last call to the queue, in order; true when the mouse was pressed.</summary>
    public bool Read(InputQueue queue)
    {
        _taken.Clear();
        lock (Gate)
        {
            _taken.AddRange(Arrived);
            Arrived.Clear();
        }
        var pressed = false;
        foreach (var n in _taken)
        {
            switch (n.Type)
            {
                case ButtonPress when n.Code == 1:
                    queue.Add(WindowEvent.Press(new Vector2(n.X, n.Y)));
                    pressed = true;
                    break;
                case ButtonPress when n.Code is < 4 or > 7: // 4 to 7 are the wheel's turns, not presses
                    queue.Add(WindowEvent.OtherButton);
                    pressed = true;
                    break;
                case KeyPress:
                    var repeat = !_keysDown.Add(n.Code);
                    var group = (int)((n.State >> 13) & 3);
                    if (Translate(XkbKeycodeToKeysym(_display, (byte)n.Code, group, 0), n.State, repeat) is { } e) queue.Add(e);
                    break;
                case KeyRelease:
                    _keysDown.Remove(n.Code);
                    break;
                case FocusIn or FocusOut:
                    // A key let go of while another window had the keyboard sends its release there.
                    _keysDown.Clear();
                    break;
            }
        }
        return pressed;
    }

    /// <summary>The game's event for a key symbol pressed with these modifiers, or null for a key the game
    /// does not use; a repeat counts only for the arrows and Tab. A letter with Ctrl held is handed on.</summary>
    public static WindowEvent? Translate(ulong keysym, uint state, bool repeat)
    {
        var shift = (state & ShiftMask) != 0;
        var alt = (state & Mod1Mask) != 0;
        WindowEvent? e = keysym switch
        {
            XkTab or XkIsoLeftTab => WindowEvent.Pressed(shift || keysym == XkIsoLeftTab ? Key.ShiftTab : Key.Tab),
            XkLeft => WindowEvent.Pressed(Key.Left),
            XkRight => WindowEvent.Pressed(Key.Right),
            XkUp => WindowEvent.Pressed(Key.Up),
            XkDown => WindowEvent.Pressed(Key.Down),
            XkReturn or XkKpEnter when !repeat => alt ? WindowEvent.FullScreen : WindowEvent.Pressed(Key.Enter),
            XkSpace when !repeat => WindowEvent.Pressed(Key.Space),
            XkF11 when !repeat => WindowEvent.FullScreen,
            >= XkA and <= XkZ when (state & ControlMask) != 0 && !repeat => WindowEvent.WithCtrl((char)('A' + (keysym - XkA)),
                (shift ? KeyModifiers.Shift : 0) | KeyModifiers.Ctrl | (alt ? KeyModifiers.Alt : 0)),
            _ => null,
        };
        return e;
    }

    /// <summary>Gives Xlib its own converters back (before the window, and its connection, close).</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_display == 0) return;
            foreach (var type in Types) XESetWireToEvent(_display, type, Previous[type]);
            _display = 0;
            Arrived.Clear();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial nint XESetWireToEvent(nint display, int eventNumber, nint proc);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
}
