/*
 * Compares the shipped sounds with what the generator writes now, then measures the shipped clips
 * against the generator's own level constants. The first test works on files, byte by byte, in a
 * temporary folder; the others decode clips through the content store and share Samples and
 * PeakDb. Changing a sound or a level in the generator therefore means writing the content again
 * too.
 */
using Snowbell.Platform.Content;
using Snowbell.Tools;
using SoundGen;

namespace Snowbell.Tests.Tools;

/// <summary>The sounds in the content are the generator's, as it makes them, at the levels it masters them to.</summary>
public sealed class SoundGenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder name and cases
    /// cannot meet on disk.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "snowbell-soundgen-" + Guid.NewGuid().ToString("N"));
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content", "Audio");

    public void Dispose()
    {
        // Only the byte-for-byte test creates the folder. For the others Delete throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_generator_makes_every_sound_of_the_content_again_byte_for_byte()
    {
        Directory.CreateDirectory(_folder);
        var made = Sounds.WriteAll(_folder).ToList();
        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order().ToList();
        // Both name lists are sorted and compared before the bytes, so a sound missing on either
        // side shows up by name.
        Assert.Equal(Directory.GetFiles(Content, "*.wav").Select(Path.GetFileName).Order(), files);
        // Two sounds written under one name would leave fewer files than were made.
        Assert.Equal(files.Count, made.Count);
        foreach (var name in files)
            Assert.True(File.ReadAllBytes(Path.Combine(Content, name!)).SequenceEqual(File.ReadAllBytes(Path.Combine(_folder, name!))),
                $"{name} is not what the generator makes (run dotnet run --project tools/SoundGen)");
    }

    private static float[] Samples(string path)
    {
        var clip = ContentStore.BesideBinaries().LoadClip(path);
        // Dividing 16-bit samples by 32768 maps them to -1 up to just under 1: -32768 becomes -1
        // and 16384 becomes 0.5.
        return clip.ReadSamples().Select(s => s / 32768f).ToArray();
    }

    /// <summary>
    /// Full scale is 0 dB and half of it, 0.5, is about -6.02 dB.
    /// </summary>
    private static double PeakDb(float[] s) => 20 * Math.Log10(s.Max(Math.Abs));

    // Each effect at its loudness over its own length, unless its peak had to stop it short of it.
    [Theory]
    [InlineData("Audio/click", Sounds.EffectLufs)]
    [InlineData("Audio/PopupArrive", Sounds.EffectLufs)]
    [InlineData("Audio/unlock", Sounds.EffectLufs)]
    [InlineData("Audio/done", Sounds.EffectLufs)]
    [InlineData("Audio/dollin", Sounds.WalkLufs)]
    public void Every_effect_is_at_its_loudness_or_at_its_highest_peak(string path, double lufs)
    {
        var samples = Samples(path);
        var loudness = Loudness.OverAll(samples, 44100);
        var peak = PeakDb(samples);
        Assert.True(peak <= Sounds.EffectPeakDb + 0.01, $"{path} peaks at {peak:0.00} dBFS");
        // For a target of -16, a loudness of -16.05 passes outright. One of -16.6 passes only with
        // the peak within 0.01 dB of its ceiling, and -17.2 fails either way.
        Assert.True(Math.Abs(loudness - lufs) < 0.1 || (loudness < lufs && peak > Sounds.EffectPeakDb - 0.01 && loudness > lufs - 1),
            $"{path} is at {loudness:0.00} LUFS (peak {peak:0.00} dBFS), not {lufs}");
    }

    [Fact]
    public void The_music_is_at_its_loudness_under_its_peak_and_runs_from_its_end_into_its_start()
    {
        var clip = ContentStore.BesideBinaries().LoadClip("Audio/music");
        var samples = Samples("Audio/music");
        Assert.Equal(Sounds.MusicLufs, Loudness.Integrated(samples, clip.SampleRate), 1);
        Assert.True(PeakDb(samples) <= Sounds.MusicPeakDb, $"the music peaks at {PeakDb(samples):0.00} dBFS");
        // The step from its last sample to its first is one such as any two neighbouring samples make.
        var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
        // The seam is held to the 99.9th percentile of the steps, not the largest, so one rare
        // jump inside the music cannot excuse a click at the loop.
        var seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"the loop point steps by {seam * 32768:0}");
    }
}
