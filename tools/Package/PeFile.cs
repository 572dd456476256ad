using System.Buffers.Binary;
using System.Text;

namespace Package;

/// <summary>Reads what a Windows program or library says about itself: the machine it is for, whether it
/// is a windowed program, and its resources (the manifest, the version strings, the icon group).</summary>
sealed class PeFile
{
    public const ushort Amd64 = 0x8664;
    private const int ResourceDirectory = 2;
    private readonly byte[] _file;
    private readonly List<(uint Address, uint Size, uint FileOffset)> _sections = [];
    private readonly uint _resources;

    public PeFile(byte[] file)
    {
        _file = file;
        if (file.Length < 64 || file[0] != 'M' || file[1] != 'Z') throw new InvalidDataException("not a Windows program (no MZ header)");
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3c));
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pe)) != 0x00004550) throw new InvalidDataException("no PE header");
        Machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 4));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        var optional = pe + 24;
        var plus = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional)) == 0x20b;
        Subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional + 68));
        _resources = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(optional + (plus ? 112 : 96) + 8 * ResourceDirectory));
        for (int i = 0; i < sections; i++)
        {
            var s = file.AsSpan(optional + optionalSize + 40 * i);
            _sections.Add((BinaryPrimitives.ReadUInt32LittleEndian(s[12..]), Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[16..])),
                BinaryPrimitives.ReadUInt32LittleEndian(s[20..])));
        }
    }

    public ushort Machine { get; }

    /// <summary>2 for a windowed program, 3 for a console one.</summary>
    public ushort Subsystem { get; }

    /// <summary>Every resource: its type and name (numbers, or the names' text) and its bytes.</summary>
    public List<(object Type, object Name, byte[] Data)> Resources()
    {
        var found = new List<(object, object, byte[])>();
        if (_resources == 0) return found;
        var root = Offset(_resources);
        foreach (var (type, typeDir) in Directory(root, 0))
            foreach (var (name, nameDir) in Directory(root, typeDir))
                foreach (var (_, entry) in Directory(root, nameDir))
                {
                    var e = _file.AsSpan(root + entry);
                    var data = Offset(BinaryPrimitives.ReadUInt32LittleEndian(e));
                    found.Add((type, name, _file.AsSpan(data, (int)BinaryPrimitives.ReadUInt32LittleEndian(e[4..])).ToArray()));
                }
        return found;
    }

    public byte[]? Resource(ushort type) => Resources().FirstOrDefault(r => r.Type is ushort t && t == type).Data;

    public string? Manifest => Resource(24) is { } m ? Encoding.UTF8.GetString(m).TrimStart('\uFEFF') : null;

    /// <summary>The version resource's strings (CompanyName, InternalName and so on).</summary>
    public Dictionary<string, string> VersionStrings => Resource(16) is { } v ? VersionInfo.Strings(v) : [];

    private IEnumerable<(object Id, int Offset)> Directory(int root, int at)
    {
        var d = _file.AsSpan(root + at);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(d[14..]);
        var entries = new List<(object, int)>();
        for (int i = 0; i < count; i++)
        {
            var e = d.Slice(16 + 8 * i, 8);
            var id = BinaryPrimitives.ReadUInt32LittleEndian(e);
            object key = (id & 0x80000000) != 0 ? NameAt(root + (int)(id & 0x7fffffff)) : (ushort)id;
            entries.Add((key, (int)(BinaryPrimitives.ReadUInt32LittleEndian(e[4..]) & 0x7fffffff)));
        }
        return entries;
    }

    private string NameAt(int at) => Encoding.Unicode.GetString(_file, at + 2, 2 * BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(at)));

    private int Offset(uint address)
    {
        foreach (var (start, size, fileOffset) in _sections)
            if (address >= start && address < start + size) return (int)(address - start + fileOffset);
        throw new InvalidDataException($"address 0x{address:x} is in no section");
    }
}

/// <summary>Reads a VS_VERSIONINFO tree, the form of a Windows version resource.</summary>
static class VersionInfo
{
    public static Dictionary<string, string> Strings(byte[] info)
    {
        var strings = new Dictionary<string, string>();
        Walk(info, 0, info.Length, [], strings);
        return strings;
    }

    /// <summary>Goes through the blocks between two offsets. Each is its length, its value's length (in
    /// characters for text), its type and its key, then its value and its children on four-byte
    /// boundaries; the blocks of a string table are the strings.</summary>
    private static void Walk(byte[] info, int from, int to, List<string> parents, Dictionary<string, string> strings)
    {
        for (var at = from; at + 6 <= to;)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(at));
            if (length == 0) break;
            var valueLength = BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(at + 2));
            var isText = BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(at + 4)) == 1;
            var keyEnd = at + 6;
            while (BinaryPrimitives.ReadUInt16LittleEndian(info.AsSpan(keyEnd)) != 0) keyEnd += 2;
            var key = Encoding.Unicode.GetString(info, at + 6, keyEnd - at - 6);
            var value = Align(keyEnd + 2);
            var valueBytes = isText ? 2 * valueLength : valueLength;
            if (parents is [_, "StringFileInfo", _]) strings[key] = Encoding.Unicode.GetString(info, value, valueBytes).TrimEnd('\0');
            else
            {
                parents.Add(key);
                Walk(info, Align(value + valueBytes), at + length, parents, strings);
                parents.RemoveAt(parents.Count - 1);
            }
            at = Align(at + length);
        }
    }

    private static int Align(int at) => (at + 3) & ~3;
}
