using SkiaSharp;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Files;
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
        var browser = new RecordingBrowser();
        Assert.Equal(opens, browser.Open(url));
        Assert.Equal(opens ? [url] : [], browser.Opened);
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-write").FullName;
        try
        {
            var path = Path.Combine(dir, "Snowbell 2.png");
            AtomicFile.Write(path, "old picture"u8);
            Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
            {
                s.Write("half a new pic"u8);
                throw new IOException("disk full");
            }));
            Assert.Equal("old picture", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind

            AtomicFile.Write(path, "new picture"u8);
            Assert.Equal("new picture", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_made_by_someone_else_while_a_new_file_is_written_is_never_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-race").FullName;
        try
        {
            var path = Path.Combine(dir, "Snowbell 2.png");
            AtomicFile.BeforePublish = target => File.WriteAllText(target, "theirs");
            try { Assert.False(AtomicFile.TryCreate(path, "ours"u8.ToArray())); }
            finally { AtomicFile.BeforePublish = null; }
            Assert.Equal("theirs", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left behind

            var free = Path.Combine(dir, "Snowbell 3.png");
            Assert.True(AtomicFile.TryCreate(free, "ours"u8.ToArray()));
            Assert.Equal("ours", File.ReadAllText(free));
            Assert.False(AtomicFile.TryCreate(free, "again"u8.ToArray()));
            Assert.Equal("ours", File.ReadAllText(free));
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Another_program_making_the_same_name_at_the_same_moment_never_has_its_file_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-race").FullName;
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var target = Path.Combine(dir, $"Snowbell {i}.png");
                using var go = new ManualResetEventSlim();
                var theirs = false;
                var other = new Thread(() =>
                {
                    go.Wait();
                    try
                    {
                        using var f = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                        f.WriteByte((byte)'T');
                        theirs = true;
                    }
                    catch (IOException) { }
                });
                other.Start();
                // The other program starts making its file just as the game puts its own in place.
                AtomicFile.BeforePublish = _ =>
                {
                    go.Set();
                    Thread.SpinWait(i % 50 * 20);
                };
                bool ours;
                try { ours = AtomicFile.TryCreate(target, "O"u8.ToArray()); }
                finally { AtomicFile.BeforePublish = null; }
                other.Join();
                Assert.True(ours != theirs, $"race {i}: the game {(ours ? "wrote" : "did not write")} and the other program {(theirs ? "did" : "did not")}");
                Assert.Equal(theirs ? "T" : "O", File.ReadAllText(target));
            }
            Assert.Equal(200, Directory.GetFiles(dir).Length); // no temporary file left behind
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("System")]
    [InlineData("Link")]
    [InlineData("Reserve")]
    public void Every_way_of_naming_a_finished_file_refuses_a_name_that_is_taken(string wayName)
    {
        var way = Enum.Parse<ExclusiveRename.Way>(wayName);
        var dir = Directory.CreateTempSubdirectory("snowbell-name").FullName;
        try
        {
            string from = Path.Combine(dir, ".Snowbell 2.png.tmp"), to = Path.Combine(dir, "Snowbell 2.png");
            File.WriteAllText(from, "ours");
            File.WriteAllText(to, "theirs");
            var refused = ExclusiveRename.TryMove(from, to, way);
            if (refused is null) return; // not a way of this system
            Assert.False(refused);
            Assert.Equal(("ours", "theirs"), (File.ReadAllText(from), File.ReadAllText(to)));
            File.Delete(to);
            Assert.True(ExclusiveRename.TryMove(from, to, way));
            Assert.Equal("ours", File.ReadAllText(to));
            Assert.False(File.Exists(from));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_write_cut_short_by_a_closed_game_is_swept_at_the_next_start_and_nothing_else()
    {
        var dir = Directory.CreateTempSubdirectory("snowbell-sweep").FullName;
        try
        {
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
            File.WriteAllText(Path.Combine(dir, underWay), "half");
            // Other programs' files, however old, and names that only look like the game's.
            string[] theirs =
            [
                Old(".report.docx.tmp"), Old(".Snowbell 3.png.tmp"), Old($".notes.txt.{guid}.tmp"), Old($".Snowbell 5.png.{guid[..16]}.tmp"),
                Old($".Snowbell 05.png.{guid}.tmp"), Old($".Snowbell.log.{guid}.tmp"), Old($"Snowbell 6.png.{guid}.tmp"), Old($".Snowbell 7.png.{guid}.tmp.bak"),
            ];
            Assert.Equal(1, new DataFolder(dir).SweepUnfinishedWrites(TimeSpan.FromMinutes(10), Snowbell.Scenes.Photo.IsFileName));
            Assert.Equal(
                theirs.Append("Snowbell 2.png").Append(underWay).Order(StringComparer.Ordinal),
                Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(0, new DataFolder(Path.Combine(dir, "missing")).SweepUnfinishedWrites(TimeSpan.Zero, Snowbell.Scenes.Photo.IsFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(1920, 1080)]  // many bands, compressed on all cores
    [InlineData(333, 7)]      // one band
    [InlineData(640, 1201)]   // a last band shorter than the others
    public void A_photo_s_png_decodes_to_the_very_pixels_it_was_made_of(int width, int height)
    {
        var image = new RgbImage(width, height);
        var random = new Random(width + height);
        // Smooth colour with noise, as a photo of the game has: some of it compresses, some does not.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                image.Pixels[i] = (byte)(x * 255 / width);
                image.Pixels[i + 1] = (byte)(y * 255 / height);
                image.Pixels[i + 2] = (byte)random.Next(256);
            }
        using var decoded = SKBitmap.Decode(Png.Encode(image));
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (int y = 0; y < height; y += 7)
            for (int x = 0; x < width; x += 5)
            {
                var p = decoded.GetPixel(x, y);
                var i = (y * width + x) * 3;
                Assert.Equal((image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]), (p.Red, p.Green, p.Blue));
            }
    }

    [Fact]
    public void Checksums_of_two_pieces_combine_into_the_checksum_of_both()
    {
        var data = new byte[200_000];
        new Random(3).NextBytes(data);
        foreach (var cut in new[] { 1, 5552, 65521, 100_000, 199_999 })
            Assert.Equal(Png.Adler32(data), Png.Adler32Combine(Png.Adler32(data.AsSpan(0, cut)), Png.Adler32(data.AsSpan(cut)), data.Length - cut));
    }

    [Fact]
    public void Png_encoding_round_trips_through_a_decoder()
    {
        var image = new RgbImage(5, 3);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 17);
        using var decoded = SKBitmap.Decode(Png.Encode(image));
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = decoded.GetPixel(x, y);
                Assert.Equal(image[x, y], (c.Red, c.Green, c.Blue));
            }
    }

    [Fact]
    public void Verbose_lines_are_kept_only_when_verbose_is_on()
    {
        var log = new GameLog { Recording = true };
        var sunk = new List<string>();
        log.AddSink(sunk.Add);
        log.Verbose("screen_ratio =1.7777778");
        log.Info("PlayBtn");
        log.VerboseEnabled = true;
        log.Verbose("screen_ratio =1.3333334");
        Assert.Equal(["PlayBtn", "screen_ratio =1.3333334"], log.Lines);
        Assert.Equal(log.Lines, sunk);
    }

    [Fact]
    public void The_log_file_keeps_the_previous_run_beside_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "snowbell-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new DataFolder(dir);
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
            var second = LogFile.Open(data, TextWriter.Null);
            Parallel.For(0, 200, i => (i % 2 == 0 ? first : second).Write(i % 2 == 0 ? "first" : "second"));
            Assert.Equal((LogFile.Name, "Snowbell.2.log"), (first.FileName, second.FileName));
            Assert.Equal("the run before both", Log("Snowbell.prev.log"));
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
        Parallel.For(0, 100, i => log.Info($"line {i}"));
        var said = complaints.ToString().Trim().Split('\n');
        Assert.Single(said);
        Assert.Contains("No space left on device", said[0]);
    }

    [Fact]
    public void A_log_that_stops_counts_as_a_fault_of_its_kind_once()
    {
        var complaints = new StringWriter();
        var log = new GameLog { Recording = true };
        using var file = new LogFile(new FullDisk(), complaints) { Broken = line => log.Fault("log", line) };
        log.AddSink(file.Write);
        Parallel.For(0, 100, i => log.Info($"line {i}"));
        Assert.Equal(1, log.Faults["log"]);
        Assert.Contains("the log cannot be written any more (No space left on device)", log.FirstFaults["log"]);
        Assert.Empty(complaints.ToString()); // told once, to whoever counts it
    }
}
