using System.Buffers.Binary;

namespace Snowbell.Platform.Content;

/// <summary>Whether a TrueType or OpenType font file reads whole, by our own reading of it rather than a
/// font library's (one given a damaged font may fall over where it stands): its table directory, every
/// table inside the file, each table's checksum and the whole file's, and the tables every font has.</summary>
public static class FontCheck
{
    private const uint TrueType = 0x00010000, OpenType = 0x4F54544F /* OTTO */, AppleTrueType = 0x74727565 /* true */;
    private const uint WholeSum = 0xB1B0AFBA, HeadMagic = 0x5F0F3CF5;
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with the font, in words, or null when it reads whole.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return $"it is too short to be a font ({font.Length} bytes)";
        if (BinaryPrimitives.ReadUInt32BigEndian(font) is not (TrueType or OpenType or AppleTrueType)) return "it does not begin as a font does";
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (count == 0 || 12 + 16 * count > font.Length) return "its table directory runs past its end";
        var tags = new HashSet<string>();
        for (int i = 0; i < count; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            var tag = string.Concat(record[..4].ToArray().Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?'));
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]), offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]),
                length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((long)offset + length > font.Length) return $"its table '{tag}' runs past its end ({(long)offset + length} of {font.Length} bytes)";
            var table = font.Slice((int)offset, (int)length);
            // The head table's own checksum is taken with its whole-file adjustment as zero.
            if (tag == "head" && (table.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(table[12..]) != HeadMagic)) return "its 'head' table is damaged";
            var computed = Sum(table) - (tag == "head" ? BinaryPrimitives.ReadUInt32BigEndian(table[8..]) : 0);
            if (computed != sum) return $"its table '{tag}' is damaged (its checksum does not match)";
            tags.Add(tag);
        }
        if (Required.FirstOrDefault(t => !tags.Contains(t)) is { } lacking) return $"it has no '{lacking}' table";
        if (!tags.Contains("glyf") && !tags.Contains("CFF ") && !tags.Contains("CFF2")) return "it has no glyphs";
        return Sum(font) == WholeSum ? null : "it is damaged (the whole file's checksum does not match)";
    }

    /// <summary>The sum of the bytes as big-endian 32-bit words, the last padded with zeros, as fonts take it.</summary>
    private static uint Sum(ReadOnlySpan<byte> bytes)
    {
        uint sum = 0;
        int whole = bytes.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(bytes[i..]);
        if (whole < bytes.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            bytes[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
