using System.Diagnostics;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Soak;

/// <summary>The most a scene visit held at once: objects, running routines, running tweens.</summary>
public readonly record struct VisitPeak(int Objects, int Routines, int Tweens)
{
    public VisitPeak Max(VisitPeak o) => new(Math.Max(Objects, o.Objects), Math.Max(Routines, o.Routines), Math.Max(Tweens, o.Tweens));
    public VisitPeak Min(VisitPeak o) => new(Math.Min(Objects, o.Objects), Math.Min(Routines, o.Routines), Math.Min(Tweens, o.Tweens));
    public override string ToString() => $"{Objects} objects, {Routines} routines, {Tweens} tweens";
}

/// <summary>Where a soak has got to. <see cref="CachesFull"/>: the caches that fill as the game is played (the
/// outfits remembered) hold all they ever will, so memory grows no more by them.</summary>
public sealed record SoakProgress(double GameSeconds, double WallSeconds, long Frames, int PlayThroughs, int Photos,
    IReadOnlyDictionary<string, int> Visits, MemoryReading Memory, MonkeyCounts Input, bool CachesFull = false);

/// <summary>How a soak ended: where it had got to and the game's state when the monkey stopped; what each
/// scene held at its busiest and in its first frame (a scene loaded afresh holds the same every visit).
/// <see cref="Fault"/> is the first exception the game threw, if any; <see cref="Faults"/> counts, by kind,
/// the faults the game caught and played on after (a photo that failed, a task that failed unobserved, a
/// recording that could not be written), with the first line logged for each; <see cref="LogTail"/> holds
/// the log's last lines.</summary>
public sealed record SoakReport(SoakProgress End, string StateAtEnd, IReadOnlyList<SoakProgress> Samples,
    IReadOnlyDictionary<string, (VisitPeak FirstVisits, VisitPeak LaterVisits)> Peaks,
    IReadOnlyDictionary<string, (VisitPeak Least, VisitPeak Most)> AtStart, string? Fault, bool PlayThroughAfter,
    IReadOnlyDictionary<string, int> Faults, IReadOnlyDictionary<string, string> FirstFaults, IReadOnlyList<string> LogTail)
{
    /// <summary>Nothing was thrown or caught, a play-through still completes, and memory did not rise once the
    /// caches were full.</summary>
    public bool Passed => Fault is null && Faults.Count == 0 && PlayThroughAfter && !MemoryRising;

    /// <summary>When the caches were first full, in seconds of game time; null if they never were.</summary>
    public double? CachesFullAt => Samples.FirstOrDefault(s => s.CachesFull)?.GameSeconds;

    /// <summary>Resident memory over the second half of the run after the caches were full (the readings from
    /// whichever came later), or null when there were too few such readings to judge.</summary>
    public MemoryTrend? JudgedTrend => CachesFullAt is { } full
        ? MemoryTrend.Of(Samples.Where(s => s.GameSeconds >= Math.Max(full, End.GameSeconds / 2)).Select(s => s.Memory).ToList(), m => m.Resident)
        : null;

    /// <summary>Resident memory rose beyond its noise once the caches were full: a leak, which fails the run.</summary>
    public bool MemoryRising => JudgedTrend is { Flat: false, MbPerHour: > 0 };

    /// <summary>The verdict on memory in words, saying when the caches were full.</summary>
    public string MemoryVerdict => CachesFullAt is not { } full
        ? "the caches were not full by the end, so the memory is not judged (the outfits remembered fill them within the first hours of play: run longer)"
        : JudgedTrend is { } trend
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the caches were full at {full / 60:0.0} min; RSS from then over the second half: {trend}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the caches were full at {full / 60:0.0} min, too late in the run for the memory to be judged");

    /// <summary>Resident memory over the second half of the run, and the share outside the collector's.</summary>
    public MemoryTrend? ResidentTrend => MemoryTrend.OfLastHalf(Samples.Select(s => s.Memory).ToList(), m => m.Resident);
    public MemoryTrend? NativeTrend => MemoryTrend.OfLastHalf(Samples.Select(s => s.Memory).ToList(), m => m.Native);
}

/// <summary>The game on the headless host, played by a seeded monkey with our own ad network, as long as
/// asked: it counts the scenes visited, the play-throughs completed and the photos taken, watches what each
/// scene visit holds, samples the memory, stops at the first exception the game throws, counts the faults
/// the game catches, and at the end checks that a play-through led straight through the flow still
/// completes. The log goes to the sink given and its last lines are kept for the report.</summary>
public sealed class SoakRun : IDisposable
{
    private const int LogLinesKept = 40;

    private readonly HeadlessHost _host;
    private readonly Monkey _monkey;
    private readonly Queue<string> _logTail = new();
    private readonly Dictionary<string, int> _visits = new();
    private readonly Dictionary<string, (VisitPeak First, VisitPeak Later)> _peaks = new();
    private readonly Dictionary<string, (VisitPeak Least, VisitPeak Most)> _atStart = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private string _scene;
    private VisitPeak _visit;
    private int _playThroughs, _photos, _toastsSeen;

