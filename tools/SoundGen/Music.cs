using static SoundGen.Instruments;
using static SoundGen.Synth;
using static SoundGen.Tunes;

namespace SoundGen;

/// <summary>
/// The background loop, two and a half minutes in the manner of a music box, in five parts that run into one
/// another and from the last back into the first:
/// 1. the music box winding up alone, rising through its chords (4 bars);
/// 2. the chorus of "Jingle Bells" on the music box over soft pads, a round bass and sleigh bells, its
///    second half with a celesta echo an octave up (16 bars);
/// 3. "Deck the Halls" in F, bouncing: celesta, a plucked bass and a triangle, the music box doubling the
///    phrases that repeat (16 bars);
/// 4. "Silent Night", slower, in 3/4: the music box alone over its own broken chords and a soft pad, a
///    twinkle above it in the last lines (a bar of chords, then 24 bars);
/// 5. the first half of the chorus once more, brighter: celesta in thirds with the music box an octave up
///    and sleigh bells on every beat, stopping on the dominant that leads back into the winding up (8 bars).
/// Every note is mixed in with wrap, so whatever still rings at the end sounds on at the start, and the
/// reverb is run round the loop twice: the loop point is as smooth as any other moment.
/// </summary>
static class Music
{
    /// <summary>The music's rate, the effects' too: every sound of the game is 16-bit PCM at 44.1 kHz.</summary>
    public const int Rate = 44100;

    /// <summary>A part of the piece: where it begins, its tempo and its metre.</summary>
    sealed record Part(double Start, double Bpm, int BeatsPerBar, int Bars)
    {
        public double Beat => 60 / Bpm;
        public double Bar => Beat * BeatsPerBar;
        public double End => Start + Bars * Bar;
        public double At(double beats) => Start + beats * Beat;
    }

    public static double[] Render()
    {
        var windUp = new Part(0, 96, 4, 4);
        var chorus = new Part(windUp.End, 96, 4, 16);
        var deck = new Part(chorus.End, 96, 4, 16);
        var night = new Part(deck.End, 112, 3, 25);
        var reprise = new Part(night.End, 96, 4, 8);
        var buf = Buffer(reprise.End);
        var rng = new Noise(71);

        // 1. Winding up.
        PlayLine(buf, windUp, WindUp, 0, (n, b, accent) => (0.2 + 0.06 * accent, MusicBox(Hz(n), 0.5, rng)));
        Harmony(buf, windUp, WindUpHarmony, 2, fromBeat: 8, pad: 0.025, bass: 0.12, bassVoice: Bass);

        // 2. The chorus.
        PlayLine(buf, chorus, JingleBells, 0, (n, b, accent) => (0.5 * (accent > 0 ? 1 : 0.85), MusicBox(Hz(n), 0.5 + 0.25 * b, rng)));
        PlayLine(buf, chorus, JingleBells, 0, (n, b, accent) => (0.12 * (accent > 0 ? 1 : 0.85), Celesta(Hz(n + 12), 0.2 + 0.1 * b)),
            fromBeat: 32);
        Harmony(buf, chorus, JingleBellsHarmony, 4, pad: 0.05, bass: 0.26, bassVoice: Bass);
        Shakes(buf, chorus, rng, beats: [1, 3], gain: 0.12);
        // A little run up into the next key, over the held last note.
        foreach (var (note, beat) in new[] { (79, 62.0), (81, 62.5), (82, 63.0), (84, 63.5) })
            Mix(buf, chorus.At(beat), 1.5, 0.14, Celesta(Hz(note), 0.25), wrap: true);

        // 3. Deck the Halls.
        PlayLine(buf, deck, DeckTheHalls, 12, (n, b, accent) => (0.48 * (accent > 0 ? 1 : 0.8), Celesta(Hz(n), 0.25 + 0.12 * b)));
        PlayLine(buf, deck, DeckTheHalls, 24, (n, b, accent) => (0.16, MusicBox(Hz(n), 0.35 + 0.15 * b, rng)),
            beats => beats is >= 16 and < 32 or >= 48);
        Harmony(buf, deck, DeckTheHallsHarmony, 2, pad: 0.035, bass: 0.3, bassVoice: Pluck, bounce: true);
        for (int bar = 0; bar < deck.Bars; bar += 2)
            Mix(buf, deck.At(bar * 4), 2.5, 0.05, Triangle(), wrap: true);

        // 4. Silent Night: a bar of the music box's chords alone, then the carol.
        var carol = night with { Start = night.At(3), Bars = 24 };
        PlayLine(buf, carol, SilentNight, 12, (n, b, accent) => (0.27, MusicBox(Hz(n), 0.6 + 0.3 * b, rng)));
        BrokenChords(buf, night, ["C", .. SilentNightHarmony], rng);
        Harmony(buf, night, ["C", .. SilentNightHarmony], 3, pad: 0.025, bass: 0.08, bassVoice: Bass, held: true);
        for (int bar = 16; bar < carol.Bars; bar++)
            Mix(buf, carol.At(bar * 3 + 1.5), 2, 0.06, MusicBox(Hz(Chords[SilentNightHarmony[bar]].Pad[^1] + 36), 0.5, rng), wrap: true);

        // 5. The chorus's first half, brighter, ending on the dominant.
        var firstHalf = FirstBeats(JingleBells, 8 * 4);
        PlayLine(buf, reprise, firstHalf, 0, (n, b, accent) => (0.4 * (accent > 0 ? 1 : 0.85), Celesta(Hz(n), 0.3 + 0.15 * b)));
        PlayLine(buf, reprise, firstHalf, 0, (n, b, accent) => (0.2, Celesta(Hz(ThirdBelow(n)), 0.3 + 0.15 * b)));
        PlayLine(buf, reprise, firstHalf, 12, (n, b, accent) => (0.16, MusicBox(Hz(n), 0.4 + 0.2 * b, rng)));
        Harmony(buf, reprise, JingleBellsHarmony[..8], 4, pad: 0.05, bass: 0.26, bassVoice: Bass);
        Shakes(buf, reprise, rng, beats: [0, 1, 2, 3], gain: 0.09);

        return LoopReverb(buf, 0.22);
    }

