using System.Numerics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Sessions;

/// <summary>Plays the game as a child does, from a seed: taps on what can be tapped and on nothing at all,
/// bursts of taps a frame or two apart, two objects a frame apart, the keys (Tab, Shift+Tab, the arrows,
/// then Enter or Space), taps during curtains, panels, cards and the finishing shows; it closes an
/// advertisement card early or watches it through, and (where the host can) resizes the window, to shapes
/// from 0.5 to 3 or, given one, keeping that shape, minimises it and turns full screen on and off. Now and
/// then it leads the game on, so every scene comes round again and again; at the end it can close the
/// window. Its waits count frames, never the game clock, which stands still under a card. The same seed in
/// the same game gives the same stream of input.</summary>
/// <param name="shape">The window's width over its height to keep when resizing, or null for any.</param>
public sealed class Monkey(int seed, IMonkeyHands hands, Func<GameEngine, Random, GameObject?>? leadOn = null, double? shape = null)
{
    private static readonly Key[] Moves = [Key.Tab, Key.Tab, Key.Tab, Key.ShiftTab, Key.Left, Key.Right, Key.Up, Key.Down];

    private readonly Random _random = new(seed);
    private readonly Queue<(long Frame, Action Act)> _planned = new();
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
            _planned.Dequeue().Act();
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

    /// <summary>Closes the window, where the host has one: the session's end.</summary>
    public bool CloseWindow()
    {
        if (!hands.CanClose) return false;
        hands.Close();
        return true;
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
        else if (roll < 0.55) { if (RandomTarget() is { } target) Tap(target); }
        else if (roll < 0.66) Miss();
        else if (roll < 0.75)
        {
            Counts.Bursts++;
            var at = _frame;
            for (int i = _random.Next(3, 7); i > 0; i--)
            {
                at += _random.Next(1, 3);
                Plan(at, () =>
                {
                    if ((_random.NextDouble() < 0.7 ? RandomTarget() : RandomPoint()) is { } p) Tap(p);
                });
            }
        }
        else if (roll < 0.83)
        {
            Counts.Pairs++;
            var first = RandomObject();
            if (first is not null) Tap(PointOn(first));
            Plan(_frame + 1, () =>
            {
                if (RandomObject(except: first) is { } other) Tap(PointOn(other));
            });
        }
        else if (roll < 0.90) Keys();
        else if (roll < 0.95 && hands.CanResize) Resize();
        else if (roll < 0.96 && hands.CanMinimise)
        {
            Counts.Minimises++;
            hands.Minimise(0.3 + _random.NextDouble() * 1.2);
        }
        else if (roll < 0.97 && hands.CanFullScreen)
        {
            Counts.FullScreens++;
            hands.ToggleFullScreen();
        }
    }

    /// <summary>A few moves of the focus, a frame or a few apart, then, mostly, Enter or Space on it.</summary>
    private void Keys()
    {
        var at = _frame;
        for (int i = _random.Next(1, 5); i > 0; i--)
        {
            var key = Moves[_random.Next(Moves.Length)];
            Plan(at += _random.Next(1, 4), () => Press(key));
        }
        if (_random.NextDouble() < 0.6)
        {
            var tap = _random.NextDouble() < 0.75 ? Key.Enter : Key.Space;
            Plan(at + _random.Next(1, 4), () => Press(tap));
        }
    }

    private void Plan(long frame, Action act) => _planned.Enqueue((frame, act));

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
        else if (_random.NextDouble() < 0.005) Press(Key.Tab);
    }

    private void Resize()
    {
        Counts.Resizes++;
        var ratio = shape ?? 0.5 + _random.NextDouble() * 2.5;
        int low = (int)Math.Max(WindowSize.MinHeight, Math.Ceiling(WindowSize.MinWidth / ratio));
        int high = (int)Math.Min(1080, Math.Floor(1920 / ratio));
        var height = low >= high ? low : _random.Next(low, high + 1);
        hands.Resize(Math.Max(WindowSize.MinWidth, (int)Math.Round(height * ratio)), height);
    }

    /// <summary>A press on a whole pixel, as a mouse or a finger gives it.</summary>
    private void Tap(Vector2 at)
    {
        Counts.Taps++;
        hands.Press(new Vector2(MathF.Round(at.X), MathF.Round(at.Y)));
    }

    private void Press(Key key)
    {
        Counts.Keys++;
        hands.Key(key);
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
