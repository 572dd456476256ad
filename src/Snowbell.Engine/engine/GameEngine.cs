using System.Numerics;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Input;
using Snowbell.Platform.Photos;
using Snowbell.Platform.Services;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Engine;

/// <summary>The running game world: the current scene, the objects that survive scene loads, the clock and
/// the per-frame order. Each <see cref="Step"/>: read the pointer; start-up of objects created since the last
/// frame; Update of every active behaviour in scene order; resume due routines; advance tweens and
/// animations; apply destroys. A scene load asked for in a frame replaces the scene at the start of the
/// next one, so every drawn picture of a scene is of started objects.</summary>
public sealed class GameEngine
{
    public const double MaxFrameTime = 1.0 / 3.0;

    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<GameObject> _toRemove = new();
    private readonly Dictionary<string, Template> _templates = new();
    private readonly List<AnimationPlayer> _animating = new();
    private List<GameObject> _flatObjects = new();
    private List<Behaviour> _flatBehaviours = new();
    private bool _dirty = true;
    private string? _requestedScene;

    /// <param name="gameState">The game's own state for this run, made by its definition (see <see cref="GameState"/>).</param>
    public GameEngine(PlatformServices services, ComponentRegistry registry, object gameState)
    {
        Services = services;
        Registry = registry;
        GameState = gameState;
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new Physics2D(this);
        View = new ViewScreen(services.Screen);
        Camera = new Camera2D(View);
        Toasts = new ToastBoard(this);
        Focus = new Focus(this);
        Photos = new PhotoFolder(services.Data, services.Log);
    }

    public PlatformServices Services { get; }
    public ComponentRegistry Registry { get; }
    /// <summary>What the game keeps from scene to scene in this run (its progress, its music, its ad
    /// network), one object per engine, so that two games in one process keep apart. The engine only holds
    /// it; the game reaches it through an accessor of its own.</summary>
    public object GameState { get; }
    /// <summary>The outfits this game has flattened into one picture each, for its flattened objects.</summary>
    public OutfitPictures OutfitPictures { get; } = new();
    public ContentStore Content => Services.Content;
    public GameLog Log => Services.Log;
    /// <summary>The screen as the game sees it: the part of the window the scene is shown in.</summary>
    public IScreen Screen => View;
    public ViewScreen View { get; }
    /// <summary>The host's window, bars and all.</summary>
    public IScreen Window => Services.Screen;
    /// <summary>The colour of the bars beside or around the scene in a window of another shape.</summary>
    public Rgba Bars { get; private set; } = FrameComposer.Backdrop;
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public Physics2D Physics { get; }
    public Camera2D Camera { get; }
    public Pointer Pointer { get; } = new();
    /// <summary>The keyboard and gamepad, as the host reports them.</summary>
    public KeyInput Keys { get; } = new();
    /// <summary>Play without a mouse: what the keys move and tap.</summary>
    public Focus Focus { get; }
    public ToastBoard Toasts { get; }
    /// <summary>The player's photos in the data folder, read only.</summary>
    public PhotoFolder Photos { get; }
    /// <summary>What the scene may show next, for a window to have its pictures ready.</summary>
    public PicturesAhead Ahead { get; } = new();
    /// <summary>Full-screen layers the game has put in place (its advertisements); hosts pause the game under one.</summary>
    public List<IFullScreenOverlay> Overlays { get; } = new();

    public IFullScreenOverlay? ActiveOverlay
    {
        get
        {
            foreach (var o in Overlays)
                if (o.IsUp) return o;
            return null;
        }
    }

    private readonly GameClock _clock = new();

    /// <summary>Game time in seconds.</summary>
    public double Time => _clock.Time;
    public long Frame { get; private set; }
    /// <summary>The clamped length of the current frame.</summary>
    public double DeltaTime { get; private set; }
    public string SceneName { get; private set; } = "";
    /// <summary>A random source seeded from the scene's name, so every visit plays the same way.</summary>
    public Random Random { get; private set; } = new(0);

    /// <summary>Raised after a scene load with the previous and the new scene's names.</summary>
    public event Action<string, string>? ActiveSceneChanged;

    /// <summary>Replaces the current scene now: used by hosts for the first scene.</summary>
    public void StartScene(string name) => ApplySceneLoad(name);

    /// <summary>A scene load was asked for this frame: the next frame is the new scene's first.</summary>
    public bool SceneLoadPending => _requestedScene is not null;

    /// <summary>Replaces the current scene at the start of the next frame, before its start-up.</summary>
    public void LoadScene(string name) => _requestedScene = name;

    public IReadOnlyList<GameObject> AllObjects()
    {
        if (_dirty) Flatten();
        return _flatObjects;
    }

