/*
 * Checks how script text becomes commands, and what is said when it cannot. ParseLine takes a line
 * number and one line, and returns a command, or null where the line holds none; a bad line throws
 * a FormatException that carries only the reason. Parse goes through a whole text and turns such a
 * reason into a ScriptException that names the file and the line. ParseFile reads from disk first,
 * and refuses a file that is missing or too large with the same exception type. The later tests
 * hold the messages themselves to rules: short, on one line and free of raw control characters.
 */
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;

namespace Snowbell.Tests.Platform;

public class ScriptParserTests
{
    /// <summary>
    /// Put after "wait 1" it makes a number of some three hundred digits. That must be refused by
    /// the limit of a day, with the same message as 86400.5, and not as something that is no
    /// number.
    /// </summary>
    private const string Zeros308 = "00000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000"
        + "00000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000"
        + "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Lines paired with the command they must give; null stands for a line that holds no command.
    /// The 7 in the commands is the line number that Reads_good_lines passes in. Some rows pin
    /// defaults and limits: "scan one 1.5" without a tremor time gets 0.3, and "wait 86400" is the
    /// longest wait allowed.
    /// </summary>
    public static TheoryData<string, ScriptCommand?> Good => new()
    {
        { "", null },
        { "   \t ", null },
        { "# the title first", null },
        { "wait 1.5", new WaitCommand(7, 1.5) },
        { "wait 0", new WaitCommand(7, 0) },
        { "wait 86400", new WaitCommand(7, 86400) },
        { "  sleep 6   # the advertisement", new SleepCommand(7, 6) },
        { "tap PlayBtn", new TapCommand(7, "PlayBtn") },
        { "tap Nora/1", new TapCommand(7, "Nora/1") },
        { "tap \"Audio Source\"", new TapCommand(7, "Audio Source") },
        { "tapat 640 360.5", new TapAtCommand(7, 640, 360.5f) },
        { "key left", new KeyCommand(7, Key.Left) },
        { "key down  # to the shelf", new KeyCommand(7, Key.Down) },
        { "key shift+tab", new KeyCommand(7, Key.ShiftTab) },
        { "key enter", new KeyCommand(7, Key.Enter) },
        { "key space", new KeyCommand(7, Key.Space) },
        { "expect-scene LevelSelect", new ExpectSceneCommand(7, "LevelSelect") },
        { "expect-active Nora/2", new ExpectActiveCommand(7, "Nora/2") },
        { "expect-sprite Nora/1 Sprites/Nora/Dress3", new ExpectSpriteCommand(7, "Nora/1", "Sprites/Nora/Dress3") },
        { "screenshot shots/title.png", new ScreenshotCommand(7, "shots/title.png") },
        { "screenshot \"my shots/a b.png\"", new ScreenshotCommand(7, "my shots/a b.png") },
        { "quit", new QuitCommand(7) },
        { "window 960x600", new WindowCommand(7, 960, 600) },
        { "fullscreen  # F11", new FullScreenCommand(7) },
        { "quit # done", new QuitCommand(7) },
        { "right-click", new RightClickCommand(7) },
        { "scan off", new ScanCommand(7, ScanSettings.Off) },
        { "scan one 1.5", new ScanCommand(7, new ScanSettings(ScanMode.OneSwitch, 1.5, 0.3)) },
        { "scan one 0.8 tremor 0", new ScanCommand(7, new ScanSettings(ScanMode.OneSwitch, 0.8, 0)) },
        { "scan two space enter", new ScanCommand(7, new ScanSettings(ScanMode.TwoSwitches)) },
        { "scan two right-click click tremor 2", new ScanCommand(7, new ScanSettings(ScanMode.TwoSwitches, TremorSeconds: 2, Move: Switch.RightClick, Tap: Switch.Click)) },
        { "pad 1 plug", new PadCommand(7, 1, PadAction.Plug) },
        { "pad 8 unplug", new PadCommand(7, 8, PadAction.Unplug) },
        { "pad 2 press a", new PadCommand(7, 2, PadAction.Press, PadButton.A) },
        { "pad 1 release left", new PadCommand(7, 1, PadAction.Release, PadButton.Left) },
        { "pad 1 stick -1 0.25", new PadCommand(7, 1, PadAction.Stick, X: -1, Y: 0.25f) },
    };

