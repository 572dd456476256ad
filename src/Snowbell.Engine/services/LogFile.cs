namespace Snowbell.Platform.Services;

/// <summary>The log file in the data folder, the previous run's kept beside it. A line that cannot be
/// written (a full disk, a folder gone) is dropped: the log stops, says so once on the given writer, and
/// the game goes on. Two games on one data folder (a parent's double click) each keep a whole log of their
/// own: a game holds a lock on its log's place for as long as it plays, so that a second one takes the next
/// place (Snowbell.2.log, with its own previous log beside it), and turning a log into the previous one is
/// only ever done by the game that holds the place.</summary>
public sealed partial class LogFile : IDisposable
{
    public const string Name = "Snowbell.log", PreviousName = "Snowbell.prev.log";

    /// <summary>Games that can keep a log at once on one data folder; a game past them logs to standard error.</summary>
    public const int Places = 8;

    /// <summary>Whether a file name, in any case, is one the log takes in the data folder: a place's log, its
    /// previous log or its lock.</summary>
    public static bool IsOwnName(string name) => OwnName().IsMatch(name);

    [System.Text.RegularExpressions.GeneratedRegex(@"^snowbell(\.[2-8])?(\.prev\.log|\.log|\.log\.lock)$", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex OwnName();

    /// <summary>The names of the files of one place: 1 is Snowbell.log, 2 Snowbell.2.log and so on.</summary>
    public static (string Log, string Previous, string Lock) NamesOf(int place)
    {
        var stem = place == 1 ? "Snowbell" : $"Snowbell.{place}";
        return ($"{stem}.log", $"{stem}.prev.log", $"{stem}.log.lock");
    }

    private readonly StreamWriter _writer;
    private readonly TextWriter _complaints;
    private readonly FileStream? _place;
    private readonly object _gate = new();
    private bool _broken;

    public LogFile(Stream stream, TextWriter complaints) : this(stream, complaints, null, Name) { }

    private LogFile(Stream stream, TextWriter complaints, FileStream? place, string fileName)
    {
        _writer = new StreamWriter(stream) { AutoFlush = true };
        _complaints = complaints;
        _place = place;
        FileName = fileName;
    }

    /// <summary>The log's file name in the data folder.</summary>
    public string FileName { get; }

    /// <summary>Told, once, why the log stopped (instead of the writer given), so that it counts as a fault.</summary>
    public Action<string>? Broken { get; set; }

    /// <summary>Opens a new log in the folder, in the first place no other game holds, the log that was
    /// there kept as its previous one; throws if no file can be made at all.</summary>
    public static LogFile Open(DataFolder data, TextWriter complaints)
    {
        var folder = data.EnsureExists();
        for (int place = 1; place <= Places; place++)
        {
            var (log, previous, lockName) = NamesOf(place);
            FileStream held;
            try { held = new FileStream(System.IO.Path.Combine(folder, lockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (HeldByAnother(e)) { continue; }
            try
            {
                var path = System.IO.Path.Combine(folder, log);
                if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, previous), overwrite: true);
                return new LogFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), complaints, held, log);
            }
            catch
            {
                held.Dispose();
                throw;
            }
        }
        throw new IOException($"{Places} games are keeping their logs there already");
    }

    /// <summary>Whether opening a file failed because another program (another game) holds its lock.</summary>
    private static bool HeldByAnother(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 // a sharing or a lock violation
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);       // EWOULDBLOCK, as the runtime's lock meets it

    /// <summary>Safe from several threads; never throws.</summary>
    public void Write(string line)
    {
        string? stopped = null;
        lock (_gate)
        {
            if (_broken) return;
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _broken = true;
                stopped = $"Snowbell: the log cannot be written any more ({e.Message}); the game goes on without it";
            }
        }
        if (stopped is null) return;
        if (Broken is { } told) told(stopped);
        else
            try { _complaints.WriteLine(stopped); }
            catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _broken = true;
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            // The place is let go of only once its log is closed.
            _place?.Dispose();
        }
    }
}
