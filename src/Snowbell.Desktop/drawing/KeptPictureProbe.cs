using System.Runtime.InteropServices;

namespace Snowbell.Desktop;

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
