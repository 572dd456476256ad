using System.Numerics;

namespace Snowbell.Platform;

/// <summary>What a monkey plays with: the game, the window, and the host's own pointer path.</summary>
public interface IMonkeyHands
{
    GameEngine Engine { get; }
    IScreen Window { get; }
    /// <summary>A press at a window point, taken by the next frame as a mouse press is.</summary>
    void Press(Vector2 at);
    bool CanResize { get; }
    void Resize(int width, int height);
    bool CanMinimise { get; }
    /// <summary>Minimises the window for this many seconds of wall time, then restores it.</summary>
    void Minimise(double seconds);
}

/// <summary>What a monkey has done so far.</summary>
public sealed record MonkeyCounts
{
    public long Taps, Misses, Bursts, Pairs, LeadOns, Resizes, Minimises, CardsClosedEarly, CardsWatched;
}

/// <summary>Plays the game as a child does, from a seed: taps on what can be tapped and on nothing at all,
/// bursts of taps a frame or two apart, two objects a frame apart, taps during curtains, panels, cards and
/// the finishing shows; it closes an advertisement card early or watches it through, and (where the host
/// can) resizes the window to shapes from 0.5 to 3 and minimises it. Now and then it leads the game on,
/// so every scene comes round again and again. Its waits count frames, never the game clock, which stands
/// still under a card. The same seed in the same game gives the same stream of input.</summary>
public sealed class Monkey(int seed, IMonkeyHands hands, Func<GameEngine, Random, GameObject?>? leadOn = null)
{
    private readonly Random _random = new(seed);
    private readonly Queue<(long Frame, Func<Vector2?> Where)> _planned = new();
    private long _frame, _nextDecision;
    private long? _cardSeenAt;
    private long _cardCloseAfter;
    private bool _cardWatched;

    public MonkeyCounts Counts { get; } = new();

    private GameEngine Engine => hands.Engine;

    /// <summary>Call once after every frame; what it decides acts in the next frame.</summary>
    public void Act()
    {
        _frame++;
        // Nothing into the first frame of a scene (its picture is the curtain's): what every visit of a
        // scene starts with can then be told from what a tap made.
        if (Engine.SceneLoadPending) return;
        if (_planned.Count > 0 && _planned.Peek().Frame <= _frame)
        {
            if (_planned.Dequeue().Where() is { } planned) Tap(planned);
            return;
        }
        if (Engine.ActiveOverlay is { } layer)
        {
            UnderLayer(layer);
            return;
        }
        _cardSeenAt = null;
        if (_frame < _nextDecision) return;
        Decide();
        _nextDecision = _frame + _random.Next(6, 31);
    }

    private void Decide()
    {
        var roll = _random.NextDouble();
        if (roll < 0.25)
        {
            Counts.LeadOns++;
            if (leadOn?.Invoke(Engine, _random) is { } next) Tap(PointOn(next));
            else if (RandomTarget() is { } any) Tap(any);
        }
        else if (roll < 0.60) { if (RandomTarget() is { } target) Tap(target); }
        else if (roll < 0.72) Miss();
        else if (roll < 0.82)
        {
            Counts.Bursts++;
            var at = _frame;
            for (int i = _random.Next(3, 7); i > 0; i--)
            {
                at += _random.Next(1, 3);
                _planned.Enqueue((at, () => _random.NextDouble() < 0.7 ? RandomTarget() : RandomPoint()));
            }
        }
        else if (roll < 0.90)
        {
            Counts.Pairs++;
            var first = RandomObject();
            if (first is not null) Tap(PointOn(first));
            _planned.Enqueue((_frame + 1, () => RandomObject(except: first) is { } other ? PointOn(other) : null));
        }
        else if (roll < 0.95 && hands.CanResize) Resize();
        else if (roll < 0.96 && hands.CanMinimise)
        {
            Counts.Minimises++;
            hands.Minimise(0.3 + _random.NextDouble() * 1.2);
        }
    }

    /// <summary>Under a card: now and then a tap on it, and the close button once its time has come: soon
    /// for a card closed early, after its whole video for one watched through.</summary>
    private void UnderLayer(IFullScreenOverlay layer)
    {
        if (_cardSeenAt is null)
        {
            _cardSeenAt = _frame;
            _cardWatched = _random.NextDouble() < 0.5;
            _cardCloseAfter = _cardWatched ? _random.Next(360, 480) : _random.Next(0, 240);
        }
        if (layer.CloseButton is { } close && _frame - _cardSeenAt >= _cardCloseAfter)
        {
            if (_cardWatched) Counts.CardsWatched++;
            else Counts.CardsClosedEarly++;
            Tap(close);
            _cardSeenAt = null;
            return;
        }
        if (_random.NextDouble() < 0.02) Miss();
    }

    private void Resize()
    {
        Counts.Resizes++;
        var ratio = 0.5 + _random.NextDouble() * 2.5;
        int low = (int)Math.Max(WindowSize.MinHeight, Math.Ceiling(WindowSize.MinWidth / ratio));
        int high = (int)Math.Min(1080, Math.Floor(1920 / ratio));
        var height = low >= high ? low : _random.Next(low, high + 1);
        hands.Resize(Math.Max(WindowSize.MinWidth, (int)Math.Round(height * ratio)), height);
    }

    private void Tap(Vector2 at)
    {
        Counts.Taps++;
        hands.Press(at);
    }

    private void Miss()
    {
        Counts.Misses++;
        Tap(RandomPoint());
    }

    private Vector2 RandomPoint() =>
        new((float)(_random.NextDouble() * hands.Window.Width), (float)(_random.NextDouble() * hands.Window.Height));

    private Vector2? RandomTarget() => RandomObject() is { } o ? PointOn(o) : null;

    /// <summary>A random object that a tap can reach: active, with a tap area, inside the scene's view.</summary>
    private GameObject? RandomObject(GameObject? except = null)
    {
        var view = Engine.View.Rect;
        var candidates = Engine.AllObjects()
            .Where(o => o != except && o.Collider is not null && o.ActiveInHierarchy && view.Contains(Engine.Camera.WorldToScreen(o.Position)))
            .ToList();
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    /// <summary>Somewhere on the object: its centre, give or take a little, as a small finger lands.</summary>
    private Vector2 PointOn(GameObject o)
    {
        var centre = Engine.Camera.WorldToScreen(o.Position);
        var reach = 0.2f * Engine.Camera.PixelsPerUnit;
        return centre + new Vector2((float)(_random.NextDouble() * 2 - 1) * reach, (float)(_random.NextDouble() * 2 - 1) * reach);
    }
}
