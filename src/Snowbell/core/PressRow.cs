using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>One row of a scene's press-feedback table. A null name is the last row, for every other object.
/// The row presses the tapped object unless it names a <see cref="Target"/> of its own.
/// <see cref="AfterRelease"/> is a further step after the release tween (the rewarded video's "watch").</summary>
public sealed record PressRow(string? Name, float Pressed, double Down, double Hold, float Rest, double Up,
    bool Effect = false, double AfterWait = 0, Action<SceneController>? AfterRelease = null,
    Func<SceneController, GameObject?>? Target = null)
{
    public static PressRow Other(float pressed, double down, double hold, float rest, double up) =>
        new(null, pressed, down, hold, rest, up);
}
