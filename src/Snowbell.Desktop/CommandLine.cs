using System.Globalization;

namespace Snowbell.Desktop;

/// <summary>Which advertisement network the game talks to.</summary>
public enum AdNetworkChoice { House, None }

/// <summary>Everything the command line can set.</summary>
public sealed record DesktopOptions
{
    /// <summary>The window's smallest size, and its largest: an 8K screen.</summary>
    public const int MinWidth = 480, MinHeight = 360, MaxWidth = 7680, MaxHeight = 4320;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public AdNetworkChoice Ads { get; init; } = AdNetworkChoice.House;
    public bool Verbose { get; init; }
    public string? ScriptFile { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    // Measuring aids used by the benchmark program; harmless, and left out of --help.
    /// <summary>Print a marker line and exit once the first frame is on the screen.</summary>
    public bool BenchFirstFrame { get; init; }
    /// <summary>Start in this scene instead of the title.</summary>
    public string? BenchScene { get; init; }
    /// <summary>Run this many unthrottled frames, print their cost and exit.</summary>
    public int BenchFrames { get; init; }
    /// <summary>Write the quads of the last measured frame to this file.</summary>
    public string? BenchDump { get; init; }
    /// <summary>Check every frame that draws only what changed against the whole frame, and print the count.</summary>
    public bool BenchCheckDamage { get; init; }
    /// <summary>At every scene change, check that the first picture of the new scene shows the curtain
    /// closed as the last picture of the old one did, and print the count.</summary>
    public bool BenchCheckCurtain { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage = """
        Usage: Snowbell.Desktop [options]

          --window WxH       window size in pixels (default 1280x720, at least 480x360)
          --fullscreen       start in full screen (F11 or Alt+Enter toggles it)
          --data-dir DIR     keep saved progress and the log in DIR
          --offline          behave as if there were no network connection
          --ads house|none   the advertisement network: our house ads, or none at all
          --verbose          write the log to standard error too, with the per-frame lines
          --script FILE      play the commands in FILE (wait, sleep, tap, tapat, expect-scene,
                             expect-active, expect-sprite, screenshot, quit)
          --help             show this text
          --version          show the version
        """;

    /// <summary>Reads the arguments; a bad one throws with a one-line reason.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg == "-h" ? "--help" : arg)) throw new CommandLineException($"{Echo.Short(arg)} is given twice");

            string Value()
            {
                var value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                return string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{arg} needs a value") : value;
            }

            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--window":
                    var (w, h) = ParseSize(Value());
                    o = o with { Width = w, Height = h };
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
                case "--script": o = o with { ScriptFile = Value() }; break;
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                case "--bench-first-frame": NoValue(); o = o with { BenchFirstFrame = true }; break;
                case "--bench-scene": o = o with { BenchScene = Value() }; break;
                case "--bench-frames":
                    var v = Value();
                    o = o with
                    {
                        BenchFrames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                            ? n : throw new CommandLineException($"--bench-frames takes a positive whole number, not \"{Echo.Short(v)}\""),
                    };
                    break;
                case "--bench-dump": o = o with { BenchDump = Value() }; break;
                case "--bench-check-damage": NoValue(); o = o with { BenchCheckDamage = true }; break;
                case "--bench-check-curtain": NoValue(); o = o with { BenchCheckCurtain = true }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {Echo.Short(arg)}" : $"unexpected argument \"{Echo.Short(arg)}\"");
            }
        }
        return o;
    }

    /// <summary>"1280x720" to (1280, 720), within the window's smallest and largest sizes.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new CommandLineException($"--window takes WIDTHxHEIGHT, such as 1280x720, not \"{Echo.Short(text)}\"");
        if (w < DesktopOptions.MinWidth || h < DesktopOptions.MinHeight)
            throw new CommandLineException($"--window {Echo.Short(text)} is smaller than {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}");
        if (w > DesktopOptions.MaxWidth || h > DesktopOptions.MaxHeight)
            throw new CommandLineException($"--window {Echo.Short(text)} is larger than {DesktopOptions.MaxWidth}x{DesktopOptions.MaxHeight}");
        return (w, h);
    }
}
