namespace Snowbell.Desktop.Tests;

/// <summary>The system ending the game (a session manager's SIGTERM, a terminal's hang-up or Ctrl+C, the X
/// server going away as the session logs out) ends it as the close button does: exit 0, the log with its
/// closing lines, and a recording that ends where the session did, so that its replay ends too.</summary>
public sealed class SystemEndTests
{
    private const int SigHup = 1, SigInt = 2, SigTerm = 15;

    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigHup, "SIGHUP")]
    [InlineData(SigInt, "SIGINT")]
    public void A_signal_to_end_ends_the_game_as_closing_its_window_does(int signal, string name)
    {
        using var display = new KillableDisplay();
        Skip.If(display.Unavailable is not null, display.Unavailable);
        // A shell starts its background jobs with Ctrl+C ignored, and the game inherits that as any program
        // does: it rightly goes on ignoring the signal, so there is nothing to test.
        Skip.If(IgnoredHere(signal), $"{name} is ignored by this test run (started in the background by a shell), so the game is given it ignored");
        using var game = new GameProcess();
        var recording = Path.Combine(game.Folder, "session.txt");
        var run = game.Start(display.Name, "--record", recording, "--data-dir", game.DataFolder, "--ads", "none");
        WaitForFirstFrame(game);
        Thread.Sleep(1500);
        run.Signal(signal);
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"{name}: exit {code}: {stderr}");
        AssertEndedAsClosed(game, recording, $"the system asks the game to end ({name})");
        var replay = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", Path.Combine(game.Folder, "replayed"));
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
    }

    [SkippableFact]
    public void The_X_server_going_away_under_the_game_closes_its_log_and_its_recording()
    {
        using var display = new KillableDisplay();
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess();
        var recording = Path.Combine(game.Folder, "session.txt");
        var run = game.Start(display.Name, "--record", recording, "--data-dir", game.DataFolder, "--ads", "none");
        WaitForFirstFrame(game);
        Thread.Sleep(1500);
        display.Kill();
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        AssertEndedAsClosed(game, recording, "the X server has gone");
    }

    private static void AssertEndedAsClosed(GameProcess game, string recording, string why)
    {
        var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains(log, l => l.Contains(why, StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("window: closed after", StringComparison.Ordinal));
        Assert.StartsWith("state: ", log[^1]);
        var script = File.ReadAllLines(recording);
        Assert.Equal(["# the window was closed", "quit"], script[^2..]);
    }

    /// <summary>Whether this process was started with the signal ignored, which its children inherit.</summary>
    private static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static void WaitForFirstFrame(GameProcess game)
    {
        var log = Path.Combine(game.DataFolder, "Snowbell.log");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(log))
            {
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(s).ReadToEnd().Contains("first frame shown")) return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail("the first frame never came");
    }

    /// <summary>An Xvfb of the test's own, which the test can end under the game.</summary>
    private sealed class KillableDisplay() : Display(ownServer: true)
    {
        public void Kill() => KillServer();
    }
}
