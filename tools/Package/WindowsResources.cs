using System.Buffers.Binary;
using System.Text;

namespace Package;

/// <summary>What Snowbell.exe says about itself to Windows: its icon, its manifest and its version strings,
/// written as a compiled resource file (.res) that the compiler embeds and the publish step copies into the
/// executable. The compiler's own would name the assembly (Snowbell.Desktop.dll) as the file.</summary>
static class WindowsResources
{
    private const ushort Icon = 3, IconGroup = 14, VersionInfo = 16, Manifest = 24;
    /// <summary>The name the compiler gives an application's icon group; Explorer shows the first group.</summary>
    private const ushort ApplicationIcon = 32512;

    public sealed record Strings(string Version, string Copyright)
    {
        public string Executable => Layout.Executable + ".exe";
    }

    public static byte[] Build(byte[] ico, string manifest, Strings strings)
    {
        using var res = new MemoryStream();
        Entry(res, 0, 0, []); // a .res file starts with an empty entry
        var images = IcoImages(ico);
        for (int i = 0; i < images.Count; i++) Entry(res, Icon, (ushort)(i + 1), images[i].Data);
        Entry(res, IconGroup, ApplicationIcon, GroupIcon(images));
        Entry(res, VersionInfo, 1, Version(strings));
        Entry(res, Manifest, 1, Encoding.UTF8.GetBytes(manifest));
        return res.ToArray();
    }

    /// <summary>The application manifest: the game runs as the user, sees every monitor's own scale
    /// (per-monitor v2, so that Windows never stretches its picture) and is written for Windows 10 and 11.</summary>
    public static string ManifestFor(string version) => $"""
        <?xml version="1.0" encoding="UTF-8" standalone="yes"?>
        <assembly xmlns="urn:schemas-microsoft-com:asm.v1" manifestVersion="1.0">
          <assemblyIdentity type="win32" name="Snowbell" version="{FourPart(version)}" processorArchitecture="amd64"/>
          <description>Snowbell</description>
          <trustInfo xmlns="urn:schemas-microsoft-com:asm.v2">
            <security>
              <requestedPrivileges xmlns="urn:schemas-microsoft-com:asm.v3">
                <requestedExecutionLevel level="asInvoker" uiAccess="false"/>
              </requestedPrivileges>
            </security>
          </trustInfo>
          <compatibility xmlns="urn:schemas-microsoft-com:compatibility.v1">
            <application>
              <!-- Windows 10 and Windows 11 -->
              <supportedOS Id="{Windows10}"/>
            </application>
          </compatibility>
          <application xmlns="urn:schemas-microsoft-com:asm.v3">
            <windowsSettings>
              <dpiAware xmlns="http://schemas.microsoft.com/SMI/2005/WindowsSettings">true/pm</dpiAware>
              <dpiAwareness xmlns="http://schemas.microsoft.com/SMI/2016/WindowsSettings">PerMonitorV2</dpiAwareness>
            </windowsSettings>
          </application>
        </assembly>

        """;

    public const string Windows10 = "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}";

    /// <summary>The strings Explorer shows under Details, in the order it reads them.</summary>
    public static IReadOnlyList<(string Key, string Value)> VersionStrings(Strings s) =>
    [
        ("CompanyName", "Snowbell"),
        ("FileDescription", "Snowbell"),
        ("FileVersion", FourPart(s.Version)),
        ("InternalName", Layout.Executable),
        ("LegalCopyright", s.Copyright),
        ("OriginalFilename", s.Executable),
        ("ProductName", "Snowbell"),
        ("ProductVersion", s.Version),
    ];

    /// <summary>"1.2" or "1.2.3" as the four numbers Windows keeps.</summary>
    public static string FourPart(string version)
    {
        var parts = version.Split('-', '+')[0].Split('.').Select(int.Parse).Concat([0, 0, 0, 0]).Take(4);
        return string.Join('.', parts);
    }

