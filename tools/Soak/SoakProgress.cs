using Snowbell.Platform.Diagnostics;
using Snowbell.Platform.Sessions;

namespace Snowbell.Soak;

/// <summary>Where a soak has got to. <see cref="CachesFull"/>: the caches that fill as the game is played (the
/// outfits remembered) hold all they ever will, so memory grows no more by them.</summary>
public sealed record SoakProgress(double GameSeconds, double WallSeconds, long Frames, int PlayThroughs, int Photos,
    IReadOnlyDictionary<string, int> Visits, MemoryReading Memory, MonkeyCounts Input, bool CachesFull = false);
