/*
 * Pins down what the loader reports when content is wrong, and that correct references turn into
 * live objects. Both tests write files into a TestContent folder and call Start: a broken scene
 * must stop there with a ContentException, while a good one yields a host whose Holder component
 * can be inspected. The table feeds the first test row by row. Its expected strings are fragments
 * of the message, so the wording around them may change, but the names, paths and phrases in them
 * may not.
 */
using Snowbell.Platform.Content;

namespace Snowbell.Tests.Platform;

public class ContentErrorTests
{
    public static TheoryData<string, string, string[]> BrokenScenes => new()
    {
        { "malformed JSON, with its line", "{ \"objects\": [\n  { \"name\": \"A\" \n  { \"name\": \"B\" } ] }", ["content/Scenes/Main.json", "malformed JSON at line 3"] },
        { "unknown object field", """{ "objects": [ { "name": "A", "colour": "#fff" } ] }""", ["content/Scenes/Main.json", "object \"A\"", "field \"colour\"", "unknown field"] },
        { "unknown component", """{ "objects": [ { "name": "A", "components": [ { "type": "Wobble" } ] } ] }""", ["object \"A\"", "unknown component \"Wobble\""] },
        { "unknown component field", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "targget": "A" } ] } ] }""", ["object \"A\"", "field \"targget\"", "unknown field of Holder"] },
        { "missing object", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "target": "Nobody" } ] } ] }""", ["object \"A\"", "field \"target\"", "no object \"Nobody\""] },
        { "missing template", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "effect": "Prefabs/Gone" } ] } ] }""", ["field \"effect\"", "Prefabs/Gone", "content/Prefabs/Gone.json"] },
        { "missing sprite", """{ "objects": [ { "name": "Tree", "sprite": "Sprites/Level3/Tree9" } ] }""", ["content/Scenes/Main.json", "object \"Tree\"", "field \"sprite\"", "Sprites/Level3/Tree9", "content/Sprites/Level3/Tree9.svg"] },
        { "missing clip", """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "clip": "Audio/nothing" } ] } ] }""", ["field \"clip\"", "Audio/nothing"] },
        { "path climbing out", """{ "objects": [ { "name": "A", "sprite": "Sprites/../../secret" } ] }""", ["object \"A\"", "field \"sprite\"", "\"..\""] },
        { "disallowed character", """{ "objects": [ { "name": "A", "sprite": "Sprites/a;b" } ] }""", ["object \"A\"", "field \"sprite\"", "character"] },
        { "absolute path", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "picture": "/etc/passwd" } ] } ] }""", ["field \"picture\"", "character"] },
        { "two tappables, one name", """{ "objects": [ { "name": "Btn", "sprite": "Sprites/Square", "collider": "box" }, { "name": "G", "children": [ { "name": "Btn", "sprite": "Sprites/Square", "collider": "box" } ] } ] }""", ["object \"Btn\"", "two tappable objects share this name"] },
        { "bad value", """{ "objects": [ { "name": "A", "position": [1] } ] }""", ["object \"A\"", "field \"position\""] },
        { "broken template", """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "effect": "Prefabs/Bad" } ] } ] }""", ["content/Prefabs/Bad.json", "object \"Bad\"", "field \"sprite\""] },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_fails_at_load_naming_file_object_and_field(string why, string sceneJson, string[] expected)
    {
        using var content = new TestContent();
        // Bad.json is written for all rows, but only the broken template row points to it. There
        // the error must name the template's own file and object.
        content.Write("Scenes/Main.json", sceneJson)
               .Write("Prefabs/Bad.json", """{ "name": "Bad", "sprite": "Sprites/Missing" }""");
        var e = Assert.Throws<ContentException>(() => content.Start());
        foreach (var part in expected) Assert.Contains(part, e.Message);
        // The label has no bearing on the load; it tells the rows apart in the test output.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Good_references_of_every_kind_resolve()
    {
        using var content = new TestContent();
        // The target A/B is a path from parent to child, so it must yield B. Only Fx is written
        // here; Disc and click have to come with TestContent.
        content.Write("Prefabs/Fx.json", """{ "name": "Fx" }""")
               .Scene("Main", """[ { "name": "A", "children": [ { "name": "B" } ], "components": [ { "type": "Holder", "target": "A/B", "effect": "Prefabs/Fx", "picture": "Sprites/Disc", "sound": "Audio/click" } ] } ]""");
        using var host = content.Start();
        var h = host.Get("A").GetRequiredBehaviour<Holder>();
        Assert.Equal("B", h.Target?.Name);
        Assert.Equal("Prefabs/Fx", h.Effect?.Path);
        Assert.Equal("Disc", h.Picture?.Name);
        Assert.Equal(new System.Numerics.Vector2(2, 2), h.Picture?.Size);
        Assert.True(h.Sound?.Duration > 0);
    }
}
