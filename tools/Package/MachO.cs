using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Package;

/// <summary>Reads macOS code files (Mach-O, thin or universal): the architectures they hold, the lowest
/// macOS they were built for and whether their code signature still matches them; and takes one
/// architecture out of a universal file.</summary>
static class MachO
{
    private const uint Magic64 = 0xfeedfacf, FatMagic = 0xcafebabe;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24, CodeSignature = 0x1d;
    public const int Arm64 = 0x0100000c, X64 = 0x01000007;

    public static int CpuFor(string rid) => rid.EndsWith("-arm64", StringComparison.Ordinal) ? Arm64 : X64;

    public static string CpuName(int cpu) => cpu switch { Arm64 => "arm64", X64 => "x86_64", _ => $"cpu 0x{cpu:x}" };

    public static bool IsCode(string file)
    {
        Span<byte> head = stackalloc byte[4];
        using var s = File.OpenRead(file);
        if (s.Read(head) != 4) return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(head) == Magic64 || BinaryPrimitives.ReadUInt32BigEndian(head) == FatMagic;
    }

    /// <summary>Each architecture's CPU type and where its file starts and ends.</summary>
    public static List<(int Cpu, int Offset, int Size)> Slices(byte[] file)
    {
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == FatMagic)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            return Enumerable.Range(0, (int)count).Select(i => 8 + 20 * i).Select(a => (
                BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(a)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(a + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(a + 12)))).ToList();
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == Magic64) return [(BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)), 0, file.Length)];
        return [];
    }

    /// <summary>The file of one architecture: a universal file's slice of it (which carries its own
    /// signature), or the file itself when it holds only that one.</summary>
    public static byte[] Thin(byte[] file, int cpu, string name)
    {
        var slices = Slices(file);
        if (slices.Count == 1 && slices[0].Offset == 0 && slices[0].Cpu == cpu) return file;
        var slice = slices.FirstOrDefault(s => s.Cpu == cpu);
        if (slice.Size == 0) throw new InvalidDataException($"{name} has no {CpuName(cpu)} code (it has {string.Join(", ", slices.Select(s => CpuName(s.Cpu)))})");
        return file.AsSpan(slice.Offset, slice.Size).ToArray();
    }

    /// <summary>The highest of the files' minimum versions.</summary>
    public static Version MinimumSystem(IEnumerable<string> files) =>
        files.SelectMany(f => Minimums(File.ReadAllBytes(f))).DefaultIfEmpty(new Version(10, 13)).Max()!;

    public static IEnumerable<Version> Minimums(byte[] file)
    {
        foreach (var (_, offset, size) in Slices(file))
            if (Command(file.AsSpan(offset, size), cmd => cmd is BuildVersion or VersionMinMacOS) is { } at)
            {
                var c = file.AsSpan(offset + at);
                // LC_BUILD_VERSION keeps the version after its platform; the older LC_VERSION_MIN_MACOSX first.
                yield return Unpack(BinaryPrimitives.ReadUInt32LittleEndian(c[(BinaryPrimitives.ReadUInt32LittleEndian(c) == BuildVersion ? 12 : 8)..]));
            }
    }

    /// <summary>Why a thin file's signature does not hold (none, or a page whose hash is not the one in
    /// its code directory), or null when it does; macOS on Apple silicon runs no unsigned code, and an
    /// ad hoc signature is enough for that.</summary>
    public static string? SignatureProblem(ReadOnlySpan<byte> thin)
    {
        if (Command(thin, cmd => cmd == CodeSignature) is not { } at) return "no code signature";
        var start = (int)BinaryPrimitives.ReadUInt32LittleEndian(thin[(at + 8)..]);
        var blob = thin[start..];
        var count = BinaryPrimitives.ReadUInt32BigEndian(blob[8..]);
        for (int i = 0; i < count; i++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(blob[(16 + 8 * i)..]);
            var cd = blob[offset..];
            if (BinaryPrimitives.ReadUInt32BigEndian(cd) != 0xfade0c02) continue; // the code directory
            var hashOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[16..]);
            var pages = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[28..]);
            var codeLimit = (int)BinaryPrimitives.ReadUInt32BigEndian(cd[32..]);
            int hashSize = cd[36], hashType = cd[37], pageSize = 1 << cd[39];
            if (hashType != 2 || hashSize != 32) continue; // another directory's hashes are SHA-1
            for (int p = 0; p < pages; p++)
            {
                var page = thin[(p * pageSize)..Math.Min((p + 1) * pageSize, codeLimit)];
                if (!SHA256.HashData(page).AsSpan().SequenceEqual(cd.Slice(hashOffset + p * hashSize, hashSize)))
                    return $"page {p} of {pages} does not match its signature";
            }
            return null;
        }
        return "no SHA-256 code directory in the signature";
    }

    /// <summary>Where the first load command that matches starts, in a thin 64-bit file.</summary>
    private static int? Command(ReadOnlySpan<byte> thin, Func<uint, bool> wanted)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(thin) != Magic64) return null;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(thin[16..]);
        var at = 32;
        for (int i = 0; i < commands; i++)
        {
            if (wanted(BinaryPrimitives.ReadUInt32LittleEndian(thin[at..]))) return at;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(thin[(at + 4)..]);
        }
        return null;
    }

    /// <summary>xxxx.yy.zz packed in 16, 8 and 8 bits.</summary>
    private static Version Unpack(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xff));
}
