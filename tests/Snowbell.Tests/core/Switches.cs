using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;

namespace Snowbell.Tests.Core;

/// <summary>A child's switches on the headless host: scanning set up as the command line sets it (taken by
/// the next frame), and a hand on a switch that watches the ring.</summary>
public static class Switches
{
    public static void StartScanning(this HeadlessHost host, ScanSettings settings)
    {
        host.Scan.Configure(settings, onAtStart: true);
        host.Step();
    }

    /// <summary>One switch at this step (the tremor time as given, or the default).</summary>
    public static ScanSettings One(double step = ScanSettings.DefaultStep, double tremor = ScanSettings.DefaultTremor) =>
        new(ScanMode.OneSwitch, step, tremor);

    /// <summary>Steps until the ring is on the named object ("close" for a card's close button).</summary>
    public static void AwaitRing(this HeadlessHost host, string name, double seconds = 30)
    {
        if (!host.RunUntil(() => host.Focused() == name, seconds))
            throw new Xunit.Sdk.XunitException($"the ring never came to \"{name}\" in \"{host.Scene}\" (it is on {host.Focused() ?? "nothing"})");
    }

    /// <summary>Presses a switch: taken by the next frame.</summary>
    public static void PressSwitch(this HeadlessHost host, Switch which = Switch.Space)
    {
        switch (which)
        {
            case Switch.Space: host.Engine.Keys.Press(Key.Space); break;
            case Switch.Enter: host.Engine.Keys.Press(Key.Enter); break;
            case Switch.RightClick: host.Engine.Keys.OtherMouseButton(); break;
            default: host.PressNextFrame(new System.Numerics.Vector2(20, 700)); break; // anywhere: the snow, a bar
        }
    }

    /// <summary>A hand on the switches, for <see cref="OneSwitchPlay"/>: the one that taps, and (two
    /// switches) the one that steps.</summary>
    public sealed class Hand(HeadlessHost host, Switch tap = Switch.Space, Switch move = Switch.Space) : ISwitchHands
    {
        public string? RingOn => host.Focused();
        public double Now => host.Session.Now;
        public void Wait(double seconds) => host.SleepFor(seconds);
        public void Press() => host.PressSwitch(tap);
        public void Step() => host.PressSwitch(move);
    }
}
