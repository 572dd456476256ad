/*
 * Checks that tweens land exactly on their targets, replace an older tween of the same kind on the
 * same object, and work in world space for moves. Time advances only through the host's RunFor, so
 * values can be read part-way and after the end.
 */
using System.Numerics;
using Snowbell.Platform.Time;

namespace Snowbell.Tests.Platform;

public class TweenTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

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
        Assert.Equal(new Vector3(-4, 2, 3), a.Position);
        Assert.Equal(new Vector3(2, 2, 2), a.LocalScale);
        // Finished and replaced tweens must both leave the list, or it would grow as the game
        // runs.
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_move_on_a_child_sets_its_world_x()
    {
        _content.Scene("Main", """[ { "name": "Group", "position": [2, 0], "scale": 0.5, "children": [ { "name": "C", "position": [1, 1] } ] } ]""");
        using var host = _content.Start();
        var c = host.Get("C");
        // World position is the group's 2 plus 0.5 times the local 1, giving 2.5. Going back,
        // world 0 needs local (0 - 2) / 0.5 = -4, which the last check expects.
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), c.Position);
        host.Engine.Tweens.MoveY(c, 0, 0.3);
        // Moves on different axes run side by side; this one must not replace the MoveY before it.
        host.Engine.Tweens.MoveX(c, 0, 0.3);
        host.RunFor(0.4);
        Assert.Equal(Vector3.Zero, c.Position);
        Assert.Equal(new Vector3(-4, 0, 0), c.LocalPosition);
    }
}
