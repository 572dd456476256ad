/*
 * Plays short scripts in a headless game and checks how they end. An outcome pairs a code with a
 * message: 0 and null for a normal end, 1 and a text naming the script's line for a command that
 * failed. Screenshot names are examined twice, by ScriptPlayer.CheckAhead before anything plays
 * and again when the script reaches the line, since a file may have appeared in between. Both
 * report a name that is taken in the same words.
 */
using Snowbell.Core;
using Snowbell.Platform.Services;
using Snowbell.Platform.Sessions;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Platform;

/// <summary>What a script's commands find: an object named by a path ("Nora/3") counts only while it is
/// active, with its parents, as an object found by its name does.</summary>
public class ScriptPlayerTests
{
    [Theory]
    [InlineData("expect-active {0}", "expect-active {0}: no active object of that name")]
    [InlineData("tap {0}", "tap {0}: no active object of that name")]
    [InlineData("expect-sprite {0} Sprites/Nora/Glasses1", "expect-sprite {0}: no active object of that name")]
    public void A_child_that_is_not_active_is_not_found(string command, string problem)
    {
        using var host = GameHost.Start(SceneNames.Level1);
        host.Step();
        var nora = host.Get("Nora");
        // The indexes are looked up in the running scene, so the test does not depend on which
        // parts are shown at the start. First throws if there is none, so Nora must have at least
        // one hidden child and one shown.
        var hidden = Enumerable.Range(0, nora.ChildCount).First(i => !nora.GetChild(i).ActiveInHierarchy);
        var shown = Enumerable.Range(0, nora.ChildCount).First(i => nora.GetChild(i).ActiveInHierarchy);
        var path = $"Nora/{hidden}";

        var outcome = host.Play(ScriptParser.Parse("find.txt", $"expect-active Nora/{shown}\n" + string.Format(command, path) + "\nquit\n"), 10);

        Assert.Equal(new ScriptOutcome(1, $"script find.txt line 2: {string.Format(problem, path)} in scene \"Level1\""), outcome);
    }

    /// <summary>
    /// The frame counts follow from 60 frames a second: a wait of 1 s ends in frame 61, after the
    /// first frame and 60 more, a tap after it takes one more, and a script without commands ends
    /// after a single frame. The line named is that of the last command, so the comment after the
    /// tap is not counted.
    /// </summary>
    [Theory]
    [InlineData("wait 1\n", 61, "has no line after line 1 and no quit")]
    [InlineData("wait 1\n\ntap PlayBtn\n# the end?\n", 62, "has no line after line 3 and no quit")]
    [InlineData("# nothing but a comment\n", 1, "holds no command")]
    public void A_script_that_runs_out_of_lines_without_quit_ends_there_as_a_closed_window_does(string script, long frames, string said)
    {
        using var host = GameHost.Start();

        var outcome = host.Play(ScriptParser.Parse("short.txt", script), 3600);

        // Running out of lines is no failure: the outcome is the same as for a normal end, and
        // only the log tells of it.
        Assert.Equal(new ScriptOutcome(0, null), outcome);
        Assert.Equal(frames, host.Frames);
        Assert.Contains($"script: short.txt {said}: the session ends there, as when the window is closed", host.Log.Lines);
    }

    private const string Taken = "is already there, and a screenshot never replaces anything: give a new name";
    /// <summary>
    /// Applies even when no such file is there yet, as with "Snowbell 3.png". The odd capitals of
    /// "snowbell.PREV.log" show that letter case makes no difference.
    /// </summary>
    private const string GamesName = "the game writes a file of that name in its data folder: give another name";

    /// <summary>
    /// {dir} and {data} are filled in when the test runs. The number is the line that must be
    /// refused: 2 for the screenshot alone, 3 when another screenshot stands before it.
    /// "/./new.png" names the same file as "/new.png", so paths have to be compared in their
    /// resolved form and not as text.
    /// </summary>
    public static TheoryData<string, int, string> TakenShots => new()
    {
        { "{dir}/mine.png", 2, Taken },
        { "{data}/Snowbell 2.png", 2, Taken },
        { "{data}/Snowbell 3.png", 2, GamesName },
        { "{data}/snowbell.PREV.log", 2, GamesName },
        { "{dir}/a folder", 2, "is a folder: give the name of a new file" },
        { "{dir}/./new.png", 3, "line 2 writes that file already, and a screenshot never replaces anything: give a new name" },
    };

    [Theory]
    [MemberData(nameof(TakenShots))]
    public void A_screenshot_is_a_new_file_a_name_that_is_taken_is_refused_before_the_script_plays(string file, int line, string why)
    {
        using var host = GameHost.Start();
        var dir = Directory.CreateTempSubdirectory("snowbell-shots").FullName;
        try
        {
            var data = new DataFolder(host.DataFolder, SnowbellGame.Definition.OwnsFileName);
            Directory.CreateDirectory(data.Path);
            File.WriteAllText(Path.Combine(dir, "mine.png"), "the player's own picture");
            File.WriteAllText(Path.Combine(data.Path, "Snowbell 2.png"), "a child's photo");
            Directory.CreateDirectory(Path.Combine(dir, "a folder"));
            var path = file.Replace("{dir}", dir).Replace("{data}", data.Path);
            var twice = line == 3 ? $"screenshot \"{Path.Combine(dir, "new.png")}\"\n" : "";
            var script = ScriptParser.Parse("shots.txt", $"wait 1\n{twice}screenshot \"{path}\"\nquit\n");
            var problem = $"script shots.txt line {line}: screenshot \"{Echo.Short(path)}\": {why}";
            // Taken before the check, so that both a new file and a changed one would show
            // afterwards.
            var before = Contents(dir, data.Path);

            Assert.Equal(problem, Assert.Throws<ScriptException>(() => ScriptPlayer.CheckAhead(script, data)).Message);
            Assert.Equal(before, Contents(dir, data.Path));

            // Taken only once the script plays, it is refused at its line, and nothing is written.
            if (line == 2)
            {
                Assert.Equal(new ScriptOutcome(1, problem), host.Play(script, 10));
                Assert.Equal(before, Contents(dir, data.Path));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Gives a file as its path and text and a folder as its path alone, sorted because enumeration
    /// promises no order. Two such lists are equal only if nothing was added, removed or rewritten.
    /// </summary>
    private static List<string> Contents(params string[] folders) =>
        folders.SelectMany(f => Directory.EnumerateFileSystemEntries(f, "*", SearchOption.AllDirectories))
            .Select(e => File.Exists(e) ? $"{e} {File.ReadAllText(e)}" : e).Order(StringComparer.Ordinal).ToList();
}
