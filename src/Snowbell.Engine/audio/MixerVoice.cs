namespace Snowbell.Platform.Audio;

/// <summary>
/// One sound being played: a channel's main clip or one of its one-shots. It belongs to the sound thread
/// once handed over; the game thread only reads what it publishes (how far it has played, whether it is
/// over). Its gain moves to a new level over <see cref="SoundMixer.FadeFrames"/> samples, never in one step.
/// A source at another rate than the mix goes through the resampling filter.
/// </summary>
internal sealed class MixerVoice
{
    private readonly ISampleSource _source;
    private readonly Resampling.Kernel? _kernel;
    // The filter's window over the source, each channel written twice so that it can be read in one run.
    private readonly float[]? _left, _right;
    private int _windowAt;
    private double _fraction;
    private int _tail = -1;
    private float _gain, _target, _step;
    private int _rampLeft;
    private long _frames;

    public MixerVoice(object channel, ISampleSource source, bool main, float gain, string clip)
    {
        (Channel, _source, Main, _gain, _target, Clip) = (channel, source, main, gain, gain, clip);
        if (source.SampleRate == SoundMixer.Rate) return;
        _kernel = Resampling.For(source.SampleRate, SoundMixer.Rate);
        _left = new float[2 * Resampling.Taps];
        _right = new float[2 * Resampling.Taps];
        // Before the first sample the window holds silence; the first sample and what follows it come in.
        for (int k = 0; k <= Resampling.Lookahead; k++) Shift();
    }

    public object Channel { get; }
    public bool Main { get; }
    public string Clip { get; }
    /// <summary>The order voices began in, for letting the oldest copy of a clip go first.</summary>
    public long Started { get; init; }

    /// <summary>Faded out, it keeps its place and plays on only when let go (a paused main clip).</summary>
    public bool Held { get; private set; }
    /// <summary>Faded out, it goes.</summary>
    public bool Stopping { get; private set; }
    /// <summary>Done for good: played out, stopped or cut off. Read by the game thread.</summary>
    public volatile bool Finished;

    /// <summary>Source frames played, read by the game thread.</summary>
    public long Frames => Volatile.Read(ref _frames);

    public bool Silent => _gain == 0 && _rampLeft == 0;

    /// <summary>Moves the gain to a new level over the fade's length.</summary>
    public void FadeTo(float gain)
    {
        _target = gain;
        _rampLeft = SoundMixer.FadeFrames;
        _step = (gain - _gain) / _rampLeft;
    }

    /// <summary>Fades out and waits where it is.</summary>
    public void Hold()
    {
        Held = true;
        FadeTo(0);
    }

    /// <summary>Plays on from where it waited, fading in to a gain (muted, at nought: it plays on unheard).</summary>
    public void Release(float gain)
    {
        Held = false;
        FadeTo(gain);
    }

    public void Stop()
    {
        Stopping = true;
        FadeTo(0);
    }

    /// <summary>Adds the voice into the mix (interleaved stereo, scaled by nothing else). False once it is over.</summary>
    public bool MixInto(Span<float> mix)
    {
        for (int i = 0; i + 1 < mix.Length; i += 2)
        {
            if (_rampLeft == 0 && _gain == 0 && (Held || Stopping)) break;
            if (!Next(out float l, out float r))
            {
                if (_source.Ended && (_kernel is null || _tail == 0)) return Finish();
                continue; // a stream not yet fed: wait for it in place
            }
            if (_rampLeft > 0)
            {
                _gain = --_rampLeft == 0 ? _target : _gain + _step;
            }
            mix[i] += l * _gain;
            mix[i + 1] += r * _gain;
        }
        if (Stopping && Silent) return Finish();
        return true;
    }

    private bool Finish()
    {
        Finished = true;
        return false;
    }

    private bool Next(out float left, out float right)
    {
        if (_kernel is null)
        {
            if (!_source.Read(out left, out right)) return false;
            Volatile.Write(ref _frames, _frames + 1);
            return true;
        }
        // On to the source sample at or before the current place, then the sample at the place.
        while (_fraction >= 1)
        {
            if (!Shift())
            {
                left = right = 0;
                return false;
            }
            _fraction -= 1;
            Volatile.Write(ref _frames, _frames + 1);
        }
        left = _kernel.At(_left!.AsSpan(_windowAt, Resampling.Taps), _fraction);
        right = _source.Channels == 2 ? _kernel.At(_right!.AsSpan(_windowAt, Resampling.Taps), _fraction) : left;
        _fraction += _kernel.Step;
        return true;
    }

    /// <summary>Moves the window on by one source frame; after the source's end, by silence, until the last
    /// sample has left the middle of the window.</summary>
    private bool Shift()
    {
        float l = 0, r = 0;
        if (!_source.Read(out l, out r))
        {
            if (!_source.Ended) return false;
            if (_tail < 0) _tail = Resampling.Lookahead;
            if (_tail == 0) return false;
            _tail--;
        }
        _left![_windowAt] = _left[_windowAt + Resampling.Taps] = l;
        _right![_windowAt] = _right[_windowAt + Resampling.Taps] = r;
        _windowAt = (_windowAt + 1) % Resampling.Taps;
        return true;
    }
}
