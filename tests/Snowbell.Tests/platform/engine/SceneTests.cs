/*
 * Checks how a scene finds its objects, how it is replaced by another, and how spawned copies end.
 * Each test writes small scenes as JSON, starts a headless host on them and steps frames, since
 * loads and timed removals take effect as frames pass and not at the call. Objects are looked up
 * by name among the active ones, so a null from Find can mean hidden as well as gone.
 */
using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Platform;

public class SceneTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Find_returns_the_first_active_object_depth_first_and_children_by_index()
    {
        _content.Scene("Main", """
            [
              { "name": "Doll", "active": false, "children": [ { "name": "Body" } ] },
              { "name": "Group", "children": [
                  { "name": "Doll", "children": [ { "name": "Body" }, { "name": "Dress" }, { "name": "Doll" } ] } ] },
              { "name": "Doll" }
            ]
            """);
        using var host = _content.Start();
        // The first root Doll is inactive and is passed over, so the search goes down into Group
        // before it reaches the last root.
        var found = host.Get("Doll");
        Assert.Equal("Group", found.Parent?.Name);
        Assert.Equal("Dress", found.GetChild(1).Name);
        // A number in a path is a child index: "Doll/1" is the second child, Dress. An index past
        // the end gives null here, while GetChild throws for the same mistake.
        Assert.Same(found.GetChild(1), host.Find("Doll/1"));
        Assert.Null(host.Find("Doll/7"));
        Assert.Throws<ArgumentOutOfRangeException>(() => found.GetChild(3));
        found.SetActive(false);
        Assert.Null(host.Find("Dress"));               // hidden with its parent
        Assert.Null(host.Find("Doll")!.Parent);         // the last root is next
    }

    [Fact]
    public void A_surviving_object_outlives_scene_loads_and_hears_each_change()
    {
        _content.Scene("Main", """[ { "name": "Keeper", "components": [ { "type": "Probe" } ] }, { "name": "Local" } ]""")
                .Scene("Other", """[ { "name": "There" } ]""");
        using var host = _content.Start();
        var keeper = host.Get("Keeper");
        var changes = new List<(string, string)>();
        // Subscribed after the start, so the first load of Main is not among the recorded changes.
        host.Engine.ActiveSceneChanged += (a, b) => changes.Add((a, b));
        host.Engine.DontDestroyOnLoad(keeper);
        var local = host.Get("Local");

        host.Engine.LoadScene("Other");
        Assert.Equal("Main", host.Scene); // a load happens at the end of the frame
        host.Step();
        Assert.Equal("Other", host.Scene);
        Assert.Same(keeper, host.Find("Keeper"));
        Assert.True(local.IsDestroyed);
        Assert.NotNull(host.Find("There"));
        host.Engine.LoadScene("Main");
        host.Step();
        Assert.Equal([("Main", "Other"), ("Other", "Main")], changes);
    }

    [Fact]
    public void An_effect_copy_removes_itself_after_its_time_and_not_before()
    {
        _content.Write("Prefabs/Fx.json", """{ "name": "Fx", "sprite": "Sprites/Square", "components": [ { "type": "destroy" } ] }""")
                .Scene("Main", """[ { "name": "Spawner", "components": [ { "type": "Holder", "effect": "Prefabs/Fx" } ] } ]""");
        using var host = _content.Start();
        host.Step();
        var template = host.Get("Spawner").GetRequiredBehaviour<Holder>().Effect!;
        var copy = host.Engine.Spawn(template, new Vector3(1, 2, 0));
        // The copy is what Find returns, so the template held by the Spawner is not found in its
        // place.
        Assert.Same(copy, host.Find("Fx"));
        var spawnedAt = host.Time;
        Assert.True(host.RunUntil(() => host.Find("Fx") is null, 2));
        var life = host.Time - spawnedAt;
        // The lower bound proves the copy does not go early; the 2.5 frames above it allow for
        // time moving in whole frames.
        Assert.InRange(life, destroy.Lifetime, destroy.Lifetime + 2.5 * HeadlessHost.FrameTime);
    }
}
