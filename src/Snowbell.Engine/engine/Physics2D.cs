using System.Numerics;

namespace Snowbell.Platform.Engine;

/// <summary>Hit tests against the colliders of the active objects. Where several contain the point,
/// the one drawn on top wins.</summary>
public sealed class Physics2D
{
    private readonly GameEngine _engine;

    internal Physics2D(GameEngine engine) => _engine = engine;

    public GameObject? OverlapPoint(Vector2 world)
    {
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var o in _engine.AllObjects())
        {
            if (o.Collider is null || !o.ActiveInHierarchy || !o.Collider.Contains(o, world)) continue;
            if (best is null || o.Order >= bestOrder)
            {
                best = o;
                bestOrder = o.Order;
            }
        }
        return best;
    }

    /// <summary>A 2D ray of unlimited length; a zero direction tests the origin point alone.</summary>
    public GameObject? Raycast(Vector2 origin, Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return OverlapPoint(origin);
        var d = Vector2.Normalize(direction);
        const float step = 0.02f, reach = 100f;
        for (float t = 0; t <= reach; t += step)
            if (OverlapPoint(origin + d * t) is { } hit) return hit;
        return null;
    }
}
