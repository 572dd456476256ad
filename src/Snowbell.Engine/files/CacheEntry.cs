using System.Buffers.Binary;

namespace Snowbell.Platform.Files;

/// <summary>A file of one of the game's caches: a four-byte tag and a format version, the payload's length
/// and its FNV-1a hash, then the payload. Decoders trust what they are given, so a flipped bit or a file
/// cut short on the disk would otherwise come back as a wrong picture; a checked entry comes back whole
/// or not at all, and the cache makes it again.</summary>
public static class CacheEntry
{
    public const int HeaderBytes = 24;
    public const ulong FnvOffset = 14695981039346656037UL;

    /// <summary>A 64-bit FNV-1a hash carried on over more bytes: cheap, and plenty to tell entries apart.</summary>
    public static ulong Fnv1a(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    public static byte[] Make(ReadOnlySpan<byte> tag, uint version, ReadOnlySpan<byte> payload)
    {
        if (tag.Length != 4) throw new ArgumentException("an entry's tag is four bytes", nameof(tag));
        var entry = new byte[HeaderBytes + payload.Length];
        tag.CopyTo(entry);
        BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(4), version);
        BinaryPrimitives.WriteInt64LittleEndian(entry.AsSpan(8), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(entry.AsSpan(16), Fnv1a(FnvOffset, payload));
        payload.CopyTo(entry.AsSpan(HeaderBytes));
        return entry;
    }

    /// <summary>The payload of an entry whose header is of this tag and version and whose bytes are all there
    /// and unchanged, else empty.</summary>
    public static ReadOnlySpan<byte> PayloadOf(ReadOnlySpan<byte> entry, ReadOnlySpan<byte> tag, uint version)
    {
        if (entry.Length < HeaderBytes || !entry[..4].SequenceEqual(tag)
            || BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]) != version
            || BinaryPrimitives.ReadInt64LittleEndian(entry[8..]) != entry.Length - HeaderBytes)
            return [];
        var payload = entry[HeaderBytes..];
        return Fnv1a(FnvOffset, payload) == BinaryPrimitives.ReadUInt64LittleEndian(entry[16..]) ? payload : [];
    }
}
