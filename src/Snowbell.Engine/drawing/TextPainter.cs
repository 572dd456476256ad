using SkiaSharp;

namespace Snowbell.Platform.Drawing;

/// <summary>Draws the game's words with Skia, the same way for the window and for a headless picture: lines
/// centred on a point, each line's box from ascent to descent centred on its place, 1.2 em apart, in the
/// game's font; a character the font lacks is drawn in a system font that has it.</summary>
public sealed class TextPainter(SKTypeface typeface)
{
    public const float LineSpacing = 1.2f;

    public SKTypeface Typeface { get; } = typeface;

    /// <summary>Draws the text centred on (x, y), one em <paramref name="em"/> pixels, with the paint's colour.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float y, float em, SKPaint paint)
    {
        using var font = new SKFont(Typeface, em) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var lines = text.Split('\n');
        var lineHeight = em * LineSpacing;
        var top = y - lineHeight * (lines.Length - 1) / 2 - (font.Metrics.Ascent + font.Metrics.Descent) / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var runs = Runs(lines[i], font);
            var width = runs.Sum(r => r.Font.MeasureText(r.Text));
            var left = x - width / 2;
            foreach (var (part, partFont) in runs)
            {
                canvas.DrawText(part, left, top + i * lineHeight, SKTextAlign.Left, partFont, paint);
                left += partFont.MeasureText(part);
            }
            foreach (var (_, partFont) in runs)
                if (partFont != font) partFont.Dispose();
        }
    }

    /// <summary>The width and height of the text as <see cref="Draw"/> lays it out, in pixels.</summary>
    public (float Width, float Height) Measure(string text, float em)
    {
        using var font = new SKFont(Typeface, em) { Subpixel = true };
        var lines = text.Split('\n');
        float width = 0;
        foreach (var line in lines)
        {
            var runs = Runs(line, font);
            width = MathF.Max(width, runs.Sum(r => r.Font.MeasureText(r.Text)));
            foreach (var (_, partFont) in runs)
                if (partFont != font) partFont.Dispose();
        }
        var lineBox = font.Metrics.Descent - font.Metrics.Ascent;
        return (width, em * LineSpacing * (lines.Length - 1) + lineBox);
    }

    /// <summary>The line cut into runs of one font each: the game's, or for characters it lacks, the
    /// system's font that has them (the game's own when none has).</summary>
    private List<(string Text, SKFont Font)> Runs(string line, SKFont font)
    {
        var runs = new List<(string, SKFont)>();
        var start = 0;
        SKTypeface? current = null;
        for (int i = 0; i < line.Length; i += char.IsSurrogatePair(line, i) ? 2 : 1)
        {
            var codepoint = char.ConvertToUtf32(line, i);
            var face = font.ContainsGlyph(codepoint) ? font.Typeface : Fallback(codepoint) ?? font.Typeface;
            if (current is not null && face != current)
            {
                runs.Add((line[start..i], FontFor(current, font)));
                start = i;
            }
            current = face;
        }
        if (start < line.Length || runs.Count == 0) runs.Add((line[start..], FontFor(current ?? font.Typeface, font)));
        return runs;
    }

    private static SKFont FontFor(SKTypeface face, SKFont main) =>
        face == main.Typeface ? main : new SKFont(face, main.Size) { Edging = main.Edging, Subpixel = main.Subpixel };

    private static readonly Dictionary<int, SKTypeface?> Fallbacks = new();

    private static SKTypeface? Fallback(int codepoint)
    {
        lock (Fallbacks)
        {
            if (!Fallbacks.TryGetValue(codepoint, out var face))
                Fallbacks[codepoint] = face = SKFontManager.Default.MatchCharacter(codepoint);
            return face;
        }
    }
}
