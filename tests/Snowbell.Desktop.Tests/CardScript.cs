namespace Snowbell.Desktop.Tests;

/// <summary>Script lines that meet the game's cards in a 1280x720 window. Under a card the game clock stands
/// still, so the lines wait on the wall clock there and close each card with the button in the window's
/// top-right corner, 48 px in from both edges.</summary>
public static class CardScript
{
    /// <summary>A tap on a card's close button.</summary>
    public const string Close = "tapat 1232 48";

    /// <summary>From the title to the first dressing room, closing the interstitial met on the way, then the
    /// locked dress's video watched and its card closed.</summary>
    public const string ToTheFirstDressWatched = $"""
        tap PlayBtn
        wait 5.7
        wait 2.2
        tap Level1
        sleep 4.5
        {Close}
        wait 5
        expect-scene Level1
        wait 2.4
        tap Dress1
        wait 1
        tap watch
        sleep 7.5
        {Close}
        """;
}
