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
    private static readonly PictureWorkers SharedWorkers = new();
    private readonly PictureWorkers _workers;

    public PhotoFolder(DataFolder data, GameLog log) : this(data, log, SharedWorkers) { }

    /// <summary>A folder whose pictures are made by workers of its own.</summary>
    internal PhotoFolder(DataFolder data, GameLog log, PictureWorkers workers)
    {
        _data = data;
        _log = log;
        _workers = workers;
        Thumbnails = new ThumbnailCache(System.IO.Path.Combine(data.Path, "cache", "thumbnails"))
        {
            Failed = why => Tell("thumbnails", "thumbnails", $"photos: a thumbnail could not be kept ({why}); the photo is read again next time"),
        };
    }

    public ThumbnailCache Thumbnails { get; }

    /// <summary>This folder's pictures waiting for the workers or under way.</summary>
    public int Pending => _workers.PendingOf(this);

    /// <summary>This folder's pictures of photos made and not yet let go of.</summary>
    public int Held => Volatile.Read(ref _held);

    private int _held;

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
            Tell("album", "folder", $"photos: the folder {_data.Path} cannot be read ({e.Message}); the album is empty");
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
        _workers.Add(load, first, () =>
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
        _workers.Add(load, first: false, () =>
        {
            if (!Thumbnails.Has(photo, width, height))
                using (var bitmap = Decode(photo, width, height, fit, load.Cancel))
                    if (bitmap is not null) Thumbnails.TryWrite(photo, width, height, bitmap);
            load.Finish(null);
        });
        return load;
    }

    private PictureLoad NewLoad(PictureFile photo, int width, int height) =>
        new(photo, width, height) { Failed = reason => LeftOut(photo, reason), Owner = this, HeldChanged = n => Interlocked.Add(ref _held, n) };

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

    /// <summary>For tests: runs on the worker as a photo's file is opened.</summary>
    internal Action<string>? BeforeRead { get; init; }

    /// <summary>The photo's file, opened as a file of bytes only: a pipe, or a link to one, is refused at once
    /// rather than waited on.</summary>
    private FileStream Open(string path)
    {
        BeforeRead?.Invoke(path);
        try { return RegularFile.OpenRead(path, PictureDecoder.LargestFile, 1 << 16); }
        catch (NotARegularFileException e) { throw new UnreadablePictureException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnreadablePictureException(e is FileNotFoundException or DirectoryNotFoundException ? "it is not there any more" : $"it cannot be opened ({e.Message})");
        }
    }

    internal void LeftOut(PictureFile photo, string reason) => Tell("album", photo.Path + "|" + reason, $"photos: left out \"{photo.Name}\": {reason}");

    /// <summary>One log line for each thing found wrong, however often it is met, counted as a fault of its
    /// kind: a photo the album cannot show, or a thumbnail it cannot keep, is one the player meets.</summary>
    private void Tell(string kind, string what, string line)
    {
        lock (_told)
            if (!_told.Add(what)) return;
        _log.Fault(kind, line);
    }
}
