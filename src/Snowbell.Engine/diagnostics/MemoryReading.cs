using System.Globalization;

namespace Snowbell.Platform.Diagnostics;

/// <summary>The process's memory at one moment: all it has resident, the share the collector has
/// committed, and the biggest holders of the rest that can be seen.</summary>
public sealed record MemoryReading(double Seconds, long Resident, long CollectorCommitted, long ManagedHeap, IReadOnlyList<MemoryHolder> Holders,
    int? Threads = null)
{
    /// <summary>What is resident besides the collector's share: native libraries, the C heap and its caches.</summary>
    public long Native => Resident - CollectorCommitted;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"RSS {Resident / 1e6:0.0} MB: collector {CollectorCommitted / 1e6:0.0} MB (heap {ManagedHeap / 1e6:0.0}), the rest {Native / 1e6:0.0} MB; biggest: {string.Join(", ", Holders)}{(Threads is { } t ? $"; {t} threads" : "")}");
}
