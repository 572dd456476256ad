using Snowbell.Platform.Diagnostics;

namespace Snowbell.Soak;

/// <summary>How a soak ended: where it had got to and the game's state when the monkey stopped; what each
/// scene held at its busiest and in its first frame (a scene loaded afresh holds the same every visit).
/// <see cref="Fault"/> is the first exception the game threw, if any; <see cref="Faults"/> counts, by kind,
/// the faults the game caught and played on after (a photo that failed, a task that failed unobserved, a
/// recording that could not be written), with the first line logged for each; <see cref="LogTail"/> holds
/// the log's last lines.</summary>
public sealed record SoakReport(SoakProgress End, string StateAtEnd, IReadOnlyList<SoakProgress> Samples,
    IReadOnlyDictionary<string, (VisitPeak FirstVisits, VisitPeak LaterVisits)> Peaks,
    IReadOnlyDictionary<string, (VisitPeak Least, VisitPeak Most)> AtStart, string? Fault, bool PlayThroughAfter,
    IReadOnlyDictionary<string, int> Faults, IReadOnlyDictionary<string, string> FirstFaults, IReadOnlyList<string> LogTail)
{
    /// <summary>Nothing was thrown or caught, a play-through still completes, and memory did not rise once the
    /// caches were full.</summary>
    public bool Passed => Fault is null && Faults.Count == 0 && PlayThroughAfter && !MemoryRising;

    /// <summary>When the caches were first full, in seconds of game time; null if they never were.</summary>
    public double? CachesFullAt => Samples.FirstOrDefault(s => s.CachesFull)?.GameSeconds;

    /// <summary>Resident memory over the second half of the run after the caches were full (the readings from
    /// whichever came later), or null when there were too few such readings to judge.</summary>
    public MemoryTrend? JudgedTrend => CachesFullAt is { } full
        ? MemoryTrend.Of(Samples.Where(s => s.GameSeconds >= Math.Max(full, End.GameSeconds / 2)).Select(s => s.Memory).ToList(), m => m.Resident)
        : null;

    /// <summary>Resident memory rose beyond its noise once the caches were full: a leak, which fails the run.</summary>
    public bool MemoryRising => JudgedTrend is { Flat: false, MbPerHour: > 0 };

    /// <summary>The verdict on memory in words, saying when the caches were full.</summary>
    public string MemoryVerdict => CachesFullAt is not { } full
        ? "the caches were not full by the end, so the memory is not judged (the outfits remembered fill them within the first hours of play: run longer)"
        : JudgedTrend is { } trend
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the caches were full at {full / 60:0.0} min; RSS from then over the second half: {trend}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the caches were full at {full / 60:0.0} min, too late in the run for the memory to be judged");

    /// <summary>Resident memory over the second half of the run, and the share outside the collector's.</summary>
    public MemoryTrend? ResidentTrend => MemoryTrend.OfLastHalf(Samples.Select(s => s.Memory).ToList(), m => m.Resident);
    public MemoryTrend? NativeTrend => MemoryTrend.OfLastHalf(Samples.Select(s => s.Memory).ToList(), m => m.Native);
}
