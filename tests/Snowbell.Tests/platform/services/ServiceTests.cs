/*
 * Checks the services that reach outside the game: the browser opener, the data folder's sweep of
 * unfinished writes, the log and the log's file. The tests that need real files work in a
 * temporary directory of their own and delete it in a finally block, whatever the assertions do. A
 * GameLog passes its lines on to sinks; the full-disk tests attach LogFile.Write as one, while the
 * tests of log names write to LogFile directly. Several loops write from many threads at once, so
 * they assert on counts and whole lines, not on the order in which the threads ran.
 */
using Snowbell.Platform.Services;

namespace Snowbell.Tests.Platform;

public class ServiceTests
{
    [Theory]
    [InlineData("https://snowbell.example.org/", true)]
    [InlineData("http://example.org/page?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("http://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void The_browser_opens_only_http_and_https(string url, bool opens)
    {
        var browser = new NotingBrowser();
        Assert.Equal(opens, browser.Open(url));
        Assert.Equal(opens ? [url] : [], browser.Opened);
    }

    [Fact]
    public void A_write_cut_short_by_a_closed_game_is_swept_at_the_next_start_and_nothing_else()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-sweep").FullName;
        try
        {
            // Back-dates the file by an hour, well past the ten minutes given to the sweep, so a
            // file that survives is spared for its name and not for its age. It returns the bare
            // name, ready for the list of survivors.
            string Old(string name, string text = "half")
            {
                var file = Path.Combine(dir, name);
                File.WriteAllText(file, text);
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
                return name;
            }
            const string guid = "0123456789abcdef0123456789abcdef";
            Old("Snowbell 2.png", "a photo");
            Old($".Snowbell 3.png.{guid}.tmp", "half a pho"); // the game's own, cut short: swept
            var underWay = $".Snowbell 4.png.{guid}.tmp"; // another copy of the game, writing now
            // Written without back-dating: the name has the full pattern of an unfinished photo,
            // so only its age, under ten minutes, keeps it from being swept.
            File.WriteAllText(Path.Combine(dir, underWay), "half");
            // Other programs' files, however old, and names that only look like the game's.
            string[] theirs =
            [
                Old(".report.docx.tmp"), Old(".Snowbell 3.png.tmp"), Old($".notes.txt.{guid}.tmp"), Old($".Snowbell 5.png.{guid[..16]}.tmp"),
                Old($".Snowbell 05.png.{guid}.tmp"), Old($".Snowbell.log.{guid}.tmp"), Old($"Snowbell 6.png.{guid}.tmp"), Old($".Snowbell 7.png.{guid}.tmp.bak"),
            ];
            // A file goes only if the whole pattern fits: a leading dot, a name that
            // Photo.IsFileName accepts, the 32 hex digits, and .tmp at the very end. The names in
            // theirs break that pattern in different places; guid[..16], for example, leaves 16
            // digits, and "05" has a leading zero.
            Assert.Equal(1, new DataFolder(dir).SweepUnfinishedWrites(TimeSpan.FromMinutes(10), Snowbell.Scenes.Photo.IsFileName));
            // Both sides are sorted ordinally because GetFiles promises no order.
            Assert.Equal(
                theirs.Append("Snowbell 2.png").Append(underWay).Order(StringComparer.Ordinal),
                Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // A folder that does not exist counts as nothing to sweep, not as an error.
            Assert.Equal(0, new DataFolder(Path.Combine(dir, "missing")).SweepUnfinishedWrites(TimeSpan.Zero, Snowbell.Scenes.Photo.IsFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Verbose_lines_are_kept_only_when_verbose_is_on()
    {
        var log = new GameLog { KeepsLines = true };
        var sunk = new List<string>();
        log.AddSink(sunk.Add);
        log.Verbose("screen_ratio =1.7777778");
        log.Info("PlayBtn");
        // Takes effect from here on: the verbose line logged before it is dropped for good, not
        // held back and added later.
        log.VerboseEnabled = true;
        log.Verbose("screen_ratio =1.3333334");
        Assert.Equal(["PlayBtn", "screen_ratio =1.3333334"], log.Lines);
        // Sinks get the same filtered lines as Lines, so a dropped verbose line reaches neither.
        Assert.Equal(log.Lines, sunk);
    }

    [Fact]
    public void The_log_file_keeps_the_previous_run_beside_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "snowbell-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new DataFolder(dir);
            // The using closes the first log before the second is opened, so Snowbell.log is free
            // and the second open can move it to Snowbell.prev.log and start afresh.
            using (var first = LogFile.Open(data, TextWriter.Null)) first.Write("run one");
            using (var second = LogFile.Open(data, TextWriter.Null)) second.Write("run two");
            Assert.Equal("run two", File.ReadAllText(Path.Combine(dir, "Snowbell.log")).Trim());
            Assert.Equal("run one", File.ReadAllText(Path.Combine(dir, "Snowbell.prev.log")).Trim());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Two_games_on_one_data_folder_each_keep_a_log_of_their_own_and_the_one_before_both_is_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "snowbell-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new DataFolder(dir);
            using (var before = LogFile.Open(data, TextWriter.Null)) before.Write("the run before both");
            string Log(string name) => File.ReadAllText(Path.Combine(dir, name)).Trim();

            // Both at once, as a parent's double click starts them: each writes its own file, whole.
            var first = LogFile.Open(data, TextWriter.Null);
            // Opened while the first still holds Snowbell.log, so it gets a numbered name. It must
            // not move the log of the running game aside either, or "the run before both" would be
            // lost from Snowbell.prev.log.
            var second = LogFile.Open(data, TextWriter.Null);
            // Even numbers go to the first log and odd ones to the second, 100 lines to each.
            // Several threads share one LogFile here, so a torn or lost line would break the
            // comparisons below.
            Parallel.For(0, 200, i => (i % 2 == 0 ? first : second).Write(i % 2 == 0 ? "first" : "second"));
            Assert.Equal((LogFile.Name, "Snowbell.2.log"), (first.FileName, second.FileName));
            Assert.Equal("the run before both", Log("Snowbell.prev.log"));
            // Frees the name Snowbell.log while Snowbell.2.log stays in use. The next open then
            // moves the first's 100 lines to Snowbell.prev.log, replacing the older run kept
            // there.
            first.Dispose();
            // A third while the second plays takes the first's place, and keeps the first's log as its previous.
            using (var third = LogFile.Open(data, TextWriter.Null)) third.Write("third");
            second.Dispose();
            Assert.Equal(Enumerable.Repeat("first", 100), Log("Snowbell.prev.log").Split('\n'));
            Assert.Equal(Enumerable.Repeat("second", 100), Log("Snowbell.2.log").Split('\n'));
            Assert.Equal("third", Log("Snowbell.log"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A disk that has just filled up: every write fails as a full one does.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both overloads fail, since a writer may reach the stream through either one.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_its_lines_says_so_once_and_never_throws()
    {
        var complaints = new StringWriter();
        var log = new GameLog();
        using var file = new LogFile(new FullDisk(), complaints);
        log.AddSink(file.Write);
        log.Info("Snowbell 1.0 starting");
        // With the line before, 101 lines meet the failing stream, most of them from several
        // threads at once, and still a single complaint may come out.
        Parallel.For(0, 100, i => log.Info($"line {i}"));
        var said = complaints.ToString().Trim().Split('\n');
        Assert.Single(said);
        Assert.Contains("No space left on device", said[0]);
    }

    [Fact]
    public void A_log_that_stops_counts_as_a_fault_of_its_kind_once()
    {
        var complaints = new StringWriter();
        var log = new GameLog { KeepsLines = true };
        // With Broken set, the report goes to this callback in place of the complaints writer, and
        // is counted under "log" in the very GameLog that feeds the file.
        using var file = new LogFile(new FullDisk(), complaints) { Broken = line => log.Fault("log", line) };
        log.AddSink(file.Write);
        Parallel.For(0, 100, i => log.Info($"line {i}"));
        Assert.Equal(1, log.Faults["log"]);
        Assert.Contains("the log cannot be written any more (No space left on device)", log.FirstFaults["log"]);
        Assert.Empty(complaints.ToString()); // told once, to whoever counts it
    }
}
