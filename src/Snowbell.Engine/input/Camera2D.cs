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

/// <summary>The window's size in pixels, as the host reports it.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

/// <summary>The primary pointer: whether it went down this frame, and where (screen pixels).</summary>
public sealed class Pointer
{
    private Vector2? _pending;

    public bool PressedThisFrame { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Hosts call this when the mouse button or a touch goes down; the press counts in the next frame.</summary>
    public void Press(Vector2 screen) => _pending = screen;

    public void MoveTo(Vector2 screen) => Position = screen;

    internal void BeginFrame()
    {
        PressedThisFrame = _pending.HasValue;
        if (_pending is { } p) Position = p;
        _pending = null;
    }
}
