using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;

namespace Snowbell.Desktop.Tests;

/// <summary>A stretch of exact silence in what was heard, [From, To); Held when the game stood still through it
/// (a card, a minimised window), so that the music goes on afterwards from where it stopped, and not when the
/// music only went quiet (muted, it plays on unheard).</summary>
public readonly record struct Silence(int From, int To, bool Held = true)
{
    public double Seconds => (To - From) / (double)HeardSound.Rate;
    public override string ToString() => $"{From / (double)HeardSound.Rate:0.000}-{To / (double)HeardSound.Rate:0.000} s";
}

/// <summary>What the music should sound like around the silences of what was heard: the file, found where it
/// is just before each silence, and after it either from where it stopped (a held silence) or from where it
/// has got to (a mute). Sound at the edges is compared with it to see how each edge was made: a fade, or a
/// cut. (The music is found afresh before each silence: a machine too busy to feed its sound server in time
/// leaves a gap of its own now and then, which is no fault of the game's.)</summary>
public sealed class HeardMusic
{
    private const int Ms = HeardSound.Rate / 1000;
    private readonly HeardSound _r;
    private readonly float[] _file;
    private readonly List<Silence> _silences;
    private readonly int _start;

    public HeardMusic(HeardSound r, float[] file, List<Silence> silences)
    {
        (_r, _file, _silences) = (r, file, silences);
        _start = r.FirstSound();
        // The median of the gains over a few stretches of its first seconds: a machine too busy to feed its
        // sound server in time now and then leaves a gap, most often just after the start.
        var gains = new List<double>();
        for (int at = _start + HeardSound.Rate / 10; _start >= 0 && at + HeardSound.Rate / 2 < r.Length && gains.Count < 8; at += HeardSound.Rate / 4)
            if (TryOffsetAt(at) is { } offset)
                gains.Add(Gain(at, Unscaled(at, at + HeardSound.Rate / 10, offset), 0, HeardSound.Rate / 10));
        Volume = gains.Count == 0 ? 1 : gains.Order().ElementAt(gains.Count / 2);
    }

    /// <summary>How loud the music is played: the gain that fits its opening second to what was heard (1 when
    /// what was heard is too short to tell).</summary>
    public double Volume { get; }

    /// <summary>Where the music heard at a place is in the file, as the place in the file less the place in
    /// what was heard: found by the 150 ms heard from there (where the music plays alone), within 0.1 s of where it
    /// would be had it run on from its start but for the held silences before.</summary>
    public int OffsetAt(int begin)
    {
        var offset = TryOffsetAt(begin, out var fit);
        Assert.True(offset is not null, $"the music at {begin / (double)HeardSound.Rate:0.000} s is not where it should be in the file (fit {fit:0.000})");
        return offset!.Value;
    }

    /// <summary><see cref="OffsetAt"/>, or null where the music is not heard plainly.</summary>
    public int? TryOffsetAt(int begin) => TryOffsetAt(begin, out _);

    private int? TryOffsetAt(int begin, out double fit)
    {
        var heard = _r.Left[begin..Math.Min(_r.Length, begin + 150 * Ms)];
        int predicted = -_start - _silences.Where(s => s.Held && s.To <= begin).Sum(s => s.To - s.From);
        int from = Math.Clamp(begin + predicted - HeardSound.Rate / 10, 0, _file.Length);
        var nearby = _file[from..Math.Clamp(begin + predicted + HeardSound.Rate / 10 + heard.Length, from, _file.Length)];
        var found = new HeardSound(nearby, nearby, 0).Find(heard, 0, nearby.Length);
        fit = found.Fit;
        return found.Fit > 0.95 ? from + found.Index - begin : null;
    }

    /// <summary>The music's offset just before a silence, from a little before it: clear of a click that may
    /// have begun just before the silence.</summary>
    public int OffsetBefore(Silence silence) => OffsetAt(silence.From - 300 * Ms);

    /// <summary>The offset the music should have after a silence: the same as before it had it stood still
    /// through the silence, on by the silence's length had it played on unheard.</summary>
    public int OffsetExpectedAfter(Silence silence) => OffsetBefore(silence) - (silence.Held ? silence.To - silence.From : 0);

