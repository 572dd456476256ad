using Snowbell.Platform;

namespace Snowbell.Desktop.Tests;

/// <summary>A stretch of exact silence in a recording, [From, To); Held when the game stood still through it
/// (a card, a minimised window), so that the music goes on afterwards from where it stopped, and not when the
/// music only went quiet (muted, it plays on unheard).</summary>
public readonly record struct Silence(int From, int To, bool Held = true)
{
    public double Seconds => (To - From) / (double)Recording.Rate;
    public override string ToString() => $"{From / (double)Recording.Rate:0.000}-{To / (double)Recording.Rate:0.000} s";
}

/// <summary>What the music should sound like in a recording: the file from its start where the recording first
/// has sound, running on but through held silences. Sound at the edges of a silence is compared with it to
/// see how the edge was made: a fade, or a cut.</summary>
public sealed class HeardMusic
{
    private const int Ms = Recording.Rate / 1000;
    private readonly Recording _r;
    private readonly float[] _file;
    private readonly int _start;
    private readonly List<Silence> _silences;

    public HeardMusic(Recording r, float[] file, List<Silence> silences)
    {
        (_r, _file, _silences) = (r, file, silences);
        _start = r.FirstSound();
        var opening = Enumerable.Range(0, Recording.Rate).Select(i => file[Recording.Rate / 10 + i]).ToArray();
        Volume = Gain(_start + Recording.Rate / 10, opening, 0, opening.Length);
    }

    /// <summary>How loud the music is played: the gain that fits its opening second to what was heard.</summary>
    public double Volume { get; }

    /// <summary>Where in the file the music is at a sample of the recording.</summary>
    public int PlaceAt(int index) =>
        index - _start - _silences.Where(s => s.Held && s.To <= index).Sum(s => s.To - s.From);

    /// <summary>The music as it would sound, unfaded, over a stretch of the recording.</summary>
    public float[] Expected(int from, int to) =>
        Enumerable.Range(from, to - from).Select(i => (float)Volume * _file[((PlaceAt(i) % _file.Length) + _file.Length) % _file.Length]).ToArray();

    /// <summary>Stretches of exact silence of at least the given length after the music began.</summary>
    public static List<Silence> Silences(Recording r, double seconds, bool held = true)
    {
        var found = new List<Silence>();
        int start = -1, first = r.FirstSound();
        if (first < 0) return found;
        for (int i = first; i <= r.Length; i++)
        {
            bool silent = i < r.Length && r.Left[i] == 0 && r.Right[i] == 0;
            if (silent && start < 0) start = i;
            else if (!silent && start >= 0)
            {
                if (i - start >= seconds * Recording.Rate && i < r.Length) found.Add(new Silence(start, i, held));
                start = -1;
            }
        }
        return found;
    }

    /// <summary>Both edges of a silence fade over a few milliseconds: how loud the music (and any other sound
    /// given) is played, by the gain that fits it, is full a little before the edge and small in the last
    /// millisecond before it, and the same after it. A cut leaves the last millisecond at full gain.</summary>
    public void AssertFades(Silence silence, string where, float[]? alsoBefore = null)
    {
        var before = Expected(silence.From - 25 * Ms, silence.From);
        if (alsoBefore is not null)
            for (int i = 0; i < before.Length; i++) before[i] += alsoBefore[i];
        double full = Gain(silence.From - 25 * Ms, before, 0, 15 * Ms), last = Gain(silence.From - 25 * Ms, before, 24 * Ms, 25 * Ms);
        Assert.True(full is > 0.9 and < 1.1, $"{where}: before the silence the sound is not what was expected (gain {full:0.00})");
        Assert.True(last < 0.3, $"{where}: the sound stops in one step (gain {last:0.00} in its last millisecond)");
        if (silence.To + 25 * Ms > _r.Length) return;
        var after = Expected(silence.To, silence.To + 25 * Ms);
        double first = Gain(silence.To, after, 0, Ms), later = Gain(silence.To, after, 10 * Ms, 25 * Ms);
        Assert.True(later is > 0.9 and < 1.1, $"{where}: after the silence the music is not where it was (gain {later:0.00})");
        Assert.True(first < 0.3, $"{where}: the sound starts again in one step (gain {first:0.00} in its first millisecond)");
    }

    /// <summary>The least-squares gain of the recording against an expected sound over part of it.</summary>
    private double Gain(int at, float[] expected, int from, int to)
    {
        double dot = 0, energy = 0;
        for (int i = from; i < to; i++)
        {
            dot += _r.Left[at + i] * expected[i];
            energy += expected[i] * (double)expected[i];
        }
        return energy == 0 ? double.NaN : dot / energy;
    }

    /// <summary>The music after a held silence goes on from the very place where it faded out.</summary>
    public void AssertGoesOnWhereItStopped(Silence silence)
    {
        var next = Expected(silence.To, silence.To + Recording.Rate / 4);
        var found = _r.Find(next, silence.To - Recording.Rate / 20, silence.To + Recording.Rate / 20);
        Assert.True(found.Fit > 0.99 && Math.Abs(found.Index - silence.To) <= 2,
            $"after the silence at {silence} the music did not go on where it stopped ({(found.Index - silence.To) * 1000.0 / Recording.Rate:0.0} ms off, fit {found.Fit:0.000})");
    }

    /// <summary>A clip's first channel as samples in [-1, 1), at the rate the recording has.</summary>
    public static float[] Clip(string path)
    {
        var clip = ContentStore.BesideBinaries().LoadClip(path);
        var samples = clip.ReadSamples();
        var mono = new float[clip.Frames];
        for (int i = 0; i < mono.Length; i++) mono[i] = samples[i * clip.Channels] / 32768f;
        return clip.SampleRate == Recording.Rate ? mono : Resampling.Convert(mono, clip.SampleRate, Recording.Rate);
    }
}
