using System.Diagnostics;
using System.Text;
using Package;
using Snowbell.Core;
using Snowbell.Tools;

namespace Snowbell.Package.Tests;

/// <summary>The Linux package's add-to-menu.sh and remove-from-menu.sh, run from folders named as players
/// name them: the menu entry is valid, starts the program in that folder, and has the name the .deb's has,
/// so that a player who does both has one entry; taking it away takes only that.</summary>
public sealed class MenuEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snowbell-menu").FullName;
    private static readonly string Root = RepoRoot.Find() ?? throw new InvalidOperationException("no repository above the tests");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The Linux package's folder as Layout makes it, at a place named as given.</summary>
    private string Folder(string name)
    {
        var published = Path.Combine(_dir, "published");
        if (!Directory.Exists(published))
        {
            Directory.CreateDirectory(published);
            File.WriteAllText(Path.Combine(published, "Snowbell.Desktop"), "#!/bin/sh\n");
        }
        var place = Path.Combine(_dir, "games", name);
        Directory.CreateDirectory(Path.GetDirectoryName(place)!);
        Layout.Linux(published, place, Root);
        return place;
    }

    private string Entry(string data) => Path.Combine(data, "applications", AppIdentity.Id + ".desktop");

    [SkippableTheory]
    [InlineData("Snowbell")]
    [InlineData("My Games 100%")]
    [InlineData("a$b")]
    [InlineData("Nora's games")]
    [InlineData("the \"best\" games")]
    [InlineData("back`quote`")]
    [InlineData("back\\slash")]
    [InlineData("tab\there; $(echo no) & more")]
    [InlineData("50%s %f %% ~#*?")]
    public void The_menu_entry_is_valid_and_starts_the_program_in_any_folder(string folder)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the menu entry is for Linux desktops");
        var validator = FindOnPath("desktop-file-validate");
        Skip.If(validator is null, "desktop-file-validate is not installed (apt-get install desktop-file-utils)");
        var place = Folder(folder);
        var data = Path.Combine(_dir, "data");

        var (code, output) = Run("sh", [Path.Combine(place, "add-to-menu.sh")], ("XDG_DATA_HOME", data));
        Assert.True(code == 0, output);

        var entry = Entry(data);
        var (valid, said) = Run(validator!, [entry]);
        Assert.True(valid == 0 && said.Trim().Length == 0, $"desktop-file-validate: {said}\n{File.ReadAllText(entry)}");
        var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal([Path.Combine(place, "Snowbell")], ExecArguments(Unescape(keys["Exec"])));
        Assert.Equal(Path.Combine(place, "Snowbell.png"), Unescape(keys["Icon"]));
        Assert.Equal("Snowbell", keys["Name"]);
    }

    [SkippableFact]
    public void The_folder_carries_no_menu_entry_that_cannot_start_the_game_and_remove_from_menu_takes_away_only_its_own()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the menu entry is for Linux desktops");
        var place = Folder("Snowbell");
        // A desktop entry cannot name the folder it is in: one in the folder would start the game only from
        // a PATH that holds it, so there is none; add-to-menu.sh writes the entry with the folder's path.
        Assert.Empty(Directory.GetFiles(place, "*.desktop"));
        var data = Path.Combine(_dir, "data");
        Assert.Equal(0, Run("sh", [Path.Combine(place, "add-to-menu.sh")], ("XDG_DATA_HOME", data)).Code);
        Assert.True(File.Exists(Entry(data)));

        var (code, said) = Run("sh", [Path.Combine(place, "remove-from-menu.sh")], ("XDG_DATA_HOME", data));
        Assert.True(code == 0, said);
        Assert.False(File.Exists(Entry(data)), said);
        Assert.Equal(0, Run("sh", [Path.Combine(place, "remove-from-menu.sh")], ("XDG_DATA_HOME", data)).Code);

        // An entry of that name that the script did not write (the player's own) is left where it is.
        File.WriteAllText(Entry(data), "[Desktop Entry]\nType=Application\nName=Mine\nExec=mine\n");
        (code, said) = Run("sh", [Path.Combine(place, "remove-from-menu.sh")], ("XDG_DATA_HOME", data));
        Assert.True(code == 0, said);
        Assert.Equal("[Desktop Entry]\nType=Application\nName=Mine\nExec=mine\n", File.ReadAllText(Entry(data)));
        Assert.Contains("left as it is", said);
    }

    /// <summary>A string value as the freedesktop desktop-entry format reads it: \s, \n, \t, \r and \\.</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            s.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"\\{c}") });
        }
        return s.ToString();
    }

    /// <summary>The arguments of an Exec value as the freedesktop desktop-entry format reads them: words apart
    /// at spaces, a word in double quotes taken whole with \", \`, \$ and \\ unescaped, and %% a percent.</summary>
    private static List<string> ExecArguments(string exec)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, inWord = false;
        for (int i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == '%')
            {
                Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code in {exec}");
                word.Append('%');
                i++;
                inWord = true;
            }
            else if (quoted && c == '\\')
            {
                var next = exec[++i];
                Assert.Contains(next, "\"`$\\");
                word.Append(next);
            }
            else if (c == '"') { quoted = !quoted; inWord = true; }
            else if (c == ' ' && !quoted)
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else
            {
                Assert.True(quoted || !" \t\n\"'\\><~|&;$*?#()`".Contains(c), $"a reserved character outside quotes in {exec}");
                word.Append(c);
                inWord = true;
            }
        }
        Assert.False(quoted, $"an open quote in {exec}");
        if (inWord) words.Add(word.ToString());
        return words;
    }

    private static (int Code, string Output) Run(string program, string[] args, params (string, string)[] environment)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
