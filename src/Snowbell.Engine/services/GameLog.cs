namespace Snowbell.Platform.Services;

/// <summary>The game's log: plain lines. Verbose lines (the diagnostics written every frame) are kept only
/// when verbose is on. Lines go to the sinks the host adds and, for tests, to <see cref="Lines"/> (see <see cref="KeepsLines"/>). A fault
/// the game catches and plays on after (a photo that failed, a recording that could not be written) is
/// logged as a fault, and counted by its kind.</summary>
public sealed class GameLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly Dictionary<string, int> _faults = new();
    private readonly Dictionary<string, string> _firstFaults = new();

    public bool VerboseEnabled { get; set; }
    /// <summary>Every line is kept in <see cref="Lines"/> too.</summary>
    public bool KeepsLines { get; init; }
    public List<string> Lines { get; } = new();

    public void AddSink(Action<string> sink) => _sinks.Add(sink);

    public void Info(string line)
    {
        if (KeepsLines) Lines.Add(line);
        foreach (var s in _sinks) s(line);
    }

    public void Verbose(string line)
    {
        if (VerboseEnabled) Info(line);
    }

    /// <summary>Logs a fault that was caught, and counts it under its kind ("photo", "recording"). Safe from
    /// any thread.</summary>
    public void Fault(string kind, string line)
    {
        lock (_faults)
        {
            _faults[kind] = _faults.GetValueOrDefault(kind) + 1;
            _firstFaults.TryAdd(kind, line);
        }
        Info(line);
    }

    /// <summary>The faults caught so far, by kind.</summary>
    public IReadOnlyDictionary<string, int> Faults
    {
        get { lock (_faults) return new Dictionary<string, int>(_faults); }
    }

    /// <summary>The first line logged for each kind of fault.</summary>
    public IReadOnlyDictionary<string, string> FirstFaults
    {
        get { lock (_faults) return new Dictionary<string, string>(_firstFaults); }
    }

    /// <summary>"none", or each kind with its count: "photo 2, recording 1".</summary>
    public static string Describe(IReadOnlyDictionary<string, int> faults) =>
        faults.Count == 0 ? "none" : string.Join(", ", faults.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} {f.Value}"));

    /// <summary>From now until disposed, an exception of a task that nobody waited for or looked at is
    /// logged as an "unobserved task" fault when the collector finds the task.</summary>
    public IDisposable CatchUnobservedTasks()
    {
        void Seen(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            e.SetObserved();
            foreach (var inner in e.Exception.InnerExceptions)
                Fault("unobserved task", $"task: a background task failed and nobody looked: {inner.GetType().Name}: {inner.Message}");
        }
        TaskScheduler.UnobservedTaskException += Seen;
        return new Unsubscribe(() => TaskScheduler.UnobservedTaskException -= Seen);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
