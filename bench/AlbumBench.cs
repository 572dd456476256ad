using System.Globalization;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Services;

namespace Snowbell.Bench;

/// <summary>The title's album with a thousand photos in the data folder: opening it (the frame of the tap
/// and how soon the first page's pictures are made, with the thumbnail cache empty and then kept), paging
/// on through eighteen pages and stepping through twenty photos large (every frame's time, and how soon
/// each page's pictures are made), and the memory of that against the very same session with 150 photos.</summary>
public static class AlbumBench
{
    /// <summary>The smaller folder is as large as the session needs: it pages on through 19 pages and then
    /// steps from the first photo of the last through 20 more.</summary>
    private const int Photos = 1000, FewPhotos = 150, PageTurns = 18, LargeSteps = 20;

    public static void Run(string data)
    {
        Console.WriteLine();
        Console.WriteLine($"(7) the album at 1280x720 with {Photos} photos in the data folder (of 8 kinds, 1024x768 to 1920x1080)");
        Program.Progress($"making {Photos} photos");
        var many = MakeFolder(Path.Combine(data, "album"), Photos);
        var few = MakeFolder(Path.Combine(data, "album-few"), FewPhotos);
        var open = Path.Combine(data, "album-open.txt");
        File.WriteAllText(open, OpenScript);
        var paging = Path.Combine(data, "album-paging.txt");
        File.WriteAllText(paging, PagingScript);
        var times = Path.Combine(data, "album-frames.txt");

        foreach (var cache in new[] { "empty", "kept" })
        {
            Program.Progress($"opening it, thumbnail cache {cache}");
            Measure.Run(Program.Game, "--script", open, "--data-dir", many, "--ads", "none", "--bench-frame-times", times);
            var frames = FrameTimes(times);
            var log = AlbumLines(many);
            // The script taps after 60 frames: the tap is taken in frame 62 (give or take one); the page
            // comes in from 0.2 s later and is in 0.5 s after that.
            var tap = frames.Where(f => f.Frame is >= 61 and <= 63).Max(f => f.Ms);
            var coming = frames.Where(f => f.Frame is >= 64 and <= 110).Max(f => f.Ms);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    open, cache {cache,-5}  the tap's frame {tap,5:0.0} ms {(tap <= 1000 / 60.0 ? "(goal one frame's time: met)" : "(goal one frame's time: NOT MET)")}; listed {Figure(log, "photos listed")} ms and the first page's pictures made {Figure(log, "page 1 of")} ms after the tap {(Ms(log.First(l => l.Contains("page 1 of", StringComparison.Ordinal))) <= 100 ? "(goal 100 ms: met)" : "(goal 100 ms: NOT MET)")}; longest frame while it comes in {coming:0.0} ms"));
        }

        Program.Progress($"paging through {PageTurns} pages and {LargeSteps} photos large");
        var run = Measure.Memory(Program.Game, ["--script", paging, "--data-dir", many, "--ads", "none", "--bench-frame-times", times]);
        var album = FrameTimes(times).Skip(1).Select(f => f.Ms).ToList();
        var pages = AlbumLines(many).Where(l => l.Contains("album: page", StringComparison.Ordinal)).Select(Ms).ToList();
        var large = AlbumLines(many).Where(l => l.Contains("large:", StringComparison.Ordinal)).Select(Ms).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    frames: {album.Count}, median {Stats.Median(album):0.00} ms, 99th percentile {Stats.Percentile(album, 0.99):0.00} ms, longest {album.Max():0.00} ms; over 33 ms: {album.Count(t => t > 33)} {(album.Count(t => t > 33) == 0 ? "(goal: none: met)" : "(goal: none: NOT MET)")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    a page's pictures made after its tap: median {Stats.Median(pages):0.0} ms, longest {pages.Max():0.0} ms ({pages.Count} pages); a photo large: median {Stats.Median(large):0.0} ms, longest {large.Max():0.0} ms"));
        Program.Progress($"the same session with {FewPhotos} photos");
        var small = Measure.Memory(Program.Game, ["--script", paging, "--data-dir", few, "--ads", "none"]);
        Report.Row($"RSS, {Photos} photos, peak", run.Peak / 1e6, "MB");
        Report.Row($"RSS, {Photos} photos, last tenth", run.LastTenth / 1e6, "MB");
        Report.Row($"RSS, {FewPhotos} photos, peak", small.Peak / 1e6, "MB");
        Report.Row($"RSS, {FewPhotos} photos, last tenth", small.LastTenth / 1e6, "MB");
        // Within the session: the resident memory of its last tenth against its median, paging on all the while.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    within the {Photos}-photo session: last tenth {run.LastTenth / run.Median:0.00}x its median"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    ratio, {Photos} photos to {FewPhotos}: peak {run.Peak / small.Peak:0.00}x, last tenth {run.LastTenth / small.LastTenth:0.00}x (goal: no growth with the number of photos)"));
    }

    /// <summary>At 1280x720 the album's next arrows are at (1184, 418) and its first frame at (316, 308).</summary>
    private const string OpenScript = """
        window 1280x720
        wait 1
        tap AlbumBtn
        wait 1.5
        quit
        """;

    private static readonly string PagingScript = string.Join('\n', new[] { "window 1280x720", "wait 1", "tap AlbumBtn", "wait 1.2" }
        .Concat(Enumerable.Repeat("tapat 1184 418\nwait 0.25", PageTurns))
        .Concat(["tapat 316 308", "wait 0.5"])
        .Concat(Enumerable.Repeat("tapat 1184 418\nwait 0.25", LargeSteps))
        .Concat(["tap AlbumBack", "wait 0.5", "tap AlbumClose", "wait 1", "quit", ""]));

    /// <summary>A data folder of photos of the decoration level in eight kinds (sizes and decorations), each
    /// written a minute after the one before.</summary>
    private static string MakeFolder(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var kinds = Kinds();
        var start = new DateTime(2025, 12, 1, 9, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < count; i++)
        {
            var file = Path.Combine(folder, $"Snowbell {i + 2}.png");
            File.WriteAllBytes(file, kinds[i % kinds.Count]);
            File.SetLastWriteTimeUtc(file, start.AddMinutes(i));
        }
        return folder;
    }

    private static List<byte[]>? _kinds;

    private static List<byte[]> Kinds() => _kinds ??= new[] { (1920, 1080), (1280, 720), (1024, 768), (1584, 720) }
        .SelectMany(size => new[] { "Lightbtn", "Ballbtn" }.Select(button => Photo(size.Item1, size.Item2, button))).ToList();

    private static byte[] Photo(int width, int height, string decoration)
    {
        using var host = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level3, width, height, keepHistory: false);
        host.RunFor(2.5);
        host.Tap(decoration);
        host.RunFor(1);
        return Png.Encode(host.ReadScreen());
    }

    private static List<(long Frame, double Ms)> FrameTimes(string file) => File.ReadAllLines(file)
        .Select(l => l.Split(' ')).Select(f => (long.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture))).ToList();

    private static List<string> AlbumLines(string folder) =>
        File.ReadAllLines(Path.Combine(folder, LogFile.Name)).Where(l => l.StartsWith("album: ", StringComparison.Ordinal)).ToList();

    private static string Figure(List<string> lines, string what) =>
        lines.FirstOrDefault(l => l.Contains(what, StringComparison.Ordinal)) is { } line ? Ms(line).ToString("0.0", CultureInfo.InvariantCulture) : "?";

    /// <summary>The milliseconds of a line "... N ms after the tap".</summary>
    private static double Ms(string line)
    {
        var words = line[..line.LastIndexOf(" ms after the tap", StringComparison.Ordinal)].Split(' ');
        return double.Parse(words[^1], CultureInfo.InvariantCulture);
    }
}
