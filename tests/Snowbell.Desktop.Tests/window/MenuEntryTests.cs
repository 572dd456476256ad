/*
 * Runs add-to-menu.sh with sh from a folder whose name holds characters that the shell or the
 * desktop-entry format treats specially, then judges the snowbell.desktop it writes. The script,
 * the template, the program and the icon are first laid out in that folder, under a temporary one
 * that Dispose deletes. desktop-file-validate must accept the entry without a word, and then the
 * test reads it back itself. Unescape has to come before ExecArguments, because an Exec value is
 * escaped twice: as a string, and as quoted arguments.
 */
using System.Diagnostics;
using System.Text;

namespace Snowbell.Desktop.Tests;

/// <summary>The Linux package's add-to-menu.sh, run from folders named as players name them: the menu entry
/// it writes is valid and starts the program in that folder.</summary>
public sealed class MenuEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snowbell-menu").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Extras =>
        Path.Combine(RepoRoot(), "tools", "Package", "linux");

    private static string RepoRoot()
    {
        // Climbs from the built tests' folder to the nearest one holding Snowbell.slnx, so the
        // depth of the build output does not matter. The parent of the root is null, which ends
        // the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Snowbell.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Snowbell.slnx above the tests");
    }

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
        var place = Path.Combine(_dir, "games", folder);
        Directory.CreateDirectory(place);
        foreach (var f in new[] { "add-to-menu.sh", "Snowbell.desktop" }) File.Copy(Path.Combine(Extras, f), Path.Combine(place, f));
        File.WriteAllText(Path.Combine(place, "Snowbell"), "#!/bin/sh\n");
        File.WriteAllBytes(Path.Combine(place, "Snowbell.png"), [137, 80, 78, 71]);
        var data = Path.Combine(_dir, "data");

        // XDG_DATA_HOME sends the entry into the test's folder instead of the user's own menu.
        // Nothing here creates that folder, so the script has to.
        var (code, output) = Run("sh", [Path.Combine(place, "add-to-menu.sh")], ("XDG_DATA_HOME", data));
        Assert.True(code == 0, output);

        var entry = Path.Combine(data, "applications", "snowbell.desktop");
        var (valid, said) = Run(validator!, [entry]);
        // The validator can print a remark and still exit with 0, so its output must be empty too.
        Assert.True(valid == 0 && said.Trim().Length == 0, $"desktop-file-validate: {said}\n{File.ReadAllText(entry)}");
        // Cut at the first '=', so a value may hold more of them. A key that comes twice makes
        // ToDictionary throw and fails the test.
        var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        // For the folder back\slash the file needs four backslashes: Unescape leaves two and
        // ExecArguments one. A folder with spaces must still come back as a single argument.
        Assert.Equal([Path.Combine(place, "Snowbell")], ExecArguments(Unescape(keys["Exec"])));
        Assert.Equal(Path.Combine(place, "Snowbell.png"), Unescape(keys["Icon"]));
        Assert.Equal("Snowbell", keys["Name"]);
    }

    /// <summary>A string value as the freedesktop desktop-entry format reads it: \s, \n, \t, \r and \\.</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept. Otherwise ++i steps
            // over the escaped character, so two backslashes and an s give \s, not a backslash and
            // a space.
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
        // inWord tells an empty quoted word, which counts as an argument, from a run of spaces,
        // which adds none.
        bool quoted = false, inWord = false;
        for (int i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            // Looked at before the quotes, so %% becomes one percent inside them as well. A single
            // % would be a field code such as %f, and fails.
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
        // Read in the background while the errors are read here: were one pipe drained after the
        // other, a program filling the second would wait for ever.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
