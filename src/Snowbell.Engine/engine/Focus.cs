using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Engine;

/// <summary>Play without a mouse: a focus on something a tap could reach now, moved by the arrows to the
/// nearest one that way and by Tab through them in reading order, and tapped by Enter or Space with a
/// press at its centre, taken as a mouse press is. A tap reaches an active object with a collider whose
/// centre is in the scene's view, on top there, while the scene's gate takes a tap on it; while a
/// full-screen layer is up, only the layer's close button, once it shows. The focus follows what it is on
/// and, when that can no longer be reached, goes back to what it was on before, once that can be reached
/// again (the item a panel was opened for, when the panel closes); else to what the scene says a player
/// wants next; else to the nearest that can be reached, other than the buttons the scene keeps aside
/// (the mute and social buttons) while there is anything else. It is kept from the first key of
/// a session on, so a session played with the mouse alone pays nothing for it, and a recorded session
/// replays it exactly: the mouse only hides the ring, and a press of the mouse moves the focus to what it
/// tapped, so that the keys go on from there. While a child plays with switches (scanning) the ring is
/// always shown, thick and still, and steps through what a tap would change, in the scene's order; what
/// it passes over it never lands on, and when it has lost what it was on it starts again from the top of
/// that order.</summary>
public sealed class Focus
{
    /// <summary>For the arrows: a step sideways costs this many steps along the way.</summary>
    public const float SidewaysCost = 2f;

    /// <summary>How far the keys' ring reaches at most beyond what is drawn of its target, in pixels of the
    /// 720-high reference screen.</summary>
    public static readonly float RingReach = FocusRing.Keys.Reach;

    private readonly GameEngine _engine;
    private bool _started, _hidden;
    private GameObject? _object;
    /// <summary>What the focus was on when it lost them, the latest last: each is gone back to once it can be
    /// reached again, and forgotten once it is hidden or gone.</summary>
    private readonly List<GameObject> _before = new();
    private const int BeforeKept = 4;
    /// <summary>Where the focus last was in the scene, to find the nearest when it is lost.</summary>
    private Vector2? _last;
    private FocusTarget? _layer;
    /// <summary>The focus came to rest on a button kept aside only because nothing else could be reached then
    /// (the album sliding in, with the mute button answering): it goes on by itself once something else can.</summary>
    private bool _asideForNow;
    private readonly Dictionary<FocusRing, (Sprite, Sprite)> _ringPictures = new();

    internal Focus(GameEngine engine) => _engine = engine;

    /// <summary>What the focus is on, or null when a tap could reach nothing (or no key was pressed yet).</summary>
    public FocusTarget? Current => _engine.ActiveOverlay is not null ? _layer : _object is { } o ? TargetOf(o) : null;

    /// <summary>The ring is drawn: a key was pressed since the mouse was last used (or a child is scanning),
    /// and the focus is on something.</summary>
    public bool RingShown => _started && !_hidden && Current is not null;

    /// <summary>A child plays with switches: the ring is the scan's, and shown whatever the mouse does.</summary>
    public bool Scanning { get; private set; }

    /// <summary>Scanning begins or ends. Begun, the ring shows at once where the focus is, or lands.</summary>
    public void SetScanning(bool on)
    {
        Scanning = on;
        if (!on) return;
        _started = true;
        _hidden = false;
        Follow();
    }

