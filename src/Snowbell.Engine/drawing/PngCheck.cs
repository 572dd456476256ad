using System.Buffers.Binary;

namespace Snowbell.Platform.Drawing;

/// <summary>Whether a PNG file reads whole: every chunk there and its checksum right, up to its end, and
/// every row of its picture decoded (by our own decoder, the one the album reads photos with).</summary>
public static class PngCheck
{
    /// <summary>What is wrong with the PNG, in words, or null when it reads whole. The stream must seek.</summary>
    public static string? Problem(Stream file)
    {
        try
        {
            file.Position = 0;
            if (PngRows.ReadHeader(file) is not { } header) return "it is not a PNG";
            if (header.Width < 1 || header.Height < 1 || (long)header.Width * header.Height > PictureDecoder.LargestPixels)
                return $"it says it is {header.Width}x{header.Height}";
            if (ChunkProblem(file) is { } chunks) return chunks;
            file.Position = 0;
            using var rows = PngRows.TryOpen(file);
            if (rows is null) return "it is a kind of PNG that is not read row by row (interlaced)";
            rows.Skip(rows.Height);
            return null;
        }
        catch (Exception e) when (e is UnreadablePictureException or InvalidDataException or EndOfStreamException)
        {
            return e.Message;
        }
    }

    /// <summary>Walks the chunks after the signature, checking each one's checksum, up to the IEND chunk.</summary>
    private static string? ChunkProblem(Stream file)
    {
        file.Position = 8;
        Span<byte> head = stackalloc byte[8], stored = stackalloc byte[4];
        var buffer = new byte[1 << 16];
        while (true)
        {
            if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return "it ends early";
            var length = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (length > file.Length - file.Position) return "it ends early";
            var type = head[4..].ToArray();
            var crc = Png.ChunkCrcStart(type);
            for (long left = length; left > 0;)
            {
                var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n == 0) return "it ends early";
                crc = Png.ChunkCrcOn(crc, buffer.AsSpan(0, n));
                left -= n;
            }
            if (file.ReadAtLeast(stored, 4, throwOnEndOfStream: false) < 4) return "it ends early";
            if (Png.ChunkCrcEnd(crc) != BinaryPrimitives.ReadUInt32BigEndian(stored))
                return $"its chunk '{System.Text.Encoding.ASCII.GetString(type)}' is damaged (its checksum does not match)";
            if (type.AsSpan().SequenceEqual("IEND"u8)) return null;
        }
    }
}
