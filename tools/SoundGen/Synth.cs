using Snowbell.Tools;

namespace SoundGen;

/// <summary>Building blocks: a sound is a buffer of samples (at 44.1 kHz, unless made <see cref="At"/> another
/// rate) that voices are mixed into.</summary>
static class Synth
{
    public const int EffectRate = 44100;
    public const double Tau = 2 * Math.PI;

    /// <summary>The rate of the sound being made.</summary>
    public static int Rate { get; private set; } = EffectRate;

    /// <summary>Makes something at another sample rate: every oscillator and filter made meanwhile runs at it.</summary>
    public static T At<T>(int rate, Func<T> make)
    {
        var was = Rate;
        Rate = rate;
        try { return make(); }
        finally { Rate = was; }
    }

    public static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * Rate)];

    public static double Hz(int midiNote) => 440.0 * Math.Pow(2, (midiNote - 69) / 12.0);

    /// <summary>
    /// Adds gain * voice(t) for t from 0 to length, starting at start seconds. The voice is called once
    /// per sample in order, so it may keep state (oscillators, filters). With wrap, whatever runs past the end comes back in at the start,
    /// which is how a looping piece carries its ringing notes over the loop point.
    /// </summary>
    public static void Mix(double[] buf, double start, double length, double gain, Func<double, double> voice,
        bool wrap = false)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate), fade = Math.Min(count, Rate / 200);
        for (int i = 0; i < count; i++)
        {
            int j = first + i;
            if (wrap)
                j %= buf.Length;
            else if (j >= buf.Length)
                break;
            // The last 5 ms ramp down, so cutting a voice off never leaves a step in the mix.
            double tail = count - i < fade ? (count - i) / (double)fade : 1;
            buf[j] += gain * tail * voice((double)i / Rate);
        }
    }

    /// <summary>Quarter-sine rise over attack, then an exponential decay with time constant decay.</summary>
    public static double Pluck(double t, double attack, double decay) =>
        t < attack ? Math.Sin(t / attack * Math.PI / 2) : Math.Exp(-(t - attack) / decay);

    /// <summary>Smooth rise over attack, held until hold, then a smooth fall over release.</summary>
    public static double Swell(double t, double attack, double hold, double release)
    {
        double rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double fall = t < hold ? 1 : t < hold + release ? 0.5 + 0.5 * Math.Cos(Math.PI * (t - hold) / release) : 0;
        return rise * fall;
    }

    static readonly (double Ratio, double Level, double DecayScale)[] BellPartials =
        [(1, 1, 1), (2, 0.22, 0.45), (2.76, 0.12, 0.22), (5.4, 0.04, 0.08)];

    /// <summary>A soft glockenspiel: the bright upper partials die away long before the fundamental. Partials
    /// above <paramref name="highest"/> Hz (by default near the rate's limit) are left out.</summary>
    public static Func<double, double> Bell(double freq, double decay, double? highest = null)
    {
        var partials = BellPartials.Where(p => freq * p.Ratio < (highest ?? 0.45 * Rate))
            .Select(p => (Osc: new Phasor(freq * p.Ratio), p.Level, Fall: Math.Exp(-1 / (decay * p.DecayScale * Rate))))
            .ToArray();
        return Ringing(partials, 0.0015);
    }

    /// <summary>Sine partials each dying away at its own rate (its level multiplied by its fall every sample),
    /// rising over a quarter sine of <paramref name="attack"/> seconds.</summary>
    public static Func<double, double> Ringing((Phasor Osc, double Level, double Fall)[] partials, double attack) => t =>
    {
        double s = 0;
        for (int i = 0; i < partials.Length; i++)
        {
            ref var p = ref partials[i];
            s += p.Level * p.Osc.Next();
            p.Level *= p.Fall;
        }
        return t < attack ? s * Math.Sin(t / attack * Math.PI / 2) : s;
    };

    /// <summary>Raised-cosine fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static void Fade(double[] buf, double fadeIn, double fadeOut)
    {
        int nIn = (int)(fadeIn * Rate), nOut = (int)(fadeOut * Rate);
        for (int i = 0; i < nIn && i < buf.Length; i++)
            buf[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        for (int i = 0; i < nOut && i < buf.Length; i++)
            buf[buf.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
    }

    /// <summary>Scales a sound to a loudness (LUFS, as heard on both channels; see <see cref="Loudness"/>),
    /// unless that would put its peak over <paramref name="peakDb"/>: then to that peak. Returns the gain.</summary>
    public static double Master(double[] buf, double lufs, double peakDb, bool integrated)
    {
        double peak = buf.Max(Math.Abs);
        if (peak == 0)
            return 1;
        var samples = Array.ConvertAll(buf, s => (float)s);
        double loudness = integrated ? Loudness.Integrated(samples, Rate) : Loudness.OverAll(samples, Rate);
        double gain = Math.Min(Math.Pow(10, (lufs - loudness) / 20), Math.Pow(10, peakDb / 20) / peak);
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= gain;
        return gain;
    }
}

/// <summary>Xorshift noise with a fixed seed, so every run writes the same bytes.</summary>
sealed class Noise(uint seed)
{
    uint _state = seed == 0 ? 1u : seed;

    /// <summary>Uniform in [-1, 1].</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

/// <summary>A sine oscillator that turns a unit vector by one step a sample: no Math.Sin in the inner loops.</summary>
sealed class Phasor(double freq, double phase = 0)
{
    readonly double _stepCos = Math.Cos(Synth.Tau * freq / Synth.Rate), _stepSin = Math.Sin(Synth.Tau * freq / Synth.Rate);
    double _cos = Math.Cos(phase), _sin = Math.Sin(phase);

    public double Cos => _cos;

    /// <summary>Returns the current sine and steps on to the next sample.</summary>
    public double Next()
    {
        double s = _sin;
        (_cos, _sin) = (_cos * _stepCos - _sin * _stepSin, _sin * _stepCos + _cos * _stepSin);
        return s;
    }
}

sealed class OnePole(double cutoff)
{
    readonly double _a = 1 - Math.Exp(-Synth.Tau * cutoff / Synth.Rate);
    double _y;

    public double Low(double x) => _y += _a * (x - _y);
}

/// <summary>Two-pole state-variable filter (trapezoidal form): stays well-behaved while its cutoff sweeps.</summary>
sealed class Svf
{
    double _ic1, _ic2;

    public (double Low, double Band, double High) Run(double x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * cutoff / Synth.Rate), k = 1 / q;
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return (v2, v1, x - k * v1 - v2);
    }
}
