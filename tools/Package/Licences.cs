using System.Text;

namespace Package;

/// <summary>The licence texts of what the packages carry besides the game's own work: kept as plain files in
/// tools/Package/licenses (the font's beside the font, in content/Fonts), copied into every package's
/// licenses folder with a note that says which text covers which part, and written whole into the .deb's
/// copyright. The check reads them back.</summary>
static class Licences
{
    /// <summary>The folder in a package (beside the program; in a macOS bundle, in Contents/Resources).</summary>
    public const string Folder = "licenses";
    public const string Note = "README.txt";

    /// <summary>One text: the file it is in, what it covers, its short name in the .deb's copyright, and where
    /// in the package the parts it covers are.</summary>
    public sealed record Text(string File, string Covers, string ShortName, string Where);

    public static readonly Text[] Texts =
    [
        new("dotnet.txt", "the .NET runtime, compiled into the program", "MIT-dotnet", "the program"),
        new("dotnet-third-party-notices.txt", "the parts of others inside the .NET runtime", "dotnet-notices", "the program"),
        new("SDL3.txt", "SDL 3, the window, sound and input library", "Zlib-SDL3", "its library"),
        new("SkiaSharp.txt", "SkiaSharp and HarfBuzzSharp, which draw the pictures and lay out the text", "MIT-SkiaSharp", "their libraries"),
        new("SkiaSharp-third-party-notices.txt", "what SkiaSharp and HarfBuzzSharp carry inside them: Skia, HarfBuzz, FreeType, libpng, libjpeg-turbo, libwebp, expat, zlib and the others it names",
            "SkiaSharp-notices", "their libraries"),
        new("Svg.Skia.txt", "Svg.Skia, Svg.Model, Svg.Animation, Svg.SceneGraph and ShimSkiaSharp, which read the pictures", "MIT-Svg.Skia", "the program"),
        new("Svg.Custom.txt", "Svg.Custom, the SVG library Svg.Skia builds on", "MS-PL", "the program"),
        new("ExCSS.txt", "ExCSS, which reads the pictures' styles", "MIT-ExCSS", "the program"),
        new("Andika-OFL.txt", "the font Andika, by SIL International", "OFL-1.1", "content/Fonts"),
    ];

    /// <summary>A text's file in the repository.</summary>
    public static string SourceOf(string root, Text text) => text.File == "Andika-OFL.txt"
        ? Path.Combine(root, "content", "Fonts", "OFL.txt")
        : Path.Combine(root, "tools", "Package", "licenses", text.File);

    /// <summary>The licenses folder as a package carries it: every text and the note, by name.</summary>
    public static SortedDictionary<string, byte[]> Contents(string root)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var text in Texts) files[text.File] = File.ReadAllBytes(SourceOf(root, text));
        files[Note] = Encoding.UTF8.GetBytes(NoteText());
        return files;
    }

    /// <summary>Writes the licenses folder into a package's folder.</summary>
    public static void CopyInto(string packageFolder, string root)
    {
        var folder = Directory.CreateDirectory(Path.Combine(packageFolder, Folder)).FullName;
        foreach (var (name, bytes) in Contents(root)) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    /// <summary>What a parent or a packager reads first: what the game is made of, and which text covers what.</summary>
    public static string NoteText()
    {
        var note = new StringBuilder();
        note.AppendLine("Snowbell's pictures, sounds and code are the game's own. It carries these parts of others, each");
        note.AppendLine("under its own licence, whose text is in this folder:");
        note.AppendLine();
        foreach (var text in Texts) note.AppendLine($"  {text.File,-36} {text.Covers}");
        return note.ToString().ReplaceLineEndings("\n");
    }

    /// <summary>A licence's text as a paragraph of the .deb's copyright: each line indented by a space, a
    /// blank line written as " .", as the format asks.</summary>
    public static string AsCopyrightParagraph(string text) =>
        string.Join("\n", text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')
            .Select(line => line.TrimEnd().Length == 0 ? " ." : " " + line.TrimEnd()));
}
