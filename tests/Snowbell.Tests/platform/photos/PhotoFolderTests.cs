using System.Buffers.Binary;
using SkiaSharp;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Photos;
using Snowbell.Platform.Services;
using Snowbell.Scenes;

namespace Snowbell.Tests.Platform;

/// <summary>The photos of the data folder as the engine reads them: decoded at the size they are shown at,
/// kept as checked thumbnails, and left out, with one log line, when they cannot be shown.</summary>
public class PhotoFolderTests : IDisposable
{
    private readonly PhotoFixture _folder = new();
    private readonly GameLog _log = new() { KeepsLines = true };

    public void Dispose() => _folder.Dispose();

    private PhotoFolder Photos() => new(new DataFolder(_folder.Folder), _log);

    private static PictureFile FileOf(string path)
    {
        var info = new FileInfo(path);
        return new PictureFile(info.Name, info.FullName, info.Length, info.LastWriteTimeUtc);
    }

    private static PictureLoad Done(PictureLoad load)
    {
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), $"{load.Photo.Name} was never made");
        return load;
    }

    /// <summary>The colour at a point of a made picture, as fractions of its size.</summary>
    private static SKColor ColourAt(Sprite sprite, float u, float v)
    {
        using var bitmap = sprite.Rasterise(1);
        return bitmap.GetPixel((int)(u * (bitmap.Width - 1)), (int)(v * (bitmap.Height - 1)));
    }

    private static void Near((byte R, byte G, byte B) want, SKColor got, int within = 3) =>
        Assert.True(Math.Abs(want.R - got.Red) <= within && Math.Abs(want.G - got.Green) <= within && Math.Abs(want.B - got.Blue) <= within,
            $"expected {want}, got {got}");

    public static TheoryData<int, int, int, int, PictureFit, int, int> Sizes => new()
    {
        { 1920, 1080, 268, 151, PictureFit.Fill, 268, 151 },   // a full-HD photo in a frame
        { 1024, 768, 268, 151, PictureFit.Fill, 268, 151 },    // a 4:3 one, cut to the frame's shape
        { 1584, 720, 268, 151, PictureFit.Fill, 268, 151 },    // a wide one
        { 1920, 1080, 1300, 731, PictureFit.Whole, 1300, 731 },
        { 1024, 768, 1300, 731, PictureFit.Whole, 975, 731 },  // its own shape inside the size
        { 640, 360, 1300, 731, PictureFit.Whole, 640, 360 },   // never larger than the photo: scaled where drawn
        { 200, 100, 268, 151, PictureFit.Fill, 177, 100 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_photo_is_made_at_the_size_it_is_shown_at(int w, int h, int boxW, int boxH, PictureFit fit, int madeW, int madeH)
    {
        // Left half red, right half blue, with a green band along the top and the bottom twelfth.
        var file = _folder.Write("Snowbell 2.png", PhotoFixture.Png(w, h, (x, y) =>
            y < h / 12 || y >= h - h / 12 ? ((byte)0, (byte)200, (byte)0) : x < w / 2 ? ((byte)220, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)220)));
        using var stream = File.OpenRead(file);
        using var bitmap = PictureDecoder.Decode(stream, boxW, boxH, fit);
        Assert.Equal((madeW, madeH), (bitmap.Width, bitmap.Height));
        Near((220, 0, 0), bitmap.GetPixel(madeW / 4, madeH / 2));
        Near((0, 0, 220), bitmap.GetPixel(madeW * 3 / 4, madeH / 2));
        // A 4:3 photo cut to 16:9 loses its bands; shown whole it keeps them.
        var band = bitmap.GetPixel(madeW / 4, 1);
        if (fit == PictureFit.Fill && w * 9 < h * 16) Near((220, 0, 0), band, 12);
        if (fit == PictureFit.Whole) Near((0, 200, 0), band, 12);
    }

    [Theory]
    [InlineData(SKColorType.Rgba8888, SKAlphaType.Unpremul)]
    [InlineData(SKColorType.Rgba8888, SKAlphaType.Opaque)]
    [InlineData(SKColorType.Gray8, SKAlphaType.Opaque)]
    [InlineData(SKColorType.Rgba16161616, SKAlphaType.Unpremul)]
    public void Rows_read_as_they_come_match_the_picture_decoded_whole(SKColorType type, SKAlphaType alpha)
    {
        // Noise and gradients, so that the encoder uses every filter.
        var random = new Random(5);
        var noise = Enumerable.Range(0, 97 * 61).Select(_ => (byte)random.Next(256)).ToArray();
        var file = _folder.Write("Snowbell 3.png", PhotoFixture.SkiaPng(97, 61, type, alpha, (x, y) =>
            new SKColor((byte)(x * 2), (byte)(y * 4), noise[y * 97 + x], alpha == SKAlphaType.Opaque ? (byte)255 : (byte)(x + y * 2))));
        using var stream = File.OpenRead(file);
        using var streamed = PictureDecoder.Decode(stream, 97, 61, PictureFit.Whole);
        using var codec = SKCodec.Create(file);
        using var whole = new SKBitmap(new SKImageInfo(97, 61, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(whole.Info, whole.GetPixels()));
        for (int y = 0; y < 61; y++)
            for (int x = 0; x < 97; x++)
            {
                SKColor a = streamed.GetPixel(x, y), b = whole.GetPixel(x, y);
                Assert.True(Math.Abs(a.Red - b.Red) <= 1 && Math.Abs(a.Green - b.Green) <= 1 && Math.Abs(a.Blue - b.Blue) <= 1 && a.Alpha == b.Alpha,
                    $"({x}, {y}): {a} read row by row, {b} whole");
            }
    }

    /// <summary>Every kind of PNG a folder may hold, each by its colour type and depth, with its transparency.</summary>
    public static TheoryData<string, int, int, bool> Kinds => new()
    {
        { "grey", 0, 1, false }, { "grey", 0, 2, false }, { "grey", 0, 4, false }, { "grey", 0, 16, false }, { "grey", 0, 16, true },
        { "grey", 0, 8, true }, { "grey and alpha", 4, 16, false }, { "colour", 2, 16, false }, { "colour", 2, 8, true },
        { "colour", 2, 16, true }, { "colour and alpha", 6, 16, false },
        { "palette", 3, 1, false }, { "palette", 3, 2, true }, { "palette", 3, 4, false }, { "palette", 3, 8, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_PNG_of_any_depth_or_a_palette_is_read_row_by_row_as_Skia_reads_it_whole(string what, int kind, int depth, bool transparency)
    {
        int w = 53, h = 29, most = (1 << depth) - 1;
        var random = new Random(kind * 100 + depth);
        var channels = kind switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        var noise = Enumerable.Range(0, w * h * channels).Select(_ => random.Next(most + 1)).ToArray();
        // Alphas of 16 bits as Skia would write them (a byte twice), so that both read them alike.
        int[] Samples(int x, int y) => Enumerable.Range(0, channels).Select(c =>
            depth == 16 && (kind is 4 or 6) && c == channels - 1 ? noise[(y * w + x) * channels + c] >> 8 << 8 | noise[(y * w + x) * channels + c] >> 8
            : x == 3 ? 0 : noise[(y * w + x) * channels + c]).ToArray();
        var entries = kind == 3 ? 1 << depth : 0;
        var palette = kind == 3 ? Enumerable.Range(0, entries * 3).Select(_ => (byte)random.Next(256)).ToArray() : null;
        byte[]? trns = !transparency ? null
            : kind == 3 ? Enumerable.Range(0, entries - 1).Select(_ => (byte)random.Next(256)).ToArray() // the last entry opaque
            : kind == 0 ? [0, 0] : [0, 0, 0, 0, 0, 0]; // the colour of column 3 is transparent
        var file = _folder.Write("Snowbell 3.png", PhotoFixture.PlainPng(w, h, kind, depth, Samples, palette, trns));

        using (var header = File.OpenRead(file)) Assert.True(PngRows.ReadHeader(header)!.Value.Streamed, $"{what} at {depth} bits is not streamed");
        using var stream = File.OpenRead(file);
        using var streamed = PictureDecoder.Decode(stream, w, h, PictureFit.Whole);
        using var codec = SKCodec.Create(file);
        using var whole = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(whole.Info, whole.GetPixels()));
        // Premultiplied, as both hold them: at 16 bits Skia multiplies before it rounds, a unit apart at most.
        var (mine, skia) = (streamed.GetPixelSpan().ToArray(), whole.GetPixelSpan().ToArray());
        for (int i = 0; i < mine.Length; i++)
            Assert.True(Math.Abs(mine[i] - skia[i]) <= (i % 4 == 3 ? 0 : 1),
                $"{what}, {depth} bits: ({i / 4 % w}, {i / 4 / w}): {Convert.ToHexString(mine, i / 4 * 4, 4)} read row by row, {Convert.ToHexString(skia, i / 4 * 4, 4)} whole");
    }

    [Fact]
    public void A_large_picture_is_never_decoded_whole_and_an_interlaced_one_only_when_small()
    {
        // The folder's hostile file: a 16-bit picture of 16384x2441 in a few hundred kilobytes, of which
        // Skia's whole decode takes 160 MB; read row by row, it takes two of its rows.
        var large = _folder.Write("Snowbell 4.png", PhotoFixture.PlainPng(16384, 2441, 2, 16, (x, y) => [x * 4, y * 26, 40000]));
        using (var stream = File.OpenRead(large))
        using (var bitmap = PictureDecoder.Decode(stream, 268, 151, PictureFit.Whole))
        {
            Assert.Equal((268, 40), (bitmap.Width, bitmap.Height));
            Near((127, 126, 155), bitmap.GetPixel(134, 20), 3);
        }
        var small = _folder.Write("Snowbell 5.png", PhotoFixture.PlainPng(300, 200, 2, 8, (x, y) => [200, x % 256, y], interlaced: true));
        using (var stream = File.OpenRead(small))
        using (var bitmap = PictureDecoder.Decode(stream, 150, 100, PictureFit.Whole))
            Near((200, 150, 100), bitmap.GetPixel(75, 50), 3);
        var interlaced = _folder.Write("Snowbell 6.png", PhotoFixture.PlainPng(2600, 1600, 0, 8, (x, y) => [x % 256], interlaced: true));
        using (var stream = File.OpenRead(interlaced))
            Assert.Contains("interlaced", Assert.Throws<UnreadablePictureException>(() => PictureDecoder.Decode(stream, 268, 151, PictureFit.Fill)).Message);
    }

    /// <summary>A PNG that is all header: its size, and nothing to draw.</summary>
    private static byte[] HeaderOnly(int width, int height)
    {
        var png = new byte[8 + 25 + 12 + 40];
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        (png[24], png[25]) = (8, 2);
        return png;
    }

    public static TheoryData<string, string> Unshowable()
    {
        var good = PhotoFixture.Png(320, 180, (x, y) => ((byte)x, (byte)y, 9));
        using var jpeg = new SKBitmap(64, 64);
        using var jpegData = jpeg.Encode(SKEncodedImageFormat.Jpeg, 80);
        return new()
        {
            { Convert.ToBase64String(good[..(good.Length * 2 / 3)]), "it ends early" },
            { Convert.ToBase64String(jpegData.ToArray()), "it is not a PNG" },
            { Convert.ToBase64String(HeaderOnly(20000, 20000)), "too large a picture" },
            { Convert.ToBase64String(HeaderOnly(0, 180)), "no pixels" },
            { Convert.ToBase64String(Enumerable.Repeat((byte)'x', 40).ToArray()), "too short" },
            { "", "not there any more" },
        };
    }

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_file_that_cannot_be_shown_is_left_out_with_one_log_line_and_is_never_touched(string base64, string reason)
    {
        var file = base64.Length > 0 ? _folder.Write("Snowbell 7.png", Convert.FromBase64String(base64)) : Path.Combine(_folder.Folder, "Snowbell 7.png");
        var before = _folder.Contents();
        var photos = Photos();
        var photo = new PictureFile("Snowbell 7.png", file, base64.Length, DateTime.UnixEpoch);
        for (int i = 0; i < 3; i++)
        {
            using var load = Done(photos.Load(photo, 268, 151, PictureFit.Fill, keep: true));
            Assert.Null(load.Sprite);
        }
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("photos: left out \"Snowbell 7.png\": ", line);
        Assert.Contains(reason, line);
        Assert.Equal(before, _folder.Contents());
        Assert.False(Directory.Exists(photos.Thumbnails.Folder) && Directory.EnumerateFiles(photos.Thumbnails.Folder).Any(), "a thumbnail was kept of it");
    }

    [Fact]
    public void Thumbnails_are_kept_by_name_length_and_time_and_a_damaged_one_is_made_again()
    {
        var path = _folder.Photo(4, minute: 2);
        var photo = FileOf(path);
        var photos = Photos();
        Sprite Made(PictureFile p)
        {
            var load = Done(photos.Load(p, 100, 56, PictureFit.Fill, keep: true));
            return load.Sprite ?? throw new Xunit.Sdk.XunitException($"{p.Name} was left out: {string.Join("; ", _log.Lines)}");
        }
        Near(PhotoFixture.ColourOf(4), ColourAt(Made(photo), 0.5f, 0.5f));
        var entry = photos.Thumbnails.FileFor(photo, 100, 56);
        Assert.True(File.Exists(entry));

        // The same name, length and time: the kept thumbnail is shown, the file is not read again.
        var original = File.ReadAllBytes(path);
        File.WriteAllBytes(path, PhotoFixture.Png(320, 180, (_, _) => PhotoFixture.ColourOf(9))[..original.Length]);
        File.SetLastWriteTimeUtc(path, photo.WrittenUtc);
        Near(PhotoFixture.ColourOf(4), ColourAt(Made(photo), 0.5f, 0.5f));

        // A thumbnail damaged on the disk (a flipped bit, or cut short) is not shown; it is made again from the photo.
        File.WriteAllBytes(path, original);
        File.SetLastWriteTimeUtc(path, photo.WrittenUtc);
        foreach (var damage in new Func<byte[], byte[]>[] { b => { b[^10] ^= 0x40; return b; }, b => b[..(b.Length / 2)], _ => [] })
        {
            File.WriteAllBytes(entry, damage(File.ReadAllBytes(entry)));
            Near(PhotoFixture.ColourOf(4), ColourAt(Made(photo), 0.5f, 0.5f));
            Assert.NotNull(photos.Thumbnails.TryRead(photo, 100, 56)); // whole again
        }

        // A photo written anew under its name is a new photo.
        var renewed = _folder.Photo(4, minute: 3);
        File.WriteAllBytes(renewed, PhotoFixture.Png(320, 180, (_, _) => PhotoFixture.ColourOf(5)));
        Near(PhotoFixture.ColourOf(5), ColourAt(Made(FileOf(renewed)), 0.5f, 0.5f));
        Assert.Empty(_log.Lines);

        // A photo gone since the folder was listed is left out, though its thumbnail is kept.
        var listed = FileOf(renewed);
        File.Delete(renewed);
        using var gone = Done(photos.Load(listed, 100, 56, PictureFit.Fill, keep: true));
        Assert.Null(gone.Sprite);
        Assert.Contains("not there any more", Assert.Single(_log.Lines));
    }

    [Fact]
    public async Task A_listing_removes_the_kept_thumbnails_of_photos_gone_or_changed_and_nothing_else()
    {
        var keep = FileOf(_folder.Photo(2, minute: 1));
        var gone = FileOf(_folder.Photo(3, minute: 2));
        var photos = Photos();
        foreach (var p in new[] { keep, gone }) Done(photos.Load(p, 64, 36, PictureFit.Fill, keep: true)).Dispose();
        File.Delete(gone.Path);
        // What a write of an entry cut short leaves, long ago, and one under way now.
        string Unfinished(string name, TimeSpan age)
        {
            var file = Path.Combine(photos.Thumbnails.Folder, name);
            File.WriteAllText(file, "half");
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow - age);
            return file;
        }
        var old = Unfinished($".{Path.GetFileName(photos.Thumbnails.FileFor(keep, 80, 45))}.0123456789abcdef0123456789abcdef.tmp", TimeSpan.FromHours(1));
        var young = Unfinished($".{Path.GetFileName(photos.Thumbnails.FileFor(keep, 96, 54))}.456789abcdef0123456789abcdef0123.tmp", TimeSpan.FromSeconds(5));
        // Files of other names, old ones too, however like the cache's own they look.
        var strangers = new[]
        {
            "notes.txt", "notmine-1x1.thumb", ".my.thumb.backup.tmp", ".notmine-1x1.thumb.0123456789abcdef0123456789abcdef.tmp",
            "0123456789abcdef-1f-8dc1e2b3a4f5e6d-64x36.thumb.bak", "0123456789ABCDEF-1f-8dc1e2b3a4f5e6d-64x36.thumb",
        }.Select(n => Unfinished(n, TimeSpan.FromDays(30))).ToList();
        var listed = await photos.List(Photo.NumberOf);
        Assert.Equal([keep], listed);
        Assert.True(File.Exists(photos.Thumbnails.FileFor(keep, 64, 36)));
        Assert.False(File.Exists(photos.Thumbnails.FileFor(gone, 64, 36)));
        Assert.All(strangers, f => Assert.True(File.Exists(f), $"{Path.GetFileName(f)} was removed"));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(young));
    }

    [Fact]
    public async Task Pipes_under_photos_names_or_a_thumbnail_s_hold_up_no_worker_and_are_left_out()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no pipes in the file system
        var good = Enumerable.Range(2, 3).Select(n => FileOf(_folder.Photo(n, minute: n))).ToList();
        // A pipe far off, so that the links' own text is longer than any PNG's shortest.
        var far = Directory.CreateDirectory(Path.Combine(_folder.Folder, "a folder with a name long enough to pass for a picture's length")).FullName;
        var pipe = Path.Combine(far, "pipe");
        MakePipe(pipe);
        foreach (var n in new[] { 7, 8, 9 }) File.CreateSymbolicLink(Path.Combine(_folder.Folder, $"Snowbell {n}.png"), pipe);
        var photos = Photos();
        Directory.CreateDirectory(photos.Thumbnails.Folder);
        MakePipe(photos.Thumbnails.FileFor(good[0], 64, 36));
        var before = _folder.Contents();

        var listed = await photos.List(Photo.NumberOf);
        var loads = listed.Select(p => photos.Load(p, 64, 36, PictureFit.Fill, keep: true)).ToList();

        Assert.Equal(6, listed.Count);
        foreach (var load in loads) Done(load);
        Assert.All(loads.Where(l => good.Contains(l.Photo)), l => Near(PhotoFixture.ColourOf(int.Parse(l.Photo.Name[9..^4])), ColourAt(l.Sprite!, 0.5f, 0.5f)));
        Assert.All(loads.Where(l => !good.Contains(l.Photo)), l => Assert.Null(l.Sprite));
        Assert.Equal(3, _log.Lines.Count(l => l.EndsWith(": it is not a file but a pipe", StringComparison.Ordinal)));
        Assert.Equal(before, _folder.Contents());
        foreach (var load in loads) load.Dispose();
    }

    [Fact]
    public void A_read_the_system_never_answers_is_given_up_and_holds_up_no_other_photo()
    {
        var files = Enumerable.Range(2, 7).Select(n => FileOf(_folder.Photo(n, minute: n))).ToList();
        // More held than there are workers, as a disk that stopped answering would hold them.
        var held = files.Take(4).ToList();
        using var never = new ManualResetEventSlim();
        var photos = new PhotoFolder(new DataFolder(_folder.Folder), _log, new PictureWorkers { StuckAfter = TimeSpan.FromSeconds(1) })
        {
            BeforeRead = path => { if (held.Any(h => h.Path == path)) never.Wait(); },
        };
        try
        {
            var loads = files.Select(f => photos.Load(f, 64, 36, PictureFit.Fill, keep: true)).ToList();
            foreach (var load in loads) Done(load);
            Assert.All(loads.Where(l => !held.Contains(l.Photo)), l => Near(PhotoFixture.ColourOf(int.Parse(l.Photo.Name[9..^4])), ColourAt(l.Sprite!, 0.5f, 0.5f)));
            Assert.All(loads.Where(l => held.Contains(l.Photo)), l => Assert.Null(l.Sprite));
            Assert.Equal(4, _log.Lines.Count(l => l.EndsWith(": it was not read within 1 s", StringComparison.Ordinal)));

            // Answered at last, the reads held come to nothing: the album has gone on without them.
            never.Set();
            Assert.True(SpinWait.SpinUntil(() => photos.Pending == 0, TimeSpan.FromSeconds(20)));
            Assert.All(loads.Where(l => held.Contains(l.Photo)), l => Assert.Null(l.Sprite));
            Assert.Equal(loads.Count(l => l.Sprite is not null), photos.Held);
            foreach (var load in loads) load.Dispose();
        }
        finally
        {
            never.Set();
        }
    }

    private static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_load_called_off_makes_nothing_and_holds_nothing()
    {
        var photos = Photos();
        var loads = Enumerable.Range(2, 12).Select(n => photos.Load(FileOf(_folder.Photo(n, n, 1920, 1080)), 268, 151, PictureFit.Fill, keep: true)).ToList();
        foreach (var load in loads) load.Dispose();
        Assert.True(SpinWait.SpinUntil(() => photos.Pending == 0, TimeSpan.FromSeconds(20)));
        Assert.All(loads, l => Assert.Null(l.Sprite));
        Assert.Empty(_log.Lines);
    }
}
