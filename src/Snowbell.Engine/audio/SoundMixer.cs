using System.Diagnostics;

namespace Snowbell.Platform.Audio;

/// <summary>
/// The game's own mix, for a sound device that asks for samples: every channel's main clip (streamed from
/// its file) and its one-shots, summed at 44.1 kHz stereo and limited so that nothing reaches full scale.
/// No edge is ever a step: a mute, an unmute, a stop, a pause and a resume fade over <see cref="FadeSeconds"/>.
/// A global pause (an advertisement card, a minimised window) fades everything out and then holds the main
/// clips where they are, while the one-shots it cut are let go: they would come back out of place. A one-shot
/// that cannot begin soon after it was asked for (the device not yet playing, or stalled) is dropped rather
/// than heard late.
/// The game thread calls <see cref="CreateChannel"/>, the channels, <see cref="SetPaused"/> and, once a
/// frame, <see cref="Update"/>; the device's thread calls <see cref="Render"/>. They meet only in a list of
/// commands taken under a lock, and in the few values voices publish. A frame's commands are handed over
/// together at its end, so that sounds asked for in one frame begin on one sample.
/// </summary>
public sealed class SoundMixer : IAudioBackend
{
    public const int Rate = 44100;
    public const double FadeSeconds = 0.005;
    public const int FadeFrames = (int)(FadeSeconds * Rate);
    /// <summary>The loudest the mix plays: -1 dBFS.</summary>
    public const float Ceiling = 0.8912509f;
    /// <summary>A one-shot not begun this long after it was asked for is dropped.</summary>
    public const double LateAfter = 0.15;
    /// <summary>Copies of one clip that sound at once; a further one lets the oldest go.</summary>
    public const int CopiesPerClip = 6;
    /// <summary>The delay the limiter's look-ahead adds to everything, in seconds.</summary>
    public const double Delay = (Limiter.Window - 1) / (double)Rate;

    private const int Chunk = 512;

    private readonly Func<double> _clock;
    private readonly object _lock = new();
    private readonly List<Action> _frame = new();
    private List<Action> _commands = new(), _taken = new();
    private readonly List<MixerVoice> _voices = new(64);
    private readonly Limiter _limiter = new(Rate, Ceiling);
    private readonly float[] _mix = new float[2 * Chunk];
    private readonly Dictionary<string, short[]> _clips = new();
    private readonly List<(MusicStream Stream, MixerVoice Voice)> _streams = new();
    private volatile bool _pauseWanted;
    /// <summary>The global fade, in samples of it: <see cref="FadeFrames"/> is full, 0 is silence.</summary>
    private int _master = FadeFrames;
    private long _voicesStarted;

    /// <summary>Told when a main clip streamed from its file cannot be read on (it stops there): the host
    /// counts it as a fault the player meets. Any thread.</summary>
    public event Action<string>? MusicFailed;

    private void TellMusicFailed(string line) => MusicFailed?.Invoke(line);

    /// <param name="clock">Seconds on a steady clock, read on both threads, to tell a late one-shot.</param>
    public SoundMixer(Func<double>? clock = null)
    {
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    public bool Paused => _pauseWanted;

    /// <summary>When the device last asked for sound, on the clock; NaN before it first has.</summary>
    public double LastAsked => Volatile.Read(ref _lastAsked);
    private double _lastAsked = double.NaN;

    /// <summary>Commands waiting for the device beyond which a frame's are dropped: a device that has stopped
    /// asking (its server gone) must not make them pile up for the rest of the session.</summary>
    private const int Backlog = 4096;

    /// <summary>Where the first main clip played begins, in seconds (a measuring aid: the loop's end soon).</summary>
    public double? FirstMainClipAt { get; set; }

    public IAudioChannel CreateChannel(string owner) => new Channel(this, owner);

    public void SetPaused(bool paused) => _pauseWanted = paused;

    /// <summary>Hands the frame's commands over, keeps the streamed clips read ahead, and lets go of those
    /// that are over. Game thread, at the end of every frame.</summary>
    public void Update()
    {
        if (_frame.Count > 0)
        {
            lock (_lock)
                if (_commands.Count < Backlog) _commands.AddRange(_frame);
            _frame.Clear();
        }
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            var (stream, voice) = _streams[i];
            if (voice.Finished)
            {
                stream.Dispose();
                _streams.RemoveAt(i);
            }
            else stream.Fill();
        }
    }

    private void Post(Action command) => _frame.Add(command);

