/*
 * Runs PictureCache on a temporary folder and compares the bounds of what it loads with those of a
 * direct ContentStore.ParseSvg, while Parses tells a picture read from an entry from one parsed
 * again. The damage test lets one cache write an entry, spoils its bytes through Damaged, then
 * opens new caches on the same folder, whose counts start at zero. The other tests cover entries
 * shipped with a build and a folder that cannot be created.
 */
using SkiaSharp;
using Snowbell.Platform.Content;

namespace Snowbell.Desktop.Tests;

/// <summary>The kept pictures must never stop the game: a damaged entry is parsed again from its SVG and
/// written afresh, whatever the damage.</summary>
public sealed class PictureCacheTests : IDisposable
{
    private static readonly string Svg = Path.Combine(AppContext.BaseDirectory, "content", "Sprites", "UI", "Fb.svg");
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's entries. Only the path
    /// is chosen here; the folder does not exist yet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "snowbell-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a case that leaves no folder behind
        // still ends quietly.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("a bit flipped in the payload")]
    [InlineData("a bit flipped in the tag")]
    [InlineData("a bit flipped in the length")]
    [InlineData("a bit flipped in the checksum")]
    [InlineData("cut to half")]
    [InlineData("cut to nothing")]
    [InlineData("garbage of the same length")]
    [InlineData("the bare picture, as kept before entries had a header")]
    [InlineData("a whole entry of a picture with no size")]
    [InlineData("a whole entry of a picture a million pixels wide")]
    public void A_damaged_entry_is_parsed_again_and_written_afresh(string damage)
    {
        var fresh = ContentStore.ParseSvg(Svg)!.CullRect;
        var first = new PictureCache(_folder);
        Assert.Equal(fresh, first.Load(Svg)!.CullRect);
        var entry = Assert.Single(Directory.GetFiles(_folder, "*.skp"));
        File.WriteAllBytes(entry, Damaged(damage, File.ReadAllBytes(entry)));

        var second = new PictureCache(_folder);
        Assert.Equal(fresh, second.Load(Svg)?.CullRect);
        Assert.Equal(1, second.Parses);

        // The second cache's answer alone would not show that it repaired the entry; a third one
        // that loads without parsing does.
        var third = new PictureCache(_folder);
        Assert.Equal(fresh, third.Load(Svg)?.CullRect);
        Assert.Equal(0, third.Parses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pictures_a_build_ships_serve_a_first_start_and_a_damaged_one_is_parsed_but_left_in_place(bool damaged)
    {
        var shipped = Path.Combine(_folder, "shipped");
        var contentRoot = Path.Combine(_folder, "content");
        Directory.CreateDirectory(contentRoot);
        // The copy lies in another folder than Svg, yet the undamaged case expects Load(Svg) to
        // use its entry, so an entry must not depend on the full path of its SVG.
        File.Copy(Svg, Path.Combine(contentRoot, "Fb.svg"));
        Assert.Equal(1, new PictureCache(shipped).MakeAll(contentRoot));
        var entry = Assert.Single(Directory.GetFiles(shipped, "*.skp"));
        if (damaged) File.WriteAllBytes(entry, Damaged("a bit flipped in the payload", File.ReadAllBytes(entry)));
        var before = File.ReadAllBytes(entry);

        var own = Path.Combine(_folder, "own");
        var cache = new PictureCache(own, shipped);
        Assert.Equal(ContentStore.ParseSvg(Svg)!.CullRect, cache.Load(Svg)?.CullRect);

        Assert.Equal(damaged ? 1 : 0, cache.Parses);
        // With nothing to write, the cache may not have made its own folder, so a missing one
        // counts as no entries.
        Assert.Equal(damaged ? 1 : 0, Directory.Exists(own) ? Directory.GetFiles(own, "*.skp").Length : 0);
        Assert.Equal(before, File.ReadAllBytes(entry));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_still_gives_the_picture()
    {
        // No directory can be created beneath a plain file. The test deletes it itself, because
        // Directory.Delete in Dispose does not remove a file.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var cache = new PictureCache(Path.Combine(_folder, "pictures"));
            Assert.Equal(ContentStore.ParseSvg(Svg)!.CullRect, cache.Load(Svg)?.CullRect);
        }
        finally { File.Delete(_folder); }
    }

    private static byte[] Damaged(string damage, byte[] entry)
    {
        // XOR with 0x10 turns over one bit, 0x41 becoming 0x51, so the byte is bound to change.
        // The caller's array is altered in place.
        byte[] Flip(int at) { entry[at] ^= 0x10; return entry; }
        return damage switch
        {
            "a bit flipped in the payload" => Flip(entry.Length / 2),
            "a bit flipped in the tag" => Flip(0),
            "a bit flipped in the length" => Flip(8),
            "a bit flipped in the checksum" => Flip(16),
            "cut to half" => entry[..(entry.Length / 2)],
            "cut to nothing" => [],
            "garbage of the same length" => Garbage(entry.Length),
            "the bare picture, as kept before entries had a header" => Serialized(ContentStore.ParseSvg(Svg)!),
            "a whole entry of a picture with no size" => PictureCache.Entry(Serialized(Recorded(SKRect.Empty))),
            "a whole entry of a picture a million pixels wide" => PictureCache.Entry(Serialized(Recorded(new SKRect(0, 0, 1e6f, 10)))),
            _ => throw new ArgumentException(damage),
        };
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The bounds become the picture's CullRect, which is how the callers get a well-formed picture
    /// of an unusable size.
    /// </summary>
    private static SKPicture Recorded(SKRect bounds)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(bounds);
        using var paint = new SKPaint { Color = SKColors.Red };
        canvas.DrawRect(bounds, paint);
        return recorder.EndRecording();
    }

    private static byte[] Serialized(SKPicture picture)
    {
        using var data = picture.Serialize();
        return data.ToArray();
    }
}
