using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>What the scene may show next, named ahead so that a window can have the pictures ready before
/// a tap asks for them: the outfits a shelf page can put on, every shelf page and its cabinet, a decoration's
/// next picture. A wish, never an order: nothing is shown because of it, and a host that draws every
/// picture at once (the headless one) has no use for it. Each wish is kept under a name, so that a scene
/// can replace one (the open page's outfits) and keep the rest; a scene load forgets them all.</summary>
public sealed class PicturesAhead
{
    private readonly Dictionary<string, List<(GameObject Where, Sprite? Picture)>> _wishes = new();
    private readonly List<(GameObject Where, Sprite? Picture)> _all = new();

    /// <summary>Changes whenever a wish does.</summary>
    public int Version { get; private set; }

    /// <summary>Under this name, from now on: each object may show the picture given with it, drawn where
    /// and as large as the object is drawn; an object given no picture may be shown, with all it holds,
    /// though it is hidden or off the screen now. Replaces what was wished under the name.</summary>
    public void Wish(string name, IEnumerable<(GameObject Where, Sprite? Picture)> pictures)
    {
        _wishes[name] = pictures.ToList();
        Changed();
    }

    /// <summary>Under this name, from now on: these objects may be shown, with all they hold.</summary>
    public void Wish(string name, params GameObject[] shown) => Wish(name, shown.Select(o => (o, (Sprite?)null)));

    /// <summary>Says when a picture the scene shows now is still being made by the scene itself (a photo
    /// read on a worker): a window keeps its last picture a moment while it comes, so that what it shows
    /// next is whole, not an empty frame.</summary>
    public Func<bool>? Coming { get; set; }

    public void Forget()
    {
        Coming = null;
        if (_wishes.Count == 0) return;
        _wishes.Clear();
        Changed();
    }

    private void Changed()
    {
        _all.Clear();
        foreach (var wish in _wishes.Values) _all.AddRange(wish);
        Version++;
    }

    /// <summary>Every wish: an object and the picture it may show, or null for itself and all it holds.</summary>
    public IReadOnlyList<(GameObject Where, Sprite? Picture)> All => _all;
}
