using System.Numerics;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Engine;

/// <summary>Tweens of an object's world x, world y, or uniform absolute scale. The value at a frame is
/// taken from the time since the tween started, so a tween of d seconds ends in the first frame whose
/// clock is at least its start plus d. A new tween on the same property of the same object replaces
/// the running one, starting from wherever the old one had got to.</summary>
public sealed class TweenRunner
{
    private sealed class Tween
    {
        public required GameObject Target;
        public required TweenProperty Property;
        public required float From, To;
        public required double Start, Duration;
        public required Ease Ease;
    }

    private readonly GameEngine _engine;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(GameEngine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public void MoveX(GameObject target, float x, double seconds, Ease ease = Ease.OutExpo) =>
        Add(target, TweenProperty.MoveX, target.Position.X, x, seconds, ease);

    public void MoveY(GameObject target, float y, double seconds, Ease ease = Ease.OutExpo) =>
        Add(target, TweenProperty.MoveY, target.Position.Y, y, seconds, ease);

    public void Scale(GameObject target, float scale, double seconds, Ease ease = Ease.OutExpo) =>
        Add(target, TweenProperty.Scale, target.LocalScale.X, scale, seconds, ease);

    /// <summary>Moves the end of a running x move: the object goes on from where it is, on the same curve,
    /// to the new x, and arrives when the move would have. False, and nothing changed, when no x move of
    /// the object is running.</summary>
    public bool RetargetX(GameObject target, float x)
    {
        var t = _tweens.Find(t => t.Target == target && t.Property == TweenProperty.MoveX && t.Duration > 0);
        if (t is null) return false;
        var e = (float)Easing.Apply(t.Ease, (_engine.Time - t.Start) / t.Duration);
        if (e >= 1) return false;
        // The curve is kept; the start is moved so that the object is where it is now and ends at x.
        t.From = (target.Position.X - x * e) / (1 - e);
        t.To = x;
        return true;
    }

    private void Add(GameObject target, TweenProperty property, float from, float to, double seconds, Ease ease)
    {
        _tweens.RemoveAll(t => t.Target == target && t.Property == property);
        _tweens.Add(new Tween { Target = target, Property = property, From = from, To = to, Start = _engine.Time, Duration = seconds, Ease = ease });
    }

    internal void Advance()
    {
        var now = _engine.Time;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Target.IsDestroyed) continue;
            var p = t.Duration <= 0 || GameClock.Reached(now, t.Start + t.Duration) ? 1 : (now - t.Start) / t.Duration;
            var v = p >= 1 ? t.To : (float)(t.From + (t.To - t.From) * Easing.Apply(t.Ease, p));
            Apply(t.Target, t.Property, v);
            if (p >= 1) t.Duration = -1; // marks it done
        }
        _tweens.RemoveAll(t => t.Duration < 0 || t.Target.IsDestroyed);
    }

    private static void Apply(GameObject o, TweenProperty property, float v)
    {
        var p = o.Position;
        switch (property)
        {
            case TweenProperty.MoveX: o.Position = new Vector3(v, p.Y, p.Z); break;
            case TweenProperty.MoveY: o.Position = new Vector3(p.X, v, p.Z); break;
            case TweenProperty.Scale: o.LocalScale = new Vector3(v, v, v); break;
        }
    }
}

public enum TweenProperty { MoveX, MoveY, Scale }
