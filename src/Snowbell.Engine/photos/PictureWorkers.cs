namespace Snowbell.Platform.Photos;

/// <summary>A few threads of their own that make pictures, one job each at a time, so that decoding photos
/// never takes the thread pool the window's rasterising runs on. Work called off before it starts is
/// skipped. A job that runs past <see cref="StuckAfter"/> is taken to be held on its file (a disk or a
/// network folder that stopped answering a read, which no call can interrupt): its picture is left out,
/// and a new thread takes the held one's place, so that the other photos go on being made. A held thread
/// that is answered at last ends; at most <see cref="MostHeld"/> are waited on at once.</summary>
internal sealed class PictureWorkers
{
    public static readonly TimeSpan DefaultStuckAfter = TimeSpan.FromSeconds(15);
    internal TimeSpan StuckAfter { get; init; } = DefaultStuckAfter;
    private const int MostHeld = 8;

    private readonly LinkedList<(PictureLoad Load, Action Work)> _queue = new();
    private readonly int _threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
    /// <summary>The jobs under way, by the thread running each, with when it began.</summary>
    private readonly Dictionary<Thread, (PictureLoad Load, long Began)> _running = new();
    private readonly HashSet<PictureLoad> _givenUp = new();
    private readonly HashSet<Thread> _held = new();
    private readonly Timer _watch;
    private int _working;

    public PictureWorkers() => _watch = new Timer(_ => GiveUpOnHeldJobs());

    /// <summary>The pictures of one owner's loads waiting or under way.</summary>
    public int PendingOf(object owner)
    {
        lock (_queue) return _queue.Count(j => j.Load.Owner == owner) + _running.Values.Count(r => r.Load.Owner == owner);
    }

    public void Add(PictureLoad load, bool first, Action work)
    {
        lock (_queue)
        {
            if (first) _queue.AddFirst((load, work));
            else _queue.AddLast((load, work));
            if (_working < _threads) StartThread();
            else Monitor.Pulse(_queue);
        }
    }

    /// <summary>Under the queue's lock.</summary>
    private void StartThread()
    {
        _working++;
        new Thread(Run) { IsBackground = true, Name = "Snowbell photos", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private void Run()
    {
        var self = Thread.CurrentThread;
        while (true)
        {
            (PictureLoad Load, Action Work) job;
            lock (_queue)
            {
                while (_queue.Count == 0) Monitor.Wait(_queue);
                job = _queue.First!.Value;
                _queue.RemoveFirst();
                if (_running.Count == 0) _watch.Change(TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.25));
                _running[self] = (job.Load, Environment.TickCount64);
            }
            try
            {
                if (!job.Load.Cancel.IsCancellationRequested) job.Work();
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                // Whatever a file does to the decoder, the game goes on: the picture is left out.
                job.Load.Fail($"it could not be read ({e.GetType().Name}: {e.Message})");
            }
            finally
            {
                lock (_queue)
                {
                    _running.Remove(self);
                    _givenUp.Remove(job.Load);
                    if (_running.Count == 0) _watch.Change(Timeout.Infinite, Timeout.Infinite);
                }
            }
            lock (_queue)
                if (_held.Remove(self)) return; // another thread has its place
        }
    }

    /// <summary>Leaves out the picture of each job past its time, and puts a new thread in its place.</summary>
    private void GiveUpOnHeldJobs()
    {
        var given = new List<PictureLoad>();
        lock (_queue)
        {
            var now = Environment.TickCount64;
            foreach (var (thread, (load, began)) in _running)
            {
                if (now - began < StuckAfter.TotalMilliseconds || !_givenUp.Add(load)) continue;
                given.Add(load);
                if (_held.Count >= MostHeld) continue;
                _held.Add(thread);
                _working--;
                if (_queue.Count > 0) StartThread();
            }
        }
        foreach (var load in given) load.Fail($"it was not read within {StuckAfter.TotalSeconds:0.#} s");
    }
}
