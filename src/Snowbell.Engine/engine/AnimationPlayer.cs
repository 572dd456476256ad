/*
 * Moves, scales and fades objects below its owner by sampling the tracks of a named clip.
 * Configure resolves each track's path to an object once, so a bad path fails there and not when
 * the clip is played. Play picks a clip, applies its first pose and hands the player to the
 * engine; Advance applies the pose for a given time and tells whether the clip goes on.
 */
using Snowbell.Platform.Content;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Engine;

/// <summary>Plays a named clip of its animation file once on its object's children.</summary>
public sealed class AnimationPlayer : Behaviour
{
    private AnimationSet _set = null!;
    private (AnimationClip Clip, GameObject[] Targets)? _current;
    private double _startedAt;
    /// <summary>
    /// By clip name; each array runs parallel to that clip's Tracks, so both must be indexed alike.
    /// </summary>
    private readonly Dictionary<string, GameObject[]> _targets = new();

    public string? Playing => _current?.Clip.Name;
    public IEnumerable<string> ClipNames => _set.Clips.Keys;

    public override void Configure(ComponentSettings s)
    {
        _set = s.Animations("animations");
        foreach (var clip in _set.Clips.Values)
        {
            var targets = new GameObject[clip.Tracks.Length];
            for (int i = 0; i < clip.Tracks.Length; i++)
                targets[i] = FindTarget(s.Owner, clip.Tracks[i].Target)
                    ?? throw s.Fault("animations", $"clip \"{clip.Name}\" animates \"{clip.Tracks[i].Target}\", which is not below this object");
            _targets[clip.Name] = targets;
        }
    }

    private static GameObject? FindTarget(GameObject owner, string path)
    {
        // Goes down one level per part: "A/B" is the child A, then its child B. A part not found
        // leaves null to the end.
        GameObject? o = owner;
        foreach (var part in path.Split('/'))
            o = o?.Children.FirstOrDefault(c => c.Name == part);
        return o;
    }

    /// <summary>Starts the clip from its beginning; nothing waits for it and nothing is told when it ends.</summary>
    public void Play(string clip)
    {
        if (!_set.Clips.TryGetValue(clip, out var c))
            throw new InvalidOperationException($"\"{GameObject.Name}\" has no animation \"{clip}\"");
        _current = (c, _targets[clip]);
        _startedAt = Engine.Time;
        Apply(0);
        Engine.Animate(this);
    }

    /// <summary>False once the clip has reached its end.</summary>
    internal bool Advance(double now)
    {
        if (_current is null) return false;
        var length = _current.Value.Clip.Length;
        // Once the end counts as reached, Max lifts a difference that rounding left just under the
        // length, so the final pose is applied and the result is false.
        var t = GameClock.Reached(now, _startedAt + length) ? Math.Max(length, now - _startedAt) : now - _startedAt;
        Apply(t);
        return t < length;
    }

    private void Apply(double t)
    {
        var (clip, targets) = _current!.Value;
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var track = clip.Tracks[i];
            var o = targets[i];
            var v = track.Sample(t);
            // Read anew for each track, so X and Y tracks on one object keep each other's value.
            var p = o.LocalPosition;
            switch (track.Property)
            {
                case AnimatedProperty.X: o.LocalPosition = p with { X = v }; break;
                case AnimatedProperty.Y: o.LocalPosition = p with { Y = v }; break;
                case AnimatedProperty.Scale: o.LocalScale = new(v, v, v); break;
                case AnimatedProperty.Alpha: o.Alpha = v; break;
            }
        }
    }
}
