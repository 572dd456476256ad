using Snowbell.Platform.Time;

namespace Snowbell.Platform.Content;

/// <summary>One animated property of one child, keyframed; the ease shapes each span between keys.</summary>
public sealed record AnimationTrack(string Target, AnimatedProperty Property, Ease Ease, (double Time, float Value)[] Keys)
{
    public float Sample(double t)
    {
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            var (t1, v1) = Keys[i];
            if (t < t1)
            {
                var (t0, v0) = Keys[i - 1];
                var p = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
                return (float)(v0 + (v1 - v0) * Easing.Apply(Ease, p));
            }
        }
        return Keys[^1].Value;
    }
}
