/*
 * Checks the desktop command line from three sides: the options it yields, the refusals it gives,
 * and the help and version text it prints. The parsing tests cut a line into arguments and hand
 * them to CommandLine.Parse, expecting either a complete DesktopOptions or a CommandLineException
 * with a useful message. The help tests compare CommandLine.Usage with lists written out here and
 * with what ScriptParser recognises, and the last test goes through Program.Run with writers in
 * place of the console. The tests share no mutable state, so they can run in any order.
 */
using Snowbell.Desktop;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row gives the whole expected result, so an option the line does not mention must keep
    /// its default. The rows also pin edges: 480x360 and a step of 0.8 are the smallest values
    /// accepted, and in "--switch-scan --verbose" the optional step must not swallow the option
    /// after it.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Good => new()
    {
        { "", new DesktopOptions() },
        { "--window 1920x1080", new DesktopOptions { Width = 1920, Height = 1080, WindowGiven = true } },
        { "--window=480x360", new DesktopOptions { Width = 480, Height = 360, WindowGiven = true } },
        { "--fullscreen --offline --verbose", new DesktopOptions { Fullscreen = true, Offline = true, Verbose = true } },
        { "--data-dir saves --ads none", new DesktopOptions { DataDir = "saves", Ads = AdNetworkChoice.None } },
        { "--ads house --script run.txt", new DesktopOptions { Ads = AdNetworkChoice.House, ScriptFile = "run.txt" } },
        { "--script run.txt --fast", new DesktopOptions { ScriptFile = "run.txt", Fast = true } },
        { "--fast --monkey 7 --for 20", new DesktopOptions { MonkeySeed = 7, ForSeconds = 20, Fast = true } },
        { "--help", new DesktopOptions { Help = true } },
        { "-h", new DesktopOptions { Help = true } },
        { "--version", new DesktopOptions { Version = true } },
        { "--bench-music-at 148.5", new DesktopOptions { BenchMusicAt = 148.5 } },
        { "--switch-scan", new DesktopOptions { ScanAtStart = true } },
        { "--switch-scan --verbose", new DesktopOptions { ScanAtStart = true, Verbose = true } },
        { "--switch-scan 2.5", new DesktopOptions { Scan = new ScanSettings(ScanMode.OneSwitch, 2.5), ScanAtStart = true } },
        { "--switch-tremor 0 --switch-scan=0.8", new DesktopOptions { Scan = new ScanSettings(ScanMode.OneSwitch, 0.8, 0), ScanAtStart = true } },
        { "--two-switch", new DesktopOptions { Scan = new ScanSettings(ScanMode.TwoSwitches), ScanAtStart = true } },
        { "--two-switch enter,space --switch-tremor 1", new DesktopOptions { Scan = new ScanSettings(ScanMode.TwoSwitches, TremorSeconds: 1, Move: Switch.Enter, Tap: Switch.Space), ScanAtStart = true } },
        { "--two-switch=right-click,click", new DesktopOptions { Scan = new ScanSettings(ScanMode.TwoSwitches, Move: Switch.RightClick, Tap: Switch.Click), ScanAtStart = true } },
        // Set up for the parent's key combination, not on from the start.
        { "--switch-tremor 0.5", new DesktopOptions { Scan = new ScanSettings(ScanMode.OneSwitch, TremorSeconds: 0.5) } },
    };

    /// <summary>
    /// The comparison covers the entire options object, so a parser that sets something extra fails
    /// here as surely as one that misses a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void Reads_good_arguments(string args, DesktopOptions expected) =>
        Assert.Equal(expected, CommandLine.Parse(Split(args)));

    /// <summary>
    /// The reason is only a fragment of the message, so wording around it may change freely.
    /// Several rows sit just past a limit: 7681x4320 is one pixel too wide. Others fix how words
    /// are paired: "--data-dir --verbose" must not take the second option as a folder, while
    /// "--switch-scan play" does read the word as a step and refuses it as one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--window 1280", "WIDTHxHEIGHT")]
    [InlineData("--window 1280x-720", "WIDTHxHEIGHT")]
    [InlineData("--window 400x300", "smaller than 480x360")]
    [InlineData("--window 20000x720", "larger than")]
    [InlineData("--window 16384x16384", "larger than 7680x4320")]
    [InlineData("--window 7681x4320", "larger than 7680x4320")]
    [InlineData("--ads google", "--ads takes house or none")]
    [InlineData("--ads", "--ads needs a value")]
    [InlineData("--data-dir --verbose", "--data-dir needs a value")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--verbose=yes", "--verbose takes no value")]
    [InlineData("--offline --offline", "--offline is given twice")]
    [InlineData("--bench-music-at soon", "--bench-music-at takes seconds")]
    [InlineData("--bench-music-at -3", "--bench-music-at takes seconds")]
    [InlineData("--switch-scan 0.5", "--switch-scan: the scan's step takes seconds from 0.8 to 5, not \"0.5\"")]
    [InlineData("--switch-scan 5.5", "from 0.8 to 5")]
    [InlineData("--switch-scan soon", "from 0.8 to 5")]
    [InlineData("--switch-scan play", "from 0.8 to 5")]
    [InlineData("--switch-tremor", "--switch-tremor needs a value")]
    [InlineData("--switch-tremor 3", "--switch-tremor: the tremor time takes seconds from 0 to 2")]
    [InlineData("--two-switch space", "--two-switch takes MOVE,TAP")]
    [InlineData("--two-switch space,enter,click", "--two-switch takes MOVE,TAP")]
    [InlineData("--two-switch space,space", "the two switches are both space")]
    [InlineData("--two-switch space,escape", "--two-switch: a switch is one of space, enter, click, right-click")]
    [InlineData("--switch-scan --two-switch", "--switch-scan and --two-switch cannot both be on")]
    [InlineData("--switch-scan 1 --switch-scan 2", "--switch-scan is given twice")]
    // Only a script or the monkey steps one frame a turn; a player's hands play at the game's pace.
    [InlineData("--fast", "--fast plays a script or the monkey faster: give it with --script FILE or --monkey SEED")]
    [InlineData("--fast --record run.txt --for 20", "--fast plays a script or the monkey faster")]
    [InlineData("--script run.txt --fast=yes", "--fast takes no value")]
    public void Refuses_bad_arguments_with_a_reason(string args, string reason)
    {
        // Assert.Throws accepts this exact exception type only, so a number parser's own
        // FormatException escaping from Parse would fail the row.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(args)));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The four forms put the huge text where a message might quote it: as a size, as a network
    /// choice, as a bare argument and as an option's name.
    /// </summary>
    [Theory]
    [InlineData("--window {0}")]
    [InlineData("--ads {0}")]
    [InlineData("{0}")]
    [InlineData("--{0}")]
    public void A_huge_argument_is_quoted_by_its_start_only(string form)
    {
        var huge = new string('x', 5_000_000);
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(string.Format(form, huge).Split(' ')));
        Assert.True(e.Message.Length < 200, $"a message of {e.Message.Length} characters");
        // The shortened quote must still carry a remark ending this way, so a message that merely
        // drops the text does not pass.
        Assert.Contains("characters)", e.Message);
    }

    [Fact]
    public void Help_names_the_program_every_option_and_every_script_command()
    {
        Assert.StartsWith("Usage: Snowbell [options]\n", CommandLine.Usage.ReplaceLineEndings("\n"));
        foreach (var option in new[] { "--window", "--fullscreen", "--data-dir", "--offline", "--ads", "--verbose", "--switch-scan", "--two-switch", "--switch-tremor", "--script", "--record", "--monkey", "--for", "--fast", "--help", "--version" })
            Assert.Contains(option, CommandLine.Usage);
        Assert.DoesNotContain("--bench", CommandLine.Usage);
        Assert.DoesNotContain("--make-pictures", CommandLine.Usage);
        var commands = new[] { "window", "wait", "sleep", "tap", "tapat", "key", "right-click", "scan", "fullscreen", "expect-scene", "expect-active", "expect-sprite", "screenshot", "quit" };
        // A bare command may well be refused for lacking its arguments. That is fine here: only an
        // "unknown command" message fails, and a line that parses gives no exception and so an
        // empty text.
        foreach (var command in commands)
        {
            var e = Record.Exception(() => Snowbell.Platform.Sessions.ScriptParser.ParseLine(1, command));
            Assert.DoesNotContain("unknown command", e?.Message ?? "");
        }
        // Line breaks become spaces first, because the bracketed list may wrap in the help. The
        // comparison below is ordered, so a new command must take the same place in the help as in
        // the array above.
        var listed = CommandLine.Usage.ReplaceLineEndings(" ").Split("play the commands in FILE (")[1].Split(')')[0];
        Assert.Equal(commands, listed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("photos and the log", CommandLine.Usage);
        Assert.DoesNotContain("progress", CommandLine.Usage); // nothing of the game's progress is kept
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void Help_and_version_are_written_with_the_system_s_line_ending_throughout(string newLine)
    {
        foreach (var option in new[] { "--help", "--version" })
        {
            var (stdout, stderr) = (new StringWriter { NewLine = newLine }, new StringWriter());
            Assert.Equal(0, Program.Run([option], stdout, stderr));
            var text = stdout.ToString();
            Assert.EndsWith(newLine, text);
            // Removing complete line endings must account for each line feed. With "\r\n", the
            // text "a\r\nb\n" loses 2 characters while its two line feeds call for 4, so a lone
            // "\n" is caught.
            Assert.Equal(text.Length - text.Replace(newLine, "").Length, text.Count(c => c == '\n') * newLine.Length);
            // This catches the opposite slip, a carriage return without its line feed, or any at
            // all when the ending is "\n".
            Assert.Equal(newLine == "\n" ? 0 : text.Count(c => c == '\n'), text.Count(c => c == '\r'));
        }
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, which the first good row relies
    /// on. There is no quoting, so a value containing a space cannot be written in these rows.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
