using System.Buffers.Binary;

namespace Snowbell.Desktop;

/// <summary>The one measure of a TrueType font that raylib sizes its text by.</summary>
public static class FontMetrics
{
    /// <summary>The height from ascent to descent ('hhea') in ems ('head'). raylib's text size is that
    /// height in pixels, so text one em high is drawn at this size. Null when the file is not a font
    /// with both tables.</summary>
    public static float? HeightPerEm(ReadOnlySpan<byte> font)
    {
        if (Table(font, "head"u8) is not { Length: >= 20 } head || Table(font, "hhea"u8) is not { Length: >= 10 } hhea) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (unitsPerEm == 0 || ascent <= descent) return null;
        return (ascent - descent) / (float)unitsPerEm;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        if (font.Length < 12) return default;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count; i++)
        {
            if (12 + 16 * (i + 1) > font.Length) return default;
            var record = font.Slice(12 + 16 * i, 16);
            if (!record[..4].SequenceEqual(tag)) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return offset + length <= font.Length ? font.Slice((int)offset, (int)length) : default;
        }
        return default;
    }
}
