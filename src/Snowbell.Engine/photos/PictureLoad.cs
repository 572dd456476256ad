using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Photos;

/// <summary>A photo's picture being made: done once <see cref="IsDone"/>, then its sprite, or none when the
/// file was left out. Disposing it calls the work off, or lets go of the picture.</summary>
public sealed class PictureLoad : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _finished = new();
    private readonly object _gate = new();
    private Sprite? _sprite;
    private volatile bool _done;
    private bool _disposed;

    internal PictureLoad(PictureFile photo, int width, int height) => (Photo, Width, Height) = (photo, width, height);

    public PictureFile Photo { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDone => _done;
    /// <summary>When it was done, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long DoneAt { get; private set; }
    internal CancellationToken Cancel => _cancel.Token;

    /// <summary>The picture, once done and readable; it belongs to the load, which discards it when disposed.</summary>
    public Sprite? Sprite
    {
        get { lock (_gate) return _disposed ? null : _sprite; }
    }

    /// <summary>Told when making the picture failed in an unforeseen way; the folder logs it.</summary>
    internal Action<string>? Failed { get; set; }

    /// <summary>Whose load it is: the workers count what each owner has waiting.</summary>
    internal object? Owner { get; init; }

    /// <summary>Told +1 when the load comes to hold its picture and -1 when it lets go of it.</summary>
    internal Action<int>? HeldChanged { get; init; }

    internal void Fail(string reason)
    {
        if (_done) return;
        Failed?.Invoke(reason);
        Finish(null);
    }

    /// <summary>Done, with its picture or none; a load done already (given up on) discards what comes after.</summary>
    internal void Finish(Sprite? sprite)
    {
        lock (_gate)
        {
            if (_disposed || _done) sprite?.Discard();
            else if ((_sprite = sprite) is not null) HeldChanged?.Invoke(1);
            DoneAt = System.Diagnostics.Stopwatch.GetTimestamp();
            _done = true;
        }
        _finished.Set();
    }

    /// <summary>Waits at most this long for the picture; true when it is done.</summary>
    public bool Wait(TimeSpan limit) => _done || (limit > TimeSpan.Zero && _finished.Wait(limit));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_sprite is not null)
            {
                _sprite.Discard();
                _sprite = null;
                HeldChanged?.Invoke(-1);
            }
        }
        _cancel.Cancel();
    }
}
