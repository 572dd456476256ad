/*
 * Checks which object a world point, a ray or a named tap finds among overlapping colliders, and
 * how the camera maps between screen and world. Each test starts its own headless host on the
 * scene that Start writes. The expected names follow from that scene's positions, sizes and
 * orders, so moving one object can change several cases.
 */
using System.Numerics;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Platform;

public class HitTestTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    // Square: 1 x 1 unit box; Disc: 2 x 2 units, a circle, so its corners are transparent.
    private HeadlessHost Start() => _content.Scene("Main", """
        [
          { "name": "Low", "sprite": "Sprites/Square", "collider": "box", "order": 1, "position": [0, 0] },
          { "name": "High", "sprite": "Sprites/Square", "collider": "box", "order": 5, "position": [0.3, 0] },
          { "name": "Later", "sprite": "Sprites/Square", "collider": "box", "order": 5, "position": [0.6, 0] },
          { "name": "Hidden", "sprite": "Sprites/Square", "collider": "box", "order": 9, "position": [0.6, 0], "active": false },
          { "name": "Round", "sprite": "Sprites/Disc", "collider": "shape", "position": [4, 0] },
          { "name": "Boxed", "sprite": "Sprites/Disc", "collider": "box", "position": [-4, 0] },
          { "name": "Tiny", "sprite": "Sprites/Square", "collider": "box", "scale": 0, "position": [0, 3] },
          { "name": "Area", "collider": { "kind": "box", "size": [2, 1] }, "position": [0, -3], "scale": 0.5 }
        ]
        """).Start();

    /// <summary>
    /// Low spans x from -0.5 to 0.5, High -0.2 to 0.8 and Later 0.1 to 1.1. Hidden lies exactly
    /// over Later with a higher order, so the 0.5 row also shows that inactive objects are passed
    /// over. The corner points are about 1.2 from the centre: outside a radius of 1, inside the 2 x
    /// 2 box.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 0f, "Low")]        // only Low covers it
    [InlineData(0.1f, 0f, "High")]        // Low and High: the higher order wins
    [InlineData(0.5f, 0f, "Later")]       // High and Later share an order: the later one is drawn on top
    [InlineData(4f, 0f, "Round")]         // inside the disc
    [InlineData(4.85f, 0.85f, null)]      // the disc's transparent corner
    [InlineData(-3.15f, 0.85f, "Boxed")]  // the same corner of a box collider
    [InlineData(0f, 3f, null)]            // zero scale takes no taps
    [InlineData(0.45f, -3f, "Area")]      // an explicit size, scaled by the object
    [InlineData(0.55f, -3f, null)]
    [InlineData(2f, 2f, null)]
    public void Point_test_returns_the_top_drawn_collider(float x, float y, string? expected)
    {
        using var host = Start();
        Assert.Equal(expected, host.Engine.Physics.OverlapPoint(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void The_ray_variant_agrees_with_the_point_test_through_the_camera()
    {
        using var host = Start();
        var camera = host.Engine.Camera;
        var screen = camera.WorldToScreen(new Vector3(0.1f, 0, 0));
        var (origin, direction) = camera.ScreenPointToRay(screen);
        // Only X and Y of the ray are passed on. The point lies over both Low and High, so the
        // order has to decide here too.
        var hit = host.Engine.Physics.Raycast(new(origin.X, origin.Y), new(direction.X, direction.Y));
        Assert.Equal("High", hit?.Name);
        // Round spans x from 3 to 5 and its top is at y = 1, so the ray at y = 2 passes above it.
        Assert.Equal("Round", host.Engine.Physics.Raycast(new(2, 0), new(1, 0))?.Name);
        Assert.Null(host.Engine.Physics.Raycast(new(2, 2), new(1, 0)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Camera_maps_screen_to_world_and_back(int w, int h)
    {
        using var host = Start();
        host.Resize(w, h);
        var cam = host.Engine.Camera;
        Assert.Equal(new Vector3(0, 0, 0), cam.ScreenToWorld(new(w / 2f, h / 2f)));
        // The view is 7.2 units high at each size and its width follows the aspect: the left edge
        // is at -6.4 for 1280 x 720 and -4.8 for 1024 x 768.
        Assert.Equal(3.6f, cam.ScreenToWorld(new(0, 0)).Y, 4);
        Assert.Equal(-3.6f * w / h, cam.ScreenToWorld(new(0, 0)).X, 4);
        var p = new Vector3(1.25f, -2.5f, 0);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
    }

    [Fact]
    public void A_tap_by_name_reaches_the_object_through_the_pointer()
    {
        using var host = Start();
        host.Tap("Round");
        Assert.True(host.Engine.Pointer.PressedThisFrame);
        var world = host.Engine.Camera.ScreenToWorld(host.Engine.Pointer.Position);
        Assert.Equal("Round", host.Engine.Physics.OverlapPoint(new(world.X, world.Y))?.Name);
        // The press can be read straight after Tap, and one step ends it.
        host.Step();
        Assert.False(host.Engine.Pointer.PressedThisFrame);
    }
}
