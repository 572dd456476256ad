using Snowbell.Platform.Engine;

namespace Snowbell.Desktop;

/// <summary>Makes a composed frame whole from the pictures that are ready, so that nothing on the screen
/// vanishes while its next picture is made: a flattened doll whose new outfit picture is not made yet is
/// drawn from its parts' pictures, one over another, which show the same; an object whose picture changed
/// keeps showing its previous one until the new one is ready, then switches in one frame. What is left,
/// an object with no picture of it ready at all, the window waits for (see <see cref="WindowFrames"/>).</summary>
public sealed class WholeFrame
{
    private readonly List<DrawItem> _settled = new();
    private readonly Dictionary<GameObject, (int First, int Count)> _shownBySource = new(ReferenceEqualityComparer.Instance);

    /// <summary>Replaces, in <paramref name="frame"/>, the items whose pictures are not ready by the same
    /// objects' parts or previous pictures (from <paramref name="shown"/>, the frame on the screen), where
    /// those are ready; returns how many items are still not ready.</summary>
    public int Settle(List<DrawItem> frame, IReadOnlyList<DrawItem> shown, Func<DrawItem, bool> ready)
    {
        int missing = 0, first = -1;
        for (int i = 0; i < frame.Count && first < 0; i++)
            if (!ready(frame[i])) first = i;
        if (first < 0) return 0;
        _settled.Clear();
        for (int i = 0; i < first; i++) _settled.Add(frame[i]);
        IndexShown(shown);
        for (int i = first; i < frame.Count; i++)
        {
            var item = frame[i];
            if (FromParts(item, ready) || FromShown(item, shown, ready)) continue;
            _settled.Add(item);
            if (!ready(item)) missing++;
        }
        frame.Clear();
        frame.AddRange(_settled);
        return missing;
    }

    /// <summary>An outfit picture not ready drawn from its parts, when all of theirs are ready.</summary>
    private bool FromParts(DrawItem item, Func<DrawItem, bool> ready)
    {
        if (ready(item)) return false;
        // Parts drawn one over another look as their outfit picture only when nothing of them shows through.
        if (item.Sprite!.Layers is not { } layers || item.Alpha < 1) return false;
        foreach (var layer in layers)
            if (!ready(item.Showing(layer))) return false;
        foreach (var layer in layers) _settled.Add(item.Showing(layer));
        return true;
    }

    /// <summary>The object's items in the shown frame (several for a doll drawn from its parts), drawn
    /// where the object is now, when all of them are ready.</summary>
    private bool FromShown(DrawItem item, IReadOnlyList<DrawItem> shown, Func<DrawItem, bool> ready)
    {
        if (ready(item) || item.Source is not { } source || !_shownBySource.TryGetValue(source, out var at)) return false;
        for (int k = at.First; k < at.First + at.Count; k++)
            if (!ready(item.Showing(shown[k].Sprite!))) return false;
        for (int k = at.First; k < at.First + at.Count; k++) _settled.Add(item.Showing(shown[k].Sprite!));
        return true;
    }

    private void IndexShown(IReadOnlyList<DrawItem> shown)
    {
        _shownBySource.Clear();
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].Source is not { } source || shown[i].Sprite is null) continue;
            if (_shownBySource.TryGetValue(source, out var at) && at.First + at.Count == i) _shownBySource[source] = (at.First, at.Count + 1);
            else _shownBySource.TryAdd(source, (i, 1));
        }
    }
}
