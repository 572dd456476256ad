/*
 * Plays the same timed taps twice in fresh hosts and compares the resulting state texts, which
 * must match to the character.
 */
using Snowbell.Core;

namespace Snowbell.Tests.Core;

public class DeterminismTests
{
    private static string Play()
    {
        using var host = GameHost.Start();
        host.RunFor(1.3);
        host.Tap("MoreBtn");
        host.RunFor(0.4);
        host.Tap("PlayBtn");
        host.RunUntilScene(SceneNames.LevelSelect);
        host.RunFor(2.35); // the lock's effect is in the air
        return host.State();
    }

    [Fact]
    public void The_same_taps_end_in_the_same_state()
    {
        var first = Play();
        Assert.Equal(first, Play());
        // Makes sure the compared moment includes the effect.
        Assert.Contains("UnlockFx", first);
    }
}
