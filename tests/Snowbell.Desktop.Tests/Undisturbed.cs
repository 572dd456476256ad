namespace Snowbell.Desktop.Tests;

/// <summary>The machine held for one test at a time among those that listen to the game or whose window's own
/// time limits what it shows, and the one that keeps every core busy on purpose: none of them runs beside
/// another (the games played fast beside them run at a lower priority, see <see cref="GameProcess"/>).</summary>
public static class Undisturbed
{
    private static readonly SemaphoreSlim One = new(1, 1);

    /// <summary>Waits until no other such test runs; the machine is held until the result is disposed.</summary>
    public static IDisposable Hold()
    {
        One.Wait();
        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) One.Release();
        }
    }
}
