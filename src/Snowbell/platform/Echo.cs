namespace Snowbell.Platform;

/// <summary>What a message repeats of the player's own input: a long word is cut to its start, so that a
/// mistyped or damaged file cannot flood the terminal or the log.</summary>
public static class Echo
{
    public const int MaxShown = 60;

    public static string Short(string text) =>
        text.Length <= MaxShown ? text : $"{text[..MaxShown]}… ({text.Length} characters)";
}
