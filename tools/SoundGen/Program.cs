using Snowbell.Tools;
using SoundGen;

// Writes every sound of the game into content/Audio (or the folder given with --out).
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else
    {
        Console.Error.WriteLine(args[i] == "--out"
            ? "SoundGen: --out needs a folder"
            : $"SoundGen: unknown argument '{args[i]}' (usage: SoundGen [--out DIR])");
        return 2;
    }
}

if (outDir is null)
{
    string? root = RepoRoot.Find();
    if (root is null)
    {
        Console.Error.WriteLine("SoundGen: cannot find the repository root (Snowbell.slnx); use --out DIR");
        return 1;
    }
    outDir = Path.Combine(root, "content", "Audio");
}
Directory.CreateDirectory(outDir);

// The music peaks 9 dB under the effects so that taps and chimes always stand out. It loops, so it
// gets no fades: its end already runs on into its start.
(string Name, Func<double[]> Make, double PeakDb, double FadeOut)[] sounds =
[
    ("click.wav", Effects.Click, -1, 0.01),
    ("PopupArrive.wav", Effects.PopupArrive, -1, 0.03),
    ("unlock.wav", Effects.Unlock, -1, 0.08),
    ("done.wav", Effects.Done, -1, 0.1),
    ("dollin.wav", Effects.DollIn, -1, 0.02),
    ("music.wav", Music.Render, -10, 0),
];

foreach (var (name, make, peakDb, fadeOut) in sounds)
{
    double[] samples = make();
    if (fadeOut > 0)
        Synth.Fade(samples, 0.002, fadeOut);
    Synth.Normalize(samples, peakDb);
    string path = Path.Combine(outDir, name);
    Wav.Write(path, samples);
    Console.WriteLine($"{name,-16} {samples.Length / (double)Synth.Rate,6:0.000} s  peak {peakDb} dBFS");
}
return 0;