    /// <summary>
    /// Commands are compared by value, line number included, so one that lost its line number would
    /// fail here as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void Reads_good_lines(string line, ScriptCommand? expected) =>
        Assert.Equal(expected, ScriptParser.ParseLine(7, line));

    /// <summary>
    /// The reason is only a part of the message, matched with Contains. Many rows sit just outside
    /// a limit: pads 0 and 9 around the range 1 to 8, a scan step of 0.5 under the least of 0.8, a
    /// wait of 86400.5 over the most of 86400. "Wait" and "key Enter" show that commands and key
    /// names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command \"jump\"")]
    [InlineData("Wait 1", "unknown command \"Wait\"")]
    [InlineData("wait", "wait takes SECONDS")]
    [InlineData("wait 1 2", "wait takes SECONDS")]
    [InlineData("wait soon", "a number of seconds")]
    [InlineData("wait -1", "a number of seconds")]
    [InlineData("sleep NaN", "a number of seconds")]
    [InlineData("wait 86400.5", "wait takes at most 86400 seconds (a day)")]
    [InlineData("sleep 100000", "sleep takes at most 86400 seconds (a day)")]
    [InlineData("wait 1" + Zeros308, "wait takes at most 86400 seconds (a day)")]
    [InlineData("tap", "tap takes NAME")]
    [InlineData("tap Play Btn", "tap takes NAME")]
    [InlineData("tap \"\"", "the name is empty")]
    [InlineData("tap \"PlayBtn", "a quote is not closed")]
    [InlineData("tapat 10", "tapat takes X Y")]
    [InlineData("tapat x 10", "window pixels")]
    [InlineData("tapat -5 10", "window pixels")]
    [InlineData("key", "key takes NAME")]
    [InlineData("key left right", "key takes NAME")]
    [InlineData("key Enter", "key takes one of left, right, up, down, tab, shift+tab, enter, space, not \"Enter\"")]
    [InlineData("key escape", "not \"escape\"")]
    [InlineData("key shift-tab", "not \"shift-tab\"")]
    [InlineData("fullscreen on", "fullscreen takes nothing")]
    [InlineData("expect-scene", "expect-scene takes NAME")]
    [InlineData("expect-sprite Nora/1", "expect-sprite takes NAME PATH")]
    [InlineData("expect-sprite Nora/1 ../secret", "\"..\"")]
    [InlineData("expect-sprite Nora/1 Sprites/Nora/Dress3.svg", "character other than")]
    [InlineData("screenshot", "screenshot takes FILE")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("window 100x100", "smaller than 480x360")]
    [InlineData("window big", "WIDTHxHEIGHT")]
    [InlineData("right-click 10 10", "right-click takes nothing")]
    [InlineData("scan", "scan takes off, one SECONDS")]
    [InlineData("scan on", "scan takes off, one SECONDS")]
    [InlineData("scan off now", "scan takes off, one SECONDS")]
    [InlineData("scan one", "scan takes off, one SECONDS")]
    [InlineData("scan one 0.5", "the scan's step takes seconds from 0.8 to 5, not \"0.5\"")]
    [InlineData("scan one 6", "from 0.8 to 5")]
    [InlineData("scan one fast", "from 0.8 to 5")]
    [InlineData("scan one 1.5 tremor 2.5", "the tremor time takes seconds from 0 to 2")]
    [InlineData("scan one 1.5 tremor", "scan takes off, one SECONDS")]
    [InlineData("scan one 1.5 jitter 0.2", "scan takes off, one SECONDS")]
    [InlineData("scan two space", "scan takes off, one SECONDS")]
    [InlineData("scan two space space", "the two switches are both space")]
    [InlineData("scan two space escape", "a switch is one of space, enter, click, right-click, not \"escape\"")]
    [InlineData("pad plug", "pad takes N plug")]
    [InlineData("pad 0 plug", "pad takes N plug")]
    [InlineData("pad 9 plug", "pad takes N plug")]
    [InlineData("pad 1 press b", "BUTTON a, left, right, up or down")]
    [InlineData("pad 1 stick 1.5 0", "X and Y from -1 to 1")]
    [InlineData("pad 1 stick 0", "pad takes")]
    [InlineData("pad 1 plug now", "pad takes")]
    public void Refuses_bad_lines_with_a_reason(string line, string reason)
    {
        // Assert.Throws wants this exact type: ParseLine knows no file name, so the
        // ScriptException that names one comes only from Parse.
        var e = Assert.Throws<FormatException>(() => ScriptParser.ParseLine(1, line));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The forms put the huge word where a message would quote it: as the command, as a number, as
    /// a coordinate and as a sprite path.
    /// </summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("wait {0}")]
    [InlineData("tapat {0} 10")]
    [InlineData("expect-sprite Nora/1 {0}.svg")]
    public void A_huge_word_is_quoted_by_its_start_only(string form)
    {
        var line = string.Format(form, new string('w', 5_000_000));
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", line));
        // The bound covers the whole message, file name, line number and reason included, so a
        // word of five million letters can appear only by its beginning.
        Assert.True(e.Message.Length < 300, $"a message of {e.Message.Length} characters");
    }

    [Fact]
    public void A_file_is_read_whole_with_line_numbers()
    {
        var script = ScriptParser.Parse("play.txt", "# start\r\nwait 2\n\ntap PlayBtn\r\nquit\n");
        Assert.Equal([new WaitCommand(2, 2), new TapCommand(4, "PlayBtn"), new QuitCommand(5)], script.Commands);
    }

    [Fact]
    public void A_bad_line_names_the_file_and_its_number()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", "wait 1\n# fine\ntap\nquit\n"));
        Assert.Equal("script play.txt line 3: tap takes NAME, as in \"tap NAME\"", e.Message);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        // The failure to open the file arrives as a ScriptException, so a caller has one exception
        // type to handle for bad text and for a file that cannot be read.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(Path.Combine(Path.GetTempPath(), "no-such-snowbell-script.txt")));
        Assert.StartsWith("script ", e.Message);
        Assert.Contains("cannot be read", e.Message);
    }

