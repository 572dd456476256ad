using System.Buffers.Binary;

namespace Package;

/// <summary>Reads the lowest macOS version that a Mach-O file (thin or universal) was built for.</summary>
static class MachO
{
    private const uint Magic64 = 0xfeedfacf, FatMagic = 0xcafebabe;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24;

    public static bool IsCode(string file)
    {
        Span<byte> head = stackalloc byte[4];
        using var s = File.OpenRead(file);
        if (s.Read(head) != 4) return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic64 || BinaryPrimitives.ReadUInt32BigEndian(head) == FatMagic;
    }

    /// <summary>The highest of the files' minimum versions.</summary>
    public static Version MinimumSystem(IEnumerable<string> files) =>
        files.SelectMany(f => Minimums(File.ReadAllBytes(f))).DefaultIfEmpty(new Version(10, 13)).Max()!;

    public static IEnumerable<Version> Minimums(byte[] file)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == FatMagic)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            for (int i = 0; i < count; i++)
                if (Minimum(file, (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8))) is { } v) yield return v;
        }
        else if (Minimum(file, 0) is { } v) yield return v;
    }

    private static Version? Minimum(byte[] file, int start)
    {
        var span = file.AsSpan(start);
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic64) return null;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var at = 32;
        for (int i = 0; i < commands; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            // LC_BUILD_VERSION keeps the version after its platform; the older LC_VERSION_MIN_MACOSX first.
            if (cmd == BuildVersion) return Unpack(BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]));
            if (cmd == VersionMinMacOS) return Unpack(BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]));
            at += size;
        }
        return null;
    }

    /// <summary>xxxx.yy.zz packed in 16, 8 and 8 bits.</summary>
    private static Version Unpack(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xff));
}
