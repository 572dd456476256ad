using System.Numerics;

namespace Snowbell.Platform.Input;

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
