using Snowbell.Platform.Drawing;
using Snowbell.Platform.Input;

namespace Snowbell.Platform.Engine;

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
