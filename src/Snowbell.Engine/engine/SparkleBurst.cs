using System.Numerics;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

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
        var k = Math.Clamp(t / _life, 0f, 1f);
        foreach (var (piece, v, spin, size) in _pieces)
        {
            // Pieces are children, so their local offsets are divided by the burst's own scale.
            var s = GameObject.WorldScale.X == 0 ? 1 : GameObject.WorldScale.X;
            var offset = (v * t * (1 - 0.5f * k) + new Vector2(0, 0.5f * _gravity * t * t)) / s;
            piece.LocalPosition = new Vector3(offset, 0);
            piece.Rotation = new Vector3(0, 0, spin * t * 2);
            piece.LocalScale = new Vector3(size * (1 - 0.6f * k) / s);
            piece.Alpha = 1 - k * k;
        }
    }
}
