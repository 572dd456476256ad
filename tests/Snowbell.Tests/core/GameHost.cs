using Snowbell.Core;
using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Core;

/// <summary>Starts the real game on the real content.</summary>
public static class GameHost
{
    extension(HeadlessHost host)
    {
        /// <summary>The state of the game the host runs.</summary>
        public PrincessGameManager Game => host.Engine.Game;
    }

    public static HeadlessHost Start(string? scene = null, int width = 1280, int height = 720) =>
        HeadlessHost.Start(SnowbellGame.Definition, scene, width, height);

    /// <summary>Steps until the scene has changed to the named one; fails the test if it doesn't within the time.</summary>
    public static void RunUntilScene(this HeadlessHost host, string scene, double timeout = 12)
    {
        if (!host.RunUntil(() => host.Scene == scene, timeout))
            throw new Xunit.Sdk.XunitException($"still in \"{host.Scene}\" after {timeout} s, expected \"{scene}\"");
        host.Step(); // the new scene's first frame: its controller starts
    }

    /// <summary>Every object's name, activity, picture, position and scale, in scene order.</summary>
    public static string State(this HeadlessHost host)
    {
        var s = new System.Text.StringBuilder(host.Scene);
        foreach (var o in host.Engine.AllObjects())
            s.Append($"|{o.Name}:{o.ActiveInHierarchy}:{o.Sprite?.Path}:{o.Position}:{o.LocalScale}:{o.Alpha}");
        return s.ToString();
    }

    /// <summary>Each scene change with its game time, as it happens.</summary>
    public static List<string> SceneChanges(this HeadlessHost host)
    {
        var changes = new List<string>();
        var last = "";
        host.AfterFrame += () =>
        {
            if (host.Scene == last) return;
            last = host.Scene;
            changes.Add($"{last} at {host.Time:0.000}");
        };
        return changes;
    }

    public static float Scale(this HeadlessHost host, string name) => host.Get(name).LocalScale.X;

    public static int Count(this HeadlessHost host, string clip, double since = 0) =>
        host.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == clip && e.Audible && e.Time >= since);
}
