using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>The scene-change curtain: "Trans_in" closes it, "Trans_out" opens it. Controllers time the
/// scene changes themselves with fixed waits; nothing waits on the animation.</summary>
public static class Curtain
{
    public const string Close = "Trans_in";
    public const string Open = "Trans_out";
    /// <summary>Every closing is followed by exactly this wait before the next thing happens.</summary>
    public const double ClosedWait = 4.5;

    public static void Play(GameObject trans, string clip) =>
        trans.GetRequiredBehaviour<AnimationPlayer>().Play(clip);
}