    /// <summary>At the start of a frame, with the mouse's press if any and the key the frame took. A press
    /// of the mouse hides the ring (unless scanning); else an arrow or Tab moves the focus, Enter or Space
    /// press at its centre. The first key of a session only shows where the focus starts: on what is
    /// nearest the middle of the view.</summary>
    public FrameInput BeginFrame(Vector2? press, Key? taken)
    {
        if (_engine.Keys.TakeMouseUse() && !Scanning) _hidden = true;
        if (press is { } p)
        {
            _hidden = !Scanning;
            if (_started) FocusAt(p);
            return new FrameInput(p, null) { Mouse = p };
        }
        if (taken is not { } key) return default;
        _hidden = false;
        var first = !_started;
        _started = true;
        Follow();
        if (first || Current is not { } current) return new FrameInput(null, key);
        switch (key)
        {
            case Key.Enter or Key.Space:
                return new FrameInput(current.Centre, key);
            case Key.Tab or Key.ShiftTab:
                var order = ReadingOrder(Reachable());
                var at = order.FindIndex(t => t.Object == current.Object);
                var forward = key == Key.Tab;
                if (order.Count > 0) Put(order[at < 0 ? (forward ? 0 : order.Count - 1) : (at + (forward ? 1 : order.Count - 1)) % order.Count]);
                break;
            default:
                if (Nearest(current, key) is { } next) Put(next);
                break;
        }
        return new FrameInput(null, key);
    }

    /// <summary>At the end of a frame: the focus follows its object, or goes to the nearest it can.</summary>
    public void EndFrame() => Follow();

    /// <summary>What the scan steps through now, in its order: what a tap would reach, but for what the
    /// scene says it passes over; by the scene's groups, each in reading order, and the buttons it keeps
    /// aside (the mute button) last.</summary>
    public List<FocusTarget> ScanOrder()
    {
        var reachable = Reachable();
        if (_engine.ActiveOverlay is not null || Guide() is not { } guide) return ReadingOrder(reachable);
        return ReadingOrder(reachable.Where(t => !guide.ScanPasses(t.Object!)))
            .OrderBy(t => guide.IsAside(t.Object!) ? int.MaxValue : guide.ScanGroup(t.Object!)).ToList();
    }

    /// <summary>The scan's step: the ring goes on to the next in the scan's order, and the scene ticks.
    /// False when there is nothing else to go to.</summary>
    public bool StepScan()
    {
        var order = ScanOrder();
        var at = Current is { } current ? order.FindIndex(t => t.Object == current.Object) : -1;
        if (order.Count == 0 || (at >= 0 && order.Count == 1)) return false;
        Put(order[(at + 1) % order.Count]);
        if (_engine.ActiveOverlay is null) Guide()?.ScanStepped();
        return true;
    }

    /// <summary>Everything a tap could reach now.</summary>
    public List<FocusTarget> Reachable()
    {
        var list = new List<FocusTarget>();
        if (_engine.ActiveOverlay is { } layer)
        {
            if (LayerTarget(layer) is { } close) list.Add(close);
            return list;
        }
        var gate = Gate();
        foreach (var o in _engine.AllObjects())
            if (Reaches(o, gate)) list.Add(TargetOf(o));
        return list;
    }

    /// <summary>Whether a tap could reach the object now.</summary>
    public bool CanReach(GameObject o) => _engine.ActiveOverlay is null && Reaches(o, Gate());

    /// <summary>Rows from the top down, each from left to right. Targets whose centres are nearer in
    /// height than half the smaller of them make one row, so buttons a little out of line still do.</summary>
    public static List<FocusTarget> ReadingOrder(IEnumerable<FocusTarget> targets)
    {
        var rows = new List<List<FocusTarget>>();
        foreach (var t in targets.OrderBy(t => t.Centre.Y).ThenBy(t => t.Centre.X))
        {
            if (rows.Count > 0 && rows[^1][0] is var head && t.Centre.Y - head.Centre.Y <= MathF.Min(head.Height, t.Height) / 2)
                rows[^1].Add(t);
            else rows.Add([t]);
        }
        return rows.SelectMany(r => r.OrderBy(t => t.Centre.X)).ToList();
    }

    /// <summary>The ring's pictures over the focus, kept inside the scene's view (a full-screen layer's, the
    /// window), breathing with the session's clock unless it is the scan's.</summary>
    public void ComposeRing(List<DrawItem> items, double seconds)
    {
        if (!_started || _hidden || Current is not { } t) return;
        var ring = Scanning ? FocusRing.Scan : FocusRing.Keys;
        if (!_ringPictures.TryGetValue(ring, out var pictures))
            _ringPictures[ring] = pictures = (_engine.Content.LoadSprite(ring.CornerSprite), _engine.Content.LoadSprite(ring.SideSprite));
        var area = t.Object is null ? new ViewRect(0, 0, _engine.Window.Width, _engine.Window.Height) : _engine.View.Rect;
        ring.Compose(items, pictures, t, area, seconds);
    }

