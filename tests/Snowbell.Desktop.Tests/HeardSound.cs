using System.Numerics;
using Snowbell.Tools;

namespace Snowbell.Desktop.Tests;

/// <summary>What the sink played, both channels as samples in [-1, 1), placed on the test's clock.</summary>
public sealed class HeardSound(float[] left, float[] right, double start)
{
    public const int Rate = PulseServer.Rate;

    public float[] Left { get; } = left;
    public float[] Right { get; } = right;
    /// <summary>The test's clock at the first sample.</summary>
    public double Start { get; } = start;
    public int Length => Left.Length;

    public double TimeAt(int index) => Start + index / (double)Rate;
    public int IndexAt(double time) => Math.Clamp((int)Math.Round((time - Start) * Rate), 0, Length);

    /// <summary>The largest sample of either channel between two indices, as a fraction of full scale.</summary>
    public float Peak(int from = 0, int to = int.MaxValue)
    {
        float peak = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, Length); i++)
            peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return peak;
    }

    /// <summary>Samples of either channel at full scale (the largest 16-bit value either way).</summary>
    public int AtFullScale() => Left.Concat(Right).Count(s => s >= 32767 / 32768f || s <= -1f);

    /// <summary>The first sample from an index on where either channel is not silent, or -1.</summary>
    public int FirstSound(int from = 0, float above = 0)
    {
        for (int i = Math.Max(0, from); i < Length; i++)
            if (Math.Abs(Left[i]) > above || Math.Abs(Right[i]) > above) return i;
        return -1;
    }

    /// <summary>Where the sound broke up: stretches of exact silence after the first sound, from a millisecond to
    /// a third of a second long, with sound on both sides. The game never makes one (its own silences fade in
    /// and out and last as long as a mute or a card); the sound server leaves one when a machine too busy to
    /// run the game's sound thread in time has let its buffer run dry.</summary>
    public List<(int From, int To)> Dropouts()
    {
        var found = new List<(int, int)>();
        int first = FirstSound(), start = -1;
        if (first < 0) return found;
        for (int i = first; i < Length; i++)
        {
            bool silent = Left[i] == 0 && Right[i] == 0;
            if (silent && start < 0) start = i;
            else if (!silent && start >= 0)
            {
                if (i - start >= Rate / 1000 && i - start < Rate / 3) found.Add((start, i));
                start = -1;
            }
        }
        return found;
    }

    /// <summary>Where a sound (its samples, mono) sits in the left channel between two indices: the offset whose
    /// stretch of what was heard is most like it, how loud it was played there (the least-squares gain), and
    /// how much of that stretch it explains (1 when what was heard there is the sound alone, scaled).</summary>
    public Match Find(float[] sound, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(to, Length - sound.Length);
        double energy = Dot(sound, 0, sound);
        var best = new Match(-1, 0, 0);
        double bestScore = double.NegativeInfinity;
        for (int at = from; at < to; at++)
        {
            double dot = Dot(Left, at, sound);
            if (dot <= 0) continue;
            double here = Dot(Left, at, Left.AsSpan(at, sound.Length));
            if (here <= 0) continue;
            double score = dot / Math.Sqrt(here * energy);
            if (score > bestScore)
            {
                bestScore = score;
                best = new Match(at, dot / energy, score * score);
            }
        }
        return best;
    }

    private static double Dot(float[] signal, int at, ReadOnlySpan<float> sound)
    {
        var a = signal.AsSpan(at, sound.Length);
        int n = Vector<float>.Count, i = 0;
        var sum = Vector<float>.Zero;
        for (; i + n <= a.Length; i += n) sum += new Vector<float>(a[i..]) * new Vector<float>(sound[i..]);
        double total = Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * sound[i];
        return total;
    }

    /// <summary>With SNOWBELL_KEEP_RECORDINGS set to a folder, what was heard (as a WAV file) and the game's log
    /// are kept there under the name given, for a person to listen to and read when a test fails.</summary>
    public void Keep(string name, IEnumerable<string> log)
    {
        if (Environment.GetEnvironmentVariable("SNOWBELL_KEEP_RECORDINGS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        SaveWav(Path.Combine(folder, name + ".wav"));
        File.WriteAllLines(Path.Combine(folder, name + ".log"), log);
    }

    /// <summary>What was heard between two indices, as a 16-bit stereo WAV file.</summary>
    public void SaveWav(string file, int from = 0, int to = int.MaxValue)
    {
        from = Math.Max(0, from);
        to = Math.Min(to, Length);
        using var w = new BinaryWriter(File.Create(file));
        int frames = Math.Max(0, to - from);
        PcmWav.WriteHeader(w, channels: 2, Rate, frames);
        for (int i = from; i < to; i++)
        {
            w.Write((short)Math.Clamp(MathF.Round(Left[i] * 32768), -32768, 32767));
            w.Write((short)Math.Clamp(MathF.Round(Right[i] * 32768), -32768, 32767));
        }
    }
}

/// <summary>A sound found in what was heard: where it starts (-1 when nowhere), its gain there, and the share
/// of that stretch's energy it accounts for.</summary>
public readonly record struct Match(int Index, double Gain, double Fit);
