using System.Globalization;

namespace Snowbell.Platform.Diagnostics;

/// <summary>Something that holds memory outside the collector's heap, and how much.</summary>
public readonly record struct MemoryHolder(string Name, long Bytes)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} {Bytes / 1e6:0.0} MB");
}
