using System.Text.RegularExpressions;

namespace Snowbell.Tests.Project;

/// <summary>The project's own words: its code, comments, scripts and README speak of the game and of the
/// formats it meets by their plain names ("the freedesktop desktop-entry format"), never of a document
/// that lays one down.</summary>
public partial class WordingTests
{
    private static readonly string[] Texts = [".cs", ".sh", ".md", ".csproj", ".props", ".targets", ".json", ".desktop", ".txt", ""];
    /// <summary>Not the project's words: what is built or made, and the texts of others it quotes whole (the
    /// font's licence, the licences the packages carry).</summary>
    private static readonly string[] Skipped = ["bin", "obj", ".git", "artifacts", "content/Fonts", "tools/Package/licenses"];

    [Fact]
    public void Every_text_of_the_project_names_formats_by_their_plain_names()
    {
        var root = RepoRoot();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (Skipped.Any(s => relative == s || relative.StartsWith(s + "/") || relative.Contains("/" + s + "/"))) continue;
            if (!Texts.Contains(Path.GetExtension(file)) || new FileInfo(file).Length > 4_000_000) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (Word().IsMatch(lines[i])) found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.Empty(found);
    }

    /// <summary>A format called by the title of the document that lays it down ("Desktop Entry" and a capitalised
    /// word after it), not by its plain name.</summary>
    [GeneratedRegex(@"\bDesktop Entry \p{Lu}")]
    private static partial Regex Word();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Snowbell.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Snowbell.slnx above " + AppContext.BaseDirectory);
    }
}
