using System.Runtime.InteropServices;
using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>The few OpenGL calls raylib does not offer as we need them, straight from the system's GL
/// library (Linux); elsewhere the raylib equivalent is used.</summary>
public static partial class Gl
{
    private const uint ColourBufferBit = 0x4000;
    private const uint RgbaFormat = 0x1908, UnsignedByte = 0x1401;
    private static bool _direct = OperatingSystem.IsLinux();

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    private static partial void GlClearColor(float r, float g, float b, float a);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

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

    /// <summary>Reads a block of the frame being drawn (GL's rows, from the bottom), or null where GL is
    /// not reached directly. Draws what raylib has batched first.</summary>
    public static unsafe byte[]? ReadBlock(int x, int y, int width, int height)
    {
        if (!_direct) return null;
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[width * height * 4];
        try
        {
            fixed (byte* p = pixels) GlReadPixels(x, y, width, height, RgbaFormat, UnsignedByte, p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return pixels;
    }
}

/// <summary>Finds out once whether the window keeps its last picture from one frame to the next (Mesa's
/// software renderer copies each frame to the window and keeps it; a GPU's buffers usually rotate). Only
/// then may a frame draw just the parts that changed. A block in the middle of the first frame with more
/// than one colour in it is read just before it is shown and again before the next frame is drawn.</summary>
public sealed class KeptPictureProbe
{
    private const int Side = 32;
    private byte[]? _shown;
    private int _x, _y;

    /// <summary>Null until known.</summary>
    public bool? Kept { get; private set; }

    /// <summary>Call after a whole frame is drawn, before it is shown.</summary>
    public void BeforeShow(int width, int height)
    {
        if (Kept is not null || _shown is not null || width < Side || height < Side) return;
        (_x, _y) = (width / 2 - Side / 2, height / 2 - Side / 2);
        var block = Gl.ReadBlock(_x, _y, Side, Side);
        if (block is null)
        {
            Kept = false;
            return;
        }
        if (!IsUniform(block)) _shown = block;
    }

    /// <summary>Call before the next frame is drawn; true when this call decided the question.</summary>
    public bool AfterShow()
    {
        if (Kept is not null || _shown is null) return false;
        var now = Gl.ReadBlock(_x, _y, Side, Side);
        Kept = now is not null && now.AsSpan().SequenceEqual(_shown);
        _shown = null;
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
