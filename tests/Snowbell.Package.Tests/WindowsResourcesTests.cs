/*
 * Builds a Windows .res file from the game's icon, a manifest and version strings, then reads it
 * back byte by byte. Entries splits the file into its resources; the main test checks each kind
 * against its source, and the version block is decoded through VersionInfo. The last test covers
 * the rule that makes a four-number version.
 */
using System.Buffers.Binary;
using System.Text;
using Package;

namespace Snowbell.Package.Tests;

public class WindowsResourcesTests
{
    private static readonly string IconFolder = Path.Combine(AppContext.BaseDirectory, "content", "Icon");

    /// <summary>The entries of a .res file: type, name and data.</summary>
    private static List<(int Type, int Name, byte[] Data)> Entries(byte[] res)
    {
        var entries = new List<(int, int, byte[])>();
        for (var at = 0; at < res.Length;)
        {
            // Each entry starts with the size of its data and then the size of its header, both
            // 32-bit.
            var size = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at));
            var header = BinaryPrimitives.ReadInt32LittleEndian(res.AsSpan(at + 4));
            // 0xffff says that a number follows instead of a text, so the type can be read at 10
            // and the name at 14.
            Assert.Equal(0xffff, BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 8)));
            entries.Add((BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 10)), BinaryPrimitives.ReadUInt16LittleEndian(res.AsSpan(at + 14)),
                res.AsSpan(at + header, size).ToArray()));
            // Entries start on multiples of 4: a header of 32 and 5 bytes of data end at 37, and
            // the next entry is at 40.
            at = (at + header + size + 3) & ~3;
        }
        return entries;
    }

    [Fact]
    public void The_resource_file_holds_the_icon_the_manifest_and_the_version_strings()
    {
        var ico = File.ReadAllBytes(Path.Combine(IconFolder, "Snowbell.ico"));
        var strings = new WindowsResources.Strings("1.2.3", "© 2026 Snowbell");
        var entries = Entries(WindowsResources.Build(ico, WindowsResources.ManifestFor("1.2.3"), strings));

        // A .res file opens with an empty entry of type 0 and name 0.
        Assert.Equal((0, 0), (entries[0].Type, entries[0].Name));
        // Every image of the .ico as an icon resource, and a group that names each by number with its size.
        var icons = entries.Where(e => e.Type == 3).ToList();
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(count, icons.Count);
        var group = Assert.Single(entries, e => e.Type == 14);
        Assert.Equal(32512, group.Name);
        for (int i = 0; i < count; i++)
        {
            // Both directories have a 6-byte head, but an .ico entry ends in a 4-byte file offset
            // and a group entry in a 2-byte resource number, hence 16 and 14 bytes.
            var inIco = ico.AsSpan(6 + 16 * i, 16);
            var inGroup = group.Data.AsSpan(6 + 14 * i, 14);
            Assert.True(inIco[..8].SequenceEqual(inGroup[..8]));
            var id = BinaryPrimitives.ReadUInt16LittleEndian(inGroup[12..]);
            var image = icons.Single(e => e.Name == id).Data;
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(inIco[8..]), image.Length);
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(inGroup[8..]), image.Length);
            Assert.True(ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(inIco[12..]), image.Length).SequenceEqual(image));
        }

        var manifest = Encoding.UTF8.GetString(Assert.Single(entries, e => e.Type == 24).Data);
        Assert.Contains("version=\"1.2.3.0\"", manifest);
        Assert.Contains(">PerMonitorV2</dpiAwareness>", manifest);
        System.Xml.Linq.XDocument.Parse(manifest);

        var version = Assert.Single(entries, e => e.Type == 16).Data;
        // The block's first 16-bit word is its own length.
        Assert.Equal(version.Length, BinaryPrimitives.ReadUInt16LittleEndian(version));
        var found = VersionInfo.Strings(version);
        Assert.Equal(WindowsResources.VersionStrings(strings).ToDictionary(kv => kv.Key, kv => kv.Value), found);
        Assert.Equal(("Snowbell", "Snowbell.exe", "1.2.3.0", "1.2.3"), (found["InternalName"], found["OriginalFilename"], found["FileVersion"], found["ProductVersion"]));
        // The fixed numbers after the key: the signature, then 1.2 and 3.0 as the file's version.
        var fixedInfo = version.AsSpan(40);
        // The block's 6-byte head and its 32-byte key end at 38, padded to 40.
        Assert.Equal(0xfeef04bdu, BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo));
        Assert.Equal((1u << 16) | 2u, BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo[8..]));
        Assert.Equal(3u << 16, BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo[12..]));
    }

    /// <summary>
    /// Missing numbers become 0, a suffix from - or + is dropped, and a fifth number is cut off.
    /// </summary>
    [Theory]
    [InlineData("1", "1.0.0.0")]
    [InlineData("1.2.3", "1.2.3.0")]
    [InlineData("2.0.1-beta.4+abc", "2.0.1.0")]
    [InlineData("1.2.3.4.5", "1.2.3.4")]
    public void A_version_is_kept_as_four_numbers(string version, string four) => Assert.Equal(four, WindowsResources.FourPart(version));
}
