using Snowbell.Platform.Engine;

namespace Snowbell.Platform.Audio;

/// <summary>What the host's sound system offers: channels, one per audio source, and a global pause.</summary>
public interface IAudioBackend
{
    IAudioChannel CreateChannel(string owner);
    /// <summary>Pauses or resumes every sound, as when the window is minimised or an advertisement is up.</summary>
    void SetPaused(bool paused);
}

/// <summary>One source's sound: a main clip (play, pause, resume, stop, loop) and overlapping one-shots.</summary>
public interface IAudioChannel : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);
    void Pause();
    void Resume();
    void Stop();
    /// <summary>Volume of everything the channel plays, 0 while muted; a silent sound keeps playing.</summary>
    void SetVolume(float volume);
    void PlayOneShot(AudioClip clip, float volume);
    bool IsPlaying { get; }
    /// <summary>Seconds into the main clip.</summary>
    double Position { get; }
}

/// <summary>An audio source on a scene object. A muted source keeps playing silently and keeps its position.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioChannel? _channel;
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = value; ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool IsPlaying => _channel?.IsPlaying ?? false;
    public double Position => _channel?.Position ?? 0;

    public override void Configure(ComponentSettings s)
    {
        Clip = s.OptionalClip("clip");
        Loop = s.Bool("loop", false);
        _volume = s.Float("volume", 1f);
        PlayOnAwake = s.Bool("playOnAwake", false);
        _mute = s.Bool("mute", false);
    }

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    private float Effective => _mute ? 0f : _volume;

    private void ApplyVolume() => _channel?.SetVolume(Effective);


    public void Play()
    {
        if (Clip is not null) Channel.Play(Clip, Loop, Effective);
    }

    public void Pause() => Channel.Pause();
    public void UnPause() => Channel.Resume();
    public void Stop() => Channel.Stop();

    public void PlayOneShot(AudioClip clip) => Channel.PlayOneShot(clip, Effective);

    private IAudioChannel Channel => _channel ??= Engine.Services.Audio.CreateChannel(GameObject.Name);

    public override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }
}

/// <summary>A sound event as the headless host records it.</summary>
public sealed record SoundEvent(double Time, string Source, string Kind, string? Clip, bool Audible);

/// <summary>The headless sound system: plays nothing, records everything, and keeps each channel's
/// position on the game clock.</summary>
public sealed class RecordingAudio(Func<double> clock) : IAudioBackend
{
    private readonly Func<double> _clock = clock;
    public List<SoundEvent> Events { get; } = new();
    /// <summary>False for a long session that keeps no history (a soak): only the last events are kept.</summary>
    public bool KeepAll { get; set; } = true;
    public bool Paused { get; private set; }

    public IAudioChannel CreateChannel(string owner) => new Channel(this, owner);

    public void SetPaused(bool paused) => Paused = paused;

    private sealed class Channel(RecordingAudio audio, string owner) : IAudioChannel
    {
        private AudioClip? _clip;
        private bool _loop, _playing, _paused;
        private float _volume = 1;
        private double _startedAt, _pausedAt, _pausedTotal;

        private void Record(string kind, AudioClip? clip, bool audible = true)
        {
            if (!audio.KeepAll && audio.Events.Count >= 256) audio.Events.RemoveRange(0, 128);
            audio.Events.Add(new SoundEvent(audio._clock(), owner, kind, clip?.Path, audible));
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            (_clip, _loop, _volume, _playing, _paused) = (clip, loop, volume, true, false);
            _startedAt = audio._clock();
            _pausedTotal = 0;
            Record("play", clip, volume > 0);
        }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _paused = true;
            _pausedAt = audio._clock();
            Record("pause", _clip);
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            _pausedTotal += audio._clock() - _pausedAt;
            Record("resume", _clip);
        }

        public void Stop()
        {
            _playing = _paused = false;
            Record("stop", _clip);
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            Record("volume", _clip, volume > 0);
        }

        public void PlayOneShot(AudioClip clip, float volume) => Record("oneshot", clip, volume > 0);

        public bool IsPlaying => _playing && !_paused && (_loop || Elapsed < (_clip?.Duration ?? 0));

        private double Elapsed => (_paused ? _pausedAt : audio._clock()) - _startedAt - _pausedTotal;

        public double Position
        {
            get
            {
                if (!_playing || _clip is null || _clip.Duration <= 0) return 0;
                return _loop ? Elapsed % _clip.Duration : Math.Min(Elapsed, _clip.Duration);
            }
        }

        public void Dispose() => _playing = false;
    }
}
