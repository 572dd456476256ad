/*
 * Checks when routines start, resume and end, how the engine's clock treats odd frame times, and
 * the order of the lifecycle calls. Most tests start a scene with one Probe, run the Steps
 * iterator on it and read the times it logs: one entry before the wait and one after. The length
 * of the log therefore tells how far a routine has come.
 */
using System.Collections;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Time;

namespace Snowbell.Tests.Platform;

public class RoutineTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    private HeadlessHost StartWithProbe()
    {
        _content.Scene("Main", """[ { "name": "P", "components": [ { "type": "Probe" } ] } ]""");
        var host = _content.Start();
        // This step gets the probe's start and first update out of the way, so a routine begins on
        // an object that is already running.
        host.Step();
        return host;
    }

    /// <summary>
    /// The clock is passed as a function because it must be read when each part runs; a plain
    /// number would be fixed when the iterator is made.
    /// </summary>
    private static IEnumerator Steps(List<(string, double)> log, Func<double> clock, double wait)
    {
        log.Add(("first", clock()));
        yield return Wait.For(wait);
        log.Add(("second", clock()));
    }

    [Fact]
    public void First_step_runs_at_once_and_a_wait_resumes_in_the_first_frame_past_it()
    {
        using var host = StartWithProbe();
        var probe = host.Get("P").GetRequiredBehaviour<Probe>();
        var log = new List<(string, double)>();
        var start = host.Time;
        probe.StartRoutine(Steps(log, () => host.Time, 2.2));
        Assert.Equal([("first", start)], log);

        double before = host.Time;
        while (log.Count == 1)
        {
            // Keeps the time of the last frame in which the routine was still waiting, so the
            // wait's end can be pinned between two neighbouring frames.
            before = host.Time;
            host.Step();
        }
        var resumedAt = log[1].Item2;
        Assert.True(resumedAt >= start + 2.2, $"resumed early at {resumedAt - start}");
        Assert.True(before < start + 2.2, $"the frame before ({before - start}) was already past the wait");
    }

    /// <summary>
    /// The frames are the wait times 60, so 2.2 seconds is 132. Summed frame times are not exact in
    /// binary, and a sum a hair short of the wait must not cost an extra frame. The differing
    /// starts, up to 216,000 frames in, vary that rounding.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0, 120)]
    [InlineData(1, 2.2, 132)]
    [InlineData(7, 0.3, 18)]
    [InlineData(13, 0.1, 6)]
    [InlineData(216_000, 4.5, 270)] // an hour into the run
    public void A_wait_of_whole_frames_resumes_in_that_very_frame(int framesBefore, double wait, int frames)
    {
        using var host = StartWithProbe();
        host.Step(framesBefore);
        var log = new List<(string, double)>();
        host.Get("P").GetRequiredBehaviour<Probe>().StartRoutine(Steps(log, () => host.Time, wait));
        var start = host.Engine.Frame;
        host.RunUntil(() => log.Count == 2, wait + 1);
        Assert.Equal(frames, host.Engine.Frame - start);
        Assert.Equal(wait, log[1].Item2 - log[0].Item2, 9);
    }

    /// <summary>
    /// The time step is held between 0 and 1/3 second. NaN has to count as 0, because once added to
    /// the clock it would make every later time NaN.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.0 / 3)]   // the clock jumped a quarter of an hour ahead, or the machine slept
    [InlineData(-5, 0)]           // it jumped back
    [InlineData(double.NaN, 0)]
    public void A_frame_whose_time_jumped_moves_the_game_by_a_third_of_a_second_at_most(double dt, double moved)
    {
        using var host = StartWithProbe();
        var before = host.Time;
        host.Engine.Step(dt);
        Assert.Equal(moved, host.Time - before, 9);
    }

    [Fact]
    public void Several_copies_run_side_by_side_and_a_zero_wait_still_yields_a_frame()
    {
        using var host = StartWithProbe();
        var probe = host.Get("P").GetRequiredBehaviour<Probe>();
        var a = new List<(string, double)>();
        var b = new List<(string, double)>();
        var c = new List<(string, double)>();
        probe.StartRoutine(Steps(a, () => host.Time, 0.5));
        probe.StartRoutine(Steps(b, () => host.Time, 0.5));
        probe.StartRoutine(Steps(c, () => host.Time, 0));
        // The first part ran inside StartRoutine, but the second has to wait for a step even with
        // nothing to wait for.
        Assert.Single(c);
        host.Step();
        Assert.Equal(2, c.Count);
        host.RunFor(0.6);
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
        Assert.Equal(a[1].Item2, b[1].Item2);
    }

    [Fact]
    public void A_routine_ends_with_its_object_and_nothing_else_stops_it()
    {
        using var host = StartWithProbe();
        var p = host.Get("P");
        var log = new List<(string, double)>();
        p.GetRequiredBehaviour<Probe>().StartRoutine(Steps(log, () => host.Time, 0.2));
        p.SetActive(false);
        host.RunFor(0.3);
        Assert.Equal(2, log.Count); // hiding the object does not stop it

        p.SetActive(true);
        p.GetRequiredBehaviour<Probe>().StartRoutine(Steps(log, () => host.Time, 0.2));
        host.Engine.Destroy(p);
        host.RunFor(0.3);
        // Two entries come from the first routine and the third from the new one's immediate first
        // part. Destroying the object before 0.2 seconds are up prevents a fourth.
        Assert.Equal(3, log.Count);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Lifecycle_awake_at_load_start_before_the_first_update()
    {
        _content.Scene("Main", """[ { "name": "P", "components": [ { "type": "Probe" } ] }, { "name": "Q", "active": false, "components": [ { "type": "Probe" } ] } ]""");
        using var host = _content.Start();
        // Looks through all objects because Q is inactive and a search by name passes over such
        // objects. The scene is started without a step, so that only awake has run.
        var p = host.Engine.AllObjects().First(o => o.Name == "P").GetRequiredBehaviour<Probe>();
        var q = host.Engine.AllObjects().First(o => o.Name == "Q").GetRequiredBehaviour<Probe>();
        Assert.Equal(["awake"], p.Calls);
        host.Step(2);
        Assert.Equal(["awake", "start", "update", "update"], p.Calls);
        Assert.Equal(["awake"], q.Calls); // inactive: no start, no update
    }
}
