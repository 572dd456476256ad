using static SoundGen.Synth;

namespace SoundGen;

/// <summary>
/// The background loop: the chorus of "Jingle Bells" (J. Pierpont, 1857) on glockenspiel over soft pads,
/// a round bass and light sleigh bells. Sixteen bars at 96 beats a minute make exactly 40 seconds.
/// </summary>
static class Music
{
    const double Beat = 60.0 / 96;
    const int BeatsPerBar = 4, Bars = 16;
    const double Bar = Beat * BeatsPerBar;

    // (MIDI note, beats); C5 = 72.
    static readonly (int Note, double Beats)[] Melody =
    [
        (76, 1), (76, 1), (76, 2), (76, 1), (76, 1), (76, 2), (76, 1), (79, 1), (72, 1.5), (74, 0.5), (76, 4),
        (77, 1), (77, 1), (77, 1.5), (77, 0.5), (77, 1), (76, 1), (76, 1), (76, 0.5), (76, 0.5),
        (76, 1), (74, 1), (74, 1), (76, 1), (74, 2), (79, 2),
        (76, 1), (76, 1), (76, 2), (76, 1), (76, 1), (76, 2), (76, 1), (79, 1), (72, 1.5), (74, 0.5), (76, 4),
        (77, 1), (77, 1), (77, 1.5), (77, 0.5), (77, 1), (76, 1), (76, 1), (76, 0.5), (76, 0.5),
        (79, 1), (79, 1), (77, 1), (74, 1), (72, 4),
    ];

    static readonly string[] Harmony = ["C", "C", "C", "C", "F", "C", "D7", "G7", "C", "C", "C", "C7", "F", "C", "G7", "C"];

    static readonly Dictionary<string, (int[] Pad, int Root, int Fifth)> Chords = new()
    {
        ["C"] = ([55, 60, 64], 48, 43),
        ["F"] = ([57, 60, 65], 41, 48),
        ["D7"] = ([54, 57, 60], 50, 45),
        ["G7"] = ([53, 59, 62], 43, 50),
        ["C7"] = ([55, 58, 64], 48, 43),
    };

    public static double[] Render()
    {
        if (Melody.Sum(m => m.Beats) != Bars * BeatsPerBar || Harmony.Length != Bars)
            throw new InvalidOperationException("the tune must fill the loop exactly, or it will not loop in time");

        // Every voice is mixed with wrap, so notes still ringing at the end sound on at the start.
        var buf = Buffer(Bars * Bar);
        double at = 0;
        foreach (var (note, beats) in Melody)
        {
            double accent = Math.Abs(Math.IEEERemainder(at, Bar)) < 1e-9 ? 1.0 : 0.85;
            double ring = 0.3 + 0.18 * beats;
            Mix(buf, at, 6 * ring, 0.5 * accent, Bell(Hz(note), ring), wrap: true);
            if (at >= Bars / 2 * Bar) // the second time round an octave-up echo adds some sparkle
                Mix(buf, at, 4 * ring, 0.12 * accent, Bell(Hz(note + 12), 0.6 * ring), wrap: true);
            at += beats * Beat;
        }

        foreach (var (first, length) in ChordSpans())
        {
            foreach (int note in Chords[Harmony[first]].Pad)
                Mix(buf, first * Bar, length * Bar + 1.2, 0.05, Pad(Hz(note), length * Bar), wrap: true);
        }

        var shaker = new Noise(71);
        for (int bar = 0; bar < Bars; bar++)
        {
            var (_, root, fifth) = Chords[Harmony[bar]];
            Mix(buf, bar * Bar, 2 * Beat, 0.26, Bass(Hz(root), 2 * Beat), wrap: true);
            Mix(buf, bar * Bar + 2 * Beat, 2 * Beat, 0.22, Bass(Hz(fifth), 2 * Beat), wrap: true);
            Mix(buf, bar * Bar + Beat, 0.3, 0.12, SleighBells(shaker), wrap: true);
            Mix(buf, bar * Bar + 3 * Beat, 0.3, 0.12, SleighBells(shaker), wrap: true);
        }
        return LoopReverb(buf, 0.22);
    }