    /// <summary>Whether a draw item is a piece of the ring, which no screen read shows.</summary>
    public static bool IsRing(in DrawItem item) => FocusRing.IsPiece(item);

    private void Put(FocusTarget t)
    {
        if (t.Object is null) _layer = t;
        else
        {
            _object = t.Object;
            _last = t.Centre;
            _asideForNow = false;
        }
    }

    /// <summary>The arrows' choice: of the targets whose centres lie that way, the one of least cost, the
    /// distance along the way and a penalty for the distance sideways.</summary>
    private FocusTarget? Nearest(FocusTarget from, Key key)
    {
        var way = key switch { Key.Left => -Vector2.UnitX, Key.Right => Vector2.UnitX, Key.Up => -Vector2.UnitY, _ => Vector2.UnitY };
        FocusTarget? best = null;
        var least = float.MaxValue;
        foreach (var t in Reachable())
        {
            var d = t.Centre - from.Centre;
            var along = Vector2.Dot(d, way);
            if (t.Object == from.Object || along < 0.5f) continue;
            var cost = along + SidewaysCost * MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (cost < least)
            {
                least = cost;
                best = t;
            }
        }
        return best;
    }

    private void Follow()
    {
        if (!_started) return;
        if (_engine.ActiveOverlay is { } layer)
        {
            // The close button takes the focus when it shows; the scene's focus waits under the layer.
            _layer = LayerTarget(layer);
            return;
        }
        _layer = null;
        var gate = Gate();
        var guide = Guide();
        // Scanning, what the scan passes over is as good as out of reach: the ring never rests there.
        bool Lands(GameObject o) => Reaches(o, gate) && !(Scanning && guide is not null && guide.ScanPasses(o));
        if (_object is { } o && Lands(o))
        {
            if (_asideForNow && guide is not null
                && (_before.LastOrDefault(b => Lands(b) && !guide.IsAside(b)) ?? Landing(gate, guide, Lands, skipAside: true)) is { } other
                && !guide.IsAside(other))
            {
                (_object, _asideForNow) = (other, false);
                _before.Remove(other);
            }
            _last = CentreOf(_object);
            return;
        }
        if (_object is { } lost && (!Scanning || !Reaches(lost, gate)))
        {
            _before.Remove(lost);
            _before.Add(lost);
            if (_before.Count > BeforeKept) _before.RemoveAt(0);
        }
        _before.RemoveAll(b => b.IsDestroyed || !b.ActiveInHierarchy);
        _object = _before.LastOrDefault(Lands);
        if (_object is not null) _before.Remove(_object);
        else
        {
            _object = Landing(gate, guide, Lands, skipAside: false);
            _asideForNow = _object is not null && guide is not null && guide.IsAside(_object);
        }
        if (_object is not null) _last = CentreOf(_object);
    }

    /// <summary>Where the focus lands with nothing to go back to: what the scene wants next; else, scanning, the
    /// top of the scan's order (the buttons kept aside come last in it); else the nearest, the buttons kept
    /// aside only if nothing else can be reached (or never, with <paramref name="skipAside"/>).</summary>
    private GameObject? Landing(ITapGate? gate, IFocusGuide? guide, Func<GameObject, bool> lands, bool skipAside)
    {
        if (guide is { FocusWanted: { } wanted } && lands(wanted)) return wanted;
        if (Scanning) return ScanOrder().FirstOrDefault().Object;
        var from = _last ?? ViewCentre();
        return NearestTo(from, gate, skipAside: true) ?? (skipAside ? null : NearestTo(from, gate, skipAside: false));
    }

