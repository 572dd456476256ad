/*
 * Runs the game or a bare program as a child process and turns what it prints, or what Linux tells
 * of it under /proc, into figures. A Runnable holds the command; the methods of Measure pass it to
 * Spawn, which redirects both output streams, and then read standard output to its end so that the
 * child cannot stall on a full pipe. The lines they look for start with "BENCH " and carry
 * name=value words, which Field and Fields pick apart. Lists of runs go through Stats, and Report
 * prints the results against their goals.
 */
using System.Diagnostics;
using System.Globalization;

namespace Snowbell.Bench;

/// <summary>A program the bench runs: a build of the game or a bare program, an assembly that the dotnet host
/// starts or a native program.</summary>
public sealed record Runnable(string Name, string File, string[] Leading)
{
    /// <summary>
    /// The file started is the dotnet host; the assembly's path leads the arguments, so the
    /// caller's own come after it.
    /// </summary>
    public static Runnable Dll(string dll) => new(System.IO.Path.GetFileName(dll), DotnetHost(), [dll]);

    public static Runnable Native(string program) => new(System.IO.Path.GetFileName(program), program, []);

    /// <summary>
    /// Prefers the host named by the environment, then the running process if that is dotnet
    /// itself, and last whatever "dotnet" the PATH finds.
    /// </summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        var self = Environment.ProcessPath;
        return self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>Running the game and the bare programs and reading what they tell.</summary>
public static class Measure
{
    /// <summary>
    /// Seconds from just before the process is created to the arrival of its marker line, so
    /// process creation counts as start-up.
    /// </summary>
    public static double TimeToMarker(Runnable program, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Spawn(program, args);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("BENCH first-frame", StringComparison.Ordinal)) break;
        var t = clock.Elapsed.TotalSeconds;
        if (line is null) throw new InvalidOperationException($"{program.Name} ended without showing a frame");
        // The time is already taken; waiting for the end here keeps this program's shutdown from
        // overlapping the next measured run.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return t;
    }

