/*
 * Turns the JSON text of an animation file into clips keyed by name. Parse is the way in, as the
 * constructor is private: it opens the document, finds the "clips" object and hands each member to
 * ParseClip, which builds the tracks. ParseClip throws plain exceptions that know nothing of the
 * file, and Parse wraps them in a ContentException naming the file and the clip.
 */
using System.Text.Json;
using Snowbell.Platform.Time;

namespace Snowbell.Platform.Content;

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
        // The finished clips keep no JsonElement, so the document can be disposed as soon as they
        // are built.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("clips", out var clipsEl) || clipsEl.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, null, "clips", "missing: an animation file holds {\"clips\": {NAME: {...}}}");
            var clips = new Dictionary<string, AnimationClip>();
            foreach (var c in clipsEl.EnumerateObject())
            {
                // When a clip name appears twice the later clip wins, because the indexer
                // overwrites.
                try { clips[c.Name] = ParseClip(c.Name, c.Value); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
                {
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
            // AnimationTrack.Sample reads Keys[0] without a check and the length below reads the
            // last key, so both rely on this.
            if (keys.Length == 0) throw new FormatException("a track needs at least one key");
            tracks.Add(new AnimationTrack(t.GetProperty("target").GetString() ?? "", property, ease, keys));
        }
        // Tracks whose last keys stand at 1.5 and 2 give a length of 2.
        var length = tracks.Count == 0 ? 0 : tracks.Max(t => t.Keys[^1].Time);
        return new AnimationClip(name, length, tracks.ToArray());
    }
}
