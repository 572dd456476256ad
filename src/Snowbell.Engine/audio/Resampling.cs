namespace Snowbell.Platform.Audio;

/// <summary>
/// Sample-rate conversion by a Kaiser-windowed sinc: an output sample is the weighted sum of the 32 source
/// samples around its place in the source. Upwards the filter cuts at the source's Nyquist frequency, so a
/// sample that falls on a source sample is that sample exactly (a 22.05 kHz sound heard at 44.1 kHz keeps
/// every sample it has); downwards it cuts at the output's, so nothing folds back.
/// </summary>
public static class Resampling
{
    /// <summary>Source samples each output sample is made of: half before its place, half after.</summary>
    public const int Taps = 32;
    private const int Half = Taps / 2;
    /// <summary>How many source samples past the one at or before its place an output sample needs.</summary>
    public const int Lookahead = Half;
    /// <summary>Places between two source samples whose weights are tabulated; others are interpolated.</summary>
    private const int Phases = 512;
    private const double Beta = 8.0;

    private static readonly Dictionary<(int, int), Kernel> Kernels = new();

    /// <summary>The weights for one conversion, shared by every voice that makes it.</summary>
    public sealed class Kernel
    {
        private readonly float[] _weights;

        internal Kernel(int from, int to)
        {
            From = from;
            To = to;
            Step = from / (double)to;
            double cutoff = Math.Min(1.0, to / (double)from);
            _weights = new float[(Phases + 1) * Taps];
            double norm = 1 / BesselI0(Beta);
            for (int p = 0; p <= Phases; p++)
            {
                double frac = p / (double)Phases;
                for (int k = 0; k < Taps; k++)
                {
                    // Tap k is the source sample at offset k - Half + 1 from the one at or before the place.
                    double u = frac - (k - Half + 1);
                    double x = u / Half;
                    double window = Math.Abs(x) >= 1 ? 0 : BesselI0(Beta * Math.Sqrt(1 - x * x)) * norm;
                    // Upwards the sinc is nought at every other source sample: exactly, not nearly.
                    bool onOther = cutoff == 1 && u != 0 && u == Math.Round(u);
                    _weights[p * Taps + k] = onOther ? 0 : (float)(cutoff * Sinc(cutoff * u) * window);
                }
            }
        }

        public int From { get; }
        public int To { get; }
        /// <summary>Source samples per output sample.</summary>
        public double Step { get; }

        /// <summary>The sample at a fraction [0, 1) past the source sample <paramref name="window"/>[Half - 1],
        /// from the <see cref="Taps"/> source samples in the window.</summary>
        public float At(ReadOnlySpan<float> window, double fraction)
        {
            double place = fraction * Phases;
            int p = (int)place;
            float t = (float)(place - p);
            var a = _weights.AsSpan(p * Taps, Taps);
            if (t == 0) return Dot(window, a);
            var b = _weights.AsSpan((p + 1) * Taps, Taps);
            return Dot(window, a) * (1 - t) + Dot(window, b) * t;
        }

        private static float Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> w)
        {
            float s = 0;
            for (int i = 0; i < Taps; i++) s += x[i] * w[i];
            return s;
        }
    }

    /// <summary>The kernel from one rate to another, made once.</summary>
    public static Kernel For(int from, int to)
    {
        lock (Kernels)
        {
            if (!Kernels.TryGetValue((from, to), out var k)) Kernels[(from, to)] = k = new Kernel(from, to);
            return k;
        }
    }

    /// <summary>A whole sound at another rate, silence assumed before and after it.</summary>
    public static float[] Convert(float[] samples, int from, int to)
    {
        if (from == to) return (float[])samples.Clone();
        var kernel = For(from, to);
        var output = new float[(int)Math.Floor((samples.Length - 1) / kernel.Step) + 1];
        Span<float> window = stackalloc float[Taps];
        for (int i = 0; i < output.Length; i++)
        {
            double place = i * kernel.Step;
            long at = (long)Math.Floor(place);
            for (int k = 0; k < Taps; k++)
            {
                long j = at + k - Half + 1;
                window[k] = j >= 0 && j < samples.Length ? samples[j] : 0;
            }
            output[i] = kernel.At(window, place - at);
        }
        return output;
    }

    private static double Sinc(double x) => x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 50; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
