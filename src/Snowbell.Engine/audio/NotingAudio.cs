/*
 * Works out playback from a supplied clock instead of making sound. Channels share one Events
 * list, where each notes its calls under its owner's name. Position and IsPlaying are computed
 * when asked, from the start time and the time spent paused, so nothing needs a per-frame update.
 * The global pause is only a flag: channel positions run on through it.
 */
namespace Snowbell.Platform.Audio;

/// <summary>The headless sound system: plays nothing, notes everything it is told, and keeps each channel's
/// position on the game clock.</summary>
public sealed class NotingAudio(Func<double> clock) : IAudioBackend
{
    private readonly Func<double> _clock = clock;
    public List<SoundEvent> Events { get; } = new();
    /// <summary>False for a long session that keeps no history (a soak): only the last events are kept.</summary>
    public bool KeepAll { get; set; } = true;
    public bool Paused { get; private set; }

    public IAudioChannel CreateChannel(string owner) => new Channel(this, owner);

    public void SetPaused(bool paused) => Paused = paused;

    private sealed class Channel(NotingAudio audio, string owner) : IAudioChannel
    {
        private AudioClip? _clip;
        private bool _loop, _playing, _paused;
        private float _volume = 1;
        private double _startedAt, _pausedAt, _pausedTotal;

        private void Note(string kind, AudioClip? clip, bool audible = true)
        {
            // With KeepAll off, a list of 256 loses its oldest 128 before the new event goes in,
            // leaving 129.
            if (!audio.KeepAll && audio.Events.Count >= 256) audio.Events.RemoveRange(0, 128);
            audio.Events.Add(new SoundEvent(audio._clock(), owner, kind, clip?.Path, audible));
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            (_clip, _loop, _volume, _playing, _paused) = (clip, loop, volume, true, false);
            _startedAt = audio._clock();
            _pausedTotal = 0;
            Note("play", clip, volume > 0);
        }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _paused = true;
            _pausedAt = audio._clock();
            Note("pause", _clip);
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            _pausedTotal += audio._clock() - _pausedAt;
            Note("resume", _clip);
        }

        public void Stop()
        {
            // Clearing _paused makes a later Resume do nothing; _clip stays, so the event can name
            // it.
            _playing = _paused = false;
            Note("stop", _clip);
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            Note("volume", _clip, volume > 0);
        }

        public void PlayOneShot(AudioClip clip, float volume) => Note("oneshot", clip, volume > 0);

        /// <summary>
        /// Nothing resets _playing when an unlooped clip runs out; the comparison with its duration
        /// detects the end.
        /// </summary>
        public bool IsPlaying => _playing && !_paused && (_loop || Elapsed < (_clip?.Duration ?? 0));

        /// <summary>
        /// Paused, it stands still at _pausedAt. Play at 10, Pause at 12, Resume at 15: at 16 it is
        /// 16 - 10 - 3 = 3.
        /// </summary>
        private double Elapsed => (_paused ? _pausedAt : audio._clock()) - _startedAt - _pausedTotal;

        public double Position
        {
            get
            {
                if (!_playing || _clip is null || _clip.Duration <= 0) return 0;
                // With a 4-second clip and 9 seconds elapsed, a loop is at 1 and a single play
                // stays at 4.
                return _loop ? Elapsed % _clip.Duration : Math.Min(Elapsed, _clip.Duration);
            }
        }

        public void Dispose() => _playing = false;
    }
}

/// <summary>A sound event as the headless host notes it.</summary>
public sealed record SoundEvent(double Time, string Source, string Kind, string? Clip, bool Audible);