    /// <summary>
    /// Bars that repeat a chord are held as one long pad note (retriggering would make the pad pulse);
    /// the last and first bars share C, so that span runs through the loop point.
    /// </summary>
    static List<(int First, int Length)> ChordSpans()
    {
        var spans = new List<(int First, int Length)>();
        for (int bar = 0; bar < Bars; bar++)
        {
            if (spans.Count > 0 && Harmony[spans[^1].First] == Harmony[bar])
                spans[^1] = (spans[^1].First, spans[^1].Length + 1);
            else
                spans.Add((bar, 1));
        }
        if (spans.Count > 1 && Harmony[0] == Harmony[^1])
        {
            spans[^1] = (spans[^1].First, spans[^1].Length + spans[0].Length);
            spans.RemoveAt(0);
        }
        return spans;
    }

    /// <summary>Two slightly detuned soft saw-like tones (five harmonics) with a slow breath.</summary>
    static Func<double, double> Pad(double freq, double hold)
    {
        Phasor low = new(freq * 0.9975), high = new(freq * 1.0025, 1.3), breath = new(0.3);
        return t =>
        {
            double env = Swell(t, 0.6, hold, 1.2) * (1 + 0.1 * breath.Next());
            double a = Harmonics(low.Cos, low.Next()), b = Harmonics(high.Cos, high.Next());
            return env * (a + b);
        };
    }

    static readonly double[] PadLevels = [.. Enumerable.Range(1, 5).Select(n => Math.Pow(n, -1.7))];

    /// <summary>Five harmonics falling off as n^-1.7, by the Chebyshev recurrence (from one phasor).</summary>
    static double Harmonics(double cos, double sin)
    {
        double c2 = 2 * cos, prev = 0, cur = sin, s = cur;
        for (int n = 1; n < PadLevels.Length; n++)
        {
            (prev, cur) = (cur, c2 * cur - prev);
            s += cur * PadLevels[n];
        }
        return s;
    }

    static Func<double, double> Bass(double freq, double hold) => t =>
        Swell(t, 0.01, hold - 0.12, 0.12) * Math.Exp(-t / 0.9)
        * (Math.Sin(Tau * freq * t) + 0.25 * Math.Sin(Tau * 2 * freq * t));

    /// <summary>A small shake of sleigh bells: a few high inharmonic rings, struck twice in quick succession.</summary>
    static Func<double, double> SleighBells(Noise rng)
    {
        var rings = new (double Freq, double Decay)[6];
        for (int i = 0; i < rings.Length; i++)
            rings[i] = (4200 + 1800 * (rng.Next() + 1), 0.03 + 0.02 * (rng.Next() + 1));
        var noise = new Noise((uint)((rng.Next() + 1) * int.MaxValue) | 1);
        var filter = new Svf();
        return t =>
        {
            double s = 0.4 * filter.Run(noise.Next(), 7000, 0.7).High * (Pluck(t, 0.001, 0.008) + 0.5 * Strike(t - 0.035, 0.008));
            foreach (var (freq, decay) in rings)
                s += Math.Sin(Tau * freq * t) * (Pluck(t, 0.001, decay) + 0.6 * Strike(t - 0.035, decay)) / rings.Length;
            return s;
        };
    }

    static double Strike(double t, double decay) => t < 0 ? 0 : Pluck(t, 0.001, decay);

    /// <summary>
    /// A small Schroeder reverb run over the loop twice: the second pass starts with the tail the first
    /// pass left behind, which is exactly what the end of the loop feeds into its start when it repeats.
    /// </summary>
    static double[] LoopReverb(double[] dry, double wet)
    {
        int[] combDelays = [1557, 1617, 1491, 1422, 1277, 1356];
        int[] allpassDelays = [556, 441, 341];
        var combs = combDelays.Select(d => new double[d]).ToArray();
        var allpasses = allpassDelays.Select(d => new double[d]).ToArray();
        var damp = new double[combs.Length];
        var combAt = new int[combs.Length];
        var allpassAt = new int[allpasses.Length];
        var output = new double[dry.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                double y = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    double delayed = line[combAt[c]];
                    damp[c] = delayed * 0.75 + damp[c] * 0.25;
                    line[combAt[c]] = dry[i] + damp[c] * 0.82;
                    combAt[c] = (combAt[c] + 1) % line.Length;
                    y += delayed;
                }
                y /= combs.Length;
                for (int a = 0; a < allpasses.Length; a++)
                {
                    var line = allpasses[a];
                    double delayed = line[allpassAt[a]];
                    line[allpassAt[a]] = y + delayed * 0.5;
                    allpassAt[a] = (allpassAt[a] + 1) % line.Length;
                    y = delayed - y;
                }
                if (pass == 1)
                    output[i] = dry[i] + wet * y;
            }
        }
        return output;
    }
}
