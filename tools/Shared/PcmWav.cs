namespace Snowbell.Tools;

/// <summary>16-bit PCM WAV files as the generator writes the game's sounds and the tests write theirs: the
/// 44-byte header of a RIFF WAVE file with one fmt chunk and one data chunk. The samples follow it.</summary>
public static class PcmWav
{
    /// <summary>Writes the header of a file of the given frames (one sample a channel each).</summary>
    public static void WriteHeader(BinaryWriter w, int channels, int rate, int frames)
    {
        int blockAlign = channels * 2, dataBytes = frames * blockAlign;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
    }
}
