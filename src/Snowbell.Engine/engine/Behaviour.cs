using System.Collections;

namespace Snowbell.Platform.Engine;

/// <summary>A component on a scene object. Lifecycle: <see cref="Awake"/> when its object comes into
/// existence (with its scene, or when spawned); <see cref="Start"/> at the start of the next frame in which
/// the object is active; <see cref="Update"/> every frame while active; routines resume after the updates;
/// everything ends when the object is destroyed.</summary>
public abstract class Behaviour
{
    public GameObject GameObject { get; internal set; } = null!;
    internal bool Started;

    public GameEngine Engine => GameObject.Engine ?? throw new InvalidOperationException($"\"{GameObject.Name}\" is not in a scene");

    /// <summary>Reads the component's settings from its content entry. Every field the entry holds must be
    /// read here, or loading fails naming the unknown field.</summary>
    public virtual void Configure(ComponentSettings settings) { }

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Called when the object is destroyed, also by a scene load.</summary>
    public virtual void OnDestroy() { }

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    protected GameObject? Find(string name) => Engine.Find(name);

    protected GameObject FindRequired(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"{GetType().Name}: no active object \"{name}\" in scene \"{Engine.SceneName}\"");
}
