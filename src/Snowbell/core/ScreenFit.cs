using System.Numerics;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Core;

/// <summary>The screen-fit rules: the screen measured in a frame 720 high, divided by 100 into world units.
/// All arithmetic is single precision; the ratio test r &gt; 1.6 is strict, so 16:10 takes the narrow rule.</summary>
public static class ScreenFit
{
    public static float Ratio(IScreen screen) => (float)screen.Width / (float)screen.Height;

    /// <summary>H: half the screen width in the 720-high frame.</summary>
    public static float HalfWidth(float r) => r * 720f * 0.5f;

    public static float EdgeBarX(float r) => (HalfWidth(r) - 40f * r) / 100f;

    public static float LeftEdgeBarX(float r) => (HalfWidth(r) - 40f * r) / -100f;

    public static (float Nora, float Ruby) TitleWalkInTargets(float r) =>
        ((-100f - 0.5f * HalfWidth(r)) / 100f, (0.5f * HalfWidth(r) + 100f) / 100f);

    public static (float Nora, float Ruby) DecorationDollTargets(float r) =>
        (0.5f * HalfWidth(r) / -100f, 0.5f * HalfWidth(r) / 100f);

    public static float DressUpDollX(float r) =>
        r > 1.6f ? (100f - 0.5f * HalfWidth(r)) / 100f : -0.5f * HalfWidth(r) / 100f;

    public static float Shrink(float r) => r / 1.7f;

    public static float TitleShrink(float r) => r > 1.6f ? 1f : r / 1.7f;

    /// <summary>Places an object: replaces its x, keeps its y, depth 0.</summary>
    public static void PlaceX(GameObject o, float x) => o.Position = new Vector3(x, o.Position.Y, 0);

    /// <summary>Scales an object uniformly in x and y, depth scale 0.</summary>
    public static void ScaleTo(GameObject o, float s) => o.LocalScale = new Vector3(s, s, 0);
}
