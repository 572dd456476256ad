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
}