    /// <summary>
    /// Pieces repeated until the file is full: very many commands, very many comments, and one line
    /// that never breaks. The refusal therefore cannot depend on counting commands or lines.
    /// </summary>
    public static TheoryData<string> Huge => new() { "wait 0\n", "# a comment\n", "w" };

    [Theory]
    [MemberData(nameof(Huge))]
    public void A_script_past_any_recording_s_size_is_refused_with_one_line_before_it_is_read(string unit)
    {
        var file = Path.Combine(Path.GetTempPath(), $"snowbell-huge-{Guid.NewGuid():N}.txt");
        try
        {
            // The inner using flushes and closes the file before it is parsed. Twenty million
            // one-byte characters put it well past the limit of 8 MB.
            using (var w = new StreamWriter(file))
                for (long written = 0; written < 20_000_000; written += unit.Length) w.Write(unit); // one line, for "w"
            // This thread's own: the tests beside this one allocate too.
            var heap = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(file));
            // The counter adds up what the thread has allocated and does not go down when memory
            // is collected, so a large string cannot hide. Twenty million characters as a .NET
            // string take 40 million bytes, against a bound of about 24 million for three times 8
            // MB.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - heap < ScriptParser.MaxBytes * 3, "the script was read whole");
            Assert.Equal($"script {file}: larger than 8 MB, far more than any session records (an hour of hard play is half a megabyte)", e.Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_script_that_never_ends_is_refused_at_the_size_limit()
    {
        // On a system without this device the test returns here and counts as passed.
        if (!File.Exists("/dev/zero")) return; // no endless file on this system
        // The device has no end and reports no useful length, so the limit has to be kept while
        // reading; a check of the file's size alone would let it through and the read would not
        // finish.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile("/dev/zero"));
        Assert.Contains("larger than 8 MB", e.Message);
    }

    [Theory]
    [InlineData("expect-sprite Nora/1 \u001b[2J\u001b[31mX", "\"\\x1B[2J\\x1B[31mX\"", "has a character other than")]
    [InlineData("jump\u0007\u0008", "\"jump\\x07\\x08\"", "unknown command")]
    [InlineData("key \"le\tft\"", "\"le\\tft\"", "key takes one of")]
    [InlineData("\u009b31mwait 1", "\\x9B31mwait", "unknown command")]
    public void Control_characters_of_a_line_are_shown_escaped_never_raw(string line, string shown, string reason)
    {
        // The file name carries an escape character too, because it is quoted in the same message
        // as the line.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play\u001b.txt", line));
        // Looks at every character of the message. A line break is a control character as well, so
        // this also holds the message to one line.
        Assert.DoesNotContain(e.Message, char.IsControl);
        Assert.Contains(reason, e.Message);
        Assert.Contains(shown, e.Message);
        Assert.StartsWith("script play\\x1B.txt line 1: ", e.Message);
    }
}
