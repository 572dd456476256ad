using System.Text;

namespace Snowbell.Platform.Services;

/// <summary>What a message repeats of the player's own input: control characters written as escapes (a
/// damaged file cannot move the cursor or ring the bell of a terminal, nor break a log line in two), and a
/// long word cut to its start, so that a mistyped or damaged file cannot flood the terminal or the log.</summary>
public static class Echo
{
    public const int MaxShown = 60;

    public static string Short(string text) =>
        text.Length <= MaxShown ? Plain(text) : $"{Plain(text[..MaxShown])}… ({text.Length} characters)";

    /// <summary>The text whole, with its control characters escaped: \n, \r, \t, else \xHH (\uHHHH past FF).</summary>
    public static string Plain(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var shown = new StringBuilder(text.Length + 16);
        foreach (var c in text)
            shown.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when !char.IsControl(c) => c.ToString(),
                _ when c <= 0xFF => $"\\x{(int)c:X2}",
                _ => $"\\u{(int)c:X4}",
            });
        return shown.ToString();
    }
}
