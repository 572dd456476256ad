using Snowbell.Core;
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
        var hidden = Enumerable.Range(0, nora.ChildCount).First(i => !nora.GetChild(i).ActiveInHierarchy);
        var shown = Enumerable.Range(0, nora.ChildCount).First(i => nora.GetChild(i).ActiveInHierarchy);
        var path = $"Nora/{hidden}";

        var outcome = host.Play(ScriptParser.Parse("find.txt", $"expect-active Nora/{shown}\n" + string.Format(command, path) + "\nquit\n"), 10);

        Assert.Equal(new ScriptOutcome(1, $"script find.txt line 2: {string.Format(problem, path)} in scene \"Level1\""), outcome);
    }

    [Theory]
    [InlineData("wait 1\n", 61, "has no line after line 1 and no quit")]
    [InlineData("wait 1\n\ntap PlayBtn\n# the end?\n", 62, "has no line after line 3 and no quit")]
    [InlineData("# nothing but a comment\n", 1, "holds no command")]
    public void A_script_that_runs_out_of_lines_without_quit_ends_there_as_a_closed_window_does(string script, long frames, string said)
    {
        using var host = GameHost.Start();

        var outcome = host.Play(ScriptParser.Parse("short.txt", script), 3600);

        Assert.Equal(new ScriptOutcome(0, null), outcome);
        Assert.Equal(frames, host.Frames);
        Assert.Contains($"script: short.txt {said}: the session ends there, as when the window is closed", host.Log.Lines);
    }
}
