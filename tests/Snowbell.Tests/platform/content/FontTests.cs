/*
 * Guards the font files in the build output: the lookup must settle on the font under the content
 * folder, the headless drawer must have loaded that bold face, and the licence must lie in the
 * same folder.
 */
using Snowbell.Platform.Content;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Platform;

/// <summary>The game's letters come from its own font wherever it runs, so no system font is needed.</summary>
public class FontTests
{
    [Fact]
    public void The_font_carried_with_the_game_is_found_before_any_system_font_and_the_headless_renderer_draws_with_it()
    {
        Assert.Equal(FontFiles.Shipped, FontFiles.Find());
        Assert.StartsWith(Path.Combine(AppContext.BaseDirectory, "content"), FontFiles.Shipped);
        Assert.Equal("Andika", SkiaDrawer.Typeface.FamilyName);
        Assert.True(SkiaDrawer.Typeface.IsBold);
    }

    [Fact]
    public void The_font_travels_with_its_licence()
    {
        // Moving the font without its licence fails here.
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(FontFiles.Shipped)!, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        Assert.Contains("Copyright (c) 2004-2022 SIL International", licence);
    }
}
