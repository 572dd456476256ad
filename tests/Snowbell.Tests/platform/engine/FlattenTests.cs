/*
 * Checks how the frame composer merges the parts of an object marked flatten. Start writes one
 * scene with a flattened Doll and an unflattened Plain, Compose turns the running engine into a
 * list of draw items, and Name reduces an item to its sprite path, where a merged picture shows up
 * as Stack/ followed by its parts' paths. The tests change parts between calls to Compose and
 * compare the lists, so nothing is drawn to pixels here.
 */
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Platform;

/// <summary>A flattened object's parts on one canvas are drawn as one stacked picture; the rest as before.</summary>
public class FlattenTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Dress and Hair are the Square picture in other colours, so the three share one canvas, while
    /// Disc has a different one. The children are listed out of draw order on purpose to be sorted
    /// by their order values: Body 20, Dress 21, Faded 22, Hair 23, Ball 24.
    /// </summary>
    private HeadlessHost Start() => _content
        .Write("Sprites/Dress.svg", TestContent.Square.Replace("#e63950", "#3050e6"))
        .Write("Sprites/Hair.svg", TestContent.Square.Replace("#e63950", "#603010"))
        .Scene("Main", """
        [
          { "name": "Doll", "flatten": true, "position": [1, 0], "children": [
            { "name": "Hair", "sprite": "Sprites/Hair", "order": 23 },
            { "name": "Body", "sprite": "Sprites/Square", "order": 20 },
            { "name": "Dress", "sprite": "Sprites/Dress", "order": 21 },
            { "name": "Faded", "sprite": "Sprites/Square", "order": 22, "alpha": 0.5 },
            { "name": "Ball", "sprite": "Sprites/Disc", "order": 24 }
          ] },
          { "name": "Plain", "position": [-3, 0], "children": [
            { "name": "A", "sprite": "Sprites/Square" },
            { "name": "B", "sprite": "Sprites/Dress" }
          ] }
        ]
        """).Start();

    private static List<DrawItem> Compose(HeadlessHost host)
    {
        var items = new List<DrawItem>();
        FrameComposer.Compose(host.Engine, items);
        return items;
    }

    /// <summary>
    /// The scene has sprites and no text, so an item here has a sprite.
    /// </summary>
    private static string Name(DrawItem i) => i.Sprite!.Path;

    [Fact]
    public void Parts_on_one_canvas_become_one_picture_in_draw_order_and_the_rest_stay_apart()
    {
        using var host = Start();

        var names = Compose(host).Select(Name).ToList();

        // The stack takes the lowest part's place in the order; a faded part and one on another canvas are drawn alone.
        Assert.Equal(["Sprites/Square", "Sprites/Dress", "Stack/Sprites/Square|Sprites/Dress|Sprites/Hair", "Sprites/Square", "Sprites/Disc"], names);
        var stack = Compose(host).Single(i => Name(i).StartsWith("Stack/"));
        Assert.Equal(host.Engine.Camera.WorldToScreen(host.Engine.Find("Body")!.Position).X, stack.Centre.X, 0.5f);
    }

    [Fact]
    public void A_changed_part_makes_a_new_stack_and_an_outfit_worn_again_is_the_same_one()
    {
        using var host = Start();
        var dress = host.Engine.Find("Dress")!;
        var first = Compose(host).Single(i => Name(i).StartsWith("Stack/")).Sprite;

        dress.Sprite = host.Engine.Content.LoadSprite("Sprites/Hair");
        var changed = Compose(host).Single(i => Name(i).StartsWith("Stack/")).Sprite;
        dress.Sprite = host.Engine.Content.LoadSprite("Sprites/Dress");
        var again = Compose(host).Single(i => Name(i).StartsWith("Stack/")).Sprite;

        Assert.Equal("Stack/Sprites/Square|Sprites/Hair|Sprites/Hair", changed!.Path);
        // Same instance, not just the same path: the first stack must have been kept while another
        // was in use, or going back to an outfit would build its picture again.
        Assert.Same(first, again);
    }

    [Fact]
    public void With_one_part_left_on_the_canvas_nothing_is_stacked()
    {
        using var host = Start();
        host.Engine.Find("Dress")!.SetActive(false);
        host.Engine.Find("Hair")!.SetActive(false);

        var names = Compose(host).Select(Name).ToList();

        Assert.DoesNotContain(names, n => n.StartsWith("Stack/"));
        // Seven sprites less the two switched off. Body and Faded still share a canvas, but a
        // faded part does not count towards a stack, so Body is alone.
        Assert.Equal(7 - 2, names.Count);
    }
}
