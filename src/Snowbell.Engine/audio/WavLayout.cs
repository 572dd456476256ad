using System.Buffers.Binary;

namespace Snowbell.Platform.Audio;

/// <summary>The sound a WAV file holds, found by walking all of its chunks. Every size is checked against
/// the file before anything is read, so a cut or damaged file is refused at load: the sound device would
/// otherwise be handed a data chunk longer than the file, and raylib spins on that for ever.</summary>
internal readonly record struct WavLayout(int Channels, int SampleRate, long DataBytes, long DataOffset = 0)
{
    private const int MinSampleRate = 8000, MaxSampleRate = 192000;

    /// <summary>Bytes of one sample for every channel.</summary>
    public int FrameBytes => Channels * 2;

    public int ByteRate => SampleRate * FrameBytes;

    public double Duration => DataBytes / (double)ByteRate;

    /// <summary>The layout of a 16-bit mono or stereo PCM file; anything else throws an
    /// <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static WavLayout Read(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.Length < head.Length) throw Bad("not a RIFF file");
        s.ReadExactly(head);
        if (!head[..4].SequenceEqual("RIFF"u8)) throw Bad("not a RIFF file");
        if (!head[8..].SequenceEqual("WAVE"u8)) throw Bad("not a WAVE file");
        var end = 8L + BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (end > s.Length) throw Bad($"the RIFF header claims {end - 8} bytes but only {s.Length - 8} follow");

        WavLayout? format = null;
        long? data = null, dataAt = null;
        Span<byte> chunk = stackalloc byte[8];
        for (long at = head.Length; at < end;)
        {
            if (end - at < chunk.Length) throw Bad($"{end - at} stray bytes at the end, too few for a chunk");
            s.Position = at;
            s.ReadExactly(chunk);
            var name = NameOf(chunk[..4]);
            var size = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
            if (size < 0) throw Bad($"{name} chunk at byte {at} has a negative size ({size})");
            long follow = end - at - chunk.Length, padded = size + (size & 1);
            if (padded > follow) throw Bad($"{name} chunk claims {size} bytes{(padded > size ? " and a pad byte" : "")} but only {follow} follow");
            if (name == "fmt")
            {
                if (format is not null) throw Bad("two fmt chunks");
                format = ReadFormat(s, size);
            }
            else if (name == "data")
            {
                if (format is not { } f) throw Bad("the data chunk comes before any fmt chunk");
                if (data is not null) throw Bad("two data chunks");
                data = CheckData(size, f);
                dataAt = at + chunk.Length;
            }
            at += chunk.Length + padded;
        }
        if (format is not { } found) throw Bad("no fmt chunk");
        if (data is not { } bytes) throw Bad("no data chunk");
        return found with { DataBytes = bytes, DataOffset = dataAt!.Value };
    }

    private static WavLayout ReadFormat(Stream s, int size)
    {
        if (size < 16) throw Bad($"the fmt chunk is {size} bytes, too short for PCM (16)");
        Span<byte> f = stackalloc byte[16];
        s.ReadExactly(f);
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        var byteRate = BinaryPrimitives.ReadUInt32LittleEndian(f[8..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        if (tag != 1) throw Bad($"format {tag} is not plain PCM (1)");
        if (bits != 16) throw Bad($"{bits} bits a sample; the game plays 16");
        if (channels is < 1 or > 2) throw Bad($"{channels} channels; the game plays mono or stereo");
        if (rate is < MinSampleRate or > MaxSampleRate) throw Bad($"sample rate {rate} Hz is outside {MinSampleRate}..{MaxSampleRate}");
        var layout = new WavLayout(channels, (int)rate, 0);
        if (blockAlign != layout.FrameBytes) throw Bad($"block align {blockAlign} does not match {channels} channels of 16 bits ({layout.FrameBytes})");
        if (byteRate != layout.ByteRate) throw Bad($"byte rate {byteRate} does not match {rate} Hz of {layout.FrameBytes}-byte frames ({layout.ByteRate})");
        return layout;
    }

    private static long CheckData(int size, WavLayout format)
    {
        var frame = format.FrameBytes;
        if (size == 0) throw Bad("the data chunk holds no samples");
        if (size % frame != 0) throw Bad($"the data chunk's {size} bytes are not a whole number of {frame}-byte frames");
        return size;
    }

    /// <summary>A chunk's tag as a message shows it: trailing spaces dropped, anything unprintable as '?'.</summary>
    private static string NameOf(ReadOnlySpan<byte> tag)
    {
        Span<char> c = stackalloc char[tag.Length];
        for (int i = 0; i < tag.Length; i++) c[i] = tag[i] is >= 0x20 and < 0x7f ? (char)tag[i] : '?';
        return new string(c).TrimEnd();
    }

    private static InvalidDataException Bad(string why) => new(why);
}
