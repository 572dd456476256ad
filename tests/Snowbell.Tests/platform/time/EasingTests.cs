/*
 * Checks the easing curves at points along the way and at both ends. The Back curves run below 0
 * and above 1 in between, so results must not be clamped to that range.
 */
using Snowbell.Platform.Time;

namespace Snowbell.Tests.Platform;

public class EasingTests
{
    /// <summary>
    /// OutExpo at 0.5 is 1 - 2^-5 = 0.96875, and InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.OutExpo, 0.1, 0.5)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InOutQuad, 0.75, 0.875)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.0996818)]
    [InlineData(Ease.InOutBack, 0.75, 1.0996818)]
    public void Curves_have_their_shape(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 5);

    /// <summary>
    /// OutExpo's formula alone gives 1 - 2^-10, about 0.99902, at the end, so it has to meet 1
    /// exactly by other means.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InOutQuad)]
    public void Curves_start_at_zero_and_end_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 6);
        Assert.Equal(1, Easing.Apply(ease, 1), 6);
    }
}
