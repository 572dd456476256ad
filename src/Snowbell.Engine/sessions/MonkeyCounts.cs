namespace Snowbell.Platform.Sessions;

/// <summary>What a monkey has done so far.</summary>
public sealed record MonkeyCounts
{
    public long Taps, Misses, Bursts, Pairs, LeadOns, Keys, Resizes, Minimises, FullScreens, CardsClosedEarly, CardsWatched;
}
