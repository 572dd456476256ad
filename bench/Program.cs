using System.Diagnostics;
using System.Globalization;
using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Sessions;

namespace Snowbell.Bench;

/// <summary>Measures the whole game against bare SDL3 programs in one run, side by side, and prints the
/// figures with their goals as it goes: start-up and memory for the development build and for the Linux
/// package that players download, each against a bare window built the same way; the rest for the
/// development build. Needs a display: under Xvfb, xvfb-run -a -s "-screen 0 1920x1080x24".</summary>
public static class Program
{
    private const int StartRuns = 7;
    private const int FrameRuns = 3;
    private const int FramesPerRun = 400;
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080)];

    public static int Main(string[] args)
    {
        var only = args.ToHashSet();
        if (only.Any(a => !Sections.ContainsKey(a) && !Long.ContainsKey(a)))
        {
            Console.Error.WriteLine($"Snowbell.Bench takes no arguments, or the sections to run: {string.Join(", ", Sections.Keys.Concat(Long.Keys))}");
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
            if (OperatingSystem.IsLinux()) PutStandInOpener(data.FullName);
            Console.WriteLine($"Snowbell bench: {Environment.ProcessorCount} cores, .NET {Environment.Version}, {Machine.Describe()}");
            foreach (var (name, run) in Sections)
                if (only.Count == 0 || only.Contains(name)) run(data.FullName);
            foreach (var (name, run) in Long)
                if (only.Contains(name)) run(data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
        return 0;
    }

    /// <summary>A stand-in xdg-open, first on the PATH the measured games get: a bench machine may have no
    /// browser, and the game counts a page it could not open as a fault, which fails a monkey's run (the
    /// monkey presses the social button too).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void PutStandInOpener(string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(data, "opener")).FullName;
        var opener = Path.Combine(folder, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 0\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", folder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"));
    }

    private static readonly Dictionary<string, Action<string>> Sections = new()
    {
        ["start"] = StartUp,
        ["frames"] = FrameCosts,
        ["play"] = PlayThrough,
        ["photo"] = PhotoStep,
        ["rest"] = RestingCpu,
        ["headless"] = _ => Headless(),
        ["album"] = AlbumBench.Run,
        ["scan"] = ScanBench.Run,
    };

    /// <summary>Sections run only when named.</summary>
    private static readonly Dictionary<string, Action<string>> Long = new() { ["monkey"] = MonkeyMemory };

    internal static Runnable Game => Builds.Development.Game;
    private static Runnable Bare => Builds.Development.Bare;

    internal static void Progress(string what) => Console.WriteLine($"    ... {what}");

    /// <summary>From spawning the process to its first frame on the screen, with the data folder's caches
    /// kept from the last start (warm) and with an empty data folder (cold), for each build against a bare
    /// window built the same way. The runs of all of them take turns, so that the machine's moods fall on each.</summary>
    private static void StartUp(string data)
    {
        var builds = Builds.All(data, Progress);
        Console.WriteLine();
        Console.WriteLine($"(1) start-up to the first drawn frame (Title, 1280x720), median of {StartRuns} runs each");
        var warm = builds.Select(b => new List<double>()).ToList();
        var cold = builds.Select(b => new List<double>()).ToList();
        var bare = builds.Select(b => new List<double>()).ToList();
        string Warm(int b) => Path.Combine(data, $"warm{b}");
        // One run of each first, unmeasured, so all start with warm file caches.
        for (int b = 0; b < builds.Count; b++)
        {
            Measure.TimeToMarker(builds[b].Game, "--bench-first-frame", "--data-dir", Warm(b));
            Measure.TimeToMarker(builds[b].Bare, "first-frame");
        }
        for (int i = 0; i < StartRuns; i++)
        {
            Progress($"run {i + 1} of {StartRuns}");
            for (int b = 0; b < builds.Count; b++)
            {
                warm[b].Add(Measure.TimeToMarker(builds[b].Game, "--bench-first-frame", "--data-dir", Warm(b)));
                cold[b].Add(Measure.TimeToMarker(builds[b].Game, "--bench-first-frame", "--data-dir", Path.Combine(data, $"cold{b}-{i}")));
                bare[b].Add(Measure.TimeToMarker(builds[b].Bare, "first-frame"));
            }
        }
        for (int b = 0; b < builds.Count; b++)
        {
            Report.Row($"{builds[b].Name}, warm caches", Stats.Median(warm[b]) * 1000, "ms", warm[b]);
            Report.Row($"{builds[b].Name}, empty data folder", Stats.Median(cold[b]) * 1000, "ms", cold[b]);
            Report.Row(builds[b].BareName, Stats.Median(bare[b]) * 1000, "ms", bare[b]);
        }
        for (int b = 0; b < builds.Count; b++)
        {
            // What players run has the strict goal; the development build's are looser.
            var shipped = builds[b] != Builds.Development;
            Report.Ratio($"{builds[b].Name}, warm", Stats.Median(warm[b]) / Stats.Median(bare[b]), shipped ? 1.1 : 1.2);
            Report.Ratio($"{builds[b].Name}, empty", Stats.Median(cold[b]) / Stats.Median(bare[b]), shipped ? 1.1 : 1.4);
        }
    }

    /// <summary>Every scene's frame at both sizes against a bare program drawing the same textured quads.</summary>
    private static void FrameCosts(string data)
    {
        Console.WriteLine();
        Console.WriteLine($"(2) frame cost of every scene, {FramesPerRun} unthrottled frames after 2 s, median of {FrameRuns} runs, against the same quads drawn bare");
        var dump = Path.Combine(data, "quads.txt");
        foreach (var scene in SceneNames.All)
            foreach (var (w, h) in Sizes)
            {
                Progress($"{scene} at {w}x{h}");
                var game = new List<double>();
                var bare = new List<double>();
                string line = "";
                for (int i = 0; i < FrameRuns; i++)
                {
                    line = Measure.RunForLine(Game, "--window", $"{w}x{h}", "--bench-scene", scene, "--bench-frames", $"{FramesPerRun}",
                        "--bench-dump", dump, "--data-dir", data, "--ads", "none");
                    game.Add(Measure.Field(line, "seconds") / FramesPerRun);
                    bare.Add(Measure.Field(Measure.RunForLine(Bare, "quads", dump, $"{FramesPerRun}", $"{w}x{h}"), "seconds") / FramesPerRun);
                }
                var ratio = Stats.Median(game) / Stats.Median(bare);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {scene,-12} {w}x{h,-5} game {Stats.Median(game) * 1000,7:0.000} ms  bare {Stats.Median(bare) * 1000,7:0.000} ms  {ratio,5:0.00}x {(ratio <= 1.1 ? "(goal 1.1x: met)" : "(goal 1.1x: NOT MET)")}  {Measure.Fields(line, "sprites", "texts", "textures")}"));
            }
    }

    /// <summary>A scripted play-through at 1280x720 for each build: memory (peak and steady, against a bare
    /// window built the same way, of the same size), and every frame's working time (scene changes included;
    /// the photo's frame aside).</summary>
    private static void PlayThrough(string data)
    {
        var builds = Builds.All(data, Progress);
        Console.WriteLine();
        Console.WriteLine("(3) a scripted play-through at 1280x720 (every scene, a new outfit at every tap on every shelf, a locked item's panel, every decoration's cycle, a photo, the replay), no advertisements");
        var script = Path.Combine(data, "play.txt");
        File.WriteAllText(script, Scripts.PlayThrough);
        for (int b = 0; b < builds.Count; b++)
        {
            var build = builds[b];
            var times = Path.Combine(data, $"frames{b}.txt");
            Progress($"{build.Name}: the play-through, sampling the memory every 0.2 s");
            var held = Path.Combine(data, $"held{b}.txt");
            var game = Measure.Memory(build.Game, ["--script", script, "--data-dir", Path.Combine(data, $"play{b}"), "--ads", "none", "--bench-frame-times", times,
                "--bench-dump-held", held]);
            Progress($"{build.BareName} for 20 s, empty and holding the textures the game held at most");
            var bare = Measure.Memory(build.Bare, ["idle", "20", "1280x720"]);
            var holding = Measure.Memory(build.Bare, ["hold", held, "20", "1280x720"]);
            Report.Row($"{build.Name}, peak RSS", game.Peak / 1e6, "MB");
            Report.Row($"{build.Name}, steady RSS (median)", game.Median / 1e6, "MB");
            Report.Row($"{build.Name}, RSS in the last tenth", game.LastTenth / 1e6, "MB");
            Report.Row($"{build.BareName}, empty, peak RSS", bare.Peak / 1e6, "MB");
            Report.Row($"{build.BareName} holding the game's {File.ReadAllLines(held).Length} textures at most ({Textures(held) / 1e6:0.0} MB), peak RSS", holding.Peak / 1e6, "MB");
            Report.Ratio($"{build.Name}, peak, against the window holding the same textures", game.Peak / holding.Peak, 1.3);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    (against the empty window: {game.Peak / bare.Peak:0.00}x)"));
            FrameTimes(times);
        }
        // Counting reads every frame back, which would weigh on the frame times: a run of its own.
        Progress("the play-through again, counting the frames shown with a picture missing");
        var count = Measure.RunForLine(Game, "--script", script, "--data-dir", Path.Combine(data, "count"), "--ads", "none", "--bench-count-incomplete");
        var incomplete = (int)Measure.Field(count, "frames");
        Console.WriteLine($"    frames shown with a picture left out, drawn as a stand-in or drawn over a lost picture: {incomplete} of {count.Split(' ')[^1].Trim()} {(incomplete == 0 ? "(goal: none: met)" : "(goal: none: NOT MET)")}");
    }

    /// <summary>The bytes of the textures of a dump, four a pixel.</summary>
    private static double Textures(string dump) => File.ReadAllLines(dump).Where(l => l.Length > 0)
        .Sum(l => 4.0 * int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture) * int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture));

    /// <summary>The window monkey at 1920x1080 for half an hour against the play-through at that size: its peak
    /// memory, and how it moves over its second half. Not part of a plain run: it takes half an hour.</summary>
    private static void MonkeyMemory(string data)
    {
        Console.WriteLine();
        Console.WriteLine("(8) the window monkey at 1920x1080 for 30 minutes against the play-through at 1920x1080 (development build)");
        var script = Path.Combine(data, "play1080.txt");
        File.WriteAllText(script, Scripts.PlayThrough.Replace("window 1280x720", "window 1920x1080"));
        Progress("the play-through at 1920x1080");
        var play = Measure.Memory(Game, ["--script", script, "--data-dir", Path.Combine(data, "play1080"), "--ads", "none"]);
        Progress("the monkey, seed 7, for 30 minutes of game time");
        var monkey = Measure.Memory(Game, ["--monkey", "7", "--for", "30m", "--window", "1920x1080", "--data-dir", Path.Combine(data, "monkey1080")]);
        Report.Row("the play-through, peak RSS", play.Peak / 1e6, "MB");
        Report.Row("the monkey, peak RSS", monkey.Peak / 1e6, "MB");
        Report.Ratio("the monkey's peak against the play-through's", monkey.Peak / play.Peak, 1.3);
        var slope = monkey.SecondHalfSlopePerMinute;
        var half = monkey.Samples.Skip(monkey.Samples.Count / 2).ToList();
        // Flat: over the second half it moves by less than 2 % of its level.
        var flat = Math.Abs(slope) * 15 < 0.02 * half.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    the monkey over its second half: {slope / 1e6:+0.00;-0.00} MB a minute, median {Stats.Median(half) / 1e6:0.0} MB {(flat ? "(goal flat: met)" : "(goal flat: NOT MET)")}"));
    }

    private static void FrameTimes(string times)
    {
        var frames = File.ReadAllLines(times).Select(l => l.Split(' ')).Select(f => (Ms: double.Parse(f[1], CultureInfo.InvariantCulture), Scene: f[2], Read: f.Length > 3)).ToList();
        var play = frames.Skip(1).Where(f => !f.Read).Select(f => f.Ms).ToList(); // the first frame is the start-up's
        var longest = frames.Skip(1).Where(f => !f.Read).OrderByDescending(f => f.Ms).First();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    frames: {frames.Count}, median {Stats.Percentile(play, 0.5),6:0.00} ms, 99th percentile {Stats.Percentile(play, 0.99),6:0.00} ms, longest {longest.Ms:0.00} ms (in {longest.Scene}); over 33 ms: {play.Count(t => t > 33)} {(play.Count(t => t > 33) == 0 ? "(goal: none: met)" : "(goal: none: NOT MET)")}"));
        foreach (var photo in frames.Where(f => f.Read)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    the photo's frame: {photo.Ms:0.0} ms"));
    }

    /// <summary>The photo at 1920x1080: screen read, encoding and write, the first of a process and the rest.</summary>
    private static void PhotoStep(string data)
    {
        Console.WriteLine();
        Console.WriteLine("(4) the photo step at 1920x1080 (read, encode, write), five photos in each of three processes");
        var script = Path.Combine(data, "photos.txt");
        File.WriteAllText(script, Scripts.Photos);
        var first = new List<double>();
        var later = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            Progress($"process {i + 1} of 3");
            var folder = Path.Combine(data, $"photos{i}");
            Measure.Run(Game, "--window", "1920x1080", "--bench-scene", "Level3", "--ads", "none", "--script", script, "--data-dir", folder);
            var ms = File.ReadAllLines(Path.Combine(folder, "Snowbell.log")).Where(l => l.StartsWith("photo: Snowbell", StringComparison.Ordinal))
                .Select(l => double.Parse(l.Split(" in ")[1].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
            if (ms.Count == 0) throw new InvalidOperationException("no photo was taken");
            first.Add(ms[0]);
            later.AddRange(ms.Skip(1));
        }
        Report.Row("first of a process (median)", Stats.Median(first), "ms", first.Select(x => x / 1000).ToList());
        Report.Row("later photos (median)", Stats.Median(later), "ms");
        var worst = first.Concat(later).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slowest {worst:0.0} ms {(worst <= 25 ? "(goal: at most 25 ms: met)" : "(goal: at most 25 ms: NOT MET)")}"));
    }

    /// <summary>The CPU of each scene left alone, of an advertisement card, and of a bare window cleared 60
    /// times a second, all at 1280x720.</summary>
    private static void RestingCpu(string data)
    {
        Console.WriteLine();
        Console.WriteLine("(5) CPU at rest, 1280x720, 60 frames a second, from 4 s to 12 s (the card from 13 s to 21 s; share of one core, all threads)");
        var idle = Path.Combine(data, "idle.txt");
        File.WriteAllText(idle, "sleep 13\nquit\n");
        var card = Path.Combine(data, "card.txt");
        File.WriteAllText(card, Scripts.Card);
        Progress("a bare window");
        var bare = Measure.CpuShare(Bare, "idle", "13", "1280x720");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    bare SDL3 window, cleared    {bare,6:0.0} %"));
        foreach (var scene in SceneNames.All)
        {
            Progress(scene);
            var share = Measure.CpuShare(Game, "--bench-scene", scene, "--script", idle, "--data-dir", data, "--ads", "none");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {scene,-12} resting          {share,6:0.0} %  {share / bare,5:0.00} of the bare window {(share <= bare / 3 ? "(goal a third: met)" : "(goal a third: NOT MET)")}"));
        }
        Progress("an advertisement card");
        // The card is up from about 9 s on; it is measured once it has settled.
        var up = Measure.CpuShare(Game, 13, "--script", card, "--data-dir", Path.Combine(data, "card"), "--ads", "house");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    an interstitial card up      {up,6:0.0} %  {up / bare,5:0.00} of the bare window {(up <= bare ? "(goal at most the bare window: met)" : "(goal at most the bare window: NOT MET)")}"));
        Console.WriteLine("    (with a software renderer such as Mesa's llvmpipe, drawing itself is CPU time)");
    }

    /// <summary>A full play-through on the headless host, for the CPU it takes.</summary>
    private static void Headless()
    {
        Console.WriteLine();
        Console.WriteLine("(6) the headless host: the scripted play-through, and the title stepped for 2 s");
        var script = ScriptParser.Parse("play.txt", Scripts.PlayThrough);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        using (var host = HeadlessHost.Start(SnowbellGame.Definition, keepHistory: false))
        {
            Snowbell.Ads.HouseAdNetwork.PutInPlace(host.Engine, enabled: false, host.Reachability, host.Session);
            var outcome = host.Play(script, 600) ?? throw new InvalidOperationException("the play-through did not end");
            if (outcome.ExitCode != 0) throw new InvalidOperationException(outcome.Problem);
        }
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    play-through: {used:0.00} s of CPU {(used < 1 ? "(goal under 1 s: met)" : "(goal under 1 s: NOT MET)")}"));
        using var title = HeadlessHost.Start(SnowbellGame.Definition);
        title.Step(120);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < 2)
        {
            title.Step(60);
            frames += 60;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    title: {frames / clock.Elapsed.TotalSeconds:0} frames/s ({frames / 60.0 / clock.Elapsed.TotalSeconds:0}x real time)"));
    }
}
