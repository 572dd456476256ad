/*
 * Loads keyframed clips from JSON and plays them on a game object's children. AnimationSet.Parse
 * builds the clips, and AnimationPlayer.Configure resolves each track's target once, so a wrong
 * path fails there rather than during play. Play records the clip and its start time, shows the
 * first values and registers with the engine; each Advance then samples the tracks at the elapsed
 * time. Configure has to run before Play, which reads the set and targets it stores.
 */
using System.Text.Json;
using Snowbell.Platform.Content;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Engine;

/// <summary>
/// A new member needs a name in ParseClip and a case in AnimationPlayer.Apply, whose switch has no
/// default and would silently skip it.
/// </summary>
public enum AnimatedProperty { X, Y, Scale, Alpha }

/// <summary>One animated property of one child, keyframed; the ease shapes each span between keys.</summary>
public sealed record AnimationTrack(string Target, AnimatedProperty Property, Ease Ease, (double Time, float Value)[] Keys)
{
    /// <summary>
    /// Holds the first value before the first key and the last value from the last key on. Needs at
    /// least one key, and expects times in ascending order. With keys (0, 0) and (2, 10), t = 0.5
    /// gives p = 0.25, so a linear ease yields 2.5.
    /// </summary>
    public float Sample(double t)
    {
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            var (t1, v1) = Keys[i];
            if (t < t1)
            {
                var (t0, v0) = Keys[i - 1];
                var p = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
                return (float)(v0 + (v1 - v0) * Easing.Apply(Ease, p));
            }
        }
        return Keys[^1].Value;
    }
}

public sealed record AnimationClip(string Name, double Length, AnimationTrack[] Tracks);

/// <summary>The named clips of one animation file (content/Animations/NAME.json).</summary>
public sealed class AnimationSet
{
    private AnimationSet(Dictionary<string, AnimationClip> clips) => Clips = clips;

    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }

    public static AnimationSet Parse(string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, null, null, $"malformed JSON at line {e.LineNumber + 1}: {e.Message}"); }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("clips", out var clipsEl) || clipsEl.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, null, "clips", "missing: an animation file holds {\"clips\": {NAME: {...}}}");
            var clips = new Dictionary<string, AnimationClip>();
            foreach (var c in clipsEl.EnumerateObject())
            {
                // A clip name that occurs twice keeps its last definition, since the indexer
                // overwrites.
                try { clips[c.Name] = ParseClip(c.Name, c.Value); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    // Rethrown with the file and clip name, which ParseClip's own errors lack.
                    throw new ContentException(file, c.Name, null, e.Message);
                }
            }
            return new AnimationSet(clips);
        }
    }

    private static AnimationClip ParseClip(string name, JsonElement e)
    {
        var tracks = new List<AnimationTrack>();
        foreach (var t in e.GetProperty("tracks").EnumerateArray())
        {
            var property = t.GetProperty("property").GetString() switch
            {
                "x" => AnimatedProperty.X,
                "y" => AnimatedProperty.Y,
                "scale" => AnimatedProperty.Scale,
                "alpha" => AnimatedProperty.Alpha,
                var p => throw new FormatException($"unknown property \"{p}\" (x, y, scale, alpha)"),
            };
            var ease = t.TryGetProperty("ease", out var ee) ? Easing.Parse(ee.GetString() ?? "") : Ease.Linear;
            var keys = t.GetProperty("keys").EnumerateArray()
                .Select(k => (k[0].GetDouble(), k[1].GetSingle())).ToArray();
            // Sample and the length below both index into Keys, so an empty array must not get
            // past here.
            if (keys.Length == 0) throw new FormatException("a track needs at least one key");
            tracks.Add(new AnimationTrack(t.GetProperty("target").GetString() ?? "", property, ease, keys));
        }
        // The clip lasts as long as its latest last key; shorter tracks hold their final value
        // until then. No tracks gives length 0.
        var length = tracks.Count == 0 ? 0 : tracks.Max(t => t.Keys[^1].Time);
        return new AnimationClip(name, length, tracks.ToArray());
    }
}

/// <summary>Plays a named clip of its animation file once on its object's children.</summary>
public sealed class AnimationPlayer : Behaviour
{
    private AnimationSet _set = null!;
    private (AnimationClip Clip, GameObject[] Targets)? _current;
    private double _startedAt;
    /// <summary>
    /// By clip name; each array runs parallel to that clip's Tracks, so index i means the same
    /// track in both.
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
        // Walks direct children one name at a time: "a/b" is child b of child a. A missing step
        // turns o into null, which carries through to the end.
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
        // Applied at once so the children don't show their old state until the first Advance.
        Apply(0);
        Engine.Animate(this);
    }

    /// <summary>False once the clip has reached its end.</summary>
    internal bool Advance(double now)
    {
        if (_current is null) return false;
        var length = _current.Value.Clip.Length;
        // Once the end counts as reached, t is raised to at least the length, so a rounding
        // shortfall in the subtraction can't keep the clip running. The last values are still
        // applied before false is returned.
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
            // Read afresh for each track, so a Y track keeps the X an earlier track has just set.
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
