namespace Snowbell.Platform;

/// <summary>A sound loaded by resource path from a 16-bit PCM WAV file.</summary>
public sealed class AudioClip
{
    private AudioClip(string path, string file, int channels, int sampleRate, double duration)
    {
        Path = path;
        FilePath = file;
        Channels = channels;
        SampleRate = sampleRate;
        Duration = duration;
    }

    public string Path { get; }
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public string FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double Duration { get; }

    /// <summary>Reads a clip's format and length; a cut or damaged file, or one that is not 16-bit mono or
    /// stereo PCM, throws an <see cref="InvalidDataException"/> naming the clip, the file and the fault.</summary>
    internal static AudioClip Read(string path, string file)
    {
        WavLayout wav;
        try
        {
            using var s = File.OpenRead(file);
            wav = WavLayout.Read(s);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"audio clip \"{path}\" ({System.IO.Path.GetFileName(file)}): {e.Message}", e);
        }
        return new AudioClip(path, file, wav.Channels, wav.SampleRate, wav.Duration);
    }

    public override string ToString() => Path;
}
