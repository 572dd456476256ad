namespace Snowbell.Platform.Audio;

/// <summary>A sound loaded by resource path from a 16-bit PCM WAV file.</summary>
public sealed class AudioClip
{
    private AudioClip(string path, string file, WavLayout wav)
    {
        Path = path;
        FilePath = file;
        Channels = wav.Channels;
        SampleRate = wav.SampleRate;
        Duration = wav.Duration;
        Frames = wav.DataBytes / wav.FrameBytes;
        DataOffset = wav.DataOffset;
    }

    public string Path { get; }
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public string FilePath { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public double Duration { get; }
    /// <summary>Samples per channel.</summary>
    public long Frames { get; }
    /// <summary>Where the samples begin in the file: 16-bit little-endian, the channels interleaved.</summary>
    public long DataOffset { get; }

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
        return new AudioClip(path, file, wav);
    }

    /// <summary>All the clip's samples, the channels interleaved.</summary>
    public short[] ReadSamples()
    {
        var samples = new short[checked((int)(Frames * Channels))];
        using var s = File.OpenRead(FilePath);
        s.Position = DataOffset;
        s.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples[i]);
        return samples;
    }

    public override string ToString() => Path;
}
