using Snowbell.Platform.Sessions;
using Snowbell.Soak;

namespace Snowbell.Tests.Tools;

/// <summary>Faults the game catches, met on the way by the seeded monkey. One of them is background work
/// failing with nobody waiting for it, which every soak of the process would hear of, so these run alone.</summary>
[Collection(ProcessWideHooks.Name)]
public class SoakFaultTests
{
    public static TheoryData<string, Action<SoakRun>> Faults => new()
    {
        // A photo that cannot be made: logged, the failure toast, the game goes on.
        { "photo", run => run.Host.ScreenReadFault = new IOException("the screen cannot be read") },
        // A recording whose disk is full from its fifth line on.
        { "recording", run => run.Host.Recorder = new SessionRecorder(new BrokenWriter(after: 4), 1280, 720, "broken", run.Host.Log) },
        // A task that failed with nobody waiting for it.
        { "unobserved task", _ => LoseAFailedTask() },
        // A photo of the data folder the album cannot show.
        { "album", run => File.WriteAllBytes(Path.Combine(Folder(run), "Snowbell 90.png"), [137, 80, 78, 71, 13, 10, 26, 10, .. new byte[200]]) },
        // A cache folder the thumbnails cannot be kept in (a file in its place).
        { "thumbnails", run => File.WriteAllText(Path.Combine(Folder(run), "cache"), "not a folder") },
    };

    private static string Folder(SoakRun run) => Directory.CreateDirectory(run.Host.DataFolder).FullName;

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_the_game_catches_counts_in_the_soak_report_by_kind_and_fails_the_run(string kind, Action<SoakRun> breakIt)
    {
        using var run = new SoakRun(seed: 4);
        breakIt(run);
        var report = run.Run(600);
        Assert.Null(report.Fault);
        Assert.True(report.Faults.GetValueOrDefault(kind) > 0, $"no {kind} fault counted: {string.Join(", ", report.Faults)}");
        Assert.Equal([kind], report.Faults.Keys);
        Assert.False(report.Passed);
        // The log had a sink: the fault's own line is there to read.
        Assert.StartsWith(kind switch { "unobserved task" => "task: ", "photo" => "photo: could not save", "album" => "photos: left out", "thumbnails" => "photos: a thumbnail", _ => "record: " },
            report.FirstFaults[kind]);
        Assert.NotEmpty(report.LogTail);
    }

    private static void LoseAFailedTask()
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Start() => Task.Run(() => throw new InvalidOperationException("nobody looks at this"));
        Start();
        Thread.Sleep(100);
    }

    private sealed class BrokenWriter(int after) : TextWriter
    {
        private int _lines;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            if (++_lines > after) throw new IOException("No space left on device");
        }
    }
}
