namespace Snowbell.Platform.Drawing;

/// <summary>An image of three 8-bit channels, rows from the top.</summary>
public sealed class RgbImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];

    /// <summary>An image whose pixels are already in memory, written to page by page (so fresh memory is not
    /// waited for when it is filled).</summary>
    public static RgbImage Touched(int width, int height)
    {
        var image = new RgbImage(width, height);
        image.Pixels.AsSpan().Fill(0);
        return image;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return (Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
    }

    /// <summary>How many distinct colours the image has, up to a limit: a blank frame has one.</summary>
    public int DistinctColours(int limit = 64)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length && seen.Count < limit; i += 3 * 7)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }
}
