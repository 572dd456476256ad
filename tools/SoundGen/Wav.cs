namespace SoundGen;

static class Wav
{
    /// <summary>Writes 16-bit PCM mono at the synth rate; samples are expected within [-1, 1].</summary>
    public static void Write(string path, double[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(Synth.Rate);
        w.Write(Synth.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (double s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
    }
}
