namespace Snowbell.Platform.Time;

/// <summary>Runs work on a worker thread and waits for it: the caller is never the thread it runs on.</summary>
public static class OffThread
{
    public static void RunAndWait(Action work)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }
}
