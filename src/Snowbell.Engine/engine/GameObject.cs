using System.Numerics;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>A named object of a scene: a node of the transform tree with an optional picture,
/// collider, text and behaviours.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private int? _order;

    public GameObject(string name) => Name = name;

    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>The engine that owns the object; null while it is detached (templates being checked).</summary>
    public GameEngine? Engine { get; internal set; }

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Euler angles in degrees; only the z angle turns the picture.</summary>
    public Vector3 Rotation { get; set; }
    public bool ActiveSelf { get; private set; } = true;
    private Sprite? _sprite;

    /// <summary>The picture; on an object with a <see cref="FitBox"/> a new picture is scaled to fit the box.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (FitBox is { } box) FitTo(box);
        }
    }

    /// <summary>A box (in units) that every picture of this object is scaled to fit, keeping its shape.</summary>
    public Vector2? FitBox { get; private set; }

    public void FitTo(Vector2 box)
    {
        FitBox = box;
        if (_sprite is null) return;
        var k = MathF.Min(box.X / _sprite.Size.X, box.Y / _sprite.Size.Y);
        LocalScale = new Vector3(k, k, 1);
    }

    public Collider2D? Collider { get; set; }
    public TextLabel? Text { get; set; }
    public float Alpha { get; set; } = 1f;
    public Rgba Tint { get; set; } = Rgba.White;
    public bool IsDestroyed { get; internal set; }
    /// <summary>The pictures of its children that lie on one canvas are drawn as one picture (a doll's
    /// parts): one layer to blend instead of six, and one texture.</summary>
    public bool Flatten { get; set; }
    /// <summary>The composer's note of the last picture it made of the children (see <see cref="Flatten"/>).</summary>
    internal object? DrawNote { get; set; }
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Draw order: higher is drawn later (on top). Unset, it is the parent's.</summary>
    public int Order
    {
        get => _order ?? Parent?.Order ?? 0;
        set => _order = value;
    }

    public bool ActiveInHierarchy => ActiveSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active) => ActiveSelf = active;

    public float WorldAlpha => Alpha * (Parent?.WorldAlpha ?? 1f);

    public Vector3 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.Position + Parent.WorldScale * LocalPosition;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            var s = Parent.WorldScale;
            var d = value - Parent.Position;
            LocalPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public GameObject GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{Name}\" has {_children.Count} children, no child {index}");
        return _children[index];
    }

    public int ChildCount => _children.Count;

    public void AddChild(GameObject child)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        if (Engine is not null)
        {
            child.AttachTo(Engine);
            Engine.MarkDirty();
        }
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void AttachTo(GameEngine engine)
    {
        Engine = engine;
        foreach (var c in _children) c.AttachTo(engine);
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.GameObject = this;
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public T GetRequiredBehaviour<T>() where T : class =>
        GetBehaviour<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}");

    /// <summary>This object and all below it, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
