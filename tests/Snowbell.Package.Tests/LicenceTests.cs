using System.Security.Cryptography;
using System.Text;
using Package;
using Snowbell.Tools;

namespace Snowbell.Package.Tests;

/// <summary>The licence texts of the libraries and the font the packages carry: in every package, whole, in
/// the .deb's copyright too, and read back by the check.</summary>
public sealed class LicenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snowbell-licences").FullName;
    /// <summary>
    /// Static, so a failed search for the repository fails the tests of this class when the type is
    /// initialised, before any layout runs.
    /// </summary>
    private static readonly string Root = RepoRoot.Find() ?? throw new InvalidOperationException("no repository above the tests");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A published build as small as the layouts need: the program and a content file.</summary>
    private string Published()
    {
        var published = Path.Combine(_dir, "published");
        Directory.CreateDirectory(Path.Combine(published, "content", "Fonts"));
        File.WriteAllText(Path.Combine(published, "Snowbell.Desktop"), "the program");
        File.WriteAllText(Path.Combine(published, "content", "Fonts", "OFL.txt"), "the font's licence");
        return published;
    }

    /// <summary>
    /// Keys are file names in ordinal order, so they can be compared as a sequence whatever order
    /// the directory listing has.
    /// </summary>
    private static SortedDictionary<string, byte[]> Read(string folder) =>
        new(Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void Every_package_carries_every_licence_text_and_a_note_of_what_each_covers()
    {
        var published = Published();
        string linux = Path.Combine(_dir, "linux"), windows = Path.Combine(_dir, "windows"), mac = Path.Combine(_dir, "mac");
        Layout.Linux(published, linux, Root);
        Layout.Windows(published, windows, Root);
        Layout.MacOS(published, mac, Root, "1.0.0", "© 2026 Snowbell", "osx-arm64");

        var wanted = Licences.Contents(Root);
        // One entry more than there are texts: the note that says what each covers.
        Assert.Equal(Licences.Texts.Length + 1, wanted.Count);
        foreach (var folder in new[] { linux, windows, Path.Combine(mac, "Snowbell.app", "Contents", "Resources") })
        {
            var carried = Read(Path.Combine(folder, Licences.Folder));
            Assert.Equal(wanted.Keys, carried.Keys);
            // Compared byte by byte, so even a changed line ending in a carried text fails.
            Assert.All(wanted, w => Assert.Equal(w.Value, carried[w.Key]));
        }
        Assert.All(wanted.Values, text => Assert.True(text.Length > 400, "a text that is hardly there"));
        var note = Encoding.UTF8.GetString(wanted[Licences.Note]);
        Assert.All(Licences.Texts, t => Assert.Contains(t.File, note));
        Assert.Contains("Sam Lantinga", Encoding.UTF8.GetString(wanted["SDL3.txt"]));
        Assert.Contains("# freetype", Encoding.UTF8.GetString(wanted["SkiaSharp-third-party-notices.txt"]));
        Assert.Contains("SIL OPEN FONT LICENSE", Encoding.UTF8.GetString(wanted["Andika-OFL.txt"]));
    }

    [Fact]
    public void The_deb_s_copyright_holds_every_text_whole_and_names_each_it_uses()
    {
        var copyright = Debian.Copyright("© 2026 Snowbell", Root);
        // A set of lines shows that a line is present, not where it stands or how often.
        var lines = copyright.Split('\n').ToHashSet();
        foreach (var text in Licences.Texts)
        {
            Assert.Contains($"License: {text.ShortName}", lines);
            // Line endings are unified and blank lines skipped, then each line is expected with
            // one space in front and its trailing blanks gone. Its own indentation stays: a source
            // line of two spaces and "a" must appear as three spaces and "a".
            foreach (var line in File.ReadAllText(Licences.SourceOf(Root, text)).ReplaceLineEndings("\n").Split('\n').Where(l => l.Trim().Length > 0))
                Assert.Contains(" " + line.TrimEnd(), lines);
        }
        // Every name a Files paragraph uses has its text, and every text is used.
        var used = copyright.Split("\n\n").Where(p => p.StartsWith("Files:")).SelectMany(p => p.Split('\n').First(l => l.StartsWith("License:"))[8..]
            .Split(" and ", StringSplitOptions.TrimEntries)).ToHashSet();
        // Paragraphs are parted by an empty line, and [8..] cuts off "License:", so "License: MIT"
        // gives "MIT". In the Files paragraphs above, "A and B" counts as two names.
        var given = copyright.Split("\n\n").Where(p => p.StartsWith("License:")).Select(p => p.Split('\n')[0][8..].Trim()).ToHashSet();
        // The game's own name is left out of the used ones, as no License paragraph is expected
        // for it. Equality then works both ways: a name without a text fails, and so does a text
        // without a use.
        Assert.Equal(given.Order(), used.Where(u => u != "Snowbell").Order());
        Assert.DoesNotContain('\r', copyright);
    }

    [Fact]
    public void The_deb_lists_the_md5_of_every_file_it_installs()
    {
        var stage = Path.Combine(_dir, "stage");
        Directory.CreateDirectory(Path.Combine(stage, "DEBIAN"));
        Directory.CreateDirectory(Path.Combine(stage, "opt", "snowbell", "content"));
        File.WriteAllText(Path.Combine(stage, "DEBIAN", "control"), "Package: snowbell\n");
        File.WriteAllText(Path.Combine(stage, "opt", "snowbell", "Snowbell"), "the program");
        // The space in the name shows that a path is written as it is, without quoting or
        // escaping.
        File.WriteAllText(Path.Combine(stage, "opt", "snowbell", "content", "a b.txt"), "content");
        Directory.CreateDirectory(Path.Combine(stage, "usr", "games"));
        // The link is expected to have no line in the sums, and neither is DEBIAN/control.
        File.CreateSymbolicLink(Path.Combine(stage, "usr", "games", "snowbell"), "/opt/snowbell/Snowbell");

        var sums = Debian.Md5Sums(stage);

        static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        // Paths are relative to the stage with no leading slash, two spaces follow the hash, and
        // the last line ends in a newline too. "Snowbell" comes before "content" because ordinal
        // order puts capitals first.
        Assert.Equal($"{Md5("the program")}  opt/snowbell/Snowbell\n{Md5("content")}  opt/snowbell/content/a b.txt\n", sums);
    }

    [Fact]
    public void The_check_finds_a_licence_text_missing_or_changed()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Keys are whole paths inside the package; the check is told the prefix before "licenses/"
        // separately.
        foreach (var (name, bytes) in Licences.Contents(Root)) files[$"Snowbell.app/Contents/Resources/licenses/{name}"] = bytes;
        var said = new List<string>();
        var check = new Check("1.0.0", said.Add, Root);
        check.Licences(files, "Snowbell.app/Contents/Resources/");
        Assert.Empty(check.Problems);

        files.Remove("Snowbell.app/Contents/Resources/licenses/SDL3.txt");
        // One added space (byte 32) is enough to make the text differ, while the file is still
        // there under its name.
        files["Snowbell.app/Contents/Resources/licenses/ExCSS.txt"] = [.. files["Snowbell.app/Contents/Resources/licenses/ExCSS.txt"], 32];
        check.Licences(files, "Snowbell.app/Contents/Resources/");
        // The first call left Problems empty, so both entries come from this one, and the
        // untouched texts add none.
        Assert.Equal(2, check.Problems.Count);
        Assert.Contains(check.Problems, p => p.Contains("SDL3.txt") && p.Contains("missing"));
        Assert.Contains(check.Problems, p => p.Contains("ExCSS.txt") && p.Contains("not the text"));
    }
}
