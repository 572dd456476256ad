/*
 * Maps script-style curve names to Ease values and progress to eased progress, keeping no state
 * between calls.
 */
namespace Snowbell.Platform.Time;

/// <summary>The easing curves, Penner's formulas with the back overshoot 1.70158.</summary>
public static class Easing
{
    private const double C1 = 1.70158;
    private const double C2 = C1 * 1.525;
    /// <summary>
    /// One more than C1, so OutBack starts at 0 (1 - C3 + C1) and InBack ends at 1.
    /// </summary>
    private const double C3 = C1 + 1;

    public static double Apply(Ease ease, double t)
    {
        // Only the input is bounded: OutBack at 0.5 still returns about 1.088.
        t = Math.Clamp(t, 0, 1);
        // OutExpo needs its case at 1, as the formula alone stops at 1 - 2^-10, about 0.999.
        return ease switch
        {
            Ease.OutExpo => t >= 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.OutBack => 1 + C3 * Math.Pow(t - 1, 3) + C1 * Math.Pow(t - 1, 2),
            Ease.InBack => C3 * t * t * t - C1 * t * t,
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.Linear => t,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>
    /// Case must match exactly: "OutExpo" throws.
    /// </summary>
    public static Ease Parse(string name) => name switch
    {
        "outExpo" => Ease.OutExpo,
        "inOutBack" => Ease.InOutBack,
        "outBack" => Ease.OutBack,
        "inBack" => Ease.InBack,
        "inOutQuad" => Ease.InOutQuad,
        "linear" => Ease.Linear,
        _ => throw new FormatException($"unknown ease \"{name}\" (outExpo, inOutBack, outBack, inBack, inOutQuad, linear)"),
    };
}
