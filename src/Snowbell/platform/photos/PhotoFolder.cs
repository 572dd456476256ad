using SkiaSharp;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Files;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Photos;

/// <summary>The player's own pictures in the data folder (the photos), only ever read: listed on a worker,
/// and each shown at the size it is drawn at, decoded on the folder's own workers (so the window's
/// rasterising never waits behind them) and kept as a thumbnail in the cache folder. It never renames,
/// changes or deletes a file of the folder; a file that cannot be shown is left out, with one log line.</summary>
public sealed class PhotoFolder
{
    private readonly DataFolder _data;
    private readonly GameLog _log;
    private readonly HashSet<string> _told = new();
    /// <summary>Shared by every engine of the process, as the machine's cores are.</summary>
    private static readonly PictureWorkers Workers = new();

    public PhotoFolder(DataFolder data, GameLog log)
    {
        _data = data;
        _log = log;
        Thumbnails = new ThumbnailCache(System.IO.Path.Combine(data.Path, "cache", "thumbnails"));
    }

    public ThumbnailCache Thumbnails { get; }

    /// <summary>Pictures waiting for the workers or under way, in the whole process.</summary>
    public static int Pending => Workers.Pending;

    /// <summary>Pictures of photos made and not yet let go of, in the whole process.</summary>
    public static int Held => PictureLoad.Held;

    /// <summary>Lists, on a worker, the files of the folder whose names the game gives its pictures
    /// (<paramref name="numberOf"/> gives a name's number, or null for any other name), newest first: by
    /// when each was last written, then by number. Directories are no pictures, nor are files whose length
    /// says they cannot be one (each left out with a log line); what a file holds is found out when it is
    /// read, so that listing a thousand photos on a slow disk reads none of them. A folder that cannot be
    /// read lists nothing. The cache's entries of photos gone or changed are removed meanwhile.</summary>
    public Task<IReadOnlyList<PictureFile>> List(Func<string, int?> numberOf) => Task.Run<IReadOnlyList<PictureFile>>(() =>
    {
        var found = new List<(PictureFile File, int Number)>();
        try
        {
            if (!Directory.Exists(_data.Path)) return [];
            foreach (var info in new DirectoryInfo(_data.Path).EnumerateFiles())
            {
                if (numberOf(info.Name) is not { } number) continue;
                var file = new PictureFile(info.Name, info.FullName, info.Length, info.LastWriteTimeUtc);
                if (PictureDecoder.LengthProblem(info.Length) is { } problem) LeftOut(file, problem);
                else found.Add((file, number));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Tell("folder", $"photos: the folder {_data.Path} cannot be read ({e.Message}); the album is empty");
            return [];
        }
        var photos = found.OrderByDescending(f => f.File.WrittenUtc).ThenByDescending(f => f.Number).Select(f => f.File).ToList();
        Thumbnails.Prune(photos);
        return photos;
    });

    /// <summary>Starts making the picture of a photo at a size, from its kept thumbnail or from the file
    /// (then kept, when <paramref name="keep"/>); a photo gone meanwhile is left out, kept thumbnail or not.
    /// <paramref name="first"/> puts it before the work waiting.</summary>
    public PictureLoad Load(PictureFile photo, int width, int height, PictureFit fit, bool keep, bool first = false)
    {
        // The cache holds thumbnails, cut to fill their size; its entries say nothing of the fit.
        if (keep && fit != PictureFit.Fill) throw new ArgumentException("only pictures cut to fill their size are kept", nameof(fit));
        var load = NewLoad(photo, width, height);
        Workers.Add(load, first, () =>
        {
            var bitmap = keep && File.Exists(photo.Path) ? Thumbnails.TryRead(photo, width, height) : null;
            if (bitmap is null)
            {
                bitmap = Decode(photo, width, height, fit, load.Cancel);
                if (bitmap is not null && keep) Thumbnails.TryWrite(photo, width, height, bitmap);
            }
            if (bitmap is not null)
                using (bitmap) load.Finish(Sprite.OfBitmap($"Photos/{photo.Name}", bitmap));
            else load.Finish(null);
        });
        return load;
    }

    /// <summary>Makes the kept thumbnail of a photo ahead of its being shown (the next page's), holding
    /// nothing in memory; disposing the load calls it off.</summary>
    public PictureLoad MakeAhead(PictureFile photo, int width, int height, PictureFit fit)
    {
        var load = NewLoad(photo, width, height);
        Workers.Add(load, first: false, () =>
        {
            if (!Thumbnails.Has(photo, width, height))
                using (var bitmap = Decode(photo, width, height, fit, load.Cancel))
                    if (bitmap is not null) Thumbnails.TryWrite(photo, width, height, bitmap);
            load.Finish(null);
        });
        return load;
    }

    private PictureLoad NewLoad(PictureFile photo, int width, int height) =>
        new(photo, width, height) { Failed = reason => LeftOut(photo, reason) };

    private SKBitmap? Decode(PictureFile photo, int width, int height, PictureFit fit, CancellationToken cancel)
    {
        try
        {
            using var file = Open(photo.Path);
            return PictureDecoder.Decode(file, width, height, fit, cancel);
        }
        catch (UnreadablePictureException e)
        {
            LeftOut(photo, e.Message);
            return null;
        }
    }

    /// <summary>The photo's file, opened as a file of bytes only: a pipe, or a link to one, is refused at once
    /// rather than waited on.</summary>
    internal static FileStream Open(string path)
    {
        try { return RegularFile.OpenRead(path, PictureDecoder.LargestFile, 1 << 16); }
        catch (NotARegularFileException e) { throw new UnreadablePictureException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnreadablePictureException(e is FileNotFoundException or DirectoryNotFoundException ? "it is not there any more" : $"it cannot be opened ({e.Message})");
        }
    }

    internal void LeftOut(PictureFile photo, string reason) => Tell(photo.Path + "|" + reason, $"photos: left out \"{photo.Name}\": {reason}");

    /// <summary>One log line for each thing found wrong, however often it is met.</summary>
    private void Tell(string what, string line)
    {
        lock (_told)
            if (!_told.Add(what)) return;
        _log.Info(line);
    }
}

/// <summary>A photo's picture being made: done once <see cref="IsDone"/>, then its sprite, or none when the
/// file was left out. Disposing it calls the work off, or lets go of the picture.</summary>
public sealed class PictureLoad : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _finished = new();
    private readonly object _gate = new();
    private static int _held;
    private Sprite? _sprite;
    private volatile bool _done;
    private bool _disposed;

    internal PictureLoad(PictureFile photo, int width, int height) => (Photo, Width, Height) = (photo, width, height);

    internal static int Held => Volatile.Read(ref _held);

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

    internal void Fail(string reason)
    {
        Failed?.Invoke(reason);
        Finish(null);
    }

    internal void Finish(Sprite? sprite)
    {
        lock (_gate)
        {
            if (_disposed) sprite?.Discard();
            else if ((_sprite = sprite) is not null) Interlocked.Increment(ref _held);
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
                Interlocked.Decrement(ref _held);
            }
        }
        _cancel.Cancel();
    }
}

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

/// <summary>A picture file as a listing of the folder found it.</summary>
public sealed record PictureFile(string Name, string Path, long Length, DateTime WrittenUtc);
