using System.Numerics;

namespace Snowbell.Platform.Input;

/// <summary>The orthographic main camera at the origin, looking along z: 7.2 units high whatever the
/// window, so one unit is 100 px at the 720-high reference. Screen y grows downwards, world y upwards.
/// Screen points are window pixels; the scene fills the view, which may sit inside bars.</summary>
public sealed class Camera2D
{
    public const float HalfHeight = 3.6f;
    private readonly ViewScreen _view;

    public Camera2D(ViewScreen view) => _view = view;

    public float PixelsPerUnit => _view.Height / (2 * HalfHeight);
    public float HalfWidth => HalfHeight * _view.Width / _view.Height;

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var v = _view.Rect;
        var ppu = v.Height / (2 * HalfHeight);
        return new((screen.X - v.X - v.Width / 2f) / ppu, (v.Y + v.Height / 2f - screen.Y) / ppu, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = _view.Rect;
        var ppu = v.Height / (2 * HalfHeight);
        return new(v.X + v.Width / 2f + world.X * ppu, v.Y + v.Height / 2f - world.Y * ppu);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, direction +z.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorld(screen);
        return (new Vector3(p.X, p.Y, -10), Vector3.UnitZ);
    }
}