    public static string RunForLine(Runnable program, params string[] args)
    {
        using var p = Spawn(program, args);
        var line = p.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("BENCH ", StringComparison.Ordinal));
        p.WaitForExit();
        return line ?? throw new InvalidOperationException($"{program.Name} {string.Join(' ', args)} printed no figures (exit {p.ExitCode})");
    }

    public static void Run(Runnable program, params string[] args)
    {
        using var p = Spawn(program, args);
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program.Name} {string.Join(' ', args)} exited {p.ExitCode}");
    }

    /// <summary>The share of one core that the program used, all threads, from 4 s to 12 s of its run.</summary>
    public static double CpuShare(Runnable program, params string[] args) => CpuShare(program, 4, args);

    /// <summary>The process's CPU over 8 s from <paramref name="fromSeconds"/> after it is started, as a share of one core.</summary>
    public static double CpuShare(Runnable program, double fromSeconds, params string[] args)
    {
        using var p = Spawn(program, args);
        // Read in the background, since this thread sleeps through the measurement and a full pipe
        // would stop the program.
        var drain = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(fromSeconds));
        // Process caches its figures; without a refresh before each reading the difference could
        // come from stale values.
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(8000);
        p.Refresh();
        // Divided by the time that really passed, as a sleep may overrun: 2 s of CPU over 8 s
        // gives 25, and several busy threads can exceed 100.
        var share = (p.TotalProcessorTime - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds * 100;
        p.WaitForExit();
        drain.Wait();
        return share;
    }

    /// <summary>
    /// Peak, Median, LastTenth and Samples are in bytes, the samples in the order taken.
    /// </summary>
    public sealed record MemoryRun(double Peak, double Median, double LastTenth, IReadOnlyList<double> Samples)
    {
        /// <summary>The least-squares slope of the second half's samples, in bytes a minute (five samples a second).</summary>
        public double SecondHalfSlopePerMinute
        {
            get
            {
                var half = Samples.Skip(Samples.Count / 2).ToList();
                // One sample has no slope: sxx would be 0 and the division meaningless.
                if (half.Count < 2) return 0;
                double n = half.Count, mx = (n - 1) / 2, my = half.Average(), sxy = 0, sxx = 0;
                for (int i = 0; i < half.Count; i++) (sxy, sxx) = (sxy + (i - mx) * (half[i] - my), sxx + (i - mx) * (i - mx));
                // The slope is per sample, hence times 5 a second and 60 seconds. Samples 10, 20,
                // 30 give sxy 20 and sxx 2, so 10 a sample and 3000 a minute.
                return sxy / sxx * 5 * 60;
            }
        }
    }

    /// <summary>The resident memory of a run, sampled every 0.2 s from the system's own count (VmRSS), and
    /// its high-water mark (VmHWM) at the end.</summary>
    public static MemoryRun Memory(Runnable program, string[] args)
    {
        using var p = Spawn(program, args);
        var drain = p.StandardOutput.ReadToEndAsync();
        var samples = new List<double>();
        double peak = 0;
        while (!p.HasExited)
        {
            if (Status(p.Id) is { } s)
            {
                samples.Add(s.Rss);
                // The kernel's mark also catches peaks that fall between two samples.
                peak = Math.Max(peak, s.HighWater);
            }
            Thread.Sleep(200);
        }
        drain.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program.Name} {string.Join(' ', args)} exited {p.ExitCode}");
        if (samples.Count == 0) throw new InvalidOperationException("no memory sample was taken");
        // With 25 samples, 22 are skipped and the last 3 are kept.
        var late = samples.Skip(samples.Count * 9 / 10).ToList();
        return new MemoryRun(Math.Max(peak, samples.Max()), Stats.Median(samples), late.Count > 0 ? Stats.Median(late) : samples[^1], samples);
    }

    /// <summary>
    /// Null when the process has gone or its status no longer lists resident memory, as can happen
    /// between the HasExited check and this read; the caller then skips the sample.
    /// </summary>
    private static (double Rss, double HighWater)? Status(int pid)
    {
        try
        {
            double rss = 0, hwm = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) * 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kilobytes(line) * 1024;
            }
            return rss > 0 ? (rss, hwm) : null;
        }
        catch (IOException) { return null; }
    }

    private static double Kilobytes(string line) => double.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing name yields "?" from FieldText, which fails to parse here, whereas Fields prints
    /// it as it is.
    /// </summary>
    public static double Field(string line, string name) => double.Parse(FieldText(line, name), CultureInfo.InvariantCulture);

    private static string FieldText(string line, string name) =>
        line.Split(' ').Select(w => w.Split('=', 2)).FirstOrDefault(kv => kv.Length == 2 && kv[0] == name)?[1] ?? "?";

    public static string Fields(string line, params string[] names) => string.Join(", ", names.Select(n => $"{n} {FieldText(line, n)}"));

    private static Process Spawn(Runnable program, string[] args)
    {
        var psi = new ProcessStartInfo(program.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in program.Leading.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Error output is read and dropped, so it cannot fill its pipe either.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}

public static class Stats
{
    public static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Interpolates between neighbours in a sorted copy, for a share from 0 to 1; an empty list
    /// gives NaN. For 10, 20, 30, 40 and share 0.5, at is 1.5 and the result 25.
    /// </summary>
    public static double Percentile(List<double> values, double share)
    {
        var s = values.Order().ToList();
        if (s.Count == 0) return double.NaN;
        var at = share * (s.Count - 1);
        var low = (int)Math.Floor(at);
        return low + 1 < s.Count ? s[low] + (s[low + 1] - s[low]) * (at - low) : s[low];
    }
}

public static class Report
{
    /// <summary>
    /// The value is printed in the unit given, but runs must be in seconds, as they are shown in
    /// milliseconds.
    /// </summary>
    public static void Row(string what, double value, string unit, List<double>? runs = null) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    {what,-42} {value,9:0.0} {unit}{(runs is null ? "" : $"   [{string.Join(", ", runs.Select(v => (v * 1000).ToString("0", CultureInfo.InvariantCulture)))}]")}"));

    public static void Ratio(string what, double ratio, double goal) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    ratio, {what,-35} {ratio,9:0.00}x  (goal: at most {goal}x: {(ratio <= goal ? "met" : "NOT MET")})"));
}

/// <summary>What the machine is, for the figures' sake.</summary>
public static class Machine
{
    /// <summary>
    /// Falls back to the system's version where /proc/cpuinfo is absent or has no model name.
    /// </summary>
    public static string Describe()
    {
        try
        {
            var model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim();
            return model ?? Environment.OSVersion.ToString();
        }
        catch (IOException) { return Environment.OSVersion.ToString(); }
    }
}