    /// <param name="keepShape">Resize the window only to sizes of its first shape.</param>
    /// <param name="log">Where the game's log lines go besides the report's tail (a file, say).</param>
    public SoakRun(int seed, int width = 1280, int height = 720, string? recording = null, bool keepShape = false,
        Action<string>? log = null)
    {
        // The recording's file first: a name that is taken stops the run before it starts.
        var file = recording is null ? null : RecordingFile.CreateNew(recording);
        _host = HeadlessHost.Start(SnowbellGame.Definition, width: width, height: height, keepHistory: false);
        _host.Log.AddSink(line =>
        {
            lock (_logTail)
            {
                _logTail.Enqueue(line);
                if (_logTail.Count > LogLinesKept) _logTail.Dequeue();
            }
        });
        if (log is not null) _host.Log.AddSink(log);
        HouseAdNetwork.PutInPlace(_host.Engine, enabled: true, _host.Reachability, _host.Session);
        if (file is not null)
        {
            file.Broken = line => _host.Log.Fault("recording", line);
            _host.Recorder = new SessionRecorder(file, width, height, $"Snowbell soak, monkey seed {seed}", _host.Log);
        }
        _monkey = new Monkey(seed, new Hands(_host), FlowGuide.Next, keepShape ? width / (double)height : null);
        _scene = _host.Scene;
        // The headless host keeps every picture it has read; read them all now, so that the memory the
        // soak watches is what play holds, not the content met for the first time an hour in.
        foreach (var path in ContentCheck.ResourcesIn(_host.Engine.Content, "Sprites", ".svg")) _ = _host.Engine.Content.LoadSprite(path).Picture;
    }

    public HeadlessHost Host => _host;

    public SoakReport Run(double gameSeconds, double sampleEvery = 60, Action<SoakProgress>? progress = null)
    {
        var samples = new List<SoakProgress>();
        var nextSample = 0.0;
        string? fault = null;
        using var tasks = _host.Log.CatchUnobservedTasks();
        // The session clock runs under cards too, so a run that meets one does not stand still.
        while (_host.Session.Now < gameSeconds)
        {
            try
            {
                _host.Step();
                _monkey.Act();
            }
            catch (Exception e)
            {
                fault = $"frame {_host.Frames}, {_host.Time:0.000} s into the game, scene {_host.Scene}: {e}";
                break;
            }
            Watch();
            if (_host.Session.Now >= nextSample)
            {
                nextSample += sampleEvery;
                var sample = Progress();
                samples.Add(sample);
                progress?.Invoke(sample);
            }
        }
        var end = Progress();
        var state = SnowbellGame.Definition.DescribeState();
        // The recording is of the monkey's part: what comes after is our own check.
        _host.Recorder?.Finish();
        _host.Recorder?.Dispose();
        _host.Recorder = null;
        var after = fault is null && PlayThroughStillCompletes();
        // A task that failed unseen is only found when the collector comes to it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        List<string> tail;
        lock (_logTail) tail = _logTail.ToList();
        return new SoakReport(end, state, samples, _peaks.ToDictionary(p => p.Key, p => (p.Value.First, p.Value.Later)),
            new Dictionary<string, (VisitPeak, VisitPeak)>(_atStart), fault, after, _host.Log.Faults, _host.Log.FirstFaults, tail);
    }

    private void Watch()
    {
        var engine = _host.Engine;
        var now = new VisitPeak(engine.AllObjects().Count, engine.Routines.Count, engine.Tweens.Count);
        if (_host.Scene != _scene)
        {
            if (_scene == SceneNames.Level3 && _host.Scene == SceneNames.Title) _playThroughs++;
            EndVisit();
            _scene = _host.Scene;
            _atStart[_scene] = _atStart.TryGetValue(_scene, out var seen) ? (seen.Least.Min(now), seen.Most.Max(now)) : (now, now);
        }
        _visit = _visit.Max(now);
        for (; _toastsSeen < _host.Toasts.Count; _toastsSeen++)
            if (_host.Toasts[_toastsSeen].StartsWith(Scenes.Photo.SavedNotice, StringComparison.Ordinal)) _photos++;
    }

    private void EndVisit()
    {
        var visits = _visits.GetValueOrDefault(_scene);
        _visits[_scene] = visits + 1;
        var (first, later) = _peaks.GetValueOrDefault(_scene);
        _peaks[_scene] = visits < 3 ? (first.Max(_visit), later) : (first, later.Max(_visit));
        _visit = default;
    }

    /// <summary>From wherever the monkey left it: lead the game on, a tap every third of a second and the
    /// card closed at once, until the title comes back from the decoration level, or ten minutes pass.</summary>
    private bool PlayThroughStillCompletes()
    {
        var guide = new Random(1);
        var hands = new Hands(_host);
        bool inDecoration = _host.Scene == SceneNames.Level3;
        for (long frames = 0; frames < 60 * 600; frames++)
        {
            _host.Step();
            if (_host.Scene == SceneNames.Level3) inDecoration = true;
            else if (inDecoration && _host.Scene == SceneNames.Title) return true;
            if (frames % 20 != 0) continue;
            if (_host.Engine.ActiveOverlay is { } card)
            {
                if (card.CloseButton is { } close) hands.Press(close);
            }
            else if (FlowGuide.Next(_host.Engine, guide) is { } next) hands.Press(_host.Engine.Camera.WorldToScreen(next.Position));
        }
        return false;
    }

    private SoakProgress Progress() => new(_host.Session.Now, _wall.Elapsed.TotalSeconds, _host.Frames, _playThroughs, _photos,
        new Dictionary<string, int>(_visits), MemoryUse.ReadAfterCollection(_host.Session.Now), _monkey.Counts with { }, Sprite.StacksFull);

    public void Dispose()
    {
        _host.Recorder?.Dispose();
        _host.Dispose();
    }

    private sealed class Hands(HeadlessHost host) : IMonkeyHands
    {
        public GameEngine Engine => host.Engine;
        public IScreen Window => host.Engine.Window;
        public void Press(Vector2 at) => host.PressNextFrame(at);
        public void Key(Key key) => host.Engine.Keys.Press(key);
        public bool CanResize => true;
        public void Resize(int width, int height) => host.Resize(width, height);
        public bool CanMinimise => false;
        public void Minimise(double seconds) { }
        public bool CanFullScreen => false;
        public void ToggleFullScreen() { }
        public bool CanClose => false;
        public void Close() { }
    }
}
