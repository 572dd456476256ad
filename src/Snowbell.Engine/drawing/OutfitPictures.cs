using SkiaSharp;

namespace Snowbell.Platform.Drawing;

/// <summary>The one-picture outfits of one game: a doll's layers (body, dress, hair, ...) on one canvas,
/// flattened into a single sprite that is drawn in their place. The latest <see cref="Kept"/> are
/// remembered, so an outfit worn again is the same sprite (and its texture is kept); an older one is made
/// again if it comes back. The engine owns one; any thread may ask.</summary>
public sealed class OutfitPictures
{
    /// <summary>Outfits remembered.</summary>
    public const int Kept = 48;

    private readonly object _gate = new();
    private readonly Dictionary<string, Sprite> _byLayers = new();
    private readonly Queue<string> _order = new();

    /// <summary>The layers, bottom first, drawn one over another as one sprite: its path is "Stack/" and the
    /// layers' paths joined by '|', its <see cref="Sprite.Layers"/> the layers. Its picture is drawn when
    /// it is first needed.</summary>
    public Sprite FlattenLayers(IReadOnlyList<Sprite> layers)
    {
        var key = string.Join('|', layers.Select(l => l.Path));
        lock (_gate)
        {
            if (_byLayers.TryGetValue(key, out var known)) return known;
            var copy = layers.ToArray();
            var outfit = new Sprite("Stack/" + key, copy[0].PixelSize, () => DrawOneOverAnother(copy)) { Layers = copy };
            _byLayers[key] = outfit;
            _order.Enqueue(key);
            if (_order.Count > Kept) _byLayers.Remove(_order.Dequeue());
            return outfit;
        }
    }

    /// <summary>As many outfits are remembered as ever will be: from here on memory grows no more by them.</summary>
    public bool Full
    {
        get { lock (_gate) return _byLayers.Count >= Kept; }
    }

    /// <summary>The outfits made so far and still remembered.</summary>
    public IReadOnlyList<Sprite> All
    {
        get { lock (_gate) return _byLayers.Values.ToList(); }
    }

    private static SKPicture DrawOneOverAnother(IReadOnlyList<Sprite> layers)
    {
        var leases = layers.Select(l => l.Lease()).ToList();
        try
        {
            using var recorder = new SKPictureRecorder();
            var canvas = recorder.BeginRecording(leases[0].Picture.CullRect);
            foreach (var lease in leases) canvas.DrawPicture(lease.Picture);
            return recorder.EndRecording();
        }
        finally
        {
            foreach (var lease in leases) lease.Dispose();
        }
    }
}
