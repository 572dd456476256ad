using System.Runtime.InteropServices;
using Raylib_cs;
using Snowbell.Platform.Drawing;

namespace Snowbell.Desktop;

/// <summary>The few OpenGL calls raylib does not offer as we need them, straight from the system's GL
/// library (Linux); elsewhere the raylib equivalent is used.</summary>
public static partial class Gl
{
    private const uint ColourBufferBit = 0x4000;
    private const uint BgraFormat = 0x80E1, UnsignedByte = 0x1401;
    private static bool _direct = OperatingSystem.IsLinux();

    /// <summary>Whether the frame can be read straight from GL (Linux, with the system's GL library).</summary>
    public static bool CanRead => _direct;

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    private static partial void GlClearColor(float r, float g, float b, float a);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlxGetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GlxGetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryDrawable")]
    private static partial void GlxQueryDrawable(nint display, nuint drawable, int attribute, out uint value);

    private const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    private static bool _glx = OperatingSystem.IsLinux();

    /// <summary>The size of the window being drawn to as the X server has it now, which may differ from
    /// the size the window system has told raylib of (a window manager resizing it meanwhile); null where
    /// it cannot be asked (no GLX).</summary>
    public static (int Width, int Height)? DrawableSize()
    {
        if (!_glx) return null;
        try
        {
            var display = GlxGetCurrentDisplay();
            var drawable = GlxGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            GlxQueryDrawable(display, drawable, GlxWidth, out var width);
            GlxQueryDrawable(display, drawable, GlxHeight, out var height);
            return width > 0 && height > 0 ? ((int)width, (int)height) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _glx = false;
            return null;
        }
    }

    /// <summary>Clears the colour only. The game draws no depth, and clearing the depth buffer as well (as
    /// raylib's ClearBackground does) is a third of an idle frame's cost with a software renderer.</summary>
    public static void ClearColour(Rgba c)
    {
        if (_direct)
        {
            try
            {
                GlClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                GlClear(ColourBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _direct = false;
            }
        }
        Raylib.ClearBackground(new Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>Reads a block of the frame being drawn (GL's rows, from the bottom; blue, green, red and alpha,
    /// the order a window's buffer holds them in, so the read is a plain copy), or null where GL is
    /// not reached directly or the block does not lie wholly inside the window as it is now (the window may
    /// have been made smaller since the frame began, and Mesa's software renderer faults on a read past the
    /// edge). Draws what raylib has batched first. Read into <paramref name="into"/> when it is of
    /// the block's size.</summary>
    public static byte[]? ReadBlock(int x, int y, int width, int height, byte[]? into = null) =>
        ReadBlock(x, y, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), into);

    /// <summary>As <see cref="ReadBlock(int, int, int, int, byte[])"/>, from a frame of the given size (a render texture's).</summary>
    public static unsafe byte[]? ReadBlock(int x, int y, int width, int height, int frameWidth, int frameHeight, byte[]? into = null)
    {
        if (!_direct || x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > frameWidth || y + height > frameHeight) return null;
        Rlgl.DrawRenderBatchActive();
        var pixels = into?.Length == width * height * 4 ? into : GC.AllocateUninitializedArray<byte>(width * height * 4);
        try
        {
            fixed (byte* p = pixels) GlReadPixels(x, y, width, height, BgraFormat, UnsignedByte, p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _direct = false;
            return null;
        }
        return pixels;
    }
}

/// <summary>Finds out once whether the window keeps its last picture from one frame to the next (Mesa's
/// software renderer copies each frame to the window and keeps it; a GPU's buffers usually rotate). Only
/// then may a frame draw just the parts that changed. A block with more than one colour in it is read just
/// before the first frame is shown and again before the next frame is drawn. The block lies inside the
/// smallest window the game allows, so a window made smaller between the two reads still holds it.</summary>
public sealed class KeptPictureProbe(Func<int, int, int, int, byte[]?> readBlock, Func<bool> canRead)
{
    private const int Side = 32;
    private byte[]? _shown;
    private int _x, _y;

    public KeptPictureProbe() : this((x, y, w, h) => Gl.ReadBlock(x, y, w, h), () => Gl.CanRead) { }

    /// <summary>Null until known.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Call after a whole frame is drawn, before it is shown.</summary>
    public void BeforeShow(int width, int height)
    {
        if (Kept is not null || _shown is not null) return;
        if (!canRead())
        {
            Kept = false;
            return;
        }
        int w = Math.Min(width, DesktopOptions.MinWidth), h = Math.Min(height, DesktopOptions.MinHeight);
        if (w < Side || h < Side) return;
        (_x, _y) = (w / 2 - Side / 2, h / 2 - Side / 2);
        if (readBlock(_x, _y, Side, Side) is { } block && !IsUniform(block)) _shown = block;
    }

    /// <summary>Call before the next frame is drawn; true when this call decided the question.</summary>
    public bool AfterShow()
    {
        if (Kept is not null || _shown is not { } shown) return false;
        _shown = null;
        // Null when the window is too small for the block just now: a later frame asks again.
        if (readBlock(_x, _y, Side, Side) is not { } now) return false;
        Kept = now.AsSpan().SequenceEqual(shown);
        return true;
    }

    private static bool IsUniform(byte[] block)
    {
        var first = MemoryMarshal.Read<uint>(block);
        for (int i = 4; i < block.Length; i += 4)
            if (MemoryMarshal.Read<uint>(block.AsSpan(i)) != first) return false;
        return true;
    }
}
