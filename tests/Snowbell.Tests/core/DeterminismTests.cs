using System.Text;
using Snowbell.Core;
using Snowbell.Platform;

namespace Snowbell.Tests.Core;

public class DeterminismTests
{
    /// <summary>Every object's name, activity, picture, position and scale, in scene order.</summary>
    private static string StateOf(HeadlessHost host)
    {
        var s = new StringBuilder(host.Scene);
        foreach (var o in host.Engine.AllObjects())
            s.Append($"|{o.Name}:{o.ActiveInHierarchy}:{o.Sprite?.Path}:{o.Position}:{o.LocalScale}:{o.Alpha}");
        return s.ToString();
    }

    private static string Play()
    {
        using var host = GameHost.Start();
        host.RunFor(1.3);
        host.Tap("MoreBtn");
        host.RunFor(0.4);
        host.Tap("PlayBtn");
        host.RunUntilScene(SceneNames.LevelSelect);
        host.RunFor(2.35); // the lock's effect is in the air
        return StateOf(host);
    }

    [Fact]
    public void The_same_taps_end_in_the_same_state()
    {
        var first = Play();
        Assert.Equal(first, Play());
        Assert.Contains("UnlockFx", first);
    }
}
