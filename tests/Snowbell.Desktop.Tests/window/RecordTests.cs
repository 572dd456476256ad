/*
 * Starts the game with --record on targets it must refuse, and on a disk too small for the
 * recording. The refusal test builds the files its case needs, lists the game's folder before and
 * after the run, and expects exit code 2, one line of error and no change. The disk test mounts a
 * 4 KB tmpfs inside the game's folder, which takes root on Linux, and unmounts it before Dispose
 * runs. The display is shared by the class, while each case has a GameProcess of its own.
 */
using System.Diagnostics;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop.Tests;

/// <summary>A recording the player asks for: never over anything that is there, refused before the window
/// opens where no new file can be made, and whole up to its last line when the disk fills while it plays.</summary>
public sealed class RecordTests(Display display) : IDisposable, IClassFixture<Display>
{
    private readonly GameProcess _game = new() { Limit = TimeSpan.FromSeconds(60) };

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// These texts are keys as well as descriptions: the test compares them word for word to lay
    /// out files and pick the target. One that matches no arm of its switch is taken as a name
    /// under a plain file, so change both places together.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "a file of the player's", "the script being played", "the game's log", "the log's name before there is a log",
        "a photo", "a folder", "a pipe", "a missing folder", "a name under a plain file",
        // The game's own names, written another way: the folder with a trailing slash or through a link, another case.
        "the previous log, the folder with a trailing slash", "the previous log through a linked folder", "a photo's name not taken yet",
        "a photo's name in capitals", "the cache",
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public void Record_refuses_a_name_that_is_taken_or_a_place_no_file_can_be_made_with_one_line_before_the_window(string what)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var script = _game.WriteScript("quit\n");
        var mine = Path.Combine(_game.Folder, "notes.txt");
        File.WriteAllText(mine, "the player's own words");
        // True where the target belongs to the data folder, which is then made beforehand. In the
        // other cases it is left out, so that its absence after the run shows the game never got
        // as far as creating it.
        var inDataFolder = what is not ("a file of the player's" or "the script being played" or "a folder" or "a pipe" or "a missing folder" or "a name under a plain file");
        var dataDir = _game.DataFolder;
        // The cache's folder has to exist, or that case would be refused merely for a missing
        // folder.
        if (inDataFolder) Directory.CreateDirectory(Path.Combine(_game.DataFolder, "cache", "pictures"));
        if (inDataFolder && what != "the log's name before there is a log")
        {
            // After one earlier run: a log, no previous log yet.
            File.WriteAllText(Path.Combine(_game.DataFolder, "Snowbell.log"), "the last run's log");
            // Number 2 is taken and number 3 stays free, so the cases with 3 are refused for the
            // name and not for a file in the way.
            File.WriteAllBytes(Path.Combine(_game.DataFolder, "Snowbell 2.png"), [137, 80, 78, 71]);
        }
        if (what == "the previous log through a linked folder")
        {
            // The game is given the link and the target is given by the real path, so comparing
            // the two as text would find no match.
            dataDir = Path.Combine(_game.Folder, "linked");
            Directory.CreateSymbolicLink(dataDir, _game.DataFolder);
        }
        // The separator added here is also what lets the target below be joined with a plain +.
        if (what == "the previous log, the folder with a trailing slash") dataDir += Path.DirectorySeparatorChar;
        var target = what switch
        {
            "a file of the player's" => mine,
            "the script being played" => script,
            "the game's log" or "the log's name before there is a log" => Path.Combine(_game.DataFolder, "Snowbell.log"),
            "a photo" => Path.Combine(_game.DataFolder, "Snowbell 2.png"),
            "the previous log, the folder with a trailing slash" => dataDir + "Snowbell.prev.log",
            "the previous log through a linked folder" => Path.Combine(_game.DataFolder, "Snowbell.prev.log"),
            "a photo's name not taken yet" => Path.Combine(_game.DataFolder, "Snowbell 3.png"),
            "a photo's name in capitals" => Path.Combine(_game.DataFolder, "SNOWBELL 3.PNG"),
            "the cache" => Path.Combine(_game.DataFolder, "cache", "pictures", "session.txt"),
            "a folder" => _game.Folder,
            "a pipe" => Path.Combine(_game.Folder, "pipe"),
            "a missing folder" => Path.Combine(_game.Folder, "nowhere", "session.txt"),
            _ => Path.Combine(mine, "session.txt"),
        };
        if (what == "a pipe")
        {
            Skip.If(OperatingSystem.IsWindows(), "no named pipes in the file system here");
            using var mkfifo = Process.Start("mkfifo", target);
            mkfifo.WaitForExit();
        }
        // Taken after all the setting up, so that a difference can only come from the run. The
        // pipe is listed by name because reading it would wait for a writer.
        var before = Snapshot();

        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", dataDir, "--script", script, "--record", target);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Snowbell: --record \"", line);
        // Catches a new or emptied target, and also a log moved aside or begun by a game that
        // should not have started.
        Assert.Equal(before, Snapshot());
        if (!inDataFolder) Assert.False(Directory.Exists(_game.DataFolder), "the game started");
    }

    /// <summary>Every file under the test's folder with its bytes (a pipe by its name alone).</summary>
    private List<string> Snapshot() =>
        Directory.GetFileSystemEntries(_game.Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => File.Exists(f) && new FileInfo(f).Length < 1_000_000 && !f.EndsWith("pipe") && new FileInfo(f).LinkTarget is null
                ? f + " " + Convert.ToHexString(File.ReadAllBytes(f)) : f)
            .ToList();

    [SkippableFact]
    public void A_disk_that_fills_while_recording_says_so_once_and_the_game_plays_on_with_the_recording_whole_to_its_last_line()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small disk of its own needs root to be mounted");
        var disk = Path.Combine(_game.Folder, "disk");
        Directory.CreateDirectory(disk);
        // Outside the try, so that umount runs only for a disk that was mounted.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=4k", "tmpfs", disk), "a small disk cannot be mounted here");
        try
        {
            // Taps quickly, so that the recording outgrows the one page of the disk within seconds.
            var taps = string.Concat(Enumerable.Range(0, 300).Select(i => $"tapat {10 + i % 50} 700\nwait 0.05\n"));
            // Only the recording lies on the small disk. The log is in the data folder, so it can
            // still take the message when the recording no longer can.
            var recording = Path.Combine(disk, "session.txt");
            var (code, _, stderr) = _game.Run(display.Name, "--fast", "--data-dir", _game.DataFolder, "--script", _game.WriteScript(taps + "quit\n"), "--record", recording);

            Assert.True(code == 0, $"exit {code}: {stderr}");
            // The sound library writes lines of its own to stderr on a machine without a sound
            // card; they are not the game's.
            var told = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).ToList();
            var line = Assert.Single(told);
            Assert.Contains("session.txt cannot be written any more", line);
            Assert.Contains(line, File.ReadAllLines(Path.Combine(_game.DataFolder, "Snowbell.log")));
            // The script's last line was reached, so the game played on after the disk was full.
            Assert.Contains("script: quit after", File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.log")));
            var kept = File.ReadAllText(recording);
            // Over 1000 characters shows that recording worked before the disk filled, and the
            // closing line break that no half line was left behind.
            Assert.True(kept.Length > 1000 && kept.EndsWith('\n'), $"{kept.Length} bytes, ending \"{kept[^Math.Min(20, kept.Length)..]}\"");
            ScriptParser.Parse(recording, kept); // every line whole
        }
        finally
        {
            // Needed even after a failed assertion: a folder cannot be removed while a disk is
            // mounted on it.
            Run("umount", disk);
        }
    }

    /// <summary>
    /// False both for a failing exit code and for a program that cannot be started, so a machine
    /// without mount skips the test instead of failing it.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
