namespace Snowbell.Platform.Audio;

/// <summary>What the host's sound system offers: channels, one per audio source, and a global pause.</summary>
public interface IAudioBackend
{
    IAudioChannel CreateChannel(string owner);
    /// <summary>Pauses or resumes every sound, as when the window is minimised or an advertisement is up.</summary>
    void SetPaused(bool paused);
}
