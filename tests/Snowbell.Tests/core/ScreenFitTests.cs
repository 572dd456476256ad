/*
 * Checks the layout numbers ScreenFit derives from the screen's width divided by its height, on
 * both sides of 1.6 and exactly on it. The first test holds a table of screens against each rule;
 * the second shows that 1280 by 800 lands on the threshold itself. Paired left and right values
 * mirror each other around nought.
 */
using Snowbell.Core;

namespace Snowbell.Tests.Core;

public class ScreenFitTests
{
    // width, height, edge bar x, title targets (Nora), dress-up doll x, shrink, title shrink
    [Theory]
    [InlineData(1920, 1080, 5.68889f, -4.2f, -2.2f, 1.04575f, 1f)]
    [InlineData(1280, 800, 5.12f, -3.88f, -2.88f, 0.941176f, 0.941176f)]   // exactly 1.6: the narrow rules
    [InlineData(1024, 768, 4.26667f, -3.4f, -2.4f, 0.784314f, 0.784314f)]
    [InlineData(1281, 800, 5.124f, -3.88225f, -1.88225f, 0.941912f, 1f)]    // just above 1.6: the doll jumps a unit, the title to full size
    public void The_rules_give_the_table_values(int w, int h, float edge, float noraTitle, float dressUp, float shrink, float titleShrink)
    {
        // At 1280 by 800, r is 1.6: the edge bar is 3.2 × 1.6 = 5.12 and the shrink 1.6 / 1.7 =
        // 0.941176.
        var r = ScreenFit.Ratio(new Snowbell.Platform.Input.FixedScreen(w, h));
        Assert.Equal(edge, ScreenFit.EdgeBarX(r), 1e-4f);
        Assert.Equal(-edge, ScreenFit.LeftEdgeBarX(r), 1e-4f);
        var (nora, ruby) = ScreenFit.TitleWalkInTargets(r);
        Assert.Equal(noraTitle, nora, 1e-4f);
        Assert.Equal(-noraTitle, ruby, 1e-4f);
        Assert.Equal(dressUp, ScreenFit.DressUpDollX(r), 1e-4f);
        Assert.Equal(shrink, ScreenFit.Shrink(r), 1e-4f);
        Assert.Equal(titleShrink, ScreenFit.TitleShrink(r), 1e-4f);
        var (dn, dr) = ScreenFit.DecorationDollTargets(r);
        Assert.Equal(-1.8f * r, dn, 1e-4f);
        Assert.Equal(1.8f * r, dr, 1e-4f);
    }

    [Fact]
    public void Sixteen_by_ten_is_exactly_the_threshold_in_single_precision()
    {
        var r = ScreenFit.Ratio(new Snowbell.Platform.Input.FixedScreen(1280, 800));
        Assert.Equal(1.6f, r);
        // 1.6f is slightly above the double 1.6, so a comparison with the double would be true
        // here and choose the wide rules.
        Assert.False(r > 1.6f);
    }
}
