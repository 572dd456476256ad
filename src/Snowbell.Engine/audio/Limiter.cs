namespace Snowbell.Platform.Audio;

/// <summary>
/// A look-ahead peak limiter on the mix: the output is the input 1.5 ms late, turned down just enough, and
/// smoothly, that no sample goes over the ceiling. The gain needed by each sample is taken as the least over
/// the look-ahead window and then averaged over it, so it has come down by the time the loud sample is out;
/// it comes back up over a few tens of milliseconds. Below the ceiling it does nothing at all: the gain is
/// exactly 1 and the output is the input, sample for sample.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Samples of look-ahead, and the output's delay less one.</summary>
    public const int Window = 64;
    private const double ReleaseSeconds = 0.06;

    private readonly float _ceiling;
    private readonly float _release;
    private readonly float[] _delayLeft = new float[Window], _delayRight = new float[Window];
    private readonly float[] _needed = new float[Window];
    private readonly float[] _least = new float[Window];
    private double _leastSum = Window;
    private int _at;
    private double _gain = 1;

    public Limiter(int rate, float ceiling)
    {
        _ceiling = ceiling;
        _release = (float)(1 - Math.Exp(-1 / (ReleaseSeconds * rate)));
        Array.Fill(_needed, 1f);
        Array.Fill(_least, 1f);
    }

    /// <summary>How much the limiter has turned the mix down at its loudest since asked last, as a gain.</summary>
    public float Deepest { get; private set; } = 1;

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            _needed[_at] = peak > _ceiling ? _ceiling / peak : 1f;
            float least = 1f;
            for (int k = 0; k < Window; k++) least = Math.Min(least, _needed[k]);
            _leastSum += least - _least[_at];
            _least[_at] = least;
            double smooth = _leastSum / Window;
            // The average of the least gains, over a window as long as the delay, is never more than the
            // gain the sample leaving the delay now needs.
            if (smooth <= _gain) _gain = smooth;
            else
            {
                _gain += (smooth - _gain) * _release;
                if (1 - _gain < 1e-6 && smooth >= 1) _gain = 1;
            }
            // The oldest sample in the delay line leaves now; the new one takes its place.
            int oldest = (_at + 1) % Window;
            float gain = (float)_gain;
            float outLeft = _delayLeft[oldest] * gain, outRight = _delayRight[oldest] * gain;
            _delayLeft[_at] = l;
            _delayRight[_at] = r;
            _at = oldest;
            stereo[i] = Math.Clamp(outLeft, -_ceiling, _ceiling);
            stereo[i + 1] = Math.Clamp(outRight, -_ceiling, _ceiling);
            if (gain < Deepest) Deepest = gain;
        }
    }

    public void ResetDeepest() => Deepest = 1;
}
