using Snowbell.Tools;

namespace SoundGen;

static class Wav
{
    /// <summary>Writes 16-bit PCM mono at the synth rate; samples are expected within [-1, 1].</summary>
    public static void Write(string path, double[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        PcmWav.WriteHeader(w, channels: 1, Synth.Rate, samples.Length);
        foreach (double s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
    }
}
