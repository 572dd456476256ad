using System.Buffers.Binary;
using System.Text;

namespace Package;

/// <summary>Reads a macOS icon file: each entry's four-letter type and, for the PNG ones, the picture's size.</summary>
static class Icns
{
    /// <summary>The entries macOS picks from, with the pixels each must have: 16 to 512 points, once and at
    /// double density (ic11 to ic14, and ic10 for 512 points).</summary>
    public static readonly IReadOnlyDictionary<string, int> Wanted = new Dictionary<string, int>
    {
        ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
        ["ic10"] = 1024, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
    };

    public static List<(string Type, int Width, int Height)> Entries(byte[] file)
    {
        if (file.Length < 8 || Encoding.ASCII.GetString(file, 0, 4) != "icns") throw new InvalidDataException("not an .icns file");
        var entries = new List<(string, int, int)>();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 4));
            if (length < 8 || at + length > file.Length) throw new InvalidDataException($"an .icns entry at {at} runs past the file");
            var data = file.AsSpan(at + 8, length - 8);
            // A PNG's width and height are the first numbers of its header chunk.
            var isPng = data.Length >= 24 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a });
            entries.Add((Encoding.ASCII.GetString(file, at, 4), isPng ? BinaryPrimitives.ReadInt32BigEndian(data[16..]) : 0,
                isPng ? BinaryPrimitives.ReadInt32BigEndian(data[20..]) : 0));
            at += length;
        }
        return entries;
    }
}
