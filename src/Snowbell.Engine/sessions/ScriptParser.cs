using System.Globalization;
using System.Text;
using Snowbell.Platform.Content;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Sessions;

/// <summary>Reads a play script: one command a line, '#' starts a comment, blank lines are skipped,
/// and a word with spaces may be written in double quotes.</summary>
public static class ScriptParser
{
    /// <summary>The largest script read: far more than any session records (an hour of a child's hammering
    /// records about half a megabyte), and little enough that reading it whole never runs the game short of
    /// memory.</summary>
    public const long MaxBytes = 8 << 20;

    /// <summary>The longest wait or sleep a line may ask for: a day, longer than any session is played or
    /// recorded, so that a slip of the keyboard (a zero too many) is a bad line, not a game that waits for ever.</summary>
    public const double MaxWaitSeconds = 24 * 60 * 60;

    public static Script ParseFile(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.CanSeek && stream.Length > MaxBytes) throw TooLarge(file);
            // A pipe or a device has no length to look at first: its bytes are counted as they come.
            using var reader = new StreamReader(new CountingStream(stream, MaxBytes, () => TooLarge(file)));
            return Parse(file, reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"script {Echo.Plain(file)}: cannot be read: {Echo.Plain(e.Message)}");
        }
    }

    private static ScriptException TooLarge(string file) =>
        new($"script {Echo.Plain(file)}: larger than {MaxBytes >> 20} MB, far more than any session records (an hour of hard play is half a megabyte)");

    public static Script Parse(string file, string text) => Parse(file, new StringReader(text));

    /// <summary>Reads a line at a time, so that only the commands are kept.</summary>
    public static Script Parse(string file, TextReader reader)
    {
        var commands = new List<ScriptCommand>();
        var n = 0;
        while (reader.ReadLine() is { } line)
        {
            n++;
            try
            {
                if (ParseLine(n, line) is { } c) commands.Add(c);
            }
            catch (FormatException e)
            {
                throw new ScriptException($"script {Echo.Plain(file)} line {n}: {e.Message}");
            }
        }
        return new Script(file, commands);
    }

    /// <summary>Reads on until more than so many bytes have come, then throws what it was given.</summary>
    private sealed class CountingStream(Stream inner, long limit, Func<Exception> tooMany) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));
        public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));

        private int Counted(int n)
        {
            _read += n;
            return _read > limit ? throw tooMany() : n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The command on one line, or null for a blank or comment line; a bad line throws
    /// <see cref="FormatException"/> saying why.</summary>
    public static ScriptCommand? ParseLine(int line, string text)
    {
        var words = Split(text);
        if (words.Count == 0) return null;
        var verb = words[0];
        var args = words.Skip(1).ToList();

        void Expect(int count, string form)
        {
            if (args.Count != count) throw new FormatException($"{verb} takes {form}, as in \"{verb} {form}\"");
        }

        switch (verb)
        {
            case "wait":
                Expect(1, "SECONDS");
                return new WaitCommand(line, Seconds(verb, args[0]));
            case "sleep":
                Expect(1, "SECONDS");
                return new SleepCommand(line, Seconds(verb, args[0]));
            case "window":
                Expect(1, "WIDTHxHEIGHT");
                var (w, h) = WindowSize.Parse(args[0]);
                return new WindowCommand(line, w, h);
            case "fullscreen":
                Expect(0, "nothing");
                return new FullScreenCommand(line);
            case "tap":
                Expect(1, "NAME");
                return new TapCommand(line, Name(args[0]));
            case "tapat":
                Expect(2, "X Y");
                return new TapAtCommand(line, Pixel(verb, args[0]), Pixel(verb, args[1]));
            case "key":
                Expect(1, "NAME");
                return new KeyCommand(line, KeyNames.Parse(args[0]));
            case "right-click":
                Expect(0, "nothing");
                return new RightClickCommand(line);
            case "scan":
                return new ScanCommand(line, ScanSettings.Parse(args));
            case "pad":
                return Pad(line, args);
            case "expect-scene":
                Expect(1, "NAME");
                return new ExpectSceneCommand(line, Name(args[0]));
            case "expect-active":
                Expect(1, "NAME");
                return new ExpectActiveCommand(line, Name(args[0]));
            case "expect-sprite":
                Expect(2, "NAME PATH");
                if (ResourcePath.Problem(args[1]) is { } problem) throw new FormatException($"expect-sprite: {problem.Replace(args[1], Echo.Short(args[1]))}");
                return new ExpectSpriteCommand(line, Name(args[0]), args[1]);
            case "screenshot":
                Expect(1, "FILE");
                return new ScreenshotCommand(line, args[0]);
            case "quit":
                Expect(0, "nothing");
                return new QuitCommand(line);
            default:
                throw new FormatException($"unknown command \"{Echo.Short(verb)}\"");
        }
    }

    /// <summary>Whitespace-separated words up to a '#', with "double quoted" words kept whole.</summary>
    private static List<string> Split(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, quoted = false;
        foreach (var c in text)
        {
            if (quoted)
            {
                if (c == '"') quoted = false;
                else word.Append(c);
            }
            else if (c == '#') break;
            else if (c == '"')
            {
                if (inWord && word.Length > 0) throw new FormatException("a quote in the middle of a word");
                quoted = inWord = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }
        if (quoted) throw new FormatException("a quote is not closed");
        if (inWord) words.Add(word.ToString());
        return words;
    }

    private static double Seconds(string verb, string text)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            throw new FormatException($"{verb} takes a number of seconds, not \"{Echo.Short(text)}\"");
        if (s > MaxWaitSeconds)
            throw new FormatException($"{verb} takes at most {MaxWaitSeconds:0} seconds (a day), longer than any session, not \"{Echo.Short(text)}\"");
        return s;
    }

    private static float Pixel(string verb, string text)
    {
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var p) || !float.IsFinite(p)
            || p > WindowSize.MaxWidth)
            throw new FormatException($"{verb} takes window pixels, not \"{Echo.Short(text)}\"");
        return p;
    }

    /// <summary>The most gamepads a script plays with.</summary>
    public const int MostPads = 8;

    private static readonly string[] PadForms = ["N plug", "N unplug", "N press BUTTON", "N release BUTTON", "N stick X Y"];

    /// <summary>"pad 1 plug", "pad 1 press a", "pad 2 stick 0.8 -0.2": BUTTON is a, left, right, up or down.</summary>
    private static PadCommand Pad(int line, List<string> args)
    {
        FormatException Bad() => new($"pad takes {string.Join(", ", PadForms)} (BUTTON a, left, right, up or down; X and Y from -1 to 1)");
        if (args.Count < 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pad) || pad < 1 || pad > MostPads) throw Bad();
        PadButton Button(string name) => name switch
        {
            "a" => PadButton.A, "left" => PadButton.Left, "right" => PadButton.Right, "up" => PadButton.Up, "down" => PadButton.Down,
            _ => throw Bad(),
        };
        float Axis(string text) =>
            float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v >= -1 && v <= 1 ? v : throw Bad();
        return (args[1], args.Count) switch
        {
            ("plug", 2) => new PadCommand(line, pad, PadAction.Plug),
            ("unplug", 2) => new PadCommand(line, pad, PadAction.Unplug),
            ("press", 3) => new PadCommand(line, pad, PadAction.Press, Button(args[2])),
            ("release", 3) => new PadCommand(line, pad, PadAction.Release, Button(args[2])),
            ("stick", 4) => new PadCommand(line, pad, PadAction.Stick, X: Axis(args[2]), Y: Axis(args[3])),
            _ => throw Bad(),
        };
    }

    private static string Name(string text) =>
        text.Length == 0 ? throw new FormatException("the name is empty") : text;
}
