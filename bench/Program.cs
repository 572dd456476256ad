using System.Diagnostics;
using System.Globalization;
using Snowbell.Core;
using Snowbell.Platform;

namespace Snowbell.Bench;

/// <summary>Measures the game against bare raylib programs in one run, side by side, and prints ratios
/// with the raw figures. Needs a display: under Xvfb, xvfb-run -a -s "-screen 0 1920x1080x24".</summary>
public static class Program
{
    private const int StartRuns = 7;
    private const int FrameRuns = 3;
    private const int FramesPerRun = 600;

    public static int Main(string[] args)
    {
        if (args is ["bare-first-frame"]) return BareWindow.FirstFrame();
        if (args is ["bare-quads", var dump, var frames]) return BareWindow.Quads(dump, int.Parse(frames, CultureInfo.InvariantCulture));
        if (args is ["bare-idle", var seconds]) return BareWindow.Idle(double.Parse(seconds, CultureInfo.InvariantCulture));
        if (args.Length > 0)
        {
            Console.Error.WriteLine("Snowbell.Bench takes no arguments");
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("the benchmark needs a display; run it as: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench");
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("snowbell-bench-");
        try
        {
            Console.WriteLine($"Snowbell bench, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            StartUp(data.FullName);
            FrameCost(data.FullName);
            Headless();
            IdleCpu(data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
        return 0;
    }

    private static string Dir => AppContext.BaseDirectory;
    private static string GameDll => Path.Combine(Dir, "Snowbell.Desktop.dll");
    private static string BenchDll => Path.Combine(Dir, "Snowbell.Bench.dll");

    /// <summary>(a) From spawning the process to its first frame on the screen.</summary>
    private static void StartUp(string data)
    {
        var game = new List<double>();
        var bare = new List<double>();
        // One run of each first, unmeasured, so both start with warm file caches.
        TimeToMarker(GameDll, "--bench-first-frame", "--data-dir", data);
        TimeToMarker(BenchDll, "bare-first-frame");
        for (int i = 0; i < StartRuns; i++)
        {
            game.Add(TimeToMarker(GameDll, "--bench-first-frame", "--data-dir", data));
            bare.Add(TimeToMarker(BenchDll, "bare-first-frame"));
        }
        Console.WriteLine();
        Console.WriteLine($"(a) start-up to the first drawn frame, median of {StartRuns} runs each");
        Console.WriteLine($"    game (Title, 1280x720)   {Median(game) * 1000,8:0.0} ms   [{Join(game)}]");
        Console.WriteLine($"    bare raylib window       {Median(bare) * 1000,8:0.0} ms   [{Join(bare)}]");
        Console.WriteLine($"    ratio                    {Median(game) / Median(bare),8:0.00}x  (goal: at most 1.5x)");
    }

    /// <summary>(b) The cost of a frame of the busiest scene at 1920x1080 against the same quads drawn bare.</summary>
    private static void FrameCost(string data)
    {
        var (scene, items) = BusiestScene();
        var dump = Path.Combine(data, "quads.txt");
        var game = new List<double>();
        var bare = new List<double>();
        string gameLine = "", bareLine = "";
        for (int i = 0; i < FrameRuns; i++)
        {
            gameLine = RunForLine(GameDll, "--window", "1920x1080", "--bench-scene", scene, "--bench-frames", $"{FramesPerRun}",
                "--bench-dump", dump, "--data-dir", data);
            game.Add(Field(gameLine, "seconds") / FramesPerRun);
            bareLine = RunForLine(BenchDll, "bare-quads", dump, $"{FramesPerRun}");
            bare.Add(Field(bareLine, "seconds") / FramesPerRun);
        }
        Console.WriteLine();
        Console.WriteLine($"(b) frame cost at 1920x1080, busiest scene \"{scene}\" ({items} draw items headless), {FramesPerRun} unthrottled frames, median of {FrameRuns} runs");
        Console.WriteLine($"    game                     {Median(game) * 1000,8:0.000} ms   [{Join(game, 3)}]   {Fields(gameLine, "sprites", "texts", "textures")}");
        Console.WriteLine($"    bare raylib, same quads  {Median(bare) * 1000,8:0.000} ms   [{Join(bare, 3)}]   {Fields(bareLine, "sprites", "textures")}");
        Console.WriteLine($"    ratio                    {Median(game) / Median(bare),8:0.00}x  (goal: at most 1.3x)");
    }

    /// <summary>(c) How fast the headless host steps the title.</summary>
    private static void Headless()
    {
        using var host = HeadlessHost.Start(SnowbellGame.Definition);
        host.Step(120);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < 2)
        {
            host.Step(60);
            frames += 60;
        }
        var wall = clock.Elapsed.TotalSeconds;
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        Console.WriteLine();
        Console.WriteLine("(c) headless host stepping \"Title\" at 1/60 s a frame");
        Console.WriteLine($"    {frames / wall,10:0} frames/s   ({frames} frames in {wall:0.00} s wall, {used:0.00} s CPU; {frames / 60.0 / wall:0}x real time)");
    }

    /// <summary>(d) What a game left alone costs: CPU time over 8 s of a run at 60 frames a second.</summary>
    private static void IdleCpu(string data)
    {
        var script = Path.Combine(data, "idle.txt");
        File.WriteAllText(script, "sleep 13\nquit\n");
        var title = CpuShare(GameDll, "--script", script, "--data-dir", data);
        var still = CpuShare(GameDll, "--bench-scene", "LevelSelect", "--script", script, "--data-dir", data);
        var bare = CpuShare(BenchDll, "bare-idle", "13");
        Console.WriteLine();
        Console.WriteLine("(d) CPU of an idle window at 1280x720, 60 frames a second, from 4 s to 12 s (share of one core, all threads)");
        Console.WriteLine($"    game, title (dolls walking)  {title,6:0.0} %");
        Console.WriteLine($"    game, level select (still)  {still,6:0.0} %");
        Console.WriteLine($"    bare raylib window, cleared {bare,6:0.0} %");
        Console.WriteLine("    (with a software renderer such as Mesa's llvmpipe, drawing itself is CPU time)");
    }

    private static double CpuShare(string dll, params string[] args)
    {
        using var p = Spawn(dll, args);
        var drain = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(4000);
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(8000);
        p.Refresh();
        var share = (p.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
        p.WaitForExit();
        drain.Wait();
        return share;
    }

    /// <summary>The scene with the most draw items after two seconds, as the headless host composes it.</summary>
    private static (string Scene, int Items) BusiestScene()
    {
        var best = ("Title", 0);
        foreach (var scene in ContentStore.BesideBinaries().SceneNames())
        {
            try
            {
                using var host = HeadlessHost.Start(SnowbellGame.Definition, scene, 1920, 1080);
                host.RunFor(2);
                var items = new List<DrawItem>();
                FrameComposer.Compose(host.Engine, items);
                if (items.Count > best.Item2) best = (scene, items.Count);
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException or NullReferenceException)
            {
                Console.WriteLine($"    (scene {scene} cannot start alone: {e.Message})");
            }
        }
        return best;
    }

    private static double TimeToMarker(string dll, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Spawn(dll, args);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("BENCH first-frame", StringComparison.Ordinal)) break;
        var t = clock.Elapsed.TotalSeconds;
        if (line is null) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without showing a frame");
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return t;
    }

    private static string RunForLine(string dll, params string[] args)
    {
        using var p = Spawn(dll, args);
        var line = p.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("BENCH ", StringComparison.Ordinal));
        p.WaitForExit();
        return line ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} printed no figures (exit {p.ExitCode})");
    }

    private static Process Spawn(string dll, string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static double Field(string line, string name) => double.Parse(FieldText(line, name), CultureInfo.InvariantCulture);

    private static string FieldText(string line, string name) =>
        line.Split(' ').Select(w => w.Split('=', 2)).FirstOrDefault(kv => kv.Length == 2 && kv[0] == name)?[1] ?? "?";

    private static string Fields(string line, params string[] names) => string.Join(", ", names.Select(n => $"{n} {FieldText(line, n)}"));

    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Join(List<double> values, int decimals = 0) =>
        string.Join(", ", values.Select(v => (v * 1000).ToString(decimals == 0 ? "0" : "0.000", CultureInfo.InvariantCulture)));
}
