/*
 * Turns the command line into one SoakRun and prints its SoakReport as text, with the verdict as
 * the exit code. Options are parsed first, then the log file is opened, because SoakRun's
 * constructor takes the log's writer as a sink and the game starts inside it. Run then blocks
 * until the game time is used up or the game throws, calling back with a progress line at each
 * sample. Exit code 2 means the run never started (bad options, log or recording), 1 that it ran
 * and did not pass, 0 that it passed.
 */
using System.Globalization;
using Snowbell.Soak;

// Plays the game on the headless host with a seeded monkey for hours of game time and reports as it goes.
// dotnet run -c Release --project tools/Soak -- --seed N --hours H [--minutes M] [--record FILE] [--window WxH] [--log FILE]

// As the game does: the C heap tuned before any thread rasterises.
Snowbell.Platform.Diagnostics.NativeHeap.Tune();
var culture = CultureInfo.InvariantCulture;
int seed = 1, width = 1280, height = 720;
double seconds = 3600;
string? record = null, logFile = null;
var keepShape = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i on to the value, so the loop's own i++ then steps past it: with "--seed 5" i
        // goes 0, 1, 2. When nothing follows, i has not moved and the message still names the
        // option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seed": seed = int.Parse(Value(), culture); break;
            // Sets the same variable as --minutes, so the two do not add up and the later one
            // wins: "--hours 2 --minutes 30" runs 1800 s.
            case "--hours": seconds = double.Parse(Value(), culture) * 3600; break;
            case "--minutes": seconds = double.Parse(Value(), culture) * 60; break;
            case "--record": record = Value(); break;
            case "--window":
                (width, height) = Snowbell.Platform.Input.WindowSize.Parse(Value());
                // Naming a size, even the default one, also limits the monkey's resizes to that
                // shape.
                keepShape = true;
                break;
            case "--log": logFile = Value(); break;
            default: throw new FormatException($"unknown option {Snowbell.Platform.Services.Echo.Short(args[i])}");
        }
    }
    if (seconds <= 0) throw new FormatException("the run needs some time: --hours or --minutes above 0");
}
catch (FormatException e)
{
    Console.Error.WriteLine($"Soak: {e.Message} (use --seed N --hours H [--minutes M] [--record FILE] [--window WxH] [--log FILE])");
    return 2;
}

// The game's log goes to a file of its own, never one that is there already.
logFile ??= Path.Combine(Path.GetTempPath(), $"snowbell-soak-{seed}-{Environment.ProcessId}.log");
StreamWriter log;
// CreateNew throws an IOException when the file exists, and FileShare.Read lets others follow the
// log during the run.
try { log = new StreamWriter(new FileStream(logFile, FileMode.CreateNew, FileAccess.Write, FileShare.Read)); }
catch (IOException e)
{
    Console.Error.WriteLine($"Soak: the log cannot be written to {logFile}: {e.Message}");
    return 2;
}
var logLines = TextWriter.Synchronized(log);
Console.WriteLine($"soak: seed {seed}, {seconds / 3600:0.##} h of game time at {width}x{height}{(keepShape ? ", keeping its shape" : "")}{(record is null ? "" : ", recorded to " + record)}; the log in {logFile}");
SoakRun run;
try { run = new SoakRun(seed, width, height, record, keepShape, logLines.WriteLine); }
catch (Snowbell.Platform.Sessions.RecordingException e)
{
    Console.Error.WriteLine($"Soak: {e.Message}");
    // Closed before the delete, since Windows refuses to delete a file held open this way.
    log.Dispose();
    File.Delete(logFile);
    return 2;
}
// Named, not `_`: a top-level local called `_` would take over the discards in the project's other files.
using var soak = run;
// At most about sixty samples, never closer than a minute: 10 hours gives one every 600 s, half an
// hour one every 60 s.
var report = run.Run(seconds, sampleEvery: Math.Max(60, seconds / 60), progress: p =>
    Console.WriteLine(string.Create(culture,
        $"  {p.GameSeconds / 60,6:0.0} min  wall {p.WallSeconds,6:0.0} s  play-throughs {p.PlayThroughs,3}  photos {p.Photos,3}  taps {p.Input.Taps,6}  {p.Memory}")));
logLines.Flush();
log.Dispose();

var end = report.End;
Console.WriteLine(string.Create(culture, $"soak: {end.GameSeconds / 60:0.0} min of game time in {end.WallSeconds:0.0} s of wall time, {end.Frames} frames"));
// A visit is counted when its scene is left, so the one the run stopped in is missing here.
Console.WriteLine($"  scenes visited: {string.Join(", ", end.Visits.OrderBy(v => v.Key).Select(v => $"{v.Key} {v.Value}"))}");
Console.WriteLine($"  play-throughs completed: {end.PlayThroughs}; photos: {end.Photos}");
var input = end.Input;
Console.WriteLine($"  input: {input.Taps} taps ({input.Misses} misses, {input.Bursts} bursts, {input.Pairs} pairs a frame apart, {input.LeadOns} leads on), {input.Keys} keys, {input.Resizes} resizes, cards closed early {input.CardsClosedEarly}, watched {input.CardsWatched}");
Console.WriteLine("  held by each scene: at the start of a visit (least / most over the visits), and at its busiest (first visits / later):");
// "First" covers a scene's first three finished visits; "later" stays at zero until a fourth.
foreach (var (scene, (first, later)) in report.Peaks.OrderBy(p => p.Key))
{
    var (least, most) = report.AtStart[scene];
    Console.WriteLine($"    {scene}: start {least}{(least == most ? " every visit" : $" / {most}")}; busiest {first} / {later}");
}
var heaps = report.Samples.Select(s => s.Memory.ManagedHeap / 1e6).ToList();
var rss = report.Samples.Select(s => s.Memory.Resident / 1e6).ToList();
// Empty when the very first frame threw, as sampling follows a successful step; Min and the
// indexing below need a reading.
if (heaps.Count > 0)
{
    Console.WriteLine(string.Create(culture, $"  managed heap {heaps.Min():0.0} to {heaps.Max():0.0} MB; RSS {rss.Min():0.0} to {rss.Max():0.0} MB, {rss[0]:0.0} MB at the start and {rss[^1]:0.0} MB at the end"));
    Console.WriteLine($"  memory at the end: {end.Memory}");
    Console.WriteLine($"  RSS over the second half: {(report.ResidentTrend?.ToString() ?? "too few readings")}");
    Console.WriteLine($"  outside the collector over the second half: {(report.NativeTrend?.ToString() ?? "too few readings")}");
}
// Caches that never filled leave the memory unjudged, which does not fail the run.
Console.WriteLine($"  memory: {report.MemoryVerdict}{(report.MemoryRising ? ": the run FAILS" : "")}");
Console.WriteLine($"  exceptions: {(report.Fault is null ? "none" : report.Fault)}");
Console.WriteLine($"  caught faults: {Snowbell.Platform.Services.GameLog.Describe(report.Faults)}");
foreach (var (kind, line) in report.FirstFaults.OrderBy(f => f.Key))
    Console.WriteLine($"    the first {kind}: {line}");
// The check is skipped after an exception, and that too prints as not completing.
Console.WriteLine($"  a play-through led straight on afterwards: {(report.PlayThroughAfter ? "completes" : "DOES NOT COMPLETE")}");
return report.Passed ? 0 : 1;
