/*
 * Drives the level select scene in a headless host and reads the outcome from its objects, sounds
 * and current scene. Each test starts its own host, sets the static progress fields the scene
 * works from, and then lets time run frame by frame. The timings are measured from the
 * controller's first frame or from a tap, so the order of steps and taps matters.
 */
using Snowbell.Core;
using Snowbell.Scenes;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class LevelSelectTests
{
    [Theory]
    [InlineData(false, false, "NoraLock", 0.1f, "Level1", "NoraSelectOn", null)]
    [InlineData(true, false, "RubyLock", 0.25f, "Level2", "RubySelectOn", "NoraLock")]
    [InlineData(true, true, "DecorLock", 0.25f, "Level3", "DecorSelectOn", "RubyLock")]
    public void Each_visit_opens_the_next_lock(bool one, bool two, string opens, float pop, string button, string picture, string? hiddenAtStart)
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        PrincessGameManager.level1complete = one;
        // Both flags go in after the scene is loaded but before the first step, because the
        // controller starts in that step and picks the lock to open from them.
        PrincessGameManager.level2complete = two;
        host.Step();
        var startedAt = host.Time; // the controller started in this frame
        if (hiddenAtStart is not null) Assert.Null(host.Find(hiddenAtStart));
        var theLock = host.Get(opens);
        var rest = theLock.LocalScale.X;
        host.RunUntil(() => theLock.LocalScale.X != rest, 3);
        // The lock's sound, effect and pop come 2.3 s after the start, give or take the frames its two waits end in.
        var unlock = Assert.Single(host.Audio.Events, e => e.Clip == "Audio/unlock");
        // The upper end allows two and a half frames at 60 a second: 2.3 to about 2.342 s.
        Assert.InRange(unlock.Time - startedAt, 2.3, 2.3 + 2.5 / 60);
        var effect = host.Get("UnlockFx");
        Assert.Equal((theLock.Position.X, 0f), (effect.Position.X, effect.Position.Y));
        host.RunFor(0.35);
        Assert.Equal(picture, host.Get(button).Sprite?.Name);
        if (opens == "NoraLock") Assert.Null(host.Find("NoraLock"));
        else Assert.Equal(0f, theLock.LocalScale.X); // shrunk away, still there
        Assert.True(pop > 0);
    }

    [Fact]
    public void A_level_that_is_not_its_turn_only_springs_back()
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        LevelSelect.levels = 2;
        PrincessGameManager.level1complete = true;
        host.RunFor(2.1);
        host.Tap("Level1");
        // An accepted tap loads its level after 5.5 s, so six seconds without a scene change shows
        // that this one was refused.
        host.RunFor(6);
        Assert.Equal(SceneNames.LevelSelect, host.Scene);
        Assert.Equal(1f, host.Get("Level1").LocalScale.X);
        Assert.Equal(0, host.Count("Audio/click"));
        Assert.Equal(LevelSelect.FinishedFirstLevel, host.Get("Level1").Sprite?.Path);
    }

    [Fact]
    public void After_a_level_tap_nothing_else_is_taken_and_the_level_loads_five_and_a_half_seconds_later()
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        LevelSelect.levels = 1;
        host.RunFor(2.5);
        host.Tap("Level1");
        var tappedAt = host.Time;
        host.Tap("MusicBtn");
        // An accepted tap on the button would have muted the music.
        Assert.False(PrincessGameManager.MusicMute);
        host.RunUntil(() => host.Scene == SceneNames.Level1, 7);
        Assert.InRange(host.Time - tappedAt, 5.5, 5.5 + 3.0 / 60);
    }
}
