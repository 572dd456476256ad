using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Engine;

/// <summary>One thing to draw, in window pixels: a sprite or a text, centred on <see cref="Centre"/>.
/// A negative size flips the picture. <see cref="Source"/> is the scene object it shows (a flattened
/// object, for the stack of its parts), if any.</summary>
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

/// <summary>What a renderer must do to draw a frame; the window and the headless host both implement it.</summary>
public interface IFrameDrawer
{
    void Clear(Rgba colour);
    /// <summary>From here on, draws only inside the view, which starts filled with the background.</summary>
    void BeginView(ViewRect view, Rgba background);
    void EndView();
    void DrawSprite(in DrawItem item);
    void DrawText(in DrawItem item);
}
