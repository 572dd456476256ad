using Snowbell.Platform.Content;

namespace Snowbell.Desktop.Tests;

/// <summary>raylib sizes text by a font's height from ascent to descent; the window draws one em as the
/// headless renderer does only when that height is read right, and a file that is not a font must not stop
/// the game.</summary>
public class FontMetricsTests
{
    [Fact]
    public void The_game_font_is_drawn_at_its_own_height_per_em()
    {
        // Andika: ascent 2500 and descent -800 in 2048 units per em.
        Assert.Equal(3300f / 2048, FontMetrics.HeightPerEm(File.ReadAllBytes(FontFiles.Shipped))!.Value, 4);
    }

    public static TheoryData<string, byte[]> NotFonts()
    {
        var font = File.ReadAllBytes(FontFiles.Shipped);
        var directoryOnly = font[..(12 + 16 * (font[4] << 8 | font[5]))];
        var claimsMoreTables = (byte[])font[..64].Clone();
        claimsMoreTables[4] = 0xff;
        return new()
        {
            { "nothing", [] },
            { "a header cut short", font[..11] },
            { "the table directory without the tables", directoryOnly },
            { "more tables claimed than the file holds", claimsMoreTables },
            { "text", "not a font at all, only some words"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void A_file_that_is_not_a_whole_font_has_no_height(string what, byte[] file)
    {
        Assert.True(FontMetrics.HeightPerEm(file) is null, what);
    }
}
