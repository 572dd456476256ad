using System.Diagnostics;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Soak;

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
        var state = SnowbellGame.Definition.DescribeState(_host.Engine);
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
        new Dictionary<string, int>(_visits), MemoryUse.ReadAfterCollection(_host.Session.Now, _host.Engine.OutfitPictures), _monkey.Counts with { }, _host.Engine.OutfitPictures.Full);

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
