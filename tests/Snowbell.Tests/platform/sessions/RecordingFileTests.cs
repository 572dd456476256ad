/*
 * Checks that a recording starts only in a file made new, and that whatever happens later the file
 * holds whole lines. The refusal cases set up one obstacle each, call CreateNew and compare the
 * folder before and after. The writing cases use a real file once, and then a stream with limited
 * room that stands for a filling disk. xUnit makes a new instance for each case, so each has a
 * fresh folder, which Dispose removes.
 */
using System.Diagnostics;
using Snowbell.Platform.Sessions;

namespace Snowbell.Tests.Platform;

/// <summary>The file a session is recorded into: a new one only, and whole lines only.</summary>
public class RecordingFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("snowbell-record").FullName;

    public void Dispose()
    {
        foreach (var d in Directory.GetDirectories(_dir)) new DirectoryInfo(d).Attributes = FileAttributes.Normal;
        Directory.Delete(_dir, recursive: true);
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The first text picks the setup in the test's switch and the second is a piece of the
    /// expected message. A row without an arm of its own falls to the last one and runs as a name
    /// under a plain file.
    /// </summary>
    public static TheoryData<string, string> Taken => new()
    {
        { "a file of the player's", "is already there" },
        { "a read-only file", "is already there" },
        { "a folder", "is a folder" },
        { "a name ending in a separator", "is a folder" },
        { "a pipe", "is already there" },
        { "a link to nowhere", "is already there" },
        { "a missing folder", "does not exist" },
        { "a name under a plain file", "is not a folder" },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_name_that_is_taken_or_a_place_no_file_can_be_made_is_refused_with_one_line_and_nothing_is_touched(string what, string reason)
    {
        // Written in each case: for some it is the target or part of its path, for the others a
        // witness that nothing nearby was changed.
        File.WriteAllText(In("mine.txt"), "the player's own words");
        var target = what switch
        {
            "a file of the player's" => In("mine.txt"),
            "a read-only file" => In("locked.txt"),
            "a folder" => _dir,
            "a name ending in a separator" => In("new") + Path.DirectorySeparatorChar,
            "a pipe" => In("pipe"),
            "a link to nowhere" => In("link"),
            "a missing folder" => In("nowhere/session.txt"),
            _ => In("mine.txt/session.txt"),
        };
        if (what == "a read-only file")
        {
            File.WriteAllText(target, "kept");
            File.SetAttributes(target, FileAttributes.ReadOnly);
        }
        if (what == "a pipe")
        {
            // Windows has no mkfifo, so the case ends there without checking anything. Elsewhere,
            // opening a pipe that nobody reads can block, so a wrong CreateNew may show itself as
            // a hang.
            if (OperatingSystem.IsWindows()) return;
            using var mkfifo = Process.Start("mkfifo", target);
            mkfifo.WaitForExit();
        }
        // The name is taken though its target is missing. Creating through the link would make
        // gone.txt, which the last assertion looks for.
        if (what == "a link to nowhere") File.CreateSymbolicLink(target, In("gone.txt"));
        // Taken after the obstacle is in place, so a new entry can only come from CreateNew.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToList();

        var e = Assert.Throws<RecordingException>(() => RecordingFile.CreateNew(target));

        Assert.Contains(reason, e.Message);
        Assert.StartsWith("--record \"", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order());
        Assert.Equal("the player's own words", File.ReadAllText(In("mine.txt")));
        Assert.False(File.Exists(In("gone.txt")), "the link was followed");
    }

    [Fact]
    public void A_new_name_is_made_and_written_a_line_at_a_time()
    {
        using (var file = RecordingFile.CreateNew(In("session.txt")))
        {
            file.WriteLine("# Snowbell");
            // This piece has no line end yet, so it must not be on disk at the next check.
            file.Write("wait ");
            Assert.Equal("# Snowbell\n", File.ReadAllText(In("session.txt"))); // on disk as soon as it is whole
            file.WriteLine("1.5");
        }
        Assert.Equal("# Snowbell\nwait 1.5\n", File.ReadAllText(In("session.txt")).Replace("\r", ""));
    }

    [Theory]
    [InlineData(0)]    // not even the first line fits
    [InlineData(25)]   // the disk fills in the middle of a line
    [InlineData(33)]   // right at the end of a line
    public void A_write_that_fails_keeps_the_whole_lines_before_it_says_so_once_and_throws_nothing(int room)
    {
        // With their line ends the lines take 16, 10, 14 and 5 bytes. Room for 25 stops just
        // before the second line's end, and room for 33 stops seven bytes into the third, so the
        // last whole lines end at 16 and 26.
        var disk = new FillingStream(room);
        var told = new List<string>();
        using var file = new RecordingFile(disk, "/somewhere/session.txt") { Broken = told.Add };
        var lines = new[] { "window 1280x720", "wait 2.25", "tapat 640 360", "quit" };
        foreach (var line in lines) file.WriteLine(line);

        var kept = System.Text.Encoding.UTF8.GetString(disk.ToArray());
        Assert.True(kept.Length == 0 || kept.EndsWith('\n'), $"a cut line is left: \"{kept}\"");
        // The kept text must be a beginning of the whole, so writing has to stop after the first
        // failure. With room 33, cutting back to 26 bytes would leave space for "quit", and the
        // file would then skip the tap before it.
        Assert.StartsWith(kept, string.Concat(lines.Select(l => l + "\n")));
        Assert.Equal(kept.Length, file.Written);
        var message = Assert.Single(told);
        Assert.Contains("/somewhere/session.txt cannot be written any more (No space left on device)", message);
        Assert.Contains("the game plays on", message);
        Assert.True(file.Failed);
    }

    /// <summary>A disk with room for so many bytes: a write past them puts in what fits, then fails.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Never below zero and never more than asked: with room 25 and 16 bytes inside, a
            // write of 10 puts in 9 and then throws.
            var fits = (int)Math.Max(0, Math.Min(count, room - Length));
            base.Write(buffer, offset, fits);
            if (fits < count) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Goes through the array overload, so the limit is kept in one place.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }
}
