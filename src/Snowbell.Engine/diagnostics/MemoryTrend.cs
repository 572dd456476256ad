using System.Globalization;

namespace Snowbell.Platform.Diagnostics;

/// <summary>How memory moved over the second half of a run: the least-squares slope, in MB an hour, and
/// the noise around it (twice the slope's standard error). Flat when the slope is within the noise of zero
/// or under a megabyte an hour.</summary>
public readonly record struct MemoryTrend(double MbPerHour, double NoisePerHour, int Samples)
{
    public bool Flat => Math.Abs(MbPerHour) <= Math.Max(NoisePerHour, 1.0);

    /// <summary>The trend of one measure over the second half of the readings; null with fewer than four there.</summary>
    public static MemoryTrend? OfLastHalf(IReadOnlyList<MemoryReading> readings, Func<MemoryReading, long> measure) =>
        Of(readings.Skip(readings.Count / 2).ToList(), measure);

    /// <summary>The trend of one measure over all of the readings; null with fewer than four.</summary>
    public static MemoryTrend? Of(IReadOnlyList<MemoryReading> half, Func<MemoryReading, long> measure)
    {
        if (half.Count < 4) return null;
        double n = half.Count, mx = half.Average(r => r.Seconds), my = half.Average(r => measure(r) / 1e6);
        double sxx = half.Sum(r => (r.Seconds - mx) * (r.Seconds - mx));
        if (sxx <= 0) return null;
        var slope = half.Sum(r => (r.Seconds - mx) * (measure(r) / 1e6 - my)) / sxx;
        var residuals = half.Sum(r => Math.Pow(measure(r) / 1e6 - my - slope * (r.Seconds - mx), 2));
        var error = Math.Sqrt(residuals / (n - 2) / sxx);
        return new MemoryTrend(slope * 3600, 2 * error * 3600, half.Count);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{MbPerHour:+0.0;-0.0;0.0} MB an hour (noise {NoisePerHour:0.0}) over the last {Samples} readings: {(Flat ? "flat" : MbPerHour > 0 ? "RISING" : "falling")}");
}
