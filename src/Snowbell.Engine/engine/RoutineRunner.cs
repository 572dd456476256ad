using System.Collections;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Engine;

/// <summary>Runs timed routines. A wait of s seconds resumes in the first later frame whose clock is at
/// least the clock at the yield plus s. A routine ends when it runs out of steps or its object is
/// destroyed; nothing else stops one.</summary>
public sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _resuming = new();

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (Advance(r)) _running.Add(r);
        return r;
    }

    internal void ResumeDue()
    {
        _resuming.Clear();
        foreach (var r in _running)
            if (r.YieldedInFrame < _engine.Frame && GameClock.Reached(_engine.Time, r.ResumeAt))
                _resuming.Add(r);
        foreach (var r in _resuming)
            if (!r.Finished && !Advance(r)) r.Finished = true;
        _running.RemoveAll(r => r.Finished || r.Owner.GameObject.IsDestroyed);
    }

    /// <summary>Runs the next step; false when the routine has ended.</summary>
    private bool Advance(Routine r)
    {
        if (r.Owner.GameObject.IsDestroyed || !r.Steps.MoveNext())
        {
            r.Finished = true;
            return false;
        }
        r.YieldedInFrame = _engine.Frame;
        r.ResumeAt = _engine.Time + (r.Steps.Current is Wait w ? w.Seconds : 0);
        return true;
    }

    internal void DropEnded() => _running.RemoveAll(r => r.Finished || r.Owner.GameObject.IsDestroyed);
}
