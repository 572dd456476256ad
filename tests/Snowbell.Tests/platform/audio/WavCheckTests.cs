/*
 * Checks what loading a clip accepts and refuses, using WAV files built byte by byte. Riff, Chunk,
 * Fmt and Data assemble a sound file by default, and each takes arguments that spoil one thing, so
 * a row in Broken can aim at one message. The theories write the bytes into a TestContent folder,
 * load them through a new ContentStore and look at the exception or at the clip. Other tests reach
 * the same check through a scene and run it over the game's own clips.
 */
using System.Buffers.Binary;
using System.Text;
using Snowbell.Platform.Content;

namespace Snowbell.Tests.Platform;

/// <summary>Sound files are checked whole when they load. A cut or mislabelled WAV must fail there, naming the
/// file, and never reach the sound device (which spins forever on a data chunk longer than the file).</summary>
public class WavCheckTests
{
    /// <summary>
    /// The slices below count on this file's layout: RIFF header in bytes 0 to 11, fmt chunk in 12
    /// to 35, data header in 36 to 43, samples from 44. Another click.wav would change the expected
    /// numbers.
    /// </summary>
    private static readonly byte[] Click = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Audio", "click.wav"));

    /// <summary>
    /// Each row is a label, the file and a part of the message it must give. The click's RIFF size
    /// is 4 + 24 + 8 + 5732 = 5768, while a cut at 44 leaves 36 bytes after the size field.
    /// Click[12..26] is the fmt chunk's 8-byte header and 6 of its 16 bytes. A rate of -1 is stored
    /// as four 0xFF bytes and reported unsigned, as 4294967295.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "cut to its header", Click[..44], "the RIFF header claims 5768 bytes but only 36 follow" },
        { "cut to its header, RIFF size mended", Riff(Click[12..44]), "data chunk claims 5732 bytes but only 0 follow" },
        { "fmt cut short after a LIST", Riff(Chunk("LIST", "INFO"u8.ToArray()), Click[12..26]), "fmt chunk claims 16 bytes but only 6 follow" },
        { "negative chunk size", Riff(Chunk("LIST", "INFO"u8.ToArray(), size: -4), Fmt(), Data(4)), "LIST chunk at byte 12 has a negative size" },
        { "data larger than the file", Riff(Fmt(), Chunk("data", new byte[8], size: 3_500_000)), "data chunk claims 3500000 bytes but only 8 follow" },
        { "odd chunk without its pad byte", Riff(Fmt(), Data(4), Chunk("LIST", "abc"u8.ToArray())[..^1]), "LIST chunk claims 3 bytes and a pad byte but only 3 follow" },
        { "stray bytes after the last chunk", Riff(Fmt(), Data(4), [1, 2, 3]), "3 stray bytes" },
        { "half a stereo frame", Riff(Fmt(channels: 2), Data(6)), "6 bytes are not a whole number of 4-byte frames" },
        { "no samples", Riff(Fmt(), Data(0)), "data chunk holds no samples" },
        { "8-bit", Riff(Fmt(bits: 8), Data(4)), "8 bits a sample" },
        { "3 channels", Riff(Fmt(channels: 3), Data(12)), "3 channels" },
        { "float samples", Riff(Fmt(format: 3), Data(4)), "format 3" },
        { "fmt too short", Riff(Chunk("fmt ", new byte[14]), Data(4)), "fmt chunk is 14 bytes" },
        { "sample rate too low", Riff(Fmt(rate: 1000), Data(4)), "sample rate 1000" },
        { "sample rate absurd", Riff(Fmt(rate: -1), Data(4)), "sample rate 4294967295" },
        { "block align off", Riff(Fmt(blockAlign: 3), Data(6)), "block align 3" },
        { "byte rate off", Riff(Fmt(byteRate: 1), Data(4)), "byte rate 1" },
        { "no data chunk", Riff(Fmt()), "no data chunk" },
        { "no fmt chunk", Riff(Chunk("LIST", "INFO"u8.ToArray())), "no fmt chunk" },
        { "fmt after data", Riff(Data(4), Fmt()), "data chunk comes before any fmt chunk" },
        { "two data chunks", Riff(Fmt(), Data(4), Data(4)), "two data chunks" },
        { "not RIFF", [.. "RIFX"u8, .. Riff(Fmt(), Data(4))[4..]], "not a RIFF file" },
        { "not WAVE", [.. Riff(Fmt(), Data(4))[..8], .. "AVI "u8, .. Riff(Fmt(), Data(4))[12..]], "not a WAVE file" },
        { "empty file", [], "not a RIFF file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_wav_fails_at_load_naming_the_clip_and_its_file(string why, byte[] wav, string reason)
    {
        using var content = new TestContent();
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "Broken.wav"), wav);
        var e = Assert.Throws<InvalidDataException>(() => new ContentStore(content.Root).LoadClip("Audio/Broken"));
        Assert.StartsWith("audio clip \"Audio/Broken\" (Broken.wav): ", e.Message);
        // Assert.True is used for its message, which tells the failing row and the text that came
        // instead.
        Assert.True(e.Message.Contains(reason), $"{why}: \"{e.Message}\" does not say \"{reason}\"");
    }

    [Fact]
    public void A_broken_clip_named_by_a_scene_fails_the_scene_naming_object_field_and_file()
    {
        using var content = new TestContent();
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "Broken.wav"), Click[..44]);
        content.Scene("Main", """[ { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": "Audio/Broken" } ] } ]""");
        // The throw comes out of Start itself, so there is no host to dispose. The message must
        // hold both the place in the scene and the WAV's own reason, so the inner text has to be
        // carried along.
        var e = Assert.Throws<ContentException>(() => content.Start());
        foreach (var part in new[] { "object \"Speaker\"", "field \"clip\"", "Broken.wav", "RIFF header claims" }) Assert.Contains(part, e.Message);
    }

    /// <summary>
    /// Seconds are data bytes / frame size / rate: 16000 / 2 / 8000 = 1.0, 44100 / 4 / 44100 = 0.25
    /// and 8 / 2 / 8000 = 0.0005. The second row also puts padded odd chunks before fmt and after
    /// data, which the reader must step over.
    /// </summary>
    public static TheoryData<string, byte[], int, int, double> Sound => new()
    {
        { "mono", Riff(Fmt(), Data(16000)), 1, 8000, 1.0 },
        { "stereo, a LIST before fmt, an odd chunk with its pad byte", Riff(Chunk("LIST", "INFOx"u8.ToArray()), Fmt(channels: 2, rate: 44100), Data(44100), Chunk("id3 ", [7])), 2, 44100, 0.25 },
        { "fmt with an extension", Riff(Fmt(extra: 2), Data(8)), 1, 8000, 0.0005 },
    };

    [Theory]
    [MemberData(nameof(Sound))]
    public void A_sound_wav_loads_with_its_format_and_length(string why, byte[] wav, int channels, int rate, double seconds)
    {
        using var content = new TestContent();
        File.WriteAllBytes(Path.Combine(content.Root, "Audio", "Good.wav"), wav);
        var clip = new ContentStore(content.Root).LoadClip("Audio/Good");
        Assert.True((channels, rate) == (clip.Channels, clip.SampleRate), why);
        Assert.Equal(seconds, clip.Duration, 9);
    }

    /// <summary>
    /// Read from the folder beside the test binaries, so a clip added there gets its own case with
    /// no change here.
    /// </summary>
    public static TheoryData<string> GameClips => new(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Audio"), "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)));

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Every_clip_of_the_game_passes_the_check(string name) =>
        Assert.True(ContentStore.BesideBinaries().LoadClip("Audio/" + name).Duration > 0);

    /// <summary>A RIFF WAVE file of the chunks, its RIFF size the true one.</summary>
    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        // The size counts "WAVE" and the chunks but not the 8 bytes before them: with Fmt() and
        // Data(4) it is 4 + 24 + 12 = 40 in a file of 48 bytes. Being true, it lets the check get
        // past the header to the chunk under test.
        return [.. "RIFF"u8, .. LittleEndian(4 + body.Length), .. "WAVE"u8, .. body];
    }

    /// <summary>A chunk with its pad byte; <paramref name="size"/> overrides the size written.</summary>
    private static byte[] Chunk(string tag, byte[] body, int? size = null) =>
        [.. Encoding.ASCII.GetBytes(tag), .. LittleEndian(size ?? body.Length), .. body, .. body.Length % 2 == 1 ? new byte[1] : []];

    /// <summary>
    /// The count is in bytes, not samples; the samples are silence.
    /// </summary>
    private static byte[] Data(int bytes) => Chunk("data", new byte[bytes]);

    /// <summary>A fmt chunk of 16-bit mono 8000 Hz PCM unless told otherwise; block align and byte rate follow
    /// from the rest unless given.</summary>
    private static byte[] Fmt(int format = 1, int channels = 1, int rate = 8000, int bits = 16, int? blockAlign = null, int? byteRate = null, int extra = 0)
    {
        var f = new byte[16 + extra];
        // A given block align also feeds the byte rate: blockAlign 3 at 8000 Hz writes 24000, so
        // the two fields still agree with each other. Left out, stereo 16-bit gives 2 * 16 / 8 =
        // 4.
        var align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        // Written signed so that a row can pass -1; the bits are the same as for the unsigned
        // maximum.
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), byteRate ?? rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", f);
    }

    private static byte[] LittleEndian(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }
}