    private short[] SamplesOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip.Path, out var samples)) _clips[clip.Path] = samples = clip.ReadSamples();
        return samples;
    }

    /// <summary>Fills interleaved stereo samples with the mix. The device's thread; allocates nothing.</summary>
    public void Render(Span<float> output)
    {
        Volatile.Write(ref _lastAsked, _clock());
        lock (_lock) (_commands, _taken) = (_taken, _commands);
        foreach (var command in _taken) command();
        _taken.Clear();
        while (output.Length > 0)
        {
            var part = output[..Math.Min(output.Length, _mix.Length)];
            RenderPart(part);
            output = output[part.Length..];
        }
    }

    private void RenderPart(Span<float> output)
    {
        var mix = _mix.AsSpan(0, output.Length);
        mix.Clear();
        int frames = mix.Length / 2;
        // The game thread may pause or resume meanwhile: this part follows what was asked for as it began.
        bool pause = _pauseWanted;
        if (pause && _master == 0)
        {
            // Fully down: the one-shots the pause cut are let go; the main clips wait where they are.
            for (int v = _voices.Count - 1; v >= 0; v--)
                if (!_voices[v].Main)
                {
                    _voices[v].Finished = true;
                    _voices.RemoveAt(v);
                }
        }
        else
        {
            // Fading out, the voices play only until the fade is done, so the main clips stop where it ends.
            if (pause) frames = Math.Min(frames, _master);
            var playing = mix[..(2 * frames)];
            for (int v = _voices.Count - 1; v >= 0; v--)
                if (!_voices[v].MixInto(playing)) _voices.RemoveAt(v);
            for (int i = 0; i < playing.Length && (pause || _master < FadeFrames); i += 2)
            {
                _master += pause ? -1 : 1;
                float gain = _master / (float)FadeFrames;
                playing[i] *= gain;
                playing[i + 1] *= gain;
            }
        }
        _limiter.Process(mix);
        mix.CopyTo(output);
    }

    /// <summary>A voice the sound thread takes up: a one-shot only if it is not late and nothing is paused.</summary>
    private void Begin(MixerVoice voice, double askedAt)
    {
        if (!voice.Main)
        {
            if (_pauseWanted || _clock() - askedAt > LateAfter)
            {
                voice.Finished = true;
                return;
            }
            MixerVoice? oldest = null;
            int copies = 0;
            foreach (var v in _voices)
                if (!v.Main && !v.Stopping && v.Clip == voice.Clip)
                {
                    copies++;
                    if (oldest is null || v.Started < oldest.Started) oldest = v;
                }
            if (copies >= CopiesPerClip) oldest!.Stop();
        }
        _voices.Add(voice);
    }

    /// <summary>One audio source's sound: its main clip and its one-shots.</summary>
    private sealed class Channel(SoundMixer mixer, string owner) : IAudioChannel
    {
        private MixerVoice? _main;
        private MusicStream? _stream;
        private bool _loop, _playing, _paused;
        private float _volume = 1;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            var at = mixer.FirstMainClipAt ?? 0;
            mixer.FirstMainClipAt = null;
            var stream = new MusicStream(clip, loop, mixer.TellMusicFailed, at);
            // A main clip begins from nothing, like every other edge; the old one, if any, fades out.
            var voice = new MixerVoice(this, stream, main: true, gain: 0, clip.Path) { Started = ++mixer._voicesStarted };
            var old = _main;
            mixer.Post(() =>
            {
                old?.Stop();
                mixer.Begin(voice, 0);
                voice.FadeTo(volume);
            });
            mixer._streams.Add((stream, voice));
            (_main, _stream, _loop, _volume, _playing, _paused) = (voice, stream, loop, volume, true, false);
        }

        public void Pause()
        {
            if (!_playing || _paused || _main is not { } main) return;
            _paused = true;
            mixer.Post(main.Hold);
        }

        public void Resume()
        {
            if (!_paused || _main is not { } main) return;
            _paused = false;
            var volume = _volume;
            mixer.Post(() => main.Release(volume));
        }

        public void Stop()
        {
            if (_main is { } main) mixer.Post(main.Stop);
            _main = null;
            _stream = null;
            _playing = _paused = false;
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            var paused = _paused;
            mixer.Post(() =>
            {
                foreach (var v in mixer._voices)
                    if (v.Channel == this && !v.Stopping && !(v.Main && paused)) v.FadeTo(volume);
            });
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            // A sound asked for while everything is held would only be heard late, out of place.
            if (mixer._pauseWanted) return;
            var source = new ClipSource(mixer.SamplesOf(clip), clip.Channels, clip.SampleRate);
            var voice = new MixerVoice(this, source, main: false, gain: volume, clip.Path) { Started = ++mixer._voicesStarted };
            var askedAt = mixer._clock();
            mixer.Post(() => mixer.Begin(voice, askedAt));
        }

        public bool IsPlaying => _playing && !_paused && (_loop || _main is not { Finished: true });

        public double Position => _playing && _main is { } main && _stream is { } stream ? stream.PositionAfter(main.Frames) : 0;

        public void Dispose()
        {
            mixer.Post(() =>
            {
                foreach (var v in mixer._voices)
                    if (v.Channel == this) v.Stop();
            });
            _main = null;
            _stream = null;
            _playing = _paused = false;
        }

        public override string ToString() => owner;
    }
}
