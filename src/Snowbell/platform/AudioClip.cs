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

    internal static AudioClip Read(string path, string file)
    {
        using var s = File.OpenRead(file);
        using var r = new BinaryReader(s);
        string Tag() => new(r.ReadChars(4));
        InvalidDataException Bad(string why) => new($"audio clip \"{path}\" ({System.IO.Path.GetFileName(file)}): {why}");
        if (s.Length < 44 || Tag() != "RIFF") throw Bad("not a RIFF file");
        r.ReadInt32();
        if (Tag() != "WAVE") throw Bad("not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        while (s.Position + 8 <= s.Length)
        {
            var tag = Tag();
            var size = r.ReadInt32();
            if (tag == "fmt ")
            {
                if (r.ReadInt16() != 1) throw Bad("not PCM");
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                s.Position += size - 16;
            }
            else if (tag == "data")
            {
                if (bits != 16 || channels is < 1 or > 2 || rate <= 0) throw Bad("expected 16-bit mono or stereo PCM after a fmt chunk");
                return new AudioClip(path, file, channels, rate, size / (double)(channels * 2 * rate));
            }
            else s.Position += size + (size & 1);
        }
        throw Bad("no data chunk");
    }

    public override string ToString() => Path;
}
