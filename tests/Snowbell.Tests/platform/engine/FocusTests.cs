/*
 * Checks which objects a key press can reach, the order targets are read in, and the naming of
 * keys. Two scenes are built from one list of objects, one with a Gate and one without, and the
 * reachable targets are compared first with expected names and then with what physics finds at
 * their centres. The other tests need no host and call static methods on plain values. xUnit makes
 * a new instance for each case, so the content folder serves one case and is disposed after it.
 */
using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;

namespace Snowbell.Tests.Platform;

/// <summary>A scene's gate for the fixture: it refuses taps on objects whose names start with "Refused".</summary>
public sealed class Gate : Behaviour, ITapGate
{
    public bool AcceptsTapOn(GameObject o) => !o.Name.StartsWith("Refused", StringComparison.Ordinal);
}

public class FocusTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Gate is registered beside the game's own behaviours so that the scene's "type": "Gate" can
    /// be resolved.
    /// </summary>
    private static readonly GameDefinition Game = new("Gated", r =>
    {
        SnowbellGame.Register(r);
        r.Add<Gate>("Gate");
    }, SnowbellGame.NewGameState);

    // Square: 1 x 1 unit; the view is 12.8 x 7.2 units about the origin.
    private const string Objects = """
          { "name": "Under", "sprite": "Sprites/Square", "collider": "box", "order": 1, "position": [0, 0] },
          { "name": "Over", "sprite": "Sprites/Square", "collider": "box", "order": 5, "position": [0.3, 0] },
          { "name": "Beyond", "sprite": "Sprites/Square", "collider": "box", "position": [6.6, 0] },
          { "name": "Asleep", "sprite": "Sprites/Square", "collider": "box", "position": [-2, -2], "active": false },
          { "name": "Picture", "sprite": "Sprites/Square", "position": [2, 2] },
          { "name": "Refused", "sprite": "Sprites/Square", "collider": "box", "position": [-3, 0] },
          { "name": "Open", "sprite": "Sprites/Square", "collider": "box", "position": [-3, 2] },
          { "name": "Round", "sprite": "Sprites/Disc", "collider": "shape", "position": [3, -2] }
        """;

    /// <summary>
    /// What is missing from both lists matters as much as what is there. Over spans x -0.2 to 0.8
    /// at a higher order, so it covers Under's centre at 0. Beyond still shows its left side from
    /// 6.1, but its centre at 6.6 is past the view's edge at 6.4. Asleep is inactive and Picture
    /// has no collider.
    /// </summary>
    [Theory]
    [InlineData("Gated", new[] { "Over", "Open", "Round" })]
    [InlineData("Ungated", new[] { "Over", "Refused", "Open", "Round" })]
    public void Only_what_a_tap_reaches_now_is_within_reach(string scene, string[] reachable)
    {
        _content.Scene("Gated", $$"""[ { "name": "Controller", "components": [ { "type": "Gate" } ] }, {{Objects}} ]""");
        _content.Scene("Ungated", $"[ {Objects} ]");
        using var host = HeadlessHost.Start(Game, scene, content: new ContentStore(_content.Root));
        host.Step();
        // The comparison is ordered and follows the scene's list, not the reading order: Open,
        // higher up at y 2, still comes after Over.
        Assert.Equal(reachable, host.Engine.Focus.Reachable().Select(t => t.Object!.Name));
        // A key's press at the centre of each reaches that very object.
        foreach (var t in host.Engine.Focus.Reachable())
        {
            var world = host.Engine.Camera.ScreenToWorld(t.Centre);
            Assert.Same(t.Object, host.Engine.Physics.OverlapPoint(new Vector2(world.X, world.Y)));
        }
    }

    private static FocusTarget At(string name, float x, float y, float height = 60) =>
        new(new GameObject(name), new Vector2(x, y), new Vector2(x - 30, y - height / 2), new Vector2(x + 30, y + height / 2));

    [Fact]
    public void Reading_order_takes_buttons_a_little_out_of_line_as_one_row()
    {
        // Buttons are 60 high, so half a button is 30. Row one spans y 84 to 110, a difference of
        // 26, and is sorted by x alone; 231 is 31 below 200 and so starts a new row, although its
        // x ties with "row2 left".
        var order = Focus.ReadingOrder([
            At("row2 right", 150, 200), At("row1 right", 300, 100), At("row1 left, lower", 100, 110),
            At("row1 middle, higher", 200, 84), At("row2 left", 50, 200), At("row3: more than half a button lower", 50, 231),
        ]);
        Assert.Equal(["row1 left, lower", "row1 middle, higher", "row1 right", "row2 left", "row2 right", "row3: more than half a button lower"],
            order.Select(t => t.Object!.Name));
    }

    [Fact]
    public void Every_key_has_a_name_that_reads_back_as_it()
    {
        foreach (var key in Enum.GetValues<Key>()) Assert.Equal(key, KeyNames.Parse(KeyNames.Name(key)));
    }
}
