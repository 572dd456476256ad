using SkiaSharp;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Content;

/// <summary>The game's words as every host draws them: in the font <see cref="FontFiles"/> finds, else Skia's own.</summary>
public static class GameFont
{
    private static readonly Lazy<TextPainter> Loaded = new(() =>
        new TextPainter(FontFiles.Find() is { } file && SKTypeface.FromFile(file) is { } face ? face : SKTypeface.Default));

    public static TextPainter Painter => Loaded.Value;
}
