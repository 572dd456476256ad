namespace Snowbell.Platform.Audio;

/// <summary>Where a voice's samples come from, one frame at a time, on the sound thread.</summary>
internal interface ISampleSource
{
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>The next frame; false when there is none now (<see cref="Ended"/> tells whether for good).</summary>
    bool Read(out float left, out float right);
    bool Ended { get; }
}
