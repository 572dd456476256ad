using System.Globalization;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Input;

/// <summary>Scanning as set up for a child: its mode, how long the ring stays on each thing (one switch),
/// which switch steps and which taps (two switches), and how soon after a press another is a tremor of
/// the hand and ignored. Written in scripts and recordings as "scan off", "scan one 1.5 tremor 0.3" and
/// "scan two space enter tremor 0.3".</summary>
public sealed record ScanSettings(ScanMode Mode, double StepSeconds = ScanSettings.DefaultStep, double TremorSeconds = ScanSettings.DefaultTremor,
    Switch Move = Switch.Space, Switch Tap = Switch.Enter)
{
    public const double DefaultStep = 1.5, MinStep = 0.8, MaxStep = 5;
    public const double DefaultTremor = 0.3, MaxTremor = 2;

    public static readonly ScanSettings Off = new(ScanMode.Off);
    /// <summary>What the parent's key combination turns on when nothing else was set up.</summary>
    public static readonly ScanSettings OneSwitch = new(ScanMode.OneSwitch);

    private static readonly (Switch Switch, string Name)[] Names =
        [(Switch.Space, "space"), (Switch.Enter, "enter"), (Switch.Click, "click"), (Switch.RightClick, "right-click")];

    public bool IsOn => Mode != ScanMode.Off;

    /// <summary>What a press of this switch does: tap, step the ring on, or nothing of the scan's (it plays
    /// as it does without scanning). With one switch, every switch taps.</summary>
    public ScanAction ActionOf(Switch pressed) => Mode switch
    {
        ScanMode.OneSwitch => ScanAction.Tap,
        ScanMode.TwoSwitches when pressed == Tap => ScanAction.Tap,
        ScanMode.TwoSwitches when pressed == Move => ScanAction.Step,
        _ => ScanAction.None,
    };

    public static string Name(Switch s) => Names.First(n => n.Switch == s).Name;

    /// <summary>The switch of that name; an unknown one throws <see cref="FormatException"/> listing them.</summary>
    public static Switch ParseSwitch(string name)
    {
        foreach (var (s, n) in Names)
            if (n == name) return s;
        throw new FormatException($"a switch is one of {string.Join(", ", Names.Select(n => n.Name))}, not \"{Echo.Short(name)}\"");
    }

    /// <summary>The ring's step in seconds, from 0.8 to 5.</summary>
    public static double ParseStep(string text) => Seconds(text, MinStep, MaxStep, "the scan's step");

    /// <summary>The time after a press within which another is ignored, from 0 to 2 seconds.</summary>
    public static double ParseTremor(string text) => Seconds(text, 0, MaxTremor, "the tremor time");

    private static double Seconds(string text, double least, double most, string what)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < least || s > most)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{what} takes seconds from {least} to {most}, not \"{Echo.Short(text)}\""));
        return s;
    }

    /// <summary>The words after "scan" in a script: "off", "one STEP [tremor T]" or "two MOVE TAP [tremor T]".</summary>
    public static ScanSettings Parse(IReadOnlyList<string> words)
    {
        const string Forms = "off, one SECONDS [tremor SECONDS] or two MOVE TAP [tremor SECONDS]";
        if (words.Count == 1 && words[0] == "off") return Off;
        var (settings, rest) = words.Count switch
        {
            >= 2 when words[0] == "one" => (new ScanSettings(ScanMode.OneSwitch, ParseStep(words[1])), 2),
            >= 3 when words[0] == "two" => (new ScanSettings(ScanMode.TwoSwitches, Move: ParseSwitch(words[1]), Tap: ParseSwitch(words[2])), 3),
            _ => throw new FormatException($"scan takes {Forms}"),
        };
        if (settings.Move == settings.Tap) throw new FormatException($"scan: the two switches are both {Name(settings.Move)}");
        if (words.Count == rest) return settings;
        if (words.Count != rest + 2 || words[rest] != "tremor") throw new FormatException($"scan takes {Forms}");
        return settings with { TremorSeconds = ParseTremor(words[rest + 1]) };
    }

    /// <summary>As a script writes it.</summary>
    public override string ToString()
    {
        static string S(double seconds) => seconds.ToString("R", CultureInfo.InvariantCulture);
        return Mode switch
        {
            ScanMode.OneSwitch => $"one {S(StepSeconds)} tremor {S(TremorSeconds)}",
            ScanMode.TwoSwitches => $"two {Name(Move)} {Name(Tap)} tremor {S(TremorSeconds)}",
            _ => "off",
        };
    }
}