    /// <summary>Plays a tune in a part: each note's gain and voice from its note, its beats and whether it falls on
    /// a bar's first beat (accent 1) or not (0); only the notes whose beat is taken, when a test is given.</summary>
    static void PlayLine(double[] buf, Part part, (int Note, double Beats)[] tune, int transpose,
        Func<int, double, int, (double Gain, Func<double, double> Voice)> voice, Func<double, bool>? take = null, double fromBeat = 0)
    {
        if (tune.Sum(t => t.Beats) > part.Bars * part.BeatsPerBar + 1e-9)
            throw new InvalidOperationException("a tune runs past the end of its part");
        double beat = 0;
        foreach (var (note, beats) in tune)
        {
            if (beat >= fromBeat && (take?.Invoke(beat) ?? true))
            {
                int accent = Math.Abs(Math.IEEERemainder(beat, part.BeatsPerBar)) < 1e-9 ? 1 : 0;
                var (gain, v) = voice(note + transpose, beats, accent);
                Mix(buf, part.At(beat), Math.Max(1.5, 3 * beats * part.Beat + 1.5), gain, v, wrap: true);
            }
            beat += beats;
        }
    }

    /// <summary>The notes of a tune that begin within its first beats.</summary>
    static (int Note, double Beats)[] FirstBeats((int Note, double Beats)[] tune, double beats)
    {
        double at = 0;
        return [.. tune.TakeWhile(t => (at += t.Beats) <= beats + 1e-9)];
    }

