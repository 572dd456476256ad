using Snowbell.Platform.Audio;

namespace Snowbell.Desktop;

/// <summary>A channel that plays nothing, with the state and position a real one would have on the clock given
/// (one that stands still while the game's sound is paused).</summary>
public sealed class SilentChannel(Func<double> clock) : IAudioChannel
{
    private AudioClip? _clip;
    private bool _loop, _playing, _paused;
    private double _startedAt, _pausedAt, _pausedTotal;

    private double Now => clock();

    public void Play(AudioClip clip, bool loop, float volume)
    {
        (_clip, _loop, _playing, _paused) = (clip, loop, true, false);
        _startedAt = Now;
        _pausedTotal = 0;
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAt = Now;
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _pausedTotal += Now - _pausedAt;
    }

    public void Stop() => _playing = _paused = false;
    public void SetVolume(float volume) { }
    public void PlayOneShot(AudioClip clip, float volume) { }

    private double Elapsed => (_paused ? _pausedAt : Now) - _startedAt - _pausedTotal;

    public bool IsPlaying => _playing && !_paused && (_loop || Elapsed < (_clip?.Duration ?? 0));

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
