using System.Numerics;

namespace Snowbell.Platform;

/// <summary>What a host needs to know of a game: its first scene, its component types, and how to put
/// its process-wide state back to the state of a new process.</summary>
public sealed record GameDefinition(string FirstScene, Action<ComponentRegistry> RegisterComponents, Action ResetProcessState);

/// <summary>Runs the game with no window: fixed 1/60 s frames on a virtual clock, taps through the ordinary
/// pointer path, and every sound, address, toast and log line recorded. The screen is drawn with Skia only
/// when something reads it.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    private readonly FixedScreen _screen;
    private readonly bool _ownsDataFolder;

    private HeadlessHost(GameDefinition game, int width, int height, string? dataFolder, ContentStore? content)
    {
        game.ResetProcessState();
        _screen = new FixedScreen(width, height);
        _ownsDataFolder = dataFolder is null;
        var data = new DataFolder(dataFolder ?? Path.Combine(Path.GetTempPath(), "snowbell-test-" + Guid.NewGuid().ToString("N")));
        Log = new GameLog { Recording = true, VerboseEnabled = true };
        Browser = new RecordingBrowser();
        Reachability = new SwitchableReachability();
        var registry = new ComponentRegistry();
        game.RegisterComponents(registry);
        GameEngine? engine = null;
        Audio = new RecordingAudio(() => engine?.Time ?? 0);
        var services = new PlatformServices
        {
            Screen = _screen,
            Content = content ?? ContentStore.BesideBinaries(),
            Audio = Audio,
            Browser = Browser,
            Reachability = Reachability,
            Log = Log,
            Data = data,
            ScreenReader = new HeadlessScreenReader(() => engine!),
        };
        engine = new GameEngine(services, registry);
        Engine = engine;
    }

    /// <summary>Starts the game (or one scene of it) at the given screen size, with all process-wide state reset.</summary>
    public static HeadlessHost Start(GameDefinition game, string? scene = null, int width = 1280, int height = 720,
        string? dataFolder = null, ContentStore? content = null)
    {
        var host = new HeadlessHost(game, width, height, dataFolder, content);
        host.Engine.StartScene(scene ?? game.FirstScene);
        return host;
    }

    public GameEngine Engine { get; }
    public GameLog Log { get; }
    public RecordingBrowser Browser { get; }
    public SwitchableReachability Reachability { get; }
    public RecordingAudio Audio { get; }
    public string DataFolder => Engine.Services.Data.Path;
    public double Time => Engine.Time;
    public string Scene => Engine.SceneName;
    public List<string> Toasts => Engine.Toasts.History;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Steps frames until the clock has advanced by at least this many seconds.</summary>
    public void RunFor(double seconds)
    {
        var until = Engine.Time + seconds - 1e-9;
        while (Engine.Time < until) Engine.Step(FrameTime);
    }

    /// <summary>Steps until the condition holds (true) or the time runs out (false).</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        var until = Engine.Time + timeoutSeconds;
        while (!condition())
        {
            if (Engine.Time >= until) return false;
            Engine.Step(FrameTime);
        }
        return true;
    }

    public GameObject? Find(string path) => Engine.FindPath(path);

    public GameObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"no active \"{path}\" in scene \"{Scene}\"");

    /// <summary>The screen point at the centre of the first active object of that name (or "Name/N").</summary>
    public Vector2 ScreenPointOf(string path) => Engine.Camera.WorldToScreen(Get(path).Position);

    /// <summary>Presses at the object's centre and steps one frame.</summary>
    public void Tap(string path) => TapAt(ScreenPointOf(path));

    public void TapAt(Vector2 screen)
    {
        Engine.Pointer.Press(screen);
        Step();
    }

    public void Resize(int width, int height)
    {
        _screen.Width = width;
        _screen.Height = height;
    }

    public RgbImage ReadScreen() => Engine.Services.ScreenReader.ReadScreen();

    /// <summary>Recorded one-shots of a clip that were audible.</summary>
    public IEnumerable<SoundEvent> Heard(string clip) => Audio.Events.Where(e => e.Kind is "oneshot" or "play" && e.Clip == clip && e.Audible);

    public void Dispose()
    {
        if (_ownsDataFolder && Directory.Exists(DataFolder))
            Directory.Delete(DataFolder, recursive: true);
    }

    private sealed class HeadlessScreenReader(Func<GameEngine> engine) : IScreenReader
    {
        public RgbImage ReadScreen() => SkiaDrawer.Render(engine());
    }
}
