using Snowbell.Tools;

namespace SoundGen;

/// <summary>
/// Every sound of the game and the level it is mastered to, as heard (LUFS on both channels; see
/// <see cref="Loudness"/>): the music at -23 LUFS integrated, the effects at -18 LUFS over their own length
/// (the pattering walk, which plays under the dolls' entrance, at -21), five loudness units over the music,
/// so that they stand out without startling; the scan's tick, which comes at every step of its ring, at
/// -26, under the music, there to be noticed rather than heard out. No effect peaks over -6 dBFS (then that peak sets its level)
/// and the music stays under -9 dBFS, so one effect over the music never comes near full scale; the game's
/// limiter keeps rarer pile-ups under its ceiling.
/// </summary>
public static class Sounds
{
    public const double MusicLufs = -23, EffectLufs = -18, WalkLufs = -21, TickLufs = -26;
    public const double EffectPeakDb = -6, MusicPeakDb = -9;

    static readonly (string Name, Func<double[]> Make, int Rate, double Lufs, double PeakDb, double FadeOut)[] All =
    [
        ("click.wav", Effects.Click, Synth.EffectRate, EffectLufs, EffectPeakDb, 0.01),
        ("PopupArrive.wav", Effects.PopupArrive, Synth.EffectRate, EffectLufs, EffectPeakDb, 0.03),
        ("unlock.wav", Effects.Unlock, Synth.EffectRate, EffectLufs, EffectPeakDb, 0.08),
        ("done.wav", Effects.Done, Synth.EffectRate, EffectLufs, EffectPeakDb, 0.1),
        ("dollin.wav", Effects.DollIn, Synth.EffectRate, WalkLufs, EffectPeakDb, 0.02),
        ("tick.wav", Effects.Tick, Synth.EffectRate, TickLufs, EffectPeakDb, 0.01),
        // It loops, so it gets no fades: its end already runs on into its start.
        ("music.wav", Music.Render, Music.Rate, MusicLufs, MusicPeakDb, 0),
    ];

    /// <summary>Writes them all into a folder, the same bytes every time; a line about each.</summary>
    public static IEnumerable<string> WriteAll(string folder)
    {
        foreach (var (name, make, rate, lufs, peakDb, fadeOut) in All)
        {
            yield return Synth.At(rate, () =>
            {
                double[] samples = make();
                if (fadeOut > 0)
                    Synth.Fade(samples, 0.002, fadeOut);
                bool loop = fadeOut == 0;
                Synth.Master(samples, lufs, peakDb, integrated: loop);
                Wav.Write(Path.Combine(folder, name), samples);
                var heard = Array.ConvertAll(samples, s => (float)s);
                double loudness = loop ? Loudness.Integrated(heard, rate) : Loudness.OverAll(heard, rate);
                double peak = 20 * Math.Log10(samples.Max(Math.Abs));
                return $"{name,-16} {samples.Length / (double)rate,7:0.000} s at {rate} Hz  {loudness,6:0.0} LUFS  peak {peak,5:0.0} dBFS";
            });
        }
    }
}
