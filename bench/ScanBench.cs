using System.Globalization;
using Snowbell.Core;

namespace Snowbell.Bench;

/// <summary>A resting scene's CPU while a child scans it with one switch (the ring stepping every 1.5 s,
/// its tick included), beside the same scene left alone and beside the keys' ring, which breathes and so
/// is drawn again every frame; all at 1280x720, as the resting figures (5) are.</summary>
public static class ScanBench
{
    public static void Run(string data)
    {
        Console.WriteLine();
        Console.WriteLine("(8) CPU at rest with switch scanning, 1280x720, from 4 s to 12 s (share of one core, all threads)");
        var idle = Path.Combine(data, "scan-idle.txt");
        File.WriteAllText(idle, "sleep 13\nquit\n");
        // The keys' ring: one Tab once the scene takes taps, then nothing.
        var keys = Path.Combine(data, "scan-keys.txt");
        File.WriteAllText(keys, "wait 2.5\nkey tab\nsleep 10.5\nquit\n");
        Console.WriteLine("    scene         left alone   scanning, 1.5 s   the keys' ring");
        foreach (var scene in SceneNames.All)
        {
            Program.Progress(scene);
            double Share(string script, params string[] more) =>
                Measure.CpuShare(Program.Game, ["--bench-scene", scene, "--script", script, "--data-dir", data, "--ads", "none", .. more]);
            var alone = Share(idle);
            var scanning = Share(idle, "--switch-scan", "1.5");
            var ring = Share(keys);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {scene,-12}  {alone,8:0.0} %  {scanning,12:0.0} % ({scanning - alone:+0.0;-0.0})  {ring,10:0.0} % ({ring - alone:+0.0;-0.0})"));
        }
        Console.WriteLine("    (the scan's ring stands still between steps: a frame is drawn again only where it moved)");
    }
}
