/*
 * Checks the easing curves as plain functions, then the tweens that use them to move and scale
 * objects in a running scene. The scene tests run past the longest duration before they compare
 * final values.
 */
using System.Numerics;
using Snowbell.Platform.Time;

namespace Snowbell.Tests.Platform;

public class TweenTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// OutExpo is 1 - 2^(-10t), which gives 0.96875 at 0.5. The Back curves overshoot, so results
    /// below 0 and above 1 are right and must not be clamped.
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

    [Theory]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InOutQuad)]
    public void Curves_start_at_zero_and_end_at_one(Ease ease)
    {
        // The bare OutExpo formula gives only about 0.99902 at 1, so the end needs its own
        // handling to pass at six decimals.
        Assert.Equal(0, Easing.Apply(ease, 0), 6);
        Assert.Equal(1, Easing.Apply(ease, 1), 6);
    }

    [Fact]
    public void Tweens_end_exactly_on_target_and_a_new_one_replaces_the_old()
    {
        _content.Scene("Main", """[ { "name": "A", "position": [1, 2, 3] }, { "name": "B" } ]""");
        using var host = _content.Start();
        var a = host.Get("A");
        host.Engine.Tweens.MoveX(a, -4, 1, Ease.InOutBack);
        host.Engine.Tweens.Scale(a, 0.5f, 0.2);
        host.RunFor(0.1);
        Assert.NotEqual(-4, a.Position.X);
        host.Engine.Tweens.Scale(a, 2f, 0.2); // replaces the shrink half-way
        host.RunFor(1.0);
        // Compared without a tolerance: the last step must land on the target itself, and MoveX
        // must leave Y and Z alone.
        Assert.Equal(new Vector3(-4, 2, 3), a.Position);
        Assert.Equal(new Vector3(2, 2, 2), a.LocalScale);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_move_on_a_child_sets_its_world_x()
    {
        _content.Scene("Main", """[ { "name": "Group", "position": [2, 0], "scale": 0.5, "children": [ { "name": "C", "position": [1, 1] } ] } ]""");
        using var host = _content.Start();
        var c = host.Get("C");
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), c.Position);
        host.Engine.Tweens.MoveY(c, 0, 0.3);
        // Moves on different axes run side by side; this one does not replace MoveY.
        host.Engine.Tweens.MoveX(c, 0, 0.3);
        host.RunFor(0.4);
        Assert.Equal(Vector3.Zero, c.Position);
        // The group is at x = 2 with scale 0.5, so world 0 is local (0 - 2) / 0.5 = -4.
        Assert.Equal(new Vector3(-4, 0, 0), c.LocalPosition);
    }
}
