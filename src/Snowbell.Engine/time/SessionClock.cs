namespace Snowbell.Platform.Time;

/// <summary>A session's own clock: it runs on while a full-screen layer holds the game clock still, and
/// the work scheduled on it (an ad network's loads finishing) runs at the start of the first frame past
/// its time, on a worker thread, as a network delivers off the game thread, but waited for, so that a
/// session played twice from the same input plays the same way.</summary>
public sealed class SessionClock
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Order, Action Run)> _pending = new();
    private long _order;

    public double Now { get; private set; }

    /// <summary>Runs the action once this many seconds of the session have passed. Any thread may call it.</summary>
    public void Schedule(double seconds, Action run)
    {
        lock (_gate) _pending.Add((Now + seconds, _order++, run));
    }

    public void Advance(double seconds)
    {
        List<Action>? due = null;
        lock (_gate)
        {
            Now += Math.Max(0, seconds);
            if (_pending.Count == 0) return;
            foreach (var p in _pending.Where(p => GameClock.Reached(Now, p.Due)).OrderBy(p => p.Due).ThenBy(p => p.Order))
                (due ??= new()).Add(p.Run);
            if (due is null) return;
            _pending.RemoveAll(p => GameClock.Reached(Now, p.Due));
        }
        foreach (var run in due) OffThread.RunAndWait(run);
    }
}
