using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;

namespace Snowbell.Platform.Content;

/// <summary>One object of a scene or template file, checked for shape but not yet built.</summary>
public sealed class ObjectDef
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>A box (in units) the sprite is scaled to fit, keeping its shape; replaces the scale.</summary>
    public Vector2? Fit { get; init; }
    /// <summary>The object's pictures are drawn as one (a doll's parts on their shared canvas).</summary>
    public bool Flatten { get; init; }
    public Vector3 Rotation { get; init; }
    public string? Sprite { get; init; }
    /// <summary>A template this object is a copy of, placed and named by the scene.</summary>
    public string? Template { get; init; }
    public int? Order { get; init; }
    public float Alpha { get; init; } = 1;
    public Rgba Tint { get; init; } = Rgba.White;
    public Collider2D? Collider { get; init; }
    public TextLabel? Text { get; init; }
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
}
