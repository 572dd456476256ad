/*
 * Runs the seeded monkey through SoakRun and judges it by its report, by a second run of the same
 * seed, and by the recording it writes. The recording test goes the longest way: a run writes a
 * script, the script is parsed and played on a fresh host, and the two histories are compared.
 * Observers such as Presses have to be attached before the run starts, since they gather as frames
 * pass. Recordings lie in the temp folder under unique names and are deleted whatever the outcome.
 */
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;
using Snowbell.Soak;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Tools;

/// <summary>The seeded monkey on the headless host: a few minutes of a child's hammering, much faster than real time.</summary>
public class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ten_minutes_of_hammering_throw_nothing_visit_every_scene_and_stay_bounded(int seed)
    {
        using var run = new SoakRun(seed);
        var report = run.Run(600);
        // A fault that ended the run is asserted first, as it would explain low counts further
        // down.
        Assert.Null(report.Fault);
        Assert.True(report.End.PlayThroughs >= 4, $"only {report.End.PlayThroughs} play-throughs");
        // GetValueOrDefault turns a scene without visits into 0, so it fails with its name in the
        // message instead of a missing key.
        Assert.All(SceneNames.All, scene => Assert.True(report.End.Visits.GetValueOrDefault(scene) >= 4, $"{scene} visited {report.End.Visits.GetValueOrDefault(scene)} times"));
        var input = report.End.Input;
        Assert.True(input.Misses > 0 && input.Bursts > 0 && input.Pairs > 0 && input.Resizes > 0, input.ToString());
        Assert.True(input.CardsClosedEarly + input.CardsWatched > 0, "no advertisement card was met");
        Assert.True(input.Keys > 0, "the monkey pressed no keys");
        Assert.Empty(report.Faults);
        Assert.True(report.Passed);
        // Nothing outlives its scene: every visit starts with the same objects, routines and tweens.
        foreach (var (scene, (least, most)) in report.AtStart)
            Assert.True(least == most, $"{scene} started with {least} on one visit and {most} on another");
        Assert.True(report.PlayThroughAfter, "a play-through led straight on did not complete after the monkey");
    }

    [Fact]
    public void The_same_seed_plays_the_same_way()
    {
        string Play()
        {
            using var run = new SoakRun(seed: 42);
            var report = run.Run(180);
            // One string carries input counts, visits, game state, scene and clock, so a drift in
            // one of them makes the two plays differ.
            return $"{report.End.Input} {report.End.PlayThroughs} {string.Join(",", report.End.Visits)} {run.Host.Game.Describe()} {run.Host.Scene} {run.Host.Time}";
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void A_recorded_monkey_session_replays_to_the_same_scenes_outfits_unlocks_and_photos()
    {
        var file = Path.Combine(Path.GetTempPath(), $"snowbell-recording-{Guid.NewGuid():N}.txt");
        try
        {
            string end;
            int photos;
            List<string> scenes, presses;
            // The block disposes the run before the file is parsed; the two lists outlive it for
            // the comparison.
            using (var run = new SoakRun(seed: 7, recording: file))
            {
                scenes = run.Host.SceneChanges();
                presses = Presses(run.Host);
                var report = run.Run(300);
                Assert.Null(report.Fault);
                photos = report.End.Photos;
                end = report.StateAtEnd;
                // The run goes on with a led play-through after the monkey ends, and the handler
                // records that too. With End.Frames at 18000, an entry starting "18000 " stays and
                // one starting "18001 " goes.
                presses.RemoveAll(p => long.Parse(p.Split(' ')[0]) > report.End.Frames);
            }
            var script = ScriptParser.ParseFile(file);
            Assert.IsType<WindowCommand>(script.Commands[0]);
            Assert.Contains(script.Commands, c => c is SleepCommand); // a card held the game clock
            Assert.Contains(script.Commands, c => c is WindowCommand { Line: > 2 }); // and the window changed shape

            using var replay = HeadlessHost.Start(SnowbellGame.Definition, keepHistory: false);
            // The advertisement network has to be in place before the script plays, because the
            // recorded session met cards that held the clock.
            HouseAdNetwork.PutInPlace(replay.Engine, enabled: true, replay.Reachability, replay.Session);
            var replayed = replay.SceneChanges();
            var replayedPresses = Presses(replay);
            var outcome = replay.Play(script, 3600);
            Assert.Equal(new ScriptOutcome(0, null), outcome);
            // Every press and key in the same frame, at the same moment, place and window size.
            Assert.Equal(presses, replayedPresses);
            // The first run's list may be longer, as it covers the play-through after the monkey,
            // so only its beginning is compared. The next check keeps an empty or tiny replay from
            // passing.
            Assert.Equal(scenes.Take(replayed.Count), replayed); // the same scenes at the same times
            Assert.True(replayed.Count > 5, string.Join(", ", replayed));
            Assert.Equal(photos, replay.Toasts.Count(t => t.StartsWith(Snowbell.Scenes.Photo.SavedNotice)));
            Assert.Equal(end, replay.Game.Describe());
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a failure before the recording
            // was made is not hidden by the cleanup.
            File.Delete(file);
        }
    }

    /// <summary>Each frame that took a press or a key: its number, game time, window size and what it took.</summary>
    private static List<string> Presses(HeadlessHost host)
    {
        var taken = new List<string>();
        host.AfterFrame += () =>
        {
            if (host.LastInput is { Press: null, Key: null }) return;
            // The frame number must stay first, since the replay test cuts it off at the first
            // space. The R format keeps the time exact, so equal strings mean equal times.
            taken.Add($"{host.Frames} {host.Time:R} {host.Engine.Window.Width}x{host.Engine.Window.Height} {host.LastInput}");
        };
        // The list is returned still empty and fills as the host runs.
        return taken;
    }

    [Fact]
    public void A_soak_in_a_window_of_its_own_shape_keeps_that_shape_through_every_resize()
    {
        var file = Path.Combine(Path.GetTempPath(), $"snowbell-shape-{Guid.NewGuid():N}.txt");
        try
        {
            using (var run = new SoakRun(seed: 5, width: 600, height: 900, recording: file, keepShape: true))
                Assert.True(run.Run(600).End.Input.Resizes > 3);
            // The slice drops the seven characters of "window " and leaves the size for the
            // parser.
            var sizes = File.ReadAllLines(file).Where(l => l.StartsWith("window ")).Select(l => WindowSize.Parse(l[7..])).ToList();
            Assert.True(sizes.Count > 3);
            // 600 by 900 is 0.6667; the band leaves room for rounding to whole pixels, as 401 by
            // 600 gives 0.6683.
            Assert.All(sizes, s => Assert.InRange(s.Width / (double)s.Height, 0.66, 0.674));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
