using Snowbell.Platform.Headless;

namespace Snowbell.Tests.Core;

/// <summary>When each of a few conditions was first seen true after a frame, in seconds from the next frame
/// on (the frame of the tap that usually follows).</summary>
public sealed class Timeline
{
    private readonly Dictionary<string, double> _first = new();

    public Timeline(HeadlessHost host, params (string Name, Func<bool> Holds)[] marks)
    {
        var from = host.Time + HeadlessHost.FrameTime;
        host.AfterFrame += () =>
        {
            foreach (var (name, holds) in marks)
                if (!_first.ContainsKey(name) && holds()) _first[name] = host.Time - from;
        };
    }

    /// <summary>When the mark was first seen, or null if never.</summary>
    public double? this[string name] => _first.TryGetValue(name, out var t) ? t : null;

    /// <summary>Asserts the mark came at exactly this time, to the frame.</summary>
    public void At(string name, double seconds) =>
        Xunit.Assert.True(this[name] is { } t && Math.Abs(t - seconds) < 1e-9, $"\"{name}\" at {this[name]?.ToString() ?? "never"}, expected {seconds}");
}
