/*
 * Turns the program's arguments into one DesktopOptions, or stops at the first bad one with a
 * CommandLineException whose message names the trouble. Parse walks the arguments from left to
 * right, splits "--name=value", and lets each option's case ask a local helper for its value; the
 * helpers share the loop's index and the inline value. Conflicts between options are checked only
 * after the loop, so the order they are given in does not matter. ParseSize and ParseDuration
 * serve single options and throw the same exception type.
 */
using System.Globalization;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>
/// To add an option, give it a case in Parse that calls exactly one of Value, MaybeValue or
/// NoValue, and calls it once: a second call could swallow the argument after the value.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text that nothing ties to the parsing: a changed default, range or option name must be
    /// changed here by hand as well. The --bench options and --make-pictures are accepted by Parse
    /// but not listed.
    /// </summary>
    public const string Usage = """
        Usage: Snowbell [options]

          --window WxH       window size (default 1280x720, at least 480x360), in pixels of a screen at
                             100 %: a screen at 200 % opens it with twice as many
          --fullscreen       start in full screen (F11 or Alt+Enter toggles it)
          --data-dir DIR     write the photos and the log in DIR
          --offline          behave as if there were no network connection
          --ads house|none   the advertisement network: our house ads, or none at all
          --verbose          write the log to standard error too, with the per-frame lines
          --switch-scan [SECONDS]
                             play with one switch: the ring steps on by itself every SECONDS (0.8 to 5,
                             default 1.5), and Space, Enter, any mouse button or a gamepad's A taps what
                             it is on (Ctrl+Shift held while S, C, A, N are typed turns it on or off)
          --two-switch [MOVE,TAP]
                             play with two switches: MOVE steps the ring on, TAP taps (default space,enter;
                             each is space, enter, click or right-click)
          --switch-tremor SECONDS
                             a switch press within SECONDS of the one before (of either switch) is
                             a tremor and ignored (0 to 2, default 0.3)
          --script FILE      play the commands in FILE (window, wait, sleep, tap, tapat, key, right-click,
                             scan, fullscreen, expect-scene, expect-active, expect-sprite, screenshot,
                             quit)
          --record FILE      write the session to FILE, a new file, as a script that --script replays
          --monkey SEED      play with seeded random taps, keys, resizes, full screen and minimising, for
                             testing (with --window, resizes keep that shape)
          --for DURATION     stop after this much game time (90, 90s, 20m, 1h); the monkey then closes
                             the window
          --fast             with --script or --monkey: play the frames back to back, as fast as they
                             are drawn, to the same end as at the game's pace, without sound
          --help             show this text
          --version          show the version
        """;

    /// <summary>Reads the arguments; a bad one throws with a one-line reason.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Holds option names without their values, so "--ads=none --ads house" counts as a repeat.
        // It is read again after the loop to learn which scan options were given.
        var seen = new HashSet<string>();
        // Gathered apart from the other options because three of them each change a part of it, in
        // any order.
        var scan = ScanSettings.OneSwitch;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Only the first '=' splits, so a value may itself contain one. The test for more than
            // 2 demands a name after the dashes: "--window=800x600" has its '=' at 8 and is split,
            // while "--=x" has it at 2, stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg == "-h" ? "--help" : arg)) throw new CommandLineException($"{Echo.Short(arg)} is given twice");

            // Prefers the inline value, else takes the next argument and moves the loop's index
            // past it. A next argument starting with "--" is left alone, so such a value must be
            // written with '='; a single dash is accepted, as in "--monkey -5". "--script=" gives
            // a blank value and is refused.
            string Value()
            {
                var value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                return string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{arg} needs a value") : value;
            }

            // Only an inline value is caught here; in "--offline yes" the "yes" is met on the next
            // turn of the loop and refused as an unexpected argument.
            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{arg} takes no value");
            }

            // A value that may be left out: the next argument unless it is an option.
            string? MaybeValue() => inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);

            // Puts the option's name before a parser's FormatException message; other exceptions
            // pass through.
            T Checked<T>(Func<T> read)
            {
                try { return read(); }
                catch (FormatException e) { throw new CommandLineException($"{arg}: {e.Message}"); }
            }

            switch (arg)
            {
                case "--window":
                    var (w, h) = ParseSize(Value());
                    // WindowGiven tells an explicit "--window 1280x720" from the default of the
                    // same size.
                    o = o with { Width = w, Height = h, WindowGiven = true };
                    break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--offline": NoValue(); o = o with { Offline = true }; break;
                case "--ads":
                    o = o with
                    {
                        Ads = Value() switch
                        {
                            "house" => AdNetworkChoice.House,
                            "none" => AdNetworkChoice.None,
                            var other => throw new CommandLineException($"--ads takes house or none, not \"{Echo.Short(other)}\""),
                        },
                    };
                    break;
                case "--verbose": NoValue(); o = o with { Verbose = true }; break;
                case "--switch-scan":
                    var step = MaybeValue();
                    scan = scan with { Mode = ScanMode.OneSwitch, StepSeconds = step is null ? ScanSettings.DefaultStep : Checked(() => ScanSettings.ParseStep(step)) };
                    break;
                case "--two-switch":
                    var pair = MaybeValue()?.Split(',');
                    // A null pair, the option without a value, does not match this pattern and
                    // gets Space and Enter below; "space" or "a,b,c" is refused.
                    if (pair is { Length: not 2 }) throw new CommandLineException("--two-switch takes MOVE,TAP, as in \"--two-switch space,enter\"");
                    var (move, tap) = pair is null ? (Switch.Space, Switch.Enter) : Checked(() => (ScanSettings.ParseSwitch(pair[0]), ScanSettings.ParseSwitch(pair[1])));
                    if (move == tap) throw new CommandLineException($"--two-switch: the two switches are both {ScanSettings.Name(move)}");
                    scan = scan with { Mode = ScanMode.TwoSwitches, Move = move, Tap = tap };
                    break;
                case "--switch-tremor":
                    var tremor = Value();
                    scan = scan with { TremorSeconds = Checked(() => ScanSettings.ParseTremor(tremor)) };
                    break;
                case "--script": o = o with { ScriptFile = Value() }; break;
                case "--record": o = o with { RecordFile = Value() }; break;
                case "--monkey":
                    var seed = Value();
                    // A sign is allowed, so negative seeds work; a number too large for an int is
                    // refused like any other text.
                    o = o with
                    {
                        MonkeySeed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var m)
                            ? m : throw new CommandLineException($"--monkey takes a whole number, the seed, not \"{Echo.Short(seed)}\""),
                    };
                    break;
                case "--for": o = o with { ForSeconds = ParseDuration(Value()) }; break;
                case "--fast": NoValue(); o = o with { Fast = true }; break;
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                case "--bench-first-frame": NoValue(); o = o with { BenchFirstFrame = true }; break;
                case "--bench-scene": o = o with { BenchScene = Value() }; break;
                case "--bench-frames":
                    var v = Value();
                    // Digits only: a sign, a space or 0 is refused.
                    o = o with
                    {
                        BenchFrames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                            ? n : throw new CommandLineException($"--bench-frames takes a positive whole number, not \"{Echo.Short(v)}\""),
                    };
                    break;
                case "--bench-dump": o = o with { BenchDump = Value() }; break;
                case "--bench-dump-held": o = o with { BenchDumpHeld = Value() }; break;
                case "--bench-check-damage": NoValue(); o = o with { BenchCheckDamage = true }; break;
                case "--bench-check-curtain": NoValue(); o = o with { BenchCheckCurtain = true }; break;
                case "--bench-count-incomplete": NoValue(); o = o with { BenchCountIncomplete = true }; break;
                case "--bench-frame-times": o = o with { BenchFrameTimes = Value() }; break;
                case "--bench-music-at":
                    var at = Value();
                    // No sign is allowed, so 0 passes and -1 does not. The finite test is needed
                    // because TryParse also accepts "NaN" and "Infinity".
                    o = o with
                    {
                        BenchMusicAt = double.TryParse(at, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s)
                            ? s : throw new CommandLineException($"--bench-music-at takes seconds, not \"{Echo.Short(at)}\""),
                    };
                    break;
                case "--make-pictures": o = o with { MakePictures = Value() }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {Echo.Short(arg)}" : $"unexpected argument \"{Echo.Short(arg)}\"");
            }
        }
        if (o.MonkeySeed is not null && o.ScriptFile is not null) throw new CommandLineException("--monkey and --script cannot both play");
        if (o.Fast && !o.FixedFrames) throw new CommandLineException("--fast plays a script or the monkey faster: give it with --script FILE or --monkey SEED");
        if (seen.Contains("--switch-scan") && seen.Contains("--two-switch")) throw new CommandLineException("--switch-scan and --two-switch cannot both be on: one switch or two");
        // Scan is filled in whether or not scanning starts: --switch-tremor alone changes its
        // tremor time but leaves ScanAtStart false.
        return o with { Scan = scan, ScanAtStart = seen.Contains("--switch-scan") || seen.Contains("--two-switch") };
    }

    /// <summary>"90" or "90s" seconds, "20m" minutes, "1.5h" hours, to seconds.</summary>
    public static double ParseDuration(string text)
    {
        // The blank stands in for a missing last character, so empty text reaches the error below
        // instead of failing on the index.
        var unit = text.Length > 0 ? text[^1] : ' ';
        // "1.5h" becomes "1.5" and 3600, giving 5400 seconds. Units are lower case; with any other
        // ending the whole text must be a number, and a lone "m" leaves nothing to parse and is
        // refused.
        var (number, scale) = unit switch { 's' => (text[..^1], 1.0), 'm' => (text[..^1], 60.0), 'h' => (text[..^1], 3600.0), _ => (text, 1.0) };
        if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !(value > 0) || !double.IsFinite(value))
            throw new CommandLineException($"--for takes a duration such as 90, 90s, 20m or 1h, not \"{Echo.Short(text)}\"");
        return value * scale;
    }

    /// <summary>"1280x720" to (1280, 720), within the window's smallest and largest sizes.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        // The size rules live in WindowSize; only the exception is changed, so that callers meet a
        // single type for bad arguments.
        try { return WindowSize.Parse(text); }
        catch (FormatException e) { throw new CommandLineException($"--window {e.Message}"); }
    }
}
