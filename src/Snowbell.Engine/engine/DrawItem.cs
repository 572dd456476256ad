using System.Numerics;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>One thing to draw, in window pixels: a sprite or a text, centred on <see cref="Centre"/>.
/// A negative size flips the picture. <see cref="Source"/> is the scene object it shows (a flattened
/// object, for the one picture of its parts), if any.</summary>
public readonly record struct DrawItem(Sprite? Sprite, TextLabel? Text, Vector2 Centre, Vector2 Size, float RotationDegrees, float Alpha, Rgba Tint,
    GameObject? Source = null)
{
    /// <summary>The same object drawn with another picture of the same canvas scale: where it lies and how
    /// it is turned, faded and tinted stay; its size follows the picture's.</summary>
    public DrawItem Showing(Sprite picture) => this with
    {
        Sprite = picture,
        Size = Sprite is { } now ? Size / now.PixelSize * picture.PixelSize : Size,
    };
}
