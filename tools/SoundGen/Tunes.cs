namespace SoundGen;

/// <summary>The tunes of the background music, as (MIDI note, beats); C5 = 72. All three carols are old
/// enough to be everyone's; the arrangement is ours. Harmony is one chord name per span of beats.</summary>
static class Tunes
{
    /// <summary>The music box winding up: broken chords in eighths, rising into the chorus.</summary>
    public static readonly (int Note, double Beats)[] WindUp =
    [
        .. Eighths(72, 79, 76, 79, 84, 79, 76, 79),
        .. Eighths(72, 81, 77, 81, 84, 81, 77, 81),
        .. Eighths(71, 79, 74, 79, 77, 79, 74, 79),
        .. Eighths(72, 76, 79, 84, 83, 79, 77, 74),
    ];

    public static readonly string[] WindUpHarmony = ["C", "C", "F", "F", "G7", "G7", "C", "G7"];

    /// <summary>The chorus of "Jingle Bells" (J. Pierpont, 1857): sixteen bars of 4/4.</summary>
    public static readonly (int Note, double Beats)[] JingleBells =
    [
        (76, 1), (76, 1), (76, 2), (76, 1), (76, 1), (76, 2), (76, 1), (79, 1), (72, 1.5), (74, 0.5), (76, 4),
        (77, 1), (77, 1), (77, 1.5), (77, 0.5), (77, 1), (76, 1), (76, 1), (76, 0.5), (76, 0.5),
        (76, 1), (74, 1), (74, 1), (76, 1), (74, 2), (79, 2),
        (76, 1), (76, 1), (76, 2), (76, 1), (76, 1), (76, 2), (76, 1), (79, 1), (72, 1.5), (74, 0.5), (76, 4),
        (77, 1), (77, 1), (77, 1.5), (77, 0.5), (77, 1), (76, 1), (76, 1), (76, 0.5), (76, 0.5),
        (79, 1), (79, 1), (77, 1), (74, 1), (72, 4),
    ];

    /// <summary>One chord a bar.</summary>
    public static readonly string[] JingleBellsHarmony = ["C", "C", "C", "C", "F", "C", "D7", "G7", "C", "C", "C", "C7", "F", "C", "G7", "C"];

    // Its first phrase, played twice; declared first, as static fields are set in order.
    static readonly (int Note, double Beats)[] DeckPhrase =
    [
        (72, 1.5), (70, 0.5), (69, 1), (67, 1),
        (65, 1), (67, 1), (69, 1), (65, 1),
        (67, 0.5), (69, 0.5), (70, 0.5), (67, 0.5), (69, 1.5), (67, 0.5),
        (65, 1), (64, 1), (65, 2),
    ];

    /// <summary>"Deck the Halls" (Welsh, traditional), in F: sixteen bars of 4/4.</summary>
    public static readonly (int Note, double Beats)[] DeckTheHalls =
    [
        .. DeckPhrase, .. DeckPhrase,
        (67, 1.5), (69, 0.5), (70, 1), (67, 1),
        (69, 1.5), (70, 0.5), (72, 1), (67, 1),
        (69, 0.5), (71, 0.5), (72, 1), (74, 0.5), (76, 0.5), (77, 1),
        (76, 1), (74, 1), (72, 2),
        (72, 1.5), (70, 0.5), (69, 1), (67, 1),
        (65, 1), (67, 1), (69, 1), (65, 1),
        (74, 0.5), (74, 0.5), (74, 0.5), (74, 0.5), (72, 1.5), (70, 0.5),
        (69, 1), (67, 1), (65, 2),
    ];

    /// <summary>One chord each half bar.</summary>
    public static readonly string[] DeckTheHallsHarmony =
    [
        "F", "F", "F", "F", "C7", "F", "C7", "F",
        "F", "F", "F", "F", "C7", "F", "C7", "F",
        "C7", "C7", "F", "C", "F", "G7", "C", "C",
        "F", "F", "F", "F", "Bb", "C7", "C7", "F",
    ];

    /// <summary>"Silent Night" (F. X. Gruber, 1818): twenty-four bars of 3/4.</summary>
    public static readonly (int Note, double Beats)[] SilentNight =
    [
        (67, 1.5), (69, 0.5), (67, 1), (64, 3), (67, 1.5), (69, 0.5), (67, 1), (64, 3),
        (74, 2), (74, 1), (71, 3), (72, 2), (72, 1), (67, 3),
        (69, 2), (69, 1), (72, 1.5), (71, 0.5), (69, 1), (67, 1.5), (69, 0.5), (67, 1), (64, 3),
        (69, 2), (69, 1), (72, 1.5), (71, 0.5), (69, 1), (67, 1.5), (69, 0.5), (67, 1), (64, 3),
        (74, 2), (74, 1), (77, 1.5), (74, 0.5), (71, 1), (72, 3), (76, 3),
        (72, 1.5), (67, 0.5), (64, 1), (67, 1.5), (65, 0.5), (62, 1), (60, 6),
    ];

    /// <summary>One chord a bar.</summary>
    public static readonly string[] SilentNightHarmony =
    [
        "C", "C", "C", "C", "G7", "G7", "C", "C", "F", "F", "C", "C",
        "F", "F", "C", "C", "G7", "G7", "C", "C", "C", "G7", "C", "C",
    ];

    static IEnumerable<(int, double)> Eighths(params int[] notes) => notes.Select(n => (n, 0.5));

    /// <summary>Each chord: the pad's notes, the bass's root and the fifth it moves to.</summary>
    public static readonly Dictionary<string, (int[] Pad, int Root, int Fifth)> Chords = new()
    {
        ["C"] = ([55, 60, 64], 48, 43),
        ["F"] = ([57, 60, 65], 41, 48),
        ["Bb"] = ([58, 62, 65], 46, 41),
        ["D7"] = ([54, 57, 60], 50, 45),
        ["G7"] = ([53, 59, 62], 43, 50),
        ["C7"] = ([55, 58, 64], 48, 43),
    };

    /// <summary>The note of the C major scale a third under a note of it (the harmony line of the last part).</summary>
    public static int ThirdBelow(int note)
    {
        int[] scale = [0, 2, 4, 5, 7, 9, 11];
        int octave = note / 12, degree = Array.IndexOf(scale, note % 12);
        if (degree < 0) return note - 3;
        int below = degree - 2;
        return below >= 0 ? octave * 12 + scale[below] : (octave - 1) * 12 + scale[below + 7];
    }
}
