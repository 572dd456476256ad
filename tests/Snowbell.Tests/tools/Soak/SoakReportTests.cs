using Snowbell.Platform.Diagnostics;
using Snowbell.Soak;

namespace Snowbell.Tests.Tools;

/// <summary>The soak's verdict on memory: resident memory rising beyond its noise over the second half of
/// the run, once the caches are full, fails the run as a fault does; before they are full it is not judged.</summary>
public class SoakReportTests
{
    /// <summary>A report of a run of four hours, a reading a minute, with RSS as given (MB at a minute) and
    /// the caches full from the minute given on.</summary>
    private static SoakReport Report(Func<int, double> rss, int? fullFrom)
    {
        var samples = Enumerable.Range(0, 240).Select(m => new SoakProgress(m * 60.0, m, m * 3600, 0, 0, new Dictionary<string, int>(),
            new MemoryReading(m * 60.0, (long)(rss(m) * 1e6), 100_000_000, 20_000_000, []), new(), CachesFull: fullFrom is { } f && m >= f)).ToList();
        return new SoakReport(samples[^1], "", samples, new Dictionary<string, (VisitPeak, VisitPeak)>(),
            new Dictionary<string, (VisitPeak, VisitPeak)>(), null, true, new Dictionary<string, int>(), new Dictionary<string, string>(), []);
    }

    private static double Noise(int m) => 3 * Math.Sin(m * 1.7);

    public static TheoryData<string, Func<int, double>, int?, bool, string> Runs => new()
    {
        { "flat once the caches fill", m => 200 + Math.Min(m, 135) * 0.5 + Noise(m), 135, true, "flat" },
        { "rising a megabyte a minute over the second half", m => 200 + m + Noise(m), 135, false, "RISING" },
        { "rising only while the caches fill, past the middle", m => 200 + Math.Min(m, 150) * 0.5 + Noise(m), 150, true, "flat" },
        { "rising, and the caches never full", m => 200 + m + Noise(m), null, true, "not judged" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Memory_rising_after_the_caches_are_full_fails_the_run(string what, Func<int, double> rss, int? fullFrom, bool passes, string said)
    {
        var report = Report(rss, fullFrom);
        Assert.True(report.Passed == passes, $"{what}: {report.MemoryVerdict}");
        Assert.Contains(said, report.MemoryVerdict);
        Assert.Equal(fullFrom * 60.0, report.CachesFullAt);
    }
}