    /// <summary>The pad and the bass under a part, one chord per span of beats. Spans that repeat a chord are
    /// held as one pad note (a pad struck again pulses). The bass plays the root and then the fifth each span,
    /// or on every beat (bounce), or one long note (held).</summary>
    static void Harmony(double[] buf, Part part, string[] chords, double span, double pad, double bass,
        Func<double, double, Func<double, double>> bassVoice, double fromBeat = 0, bool bounce = false, bool held = false)
    {
        int first = (int)(fromBeat / span);
        for (int i = first; i < chords.Length;)
        {
            int j = i;
            while (j + 1 < chords.Length && chords[j + 1] == chords[i]) j++;
            double hold = (j - i + 1) * span * part.Beat;
            foreach (int note in Chords[chords[i]].Pad)
                Mix(buf, part.At(i * span), hold + 1.2, pad, Pad(Hz(note), hold), wrap: true);
            i = j + 1;
        }
        for (int i = first; i < chords.Length; i++)
        {
            var (_, root, fifth) = Chords[chords[i]];
            double at = i * span;
            if (held)
                Mix(buf, part.At(at), span * part.Beat + 0.3, bass, bassVoice(Hz(root), span * part.Beat), wrap: true);
            else if (bounce)
                for (int k = 0; k < span; k++)
                    Mix(buf, part.At(at + k), part.Beat, bass * (k == 0 ? 1 : 0.8), bassVoice(Hz(k % 2 == 0 ? root : fifth), part.Beat), wrap: true);
            else
            {
                Mix(buf, part.At(at), span / 2 * part.Beat, bass, bassVoice(Hz(root), span / 2 * part.Beat), wrap: true);
                Mix(buf, part.At(at + span / 2), span / 2 * part.Beat, bass * 0.85, bassVoice(Hz(fifth), span / 2 * part.Beat), wrap: true);
            }
        }
    }

    /// <summary>The lullaby's accompaniment: each bar of 3/4 broken into six eighths, root, fifth, third,
    /// fifth, octave, fifth, on the music box in the middle of its range.</summary>
    static void BrokenChords(double[] buf, Part part, string[] chords, Noise rng)
    {
        for (int bar = 0; bar < chords.Length && bar < part.Bars; bar++)
        {
            int root = Chords[chords[bar]].Root;
            int bottom = root + 12 < 55 ? root + 24 : root + 12;
            int[] figure = [bottom, bottom + 7, bottom + 16, bottom + 7, bottom + 12, bottom + 7];
            for (int k = 0; k < figure.Length; k++)
                Mix(buf, part.At(bar * 3 + k * 0.5), 2.5, k == 0 ? 0.08 : 0.06, MusicBox(Hz(figure[k]), 0.6, rng), wrap: true);
        }
    }

    /// <summary>Sleigh bells shaken on the given beats of every bar of a part.</summary>
    static void Shakes(double[] buf, Part part, Noise rng, int[] beats, double gain)
    {
        for (int bar = 0; bar < part.Bars; bar++)
            foreach (var beat in beats)
                Mix(buf, part.At(bar * part.BeatsPerBar + beat), 0.3, gain * (beat % 2 == 1 ? 1 : 0.8), SleighBells(rng), wrap: true);
    }

    /// <summary>
    /// A small Schroeder reverb run over the loop twice: the second pass starts with the tail the first
    /// pass left behind, which is exactly what the end of the loop feeds into its start when it repeats.
    /// Its delays are set for 44.1 kHz and scaled to the rate.
    /// </summary>
    static double[] LoopReverb(double[] dry, double wet)
    {
        double scale = Synth.Rate / 44100.0;
        int[] combDelays = [.. new[] { 1557, 1617, 1491, 1422, 1277, 1356 }.Select(d => (int)Math.Round(d * scale))];
        int[] allpassDelays = [.. new[] { 556, 441, 341 }.Select(d => (int)Math.Round(d * scale))];
        var combs = combDelays.Select(d => new double[d]).ToArray();
        var allpasses = allpassDelays.Select(d => new double[d]).ToArray();
        var damp = new double[combs.Length];
        var combAt = new int[combs.Length];
        var allpassAt = new int[allpasses.Length];
        var output = new double[dry.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                double y = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    double delayed = line[combAt[c]];
                    damp[c] = delayed * 0.75 + damp[c] * 0.25;
                    line[combAt[c]] = dry[i] + damp[c] * 0.82;
                    combAt[c] = (combAt[c] + 1) % line.Length;
                    y += delayed;
                }
                y /= combs.Length;
                for (int a = 0; a < allpasses.Length; a++)
                {
                    var line = allpasses[a];
                    double delayed = line[allpassAt[a]];
                    line[allpassAt[a]] = y + delayed * 0.5;
                    allpassAt[a] = (allpassAt[a] + 1) % line.Length;
                    y = delayed - y;
                }
                if (pass == 1)
                    output[i] = dry[i] + wet * y;
            }
        }
        return output;
    }
}