    private static void Entry(Stream res, ushort type, ushort name, byte[] data)
    {
        Span<byte> header = stackalloc byte[32];
        BinaryPrimitives.WriteUInt32LittleEndian(header, (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], 0xffff);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], type);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], 0xffff);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], name);
        // Then the data version, the memory flags (moveable, pure), the language (neutral), a version and
        // the characteristics.
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], type == 0 ? (ushort)0 : (ushort)0x30);
        res.Write(header);
        res.Write(data);
        while (res.Position % 4 != 0) res.WriteByte(0);
    }

    private sealed record IcoImage(byte Width, byte Height, byte Colours, ushort Planes, ushort Bits, byte[] Data);

    private static List<IcoImage> IcoImages(byte[] ico)
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var images = new List<IcoImage>();
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            images.Add(new IcoImage(e[0], e[1], e[2], BinaryPrimitives.ReadUInt16LittleEndian(e[4..]),
                BinaryPrimitives.ReadUInt16LittleEndian(e[6..]), ico.AsSpan(offset, size).ToArray()));
        }
        return images;
    }

    /// <summary>The icon file's directory with each image's offset replaced by its resource number.</summary>
    private static byte[] GroupIcon(List<IcoImage> images)
    {
        var group = new byte[6 + 14 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var e = group.AsSpan(6 + 14 * i, 14);
            var image = images[i];
            (e[0], e[1], e[2]) = (image.Width, image.Height, image.Colours);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], image.Planes);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], image.Bits);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)image.Data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(e[12..], (ushort)(i + 1));
        }
        return group;
    }

    /// <summary>VS_VERSIONINFO: the fixed numbers, the strings in the neutral language with Unicode text,
    /// and the translation that points at them.</summary>
    private static byte[] Version(Strings s)
    {
        var numbers = FourPart(s.Version).Split('.').Select(ushort.Parse).ToArray();
        var fixedInfo = new byte[52];
        var f = fixedInfo.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(f, 0xfeef04bd);
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], 0x00010000);
        for (int i = 0; i < 2; i++) // the file's version, then the product's
        {
            BinaryPrimitives.WriteUInt32LittleEndian(f[(8 + 8 * i)..], (uint)(numbers[0] << 16 | numbers[1]));
            BinaryPrimitives.WriteUInt32LittleEndian(f[(12 + 8 * i)..], (uint)(numbers[2] << 16 | numbers[3]));
        }
        BinaryPrimitives.WriteUInt32LittleEndian(f[24..], 0x3f);      // the flags that mean something
        BinaryPrimitives.WriteUInt32LittleEndian(f[32..], 0x00040004); // for 32- and 64-bit Windows
        BinaryPrimitives.WriteUInt32LittleEndian(f[36..], 1);          // an application
        var strings = VersionStrings(s).Select(kv => Block(kv.Key, Text(kv.Value), text: true)).ToArray();
        var stringInfo = Block("StringFileInfo", [], text: true, Block("000004b0", [], text: true, strings));
        var translation = Block("VarFileInfo", [], text: true, Block("Translation", [0x00, 0x00, 0xb0, 0x04], text: false));
        return Block("VS_VERSION_INFO", fixedInfo, text: false, stringInfo, translation);
    }

    private static byte[] Text(string value) => Encoding.Unicode.GetBytes(value + "\0");

    /// <summary>One node of the version tree: its length, its value's length (in characters for text), its
    /// type, its key, then its value and its children, each on a four-byte boundary.</summary>
    private static byte[] Block(string key, byte[] value, bool text, params byte[][] children)
    {
        using var b = new MemoryStream();
        var w = new BinaryWriter(b);
        w.Write((ushort)0);
        w.Write((ushort)(text ? value.Length / 2 : value.Length));
        w.Write((ushort)(text ? 1 : 0));
        w.Write(Text(key));
        Align(b);
        w.Write(value);
        foreach (var child in children)
        {
            Align(b);
            w.Write(child);
        }
        var bytes = b.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)bytes.Length);
        return bytes;
    }

    private static void Align(MemoryStream b)
    {
        while (b.Position % 4 != 0) b.WriteByte(0);
    }
}
