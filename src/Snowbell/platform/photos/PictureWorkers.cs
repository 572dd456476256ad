namespace Snowbell.Platform.Photos;

/// <summary>A few threads of their own that make pictures, one job each at a time, so that decoding photos
/// never takes the thread pool the window's rasterising runs on. Work called off before it starts is skipped.</summary>
internal sealed class PictureWorkers
{
    private readonly LinkedList<(PictureLoad Load, Action Work)> _queue = new();
    private readonly int _threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
    private int _started, _running;

    public int Pending
    {
        get { lock (_queue) return _queue.Count + _running; }
    }

    public void Add(PictureLoad load, bool first, Action work)
    {
        lock (_queue)
        {
            if (first) _queue.AddFirst((load, work));
            else _queue.AddLast((load, work));
            if (_started < _threads)
            {
                _started++;
                new Thread(Run) { IsBackground = true, Name = "Snowbell photos", Priority = ThreadPriority.BelowNormal }.Start();
            }
            else Monitor.Pulse(_queue);
        }
    }

    private void Run()
    {
        while (true)
        {
            (PictureLoad Load, Action Work) job;
            lock (_queue)
            {
                while (_queue.Count == 0) Monitor.Wait(_queue);
                job = _queue.First!.Value;
                _queue.RemoveFirst();
                _running++;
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
                lock (_queue) _running--;
            }
        }
    }
}
