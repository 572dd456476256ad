using static SoundGen.Synth;

namespace SoundGen;

/// <summary>The voices of the background music. Each is a function of time since the note began, called
/// once per sample in order (so it may keep state), at whatever rate the music is made at.</summary>
static class Instruments
{
    /// <summary>Nothing the music plays reaches higher than this: at the music's rate there is room above it
    /// for the game's resampling filter to leave nothing behind.</summary>
    public const double Highest = 8400;

    /// <summary>
    /// A music box's tine: a nearly pure tone that rings for a long time, a faint twin tooth tuned a hair
    /// apart (the slow shimmer of a real comb), a second bending mode far above that dies within a few
    /// hundredths of a second, and the tick of the pin letting go.
    /// </summary>
    public static Func<double, double> MusicBox(double freq, double decay, Noise rng)
    {
        Phasor main = new(freq), twin = new(freq * 1.0013, 0.7), octave = new(2 * freq), mode = new(5.93 * freq);
        double fall = Math.Exp(-1 / (decay * Rate)), twinFall = Math.Exp(-1 / (0.8 * decay * Rate));
        double octaveFall = Math.Exp(-1 / (0.25 * decay * Rate)), modeFall = Math.Exp(-1 / (0.025 * Rate));
        bool hasMode = 5.93 * freq < Highest, hasOctave = 2 * freq < Highest;
        double a = 1, b = 0.3, c = 0.12, d = 0.22;
        var tick = new Svf();
        var noise = new Noise((uint)((rng.Next() + 1) * int.MaxValue) | 1);
        return t =>
        {
            double s = a * main.Next() + b * twin.Next();
            if (hasOctave) s += c * octave.Next();
            if (hasMode) s += d * mode.Next();
            (a, b, c, d) = (a * fall, b * twinFall, c * octaveFall, d * modeFall);
            if (t < 0.006) s += 0.25 * Math.Exp(-t / 0.0012) * tick.Run(noise.Next(), 3800, 1.2).Band;
            return t < 0.001 ? s * t / 0.001 : s;
        };
    }

    /// <summary>A celesta-like bell for the melody in the brighter sections.</summary>
    public static Func<double, double> Celesta(double freq, double decay) => Bell(freq, decay, Highest);

    /// <summary>Two slightly detuned soft saw-like tones (five harmonics) with a slow breath.</summary>
    public static Func<double, double> Pad(double freq, double hold)
    {
        Phasor low = new(freq * 0.9975), high = new(freq * 1.0025, 1.3), breath = new(0.3);
        int harmonics = Math.Clamp((int)(Highest / freq), 1, PadLevels.Length);
        return t =>
        {
            double env = Swell(t, 0.6, hold, 1.2) * (1 + 0.1 * breath.Next());
            double a = Harmonics(low.Cos, low.Next(), harmonics), b = Harmonics(high.Cos, high.Next(), harmonics);
            return env * (a + b);
        };
    }

    static readonly double[] PadLevels = [.. Enumerable.Range(1, 5).Select(n => Math.Pow(n, -1.7))];

    /// <summary>Harmonics falling off as n^-1.7, by the Chebyshev recurrence (from one phasor).</summary>
    static double Harmonics(double cos, double sin, int count)
    {
        double c2 = 2 * cos, prev = 0, cur = sin, s = cur;
        for (int n = 1; n < count; n++)
        {
            (prev, cur) = (cur, c2 * cur - prev);
            s += cur * PadLevels[n];
        }
        return s;
    }

    /// <summary>A round, soft bass that dies away slowly over its note.</summary>
    public static Func<double, double> Bass(double freq, double hold)
    {
        Phasor one = new(freq), two = new(2 * freq);
        return t => Swell(t, 0.01, hold - 0.12, 0.12) * Math.Exp(-t / 0.9) * (one.Next() + 0.25 * two.Next());
    }

    /// <summary>A plucked bass for the bouncing sections: quick to speak, quick to fade.</summary>
    public static Func<double, double> Pluck(double freq, double hold)
    {
        Phasor one = new(freq), two = new(2 * freq), three = new(3 * freq);
        return t => Swell(t, 0.004, hold - 0.06, 0.06) * Math.Exp(-t / 0.28)
            * (one.Next() + 0.35 * Math.Exp(-t / 0.08) * two.Next() + 0.12 * Math.Exp(-t / 0.04) * three.Next());
    }

    /// <summary>A small shake of sleigh bells: a few high inharmonic rings, struck twice in quick succession.</summary>
    public static Func<double, double> SleighBells(Noise rng)
    {
        var rings = new (double Freq, double Decay)[6];
        for (int i = 0; i < rings.Length; i++)
            rings[i] = (4200 + 1800 * (rng.Next() + 1), 0.03 + 0.02 * (rng.Next() + 1));
        var noise = new Noise((uint)((rng.Next() + 1) * int.MaxValue) | 1);
        var filter = new Svf();
        return t =>
        {
            double s = 0.5 * filter.Run(noise.Next(), 6000, 1.0).Band * (Synth.Pluck(t, 0.001, 0.008) + 0.5 * Strike(t - 0.035, 0.008));
            foreach (var (freq, decay) in rings)
                s += Math.Sin(Tau * freq * t) * (Synth.Pluck(t, 0.001, decay) + 0.6 * Strike(t - 0.035, decay)) / rings.Length;
            return s;
        };
    }

    /// <summary>A soft triangle: a few high partials that ring on quietly.</summary>
    public static Func<double, double> Triangle()
    {
        (Phasor Osc, double Level, double Fall)[] partials =
        [
            (new(2960), 1, Math.Exp(-1 / (0.9 * Rate))),
            (new(4410), 0.5, Math.Exp(-1 / (0.6 * Rate))),
            (new(6170), 0.3, Math.Exp(-1 / (0.4 * Rate))),
            (new(7530), 0.15, Math.Exp(-1 / (0.25 * Rate))),
        ];
        return Ringing(partials, 0.002);
    }

    static double Strike(double t, double decay) => t < 0 ? 0 : Synth.Pluck(t, 0.001, decay);
}