    /// <summary>The first active object of that name, depth first in scene order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>"Name" or "Name/N" (child N of the first active Name, while it is active itself), as scripts
    /// and tests write it: an object of either form is found only while it is active, as by its name.</summary>
    public GameObject? FindPath(string path)
    {
        var slash = path.LastIndexOf('/');
        if (slash > 0 && int.TryParse(path[(slash + 1)..], out var index))
        {
            var parent = FindPath(path[..slash]);
            return parent is not null && index >= 0 && index < parent.ChildCount && parent.GetChild(index) is { ActiveInHierarchy: true } child
                ? child : null;
        }
        return Find(path);
    }

    public Template LoadTemplate(string path) =>
        new SceneBuilder(Content, Registry, _templates).ResolveTemplate(path);

    public GameObject Spawn(Template template, Vector3 position, Vector3 rotation = default)
    {
        var o = SceneBuilder.BuildTemplate(template, Content, Registry, _templates);
        o.LocalPosition = position;
        o.Rotation = rotation;
        _sceneRoots.Add(o);
        Attach(o);
        AwakeAll(o);
        return o;
    }

    /// <summary>Creates an empty object at the scene's top level (or under a parent), for components that build their own.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(name);
        if (parent is null) { _sceneRoots.Add(o); Attach(o); }
        else parent.AddChild(o);
        MarkDirty();
        return o;
    }

    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants())
        {
            d.IsDestroyed = true;
            foreach (var b in d.Behaviours) b.OnDestroy();
        }
        _toRemove.Add(o);
        MarkDirty();
    }

    public void DontDestroyOnLoad(GameObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        if (_sceneRoots.Remove(o)) _persistentRoots.Add(o);
        o.SurvivesSceneLoad = true;
        MarkDirty();
    }

    internal void MarkDirty() => _dirty = true;

    internal void Animate(AnimationPlayer player)
    {
        if (!_animating.Contains(player)) _animating.Add(player);
    }

    public void Step(double dt)
    {
        Frame++;
        DeltaTime = double.IsFinite(dt) ? Math.Clamp(dt, 0, MaxFrameTime) : 0;
        _clock.Advance(DeltaTime);
        // A load asked for last frame happens now, before the new scene's start-up: the last picture of
        // the old scene (its closed curtain) was drawn, and no picture of the new one is drawn unstarted.
        if (_requestedScene is { } next)
        {
            _requestedScene = null;
            ApplySceneLoad(next);
        }
        Pointer.BeginFrame();
        if (_dirty) Flatten();
        var behaviours = _flatBehaviours;
        foreach (var b in behaviours)
            if (!b.Started && b.GameObject.ActiveInHierarchy)
            {
                b.Started = true;
                b.Start();
            }
        foreach (var b in behaviours)
            if (b.Started && b.GameObject.ActiveInHierarchy) b.Update();
        Routines.ResumeDue();
        Tweens.Advance();
        _animating.RemoveAll(p => p.GameObject.IsDestroyed || !p.Advance(Time));
        ApplyRemovals();
    }

    private void ApplyRemovals()
    {
        if (_toRemove.Count == 0) return;
        foreach (var o in _toRemove)
        {
            _sceneRoots.Remove(o);
            _persistentRoots.Remove(o);
            o.DetachFromParent();
        }
        _toRemove.Clear();
        MarkDirty();
    }

    private void ApplySceneLoad(string name)
    {
        var def = Content.LoadScene(name);
        var roots = SceneBuilder.BuildScene(def, Content, Registry, _templates);
        foreach (var o in _sceneRoots.ToList()) Destroy(o);
        ApplyRemovals();
        Ahead.Forget();
        var previous = SceneName;
        SceneName = name;
        Bars = def.Bars ?? FrameComposer.Backdrop;
        Random = new Random(StableHash(name));
        foreach (var r in roots)
        {
            _sceneRoots.Add(r);
            Attach(r);
        }
        foreach (var r in roots) AwakeAll(r);
        ActiveSceneChanged?.Invoke(previous, name);
    }

    private void Attach(GameObject o)
    {
        o.AttachTo(this);
        MarkDirty();
    }

    private static void AwakeAll(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants().ToList())
            foreach (var b in o.Behaviours.ToList())
                if (!o.IsDestroyed) b.Awake();
    }

    private void Flatten()
    {
        var objects = new List<GameObject>(_flatObjects.Count + 8);
        foreach (var r in _persistentRoots) objects.AddRange(r.SelfAndDescendants());
        foreach (var r in _sceneRoots) objects.AddRange(r.SelfAndDescendants());
        _flatObjects = objects;
        _flatBehaviours = objects.SelectMany(o => o.Behaviours).ToList();
        _dirty = false;
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (var c in s) h = h * 31 + c;
            return h;
        }
    }
}
