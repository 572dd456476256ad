using System.Numerics;

namespace Snowbell.Platform.Engine;

/// <summary>Something the focus can be on: a scene object, or, with no object, a full-screen layer's close
/// button. <see cref="Centre"/> is where a key taps it; <see cref="TopLeft"/> and <see cref="BottomRight"/>
/// bound what is drawn of it. All in window pixels.</summary>
public readonly record struct FocusTarget(GameObject? Object, Vector2 Centre, Vector2 TopLeft, Vector2 BottomRight)
{
    public float Height => BottomRight.Y - TopLeft.Y;
}
