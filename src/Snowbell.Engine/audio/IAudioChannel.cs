namespace Snowbell.Platform.Audio;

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