    /// <summary>The offset the music has just after a silence: of the few offsets around the one expected (the
    /// edges of a silence are known to a few samples only: the faintest samples of a fade are heard as
    /// nought), the one that fits the 25 ms heard after the fade-in best, before other sounds that begin with
    /// the music's return (a reward's chime) have grown; and how well it fits.</summary>
    public (int Offset, double Fit) OffsetAfter(Silence silence)
    {
        int expected = OffsetExpectedAfter(silence), from = silence.To + 6 * Ms, to = from + 25 * Ms;
        var heard = _r.Left[from..to];
        double heardEnergy = heard.Sum(h => h * (double)h);
        (int Offset, double Fit) best = (expected, 0);
        for (int o = expected - 15; o <= expected + 15; o++)
        {
            var music = Expected(from, to, o);
            double dot = 0, energy = 0;
            for (int i = 0; i < heard.Length; i++)
            {
                dot += heard[i] * music[i];
                energy += music[i] * (double)music[i];
            }
            double fit = dot <= 0 ? 0 : dot * dot / (energy * heardEnergy);
            if (fit > best.Fit) best = (o, fit);
        }
        return best;
    }

    /// <summary>The music as it would sound, unfaded, over a stretch of what was heard, at an offset into the file.</summary>
    public float[] Expected(int from, int to, int offset) => Unscaled(from, to, offset).Select(m => (float)Volume * m).ToArray();

    private float[] Unscaled(int from, int to, int offset) =>
        Enumerable.Range(from, to - from).Select(i => _file[((i + offset) % _file.Length + _file.Length) % _file.Length]).ToArray();

    /// <summary>Stretches of exact silence of at least the given length after the music began.</summary>
    public static List<Silence> Silences(HeardSound r, double seconds, bool held = true)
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
                if (i - start >= seconds * HeardSound.Rate && i < r.Length) found.Add(new Silence(start, i, held));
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
        var before = Expected(silence.From - 25 * Ms, silence.From, OffsetBefore(silence));
        if (alsoBefore is not null)
            for (int i = 0; i < before.Length; i++) before[i] += alsoBefore[i];
        double full = Gain(silence.From - 25 * Ms, before, 0, 15 * Ms), last = Gain(silence.From - 25 * Ms, before, 24 * Ms, 25 * Ms);
        Assert.True(full is > 0.9 and < 1.1, $"{where}: before the silence the sound is not what was expected (gain {full:0.00})");
        Assert.True(last < 0.3, $"{where}: the sound stops in one step (gain {last:0.00} in its last millisecond)");
        if (silence.To + 25 * Ms > _r.Length) return;
        var after = Expected(silence.To, silence.To + 25 * Ms, OffsetAfter(silence).Offset);
        double first = Gain(silence.To, after, 0, Ms), later = Gain(silence.To, after, 10 * Ms, 25 * Ms);
        Assert.True(later is > 0.9 and < 1.1, $"{where}: after the silence the music is not where it was (gain {later:0.00})");
        Assert.True(first < 0.3, $"{where}: the sound starts again in one step (gain {first:0.00} in its first millisecond)");
    }

    /// <summary>The least-squares gain of what was heard against an expected sound over part of it.</summary>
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

    /// <summary>The music after a held silence goes on from the very place where it faded out (after a mute,
    /// from where it has got to).</summary>
    public void AssertGoesOnWhereItStopped(Silence silence)
    {
        var (offset, fit) = OffsetAfter(silence);
        int off = offset - OffsetExpectedAfter(silence);
        Assert.True(fit > 0.95 && Math.Abs(off) <= 10,
            $"after the silence at {silence} the music did not go on where it stopped ({off * 1000.0 / HeardSound.Rate:0.00} ms off, fit {fit:0.000})");
    }

    /// <summary>What was heard over a stretch, less the music at an offset: the other sounds. (In a silence
    /// nothing is heard and nothing is left.)</summary>
    public HeardSound Residue(int from, int to, int offset)
    {
        to = Math.Min(to, _r.Length);
        var expected = Expected(from, to, offset);
        var rest = new float[to - from];
        for (int i = 0; i < rest.Length; i++)
            rest[i] = _silences.Any(s => from + i >= s.From && from + i < s.To) ? 0 : _r.Left[from + i] - expected[i];
        return new HeardSound(rest, rest, 0);
    }

    /// <summary>A clip's first channel as samples in [-1, 1), at the rate the capture has.</summary>
    public static float[] Clip(string path)
    {
        var clip = ContentStore.BesideBinaries().LoadClip(path);
        var samples = clip.ReadSamples();
        var mono = new float[clip.Frames];
        for (int i = 0; i < mono.Length; i++) mono[i] = samples[i * clip.Channels] / 32768f;
        return clip.SampleRate == HeardSound.Rate ? mono : Resampling.Convert(mono, clip.SampleRate, HeardSound.Rate);
    }
}
