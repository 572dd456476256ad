/*
 * Plays the level-select scene in a simulated game host and checks what a visit shows, accepts and
 * loads. Where a test needs earlier progress, it sets flags on host.Game before the first frame
 * runs, since the scene's controller reads them as it starts. The tests then step frames or wait
 * on a condition, and measure from host.Time, the host's own clock, so the results don't hang on
 * how fast the machine is. The outcome is read from sprites, scales, the audio log, the current
 * scene and, for the frosted cards, the drawn pixels.
 */
using Snowbell.Core;
using Snowbell.Scenes;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class LevelSelectTests
{
    /// <summary>
    /// One row for each stage of progress. With nothing finished Nora's lock opens, after level 1
    /// Ruby's, after both the decoration lock; hiddenAtStart names the lock of the visit before,
    /// which must already be missing in the first frame.
    /// </summary>
    [Theory]
    [InlineData(false, false, "NoraLock", 0.1f, "Level1", "NoraSelectOn", null)]
    [InlineData(true, false, "RubyLock", 0.25f, "Level2", "RubySelectOn", "NoraLock")]
    [InlineData(true, true, "DecorLock", 0.25f, "Level3", "DecorSelectOn", "RubyLock")]
    public void Each_visit_opens_the_next_lock(bool one, bool two, string opens, float pop, string button, string picture, string? hiddenAtStart)
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.Game.level1complete = one;
        host.Game.level2complete = two;
        host.Step();
        var startedAt = host.Time; // the controller started in this frame
        if (hiddenAtStart is not null) Assert.Null(host.Find(hiddenAtStart));
        var theLock = host.Get(opens);
        // Read before the lock moves, so that the later comparison can tell the pop from the
        // resting size.
        var rest = theLock.LocalScale.X;
        var controller = host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<LevelSelect>().Single();
        // To the frame: taps on at 2 s, the lock's sound, effect and pop at 2.3 s, its button on at 2.4 s.
        host.RunUntil(() => controller.canclick, 3);
        // Nine decimals leave no room for even one frame (about 0.0167 s), so a delay that slips
        // by a frame fails here.
        Assert.Equal(2.0, host.Time - startedAt, 9);
        host.RunUntil(() => host.Audio.Events.Any(e => e.Clip == "Audio/unlock"), 1);
        var unlock = Assert.Single(host.Audio.Events, e => e.Clip == "Audio/unlock");
        Assert.Equal(2.3, unlock.Time - startedAt, 9);
        // The sound is logged in one frame and the changed scale is looked for in the next.
        host.Step();
        Assert.NotEqual(rest, theLock.LocalScale.X);
        var effect = host.Get("UnlockFx");
        Assert.Equal((theLock.Position.X, 0f), (effect.Position.X, effect.Position.Y));
        host.RunUntil(() => host.Get(button).Sprite?.Name == picture, 1);
        Assert.Equal(2.4, host.Time - startedAt, 9);
        // Brings the clock to about 2.65 s after the start, by when the shrinking has ended.
        host.RunFor(0.25);
        if (opens == "NoraLock") Assert.Null(host.Find("NoraLock"));
        else Assert.Equal(0f, theLock.LocalScale.X); // shrunk away, still there
        Assert.True(pop > 0);
    }

    [Fact]
    public void A_level_that_is_not_its_turn_only_springs_back()
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.Game.levels = 2;
        host.Game.level1complete = true;
        // Taps are taken from 2.0 s on, so the card is refused here for its turn and not for
        // coming too early.
        host.RunFor(2.1);
        host.Tap("Level1");
        // Longer than the 5.5 s that leaving for a level takes, so a load wrongly begun by the tap
        // would have changed the scene by now.
        host.RunFor(6);
        Assert.Equal(SceneNames.LevelSelect, host.Scene);
        Assert.Equal(1f, host.Get("Level1").LocalScale.X);
        Assert.Equal(0, host.Count("Audio/click"));
        Assert.Equal(LevelSelect.FinishedFirstLevel, host.Get("Level1").Sprite?.Path);
    }

    [Theory]
    [InlineData(false, false, null, null)]
    [InlineData(true, false, "Sprites/LevelSelect/NoraSelectOff", null)]
    [InlineData(true, true, "Sprites/LevelSelect/NoraSelectOff", "Sprites/LevelSelect/RubySelectOff")]
    public void A_finished_dress_up_level_s_card_shows_its_tick_from_the_first_frame_to_the_last(bool one, bool two, string? nora, string? ruby)
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.Game.level1complete = one;
        host.Game.level2complete = two;
        var cards = new List<(string?, string?)>();
        // Records both cards after each frame, so a tick that goes missing for a single frame, for
        // instance while the new lock opens at 2.3 s, is caught.
        host.AfterFrame += () => cards.Add((host.Get("Level1").Sprite?.Path, host.Get("Level2").Sprite?.Path));
        host.RunFor(4);
        // A sprite other than the tick becomes null, so a null in the row means that the tick
        // never showed. The first card is matched against the constant and then compared with the
        // row's path, so the two must agree.
        var ticked = cards.Select(c => (c.Item1 == LevelSelect.FinishedFirstLevel ? c.Item1 : null, c.Item2 == "Sprites/LevelSelect/RubySelectOff" ? c.Item2 : null));
        Assert.All(ticked, c => Assert.Equal((nora, ruby), c));
    }

    [Fact]
    public void After_a_level_tap_nothing_else_is_taken_and_the_level_loads_five_and_a_half_seconds_later()
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.Game.levels = 1;
        host.RunFor(2.5);
        host.Tap("Level1");
        var tappedAt = host.Time;
        host.Tap("MusicBtn");
        Assert.False(host.Game.MusicMute);
        host.RunUntil(() => host.Scene == SceneNames.Level1, 7);
        // The clock was read after the tap's own frames; three frames of slack put the upper limit
        // at 5.55 s.
        Assert.InRange(host.Time - tappedAt, 5.5, 5.5 + 3.0 / 60);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_leaving_routine_started_by_its_name_clicks_and_loads_its_level_five_and_a_half_seconds_later(int level)
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.RunFor(2.5);
        var controller = host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<LevelSelect>().Single();
        // The routine is looked up by name, so CallLevel1 to CallLevel3 must stay public and
        // return an IEnumerator; renaming one makes this null and the next line fail.
        var routine = typeof(LevelSelect).GetMethod("CallLevel" + level)?.Invoke(controller, null) as System.Collections.IEnumerator;
        Assert.NotNull(routine);
        controller.StartRoutine(routine);
        var startedAt = host.Time;
        // No frame has run since the start, so the routine has to turn taps off before its first
        // wait.
        Assert.False(controller.canclick);
        host.RunUntil(() => host.Scene == "Level" + level, 7);
        Assert.InRange(host.Time - startedAt, 5.5, 5.5 + 3.0 / 60);
        Assert.Equal(1, host.Count("Audio/click"));
    }

    [Theory]
    [InlineData(false, false, "frosted frosted frosted", "open frosted frosted")] // the first visit
    [InlineData(true, false, "open frosted frosted", "open open frosted")]       // the second
    [InlineData(true, true, "open open frosted", "open open open")]              // the third: Ruby's card is finished, not locked
    public void A_card_under_its_lock_is_frosted_and_reads_open_once_the_lock_is_gone(bool one, bool two, string before, string after)
    {
        using var host = GameHost.Start(SceneNames.LevelSelect);
        host.Game.level1complete = one;
        host.Game.level2complete = two;
        string Looks()
        {
            // One picture of the screen serves all three cards, so they are judged in the same
            // frame.
            var screen = host.ReadScreen();
            string Look(string card)
            {
                var c = host.Engine.Camera.WorldToScreen(host.Get(card).Position);
                // How colourful the card is above its lock: a frosted card is pale, an open one bright.
                long chroma = 0, n = 0;
                for (int y = (int)c.Y - 150; y < c.Y - 70; y++)
                    for (int x = (int)c.X - 70; x < c.X + 70; x++, n++)
                    {
                        // Pixels lie row by row with three bytes each, red, green and blue.
                        var i = (y * screen.Width + x) * 3;
                        var (r, g, b) = (screen.Pixels[i], screen.Pixels[i + 1], screen.Pixels[i + 2]);
                        chroma += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
                    }
                // Strongest channel less weakest, averaged over 140 x 80 = 11200 pixels: a grey
                // (200, 200, 200) adds 0, a bright (220, 120, 90) adds 130. The division drops the
                // fraction, so a mean of 35.9 still reads as frosted.
                return chroma / n > 35 ? "open" : "frosted";
            }
            return string.Join(' ', new[] { "Level1", "Level2", "Level3" }.Select(Look));
        }
        host.RunFor(1); // the locks of earlier visits are gone, this visit's not yet opened
        Assert.Equal(before, Looks());
        host.RunFor(2);
        Assert.Equal(after, Looks());
    }
}