    private Vector2 ViewCentre() => new(_engine.View.Rect.X + _engine.View.Rect.Width / 2f, _engine.View.Rect.Y + _engine.View.Rect.Height / 2f);

    private GameObject? NearestTo(Vector2 from, ITapGate? gate, bool skipAside)
    {
        var guide = skipAside ? Guide() : null;
        GameObject? nearest = null;
        var least = float.MaxValue;
        foreach (var c in _engine.AllObjects())
        {
            if (!Reaches(c, gate) || (guide?.IsAside(c) ?? false)) continue;
            var d = Vector2.DistanceSquared(CentreOf(c), from);
            if (d < least)
            {
                least = d;
                nearest = c;
            }
        }
        return nearest;
    }

    /// <summary>A press of the mouse on something a tap reaches moves the focus there.</summary>
    private void FocusAt(Vector2 press)
    {
        if (_engine.ActiveOverlay is not null || !_engine.View.Rect.Contains(press)) return;
        if (HitAt(press) is { } hit && Reaches(hit, Gate())) Put(TargetOf(hit));
    }

    private bool Reaches(GameObject o, ITapGate? gate)
    {
        if (o.Collider is null || !o.ActiveInHierarchy) return false;
        var centre = CentreOf(o);
        return _engine.View.Rect.Contains(centre) && (gate?.AcceptsTapOn(o) ?? true) && HitAt(centre) == o;
    }

    /// <summary>The scene's gate: the first active behaviour that is one. A scene without one takes every tap.</summary>
    private ITapGate? Gate() => First<ITapGate>();

    /// <summary>The scene's guide to where the focus lands: the first active behaviour that is one.</summary>
    private IFocusGuide? Guide() => First<IFocusGuide>();

    private T? First<T>() where T : class
    {
        foreach (var o in _engine.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is T found) return found;
        }
        return null;
    }

    private GameObject? HitAt(Vector2 screen)
    {
        var world = _engine.Camera.ScreenToWorld(screen);
        return _engine.Physics.OverlapPoint(new Vector2(world.X, world.Y));
    }

    private Vector2 CentreOf(GameObject o) => _engine.Camera.WorldToScreen(o.Position);

    private static FocusTarget? LayerTarget(IFullScreenOverlay layer) =>
        layer.CloseButton is { } c ? new FocusTarget(null, c, c - new Vector2(layer.CloseButtonRadius), c + new Vector2(layer.CloseButtonRadius)) : null;

    /// <summary>The object with what is drawn of it and of everything below it: the opaque part of each
    /// picture shown; an object that draws nothing, its collider's box.</summary>
    private FocusTarget TargetOf(GameObject o)
    {
        var ppu = _engine.Camera.PixelsPerUnit;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var d in o.SelfAndDescendants())
        {
            if (d.Sprite is not { } s || !d.ActiveInHierarchy || d.WorldAlpha <= 0.001f) continue;
            var centre = CentreOf(d);
            var scale = d.WorldScale;
            var size = new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y) * ppu;
            var (l, t, r, b) = s.Mask.OpaqueBounds;
            // A negative scale mirrors the picture, and where its opaque part lies with it.
            Vector2 a = centre + new Vector2((l - 0.5f) * size.X, (t - 0.5f) * size.Y), z = centre + new Vector2((r - 0.5f) * size.X, (b - 0.5f) * size.Y);
            min = Vector2.Min(min, Vector2.Min(a, z));
            max = Vector2.Max(max, Vector2.Max(a, z));
        }
        if (min.X > max.X && o.Collider is { } collider)
        {
            var scale = o.WorldScale;
            var box = (collider.Size ?? Vector2.Zero) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * ppu / 2;
            var middle = _engine.Camera.WorldToScreen(o.Position + new Vector3(collider.Offset.X * scale.X, collider.Offset.Y * scale.Y, 0));
            (min, max) = (middle - box, middle + box);
        }
        return new FocusTarget(o, CentreOf(o), min, max);
    }
}
