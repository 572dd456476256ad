/*
 * Tests small platform services on their own, without a running host: opening a page, writing a
 * file in one piece, encoding a PNG and keeping a log. Those that write to disk work in a
 * temporary folder of their own and delete it in a finally block. The tests share no fields, so
 * none depends on another having run.
 */
using SkiaSharp;
using Snowbell.Platform;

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
        // A refused address must leave no record, as well as return false.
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
                // Some bytes reach the stream before the failure, so a write straight into the
                // target would have lost the old picture.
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
    public void Png_encoding_round_trips_through_a_decoder()
    {
        var image = new RgbImage(5, 3);
        // The cast keeps the low byte, so index 15 gives 255 and index 16 gives 272 - 256 = 16. As
        // 17 is odd, no value repeats within 256 bytes, and a swapped channel, row or column
        // shows.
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
            var first = GameLog.FileSink(data, out var w1);
            first("run one");
            // The writer is disposed before the second sink opens, so that the line is on disk and
            // the file is no longer held when the earlier run is set aside.
            w1.Dispose();
            var second = GameLog.FileSink(data, out var w2);
            second("run two");
            w2.Dispose();
            Assert.Equal("run two", File.ReadAllText(Path.Combine(dir, "Snowbell.log")).Trim());
            Assert.Equal("run one", File.ReadAllText(Path.Combine(dir, "Snowbell.prev.log")).Trim());
        }
        finally { Directory.Delete(dir, true); }
    }
}
