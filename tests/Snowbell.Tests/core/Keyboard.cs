using System.Numerics;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;

namespace Snowbell.Tests.Core;

/// <summary>A player's hands on the keys, for tests: where the focus is, and getting it somewhere.</summary>
public static class Keyboard
{
    /// <summary>The name of the object the focus is on; "close" for a full-screen layer's close button.</summary>
    public static string? Focused(this HeadlessHost host) =>
        host.Engine.Focus.Current is { } f ? f.Object?.Name ?? "close" : null;

    /// <summary>Presses Tab until the focus is on the named object.</summary>
    public static void TabTo(this HeadlessHost host, string name)
    {
        for (int i = 0; i < 40 && host.Focused() != name; i++) host.PressKey(Key.Tab);
        if (host.Focused() != name) throw new Xunit.Sdk.XunitException($"Tab never reached \"{name}\" in \"{host.Scene}\" (the focus is on {host.Focused() ?? "nothing"})");
    }

    /// <summary>Moves the focus to the named object with the arrows, as a player looking at the screen
    /// does: towards it along the longer way first, the other way when that leads nowhere.</summary>
    public static void ArrowTo(this HeadlessHost host, string name)
    {
        for (int i = 0; i < 30; i++)
        {
            if (host.Engine.Focus.Current is not { } from) host.PressKey(Key.Tab);
            else if (from.Object?.Name == name) return;
            else
            {
                var d = host.ScreenPointOf(name) - from.Centre;
                var (wide, high) = (d.X < 0 ? Key.Left : Key.Right, d.Y < 0 ? Key.Up : Key.Down);
                var (first, second) = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (wide, high) : (high, wide);
                host.PressKey(first);
                if (host.Engine.Focus.Current?.Object == from.Object && Math.Abs(Vector2.Dot(d, Unit(second))) > 1) host.PressKey(second);
            }
        }
        throw new Xunit.Sdk.XunitException($"the arrows never reached \"{name}\" in \"{host.Scene}\" (the focus is on {host.Focused() ?? "nothing"})");
    }

    private static Vector2 Unit(Key key) => key switch
    {
        Key.Left => -Vector2.UnitX,
        Key.Right => Vector2.UnitX,
        Key.Up => -Vector2.UnitY,
        _ => Vector2.UnitY,
    };

    /// <summary>Steps until a tap could reach the named object (or the close button, "close").</summary>
    public static void AwaitReach(this HeadlessHost host, string name, double seconds = 15)
    {
        bool Reachable() => name == "close"
            ? host.Engine.ActiveOverlay?.CloseButton is not null
            : host.Find(name) is { } o && host.Engine.Focus.CanReach(o);
        if (!host.RunUntil(Reachable, seconds))
            throw new Xunit.Sdk.XunitException($"\"{name}\" never came within reach in \"{host.Scene}\"");
    }
}
