using System.Numerics;

namespace Snowbell.Platform.Engine;

/// <summary>A 2D tap area: a box fitted to the sprite (or of an explicit size), or the sprite's opaque pixels.
/// Sizes are local units, scaled by the object's world scale; boxes ignore rotation.</summary>
public sealed class Collider2D
{
    public ColliderShape Shape { get; init; }
    public Vector2? Size { get; init; }
    public Vector2 Offset { get; init; }

    public bool Contains(GameObject owner, Vector2 world)
    {
        var size = Size ?? owner.Sprite?.Size;
        if (size is not { } s) return false;
        var scale = owner.WorldScale;
        var centre = owner.Position;
        float w = s.X * MathF.Abs(scale.X), h = s.Y * MathF.Abs(scale.Y);
        if (w <= 0 || h <= 0) return false;
        float left = centre.X + Offset.X * scale.X - w / 2, bottom = centre.Y + Offset.Y * scale.Y - h / 2;
        float u = (world.X - left) / w, v = (world.Y - bottom) / h;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        if (Shape == ColliderShape.Box || owner.Sprite is null) return true;
        if (scale.X < 0) u = 1 - u;
        if (scale.Y < 0) v = 1 - v;
        return owner.Sprite.Mask.IsOpaque(u, 1 - v);
    }
}

public enum ColliderShape { Box, Shape }
