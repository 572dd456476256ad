/*
 * Animates two particle effects whose pieces are child objects, created once in Start and moved on
 * each Update. Configure has to run before Start, which builds the pieces from the settings it
 * stores. The burst works out each piece afresh from the time since it started, so its path does
 * not depend on frame length. The snow instead adds a small step to each flake's present position,
 * so its path builds up frame by frame.
 */
using System.Numerics;

namespace Snowbell.Platform;

/// <summary>A short burst of sparkles: pictures fly out from the object, spin, shrink and fade within
/// their life. The object itself is removed by whatever removes effects (the game's self-removal).</summary>
public sealed class SparkleBurst : Behaviour
{
    private IReadOnlyList<Sprite> _sprites = [];
    private int _count;
    private float _speed, _life, _gravity, _size;
    private readonly List<(GameObject Piece, Vector2 Velocity, float Spin, float Size)> _pieces = new();
    private double _startedAt;

    public override void Configure(ComponentSettings s)
    {
        _sprites = s.SpriteList("sprites");
        _count = s.Int("count", 14);
        _speed = s.Float("speed", 3f);
        _life = s.Float("life", 0.7f);
        _gravity = s.Float("gravity", -2f);
        _size = s.Float("size", 1f);
    }

    public override void Start()
    {
        _startedAt = Engine.Time;
        var rng = Engine.Random;
        for (int i = 0; i < _count; i++)
        {
            // Even slices of the circle plus up to 0.5 radians of jitter; with 14 pieces a slice
            // is about 0.45, so neighbours may overlap but the burst still covers all sides.
            var angle = (float)(i * Math.Tau / _count + rng.NextDouble() * 0.5);
            var speed = _speed * (0.5f + (float)rng.NextDouble() * 0.7f);
            var piece = Engine.CreateObject("spark", GameObject);
            piece.Sprite = _sprites[i % _sprites.Count];
            var size = _size * (0.6f + (float)rng.NextDouble() * 0.6f);
            piece.LocalScale = new Vector3(size);
            _pieces.Add((piece, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, (float)(rng.NextDouble() * 360 - 180), size));
        }
    }

    public override void Update()
    {
        var t = (float)(Engine.Time - _startedAt);
        // Share of the life spent, held at 1 afterwards so that alpha stays at 0 rather than going
        // negative.
        var k = Math.Clamp(t / _life, 0f, 1f);
        foreach (var (piece, v, spin, size) in _pieces)
        {
            // Pieces are children, so their local offsets are divided by the burst's own scale.
            var s = GameObject.WorldScale.X == 0 ? 1 : GameObject.WorldScale.X;
            // The factor falls from 1 to 0.5 and acts as drag: at speed 3 and life 0.7 a piece
            // ends 1.05 units out, not 2.1, before gravity.
            var offset = (v * t * (1 - 0.5f * k) + new Vector2(0, 0.5f * _gravity * t * t)) / s;
            piece.LocalPosition = new Vector3(offset, 0);
            piece.Rotation = new Vector3(0, 0, spin * t * 2);
            piece.LocalScale = new Vector3(size * (1 - 0.6f * k) / s);
            piece.Alpha = 1 - k * k;
        }
    }
}

/// <summary>Snow falling over an area, flakes drifting and wrapping round. Seeded, so every visit is alike.</summary>
public sealed class Snowfall : Behaviour
{
    private Sprite _sprite = null!;
    private int _count;
    private float _width, _height, _speed;
    private readonly List<(GameObject Flake, float Speed, float Phase, float Sway)> _flakes = new();

    public override void Configure(ComponentSettings s)
    {
        _sprite = s.Sprite("sprite");
        _count = s.Int("count", 60);
        _width = s.Float("width", 16f);
        _height = s.Float("height", 8f);
        _speed = s.Float("speed", 0.6f);
    }

    public override void Start()
    {
        var rng = Engine.Random;
        for (int i = 0; i < _count; i++)
        {
            var flake = Engine.CreateObject("flake", GameObject);
            flake.Sprite = _sprite;
            // One number from 0.4 to 1.2 sets size, opacity and fall speed together, so larger
            // flakes are also clearer and faster, as if nearer.
            var depth = 0.4f + (float)rng.NextDouble() * 0.8f;
            flake.LocalScale = new Vector3(depth * 0.5f);
            flake.Alpha = 0.5f + depth * 0.4f;
            flake.LocalPosition = new Vector3(((float)rng.NextDouble() - 0.5f) * _width, ((float)rng.NextDouble() - 0.5f) * _height, 0);
            _flakes.Add((flake, _speed * depth, (float)(rng.NextDouble() * Math.Tau), 0.1f + (float)rng.NextDouble() * 0.25f));
        }
    }

    public override void Update()
    {
        var t = (float)Engine.Time;
        var dt = (float)Engine.DeltaTime;
        foreach (var (flake, speed, phase, sway) in _flakes)
        {
            var p = flake.LocalPosition;
            var y = p.Y - speed * dt;
            // Adding the full height keeps the overshoot: with height 8, -4.01 becomes 3.99.
            if (y < -_height / 2) y += _height;
            // The cosine steps cancel out over a cycle, so x needs no wrapping.
            var x = p.X + MathF.Cos(t * 0.8f + phase) * sway * dt;
            flake.LocalPosition = new Vector3(x, y, 0);
        }
    }
}
