/*
 * Plays the game's scenes on the headless host and checks how one gives way to the next: the wait
 * between the closing curtain and the load, which scenes open a curtain, and a whole play from the
 * title through three levels to a replay. Each test starts its own host, and time moves only as
 * the test steps or runs it. Progress is read from the game object, whose level counter and
 * completion flags carry over from scene to scene.
 */
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Scenes;

namespace Snowbell.Tests.Core;

public class SceneFlowTests
{
    [Fact]
    public void A_scene_load_comes_four_and_a_half_seconds_after_the_curtain_starts_closing()
    {
        using var host = GameHost.Start();
        host.Step();
        // Fetched before the tap, so the waits below watch the title's own player and not that of
        // the scene loaded after it.
        var curtain = host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>();
        host.Tap("PlayBtn");
        Assert.Equal(1, host.Game.levels);
        Assert.True(host.RunUntil(() => curtain.Playing == Curtain.Close, 2));
        var closedAt = host.Time;
        host.RunUntil(() => host.Scene != SceneNames.Title, 6);
        // The load may be seen at the wait itself or up to one frame later, but not two. A load
        // that never came would use up the 6 seconds above and fail here, which is why that result
        // goes unchecked.
        Assert.InRange(host.Time - closedAt, Curtain.ClosedWait, Curtain.ClosedWait + 1.5 * HeadlessHost.FrameTime);
    }

    [Fact]
    public void A_normal_start_shows_no_curtain_and_every_other_scene_opens_its_own()
    {
        using var host = GameHost.Start();
        host.Step();
        Assert.Null(host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>().Playing);
        foreach (var scene in new[] { SceneNames.LevelSelect, SceneNames.Level1, SceneNames.Level2, SceneNames.Level3 })
        {
            host.Engine.LoadScene(scene);
            host.Step(2);
            // The player is looked up again in each turn because every scene has its own "Trans".
            Assert.Equal(Curtain.Open, host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>().Playing);
        }
    }

    [Fact]
    public void The_whole_chain_of_scenes_plays_through_to_a_replay()
    {
        using var host = GameHost.Start();
        host.Step();
        // The first picture of every scene is of started objects behind a closed curtain, the title's too.
        var scenes = new List<string> { host.Scene };
        // Runs after every frame but gets past the first line only when the scene's name has
        // changed, so the checks see just the first frame of each scene. The list starts with the
        // title, whose first picture is therefore checked on the return at the end.
        host.AfterFrame += () =>
        {
            if (host.Scene == scenes[^1]) return;
            scenes.Add(host.Scene);
            Assert.All(host.Engine.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Behaviours), b => Assert.True(b.Started, $"{b.GameObject.Name} drawn unstarted"));
            var drapes = host.Get("Trans").Children;
            Assert.Equal((-4.2f, 4.2f), (drapes.Single(d => d.Name == "Left").LocalPosition.X, drapes.Single(d => d.Name == "Right").LocalPosition.X));
        };
        host.Tap("PlayBtn");
        host.RunUntilScene(SceneNames.LevelSelect);
        // Level select takes taps from 2.0 seconds and the levels from 2.2, hence 2.1 here and 2.3
        // inside the levels.
        host.RunFor(2.1);
        host.Tap("Level2"); // not its turn: feedback only
        host.RunFor(0.5);
        Assert.Equal(SceneNames.LevelSelect, host.Scene);
        host.Tap("Level1");
        host.RunUntilScene(SceneNames.Level1);

        host.RunFor(2.3);
        Assert.Null(host.Find("DoneBtn")); // shown by the first item tap
        host.Tap("Dress2");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        Assert.Equal(2, host.Game.levels);
        host.RunUntilScene(SceneNames.LevelSelect);
        Assert.True(host.Game.level1complete);
        // A lock that is gone and one that is merely inactive both pass.
        Assert.False(host.Find("NoraLock")?.ActiveSelf ?? false);

        host.RunFor(2.1);
        host.Tap("Level2");
        host.RunUntilScene(SceneNames.Level2);
        host.RunFor(2.3);
        host.Tap("Dress3");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        Assert.Equal(3, host.Game.levels);
        host.RunUntilScene(SceneNames.LevelSelect);
        Assert.True(host.Game.level2complete);

        host.RunFor(2.1);
        host.Tap("Level3");
        host.RunUntilScene(SceneNames.Level3);
        host.RunFor(2.3);
        host.Tap("Treebtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        Assert.True(host.Game.level3complete);
        host.RunFor(7.7 + 4 * HeadlessHost.FrameTime); // four waits, each ending in the first frame past it
        Assert.False(host.Game.level1complete || host.Game.level2complete || host.Game.level3complete);
        host.Tap("ReplayBtn");
        Assert.Equal(1, host.Game.levels);
        host.RunUntilScene(SceneNames.Title);
        // Replay is still set when the title appears, and the curtain opens there, unlike on a
        // normal start; 1.6 seconds later the flag is cleared.
        Assert.True(host.Game.Replay);
        Assert.Equal(Curtain.Open, host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>().Playing);
        host.RunFor(1.6);
        Assert.False(host.Game.Replay);
        Assert.Equal([SceneNames.Title, SceneNames.LevelSelect, SceneNames.Level1, SceneNames.LevelSelect, SceneNames.Level2,
            SceneNames.LevelSelect, SceneNames.Level3, SceneNames.Title], scenes);
    }
}
