using System.Numerics;
using System.Security.Cryptography;
using SkiaSharp;
using Snowbell.Platform.Drawing;

namespace Snowbell.Desktop.Tests;

/// <summary>The title's album in a real window, on a data folder of photos made for the test.</summary>
[Collection(AlbumCollection.Name)]
public sealed class AlbumWindowTests(Display display, CaptureDisplay capturing) : IDisposable
{
    /// <summary>Timed: the window keeps the page for a moment of its clock while a large photo is made.</summary>
    private readonly GameProcess _game = new() { Timed = true };

    public void Dispose() => _game.Dispose();

    private static (byte R, byte G, byte B) ColourOf(int n) => ((byte)(30 + n * 41 % 190), (byte)(210 - n * 59 % 160), (byte)(40 + n * 67 % 180));

    /// <summary>Photos 2 to 9, each of one colour, each written a minute after the one before; 2 and 5 at
    /// 4:3 and the others at 16:9, as windows of both shapes take them.</summary>
    private Dictionary<string, string> WritePhotos()
    {
        Directory.CreateDirectory(_game.DataFolder);
        for (int n = 2; n <= 9; n++)
        {
            var (w, h) = n is 2 or 5 ? (1024, 768) : (1280, 720);
            var image = new RgbImage(w, h);
            var (r, g, b) = ColourOf(n);
            for (int i = 0; i < image.Pixels.Length; i += 3) (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) = (r, g, b);
            var file = Path.Combine(_game.DataFolder, $"Snowbell {n}.png");
            File.WriteAllBytes(file, Png.Encode(image));
            File.SetLastWriteTimeUtc(file, new DateTime(2025, 12, 24, 10, n, 0, DateTimeKind.Utc));
        }
        return Hashes();
    }

    private Dictionary<string, string> Hashes() => Directory.GetFiles(_game.DataFolder, "Snowbell *.png")
        .ToDictionary(f => Path.GetFileName(f), f => $"{Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))} {File.GetLastWriteTimeUtc(f):O}");

    /// <summary>Where a point of the album (in its own units) lies in a 1280x720 window: the album is scaled
    /// to the 16:9 screen and centred.</summary>
    private static Vector2 At(float x, float y)
    {
        const float scale = 16f / 9f / 1.7f * 100f;
        return new Vector2(640 + x * scale, 360 - y * scale);
    }

    private static void Shows(SKBitmap shot, Vector2 at, int photo, string where)
    {
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        var (r, g, b) = ColourOf(photo);
        Assert.True(Math.Abs(c.Red - r) <= 6 && Math.Abs(c.Green - g) <= 6 && Math.Abs(c.Blue - b) <= 6,
            $"{where} shows {c}, not photo {photo}'s ({r}, {g}, {b})");
    }

    [SkippableFact]
    public void A_full_page_of_photos_newest_first_the_next_page_and_one_photo_large_in_the_window()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var before = WritePhotos();
        var run = _game.Run(display.Name, "--window", "1280x720", "--data-dir", _game.DataFolder, "--script", _game.WriteScript("""
            wait 0.5
            tap AlbumBtn
            wait 1.5
            expect-active Photo6
            expect-active AlbumNext
            screenshot shots/page1.png
            tap AlbumNext
            wait 0.6
            screenshot shots/page2.png
            tap Photo1
            wait 0.8
            expect-active PhotoLarge
            screenshot shots/large.png
            tap AlbumBack
            wait 0.5
            tap AlbumClose
            wait 1
            expect-active PlayBtn
            quit
            """));
        Skip.If(run.ExitCode == 1 && run.Stderr.Contains("could not open a window"), "no usable display: " + run.Stderr.Trim());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");

        Vector2[] frames = [At(-3.1f, 0.5f), At(0, 0.5f), At(3.1f, 0.5f), At(-3.1f, -1.6f), At(0, -1.6f), At(3.1f, -1.6f)];
        using (var page = SKBitmap.Decode(Path.Combine(_game.Folder, "shots", "page1.png")))
        {
            Assert.Equal((1280, 720), (page.Width, page.Height));
            for (int i = 0; i < 6; i++) Shows(page, frames[i], 9 - i, $"frame {i + 1} of the first page");
            // The frames' gold is drawn around each photo: just outside the photo, no photo colour.
            var edge = frames[0] + new Vector2(60, -1.44f / 2 * 104.6f - 8); // beside the gem at the top
            var gold = page.GetPixel((int)edge.X, (int)edge.Y);
            Assert.True(gold.Red > 200 && gold.Green > 140 && gold.Blue < gold.Green - 40, $"no gold frame above the first photo: {gold}");
        }
        using (var page = SKBitmap.Decode(Path.Combine(_game.Folder, "shots", "page2.png")))
        {
            Shows(page, frames[0], 3, "frame 1 of the second page");
            Shows(page, frames[1], 2, "frame 2 of the second page");
        }
        using (var large = SKBitmap.Decode(Path.Combine(_game.Folder, "shots", "large.png")))
        {
            Shows(large, At(0, -0.55f), 3, "the large photo");
            Shows(large, At(-3.5f, -0.55f), 3, "the large photo's left part");
        }
        var log = File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.log"));
        Assert.Contains("album: 8 photos listed", log);
        Assert.DoesNotContain("left out", log);
        Assert.Equal(before, Hashes());
    }

    private static readonly (byte R, byte G, byte B) StripeA = (220, 40, 60), StripeB = (30, 90, 200);

    /// <summary>The newest photo in stripes 32 pixels wide, which a thumbnail blown up would blur; the rest plain.</summary>
    private void WriteStripedPhoto()
    {
        WritePhotos();
        var image = new RgbImage(1280, 720);
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var (r, g, b) = x / 32 % 2 == 0 ? StripeA : StripeB;
                var i = (y * 1280 + x) * 3;
                (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) = (r, g, b);
            }
        var file = Path.Combine(_game.DataFolder, "Snowbell 10.png");
        File.WriteAllBytes(file, Png.Encode(image));
        File.SetLastWriteTimeUtc(file, new DateTime(2025, 12, 24, 11, 0, 0, DateTimeKind.Utc));
    }

    [SkippableFact]
    public void The_step_to_a_large_photo_read_from_outside_shows_the_page_until_the_photo_comes_whole()
    {
        Skip.If(capturing.Unavailable is not null, capturing.Unavailable);
        WriteStripedPhoto();
        // A line across the large photo, inside its frame.
        int lineY = (int)At(0, -0.55f).Y, from = (int)At(-3.0f, 0).X, to = (int)At(3.0f, 0).X;
        var seen = new System.Collections.Concurrent.ConcurrentBag<(int Index, double Sharp, byte[] Small)>();
        // The page stays while the large photo is made for as long as a moment of the wall clock: on a machine
        // kept busy beside it the photo may take longer, and the stand-in shows, as it should then.
        using var alone = Undisturbed.Hold();
        using var capture = new X11Capture(capturing.Name!, 1280, 720, frame =>
        {
            if (frame.Window != (1280, 720)) return;
            int near = 0, a = 0;
            for (int x = from; x < to; x++)
            {
                var i = (lineY * frame.Width + x) * 3;
                bool isA = Close(frame.Pixels, i, StripeA), isB = Close(frame.Pixels, i, StripeB);
                if (isA || isB) near++;
                if (isA) a++;
            }
            var sharp = a > (to - from) / 4 && near - a > (to - from) / 4 ? near / (double)(to - from) : -near / (double)(to - from);
            var small = new byte[160 * 90 * 3];
            for (int y = 0; y < 90; y++)
                for (int x = 0; x < 160; x++)
                    Array.Copy(frame.Pixels, ((y * 8) * frame.Width + x * 8) * 3, small, (y * 160 + x) * 3, 3);
            seen.Add((frame.Index, sharp, small));
        });
        var run = _game.Start(capturing.Name, "--window", "1280x720", "--data-dir", _game.DataFolder, "--script", _game.WriteScript("""
            sleep 0.6
            wait 0.5
            tap AlbumBtn
            wait 2
            tap Photo1
            wait 1.5
            expect-active PhotoLarge
            quit
            """));
        Skip.If(!capturing.PutWindowInTheCorner(TimeSpan.FromSeconds(30)), "the window never appeared");
        var (code, _, stderr) = run.Finish();
        Thread.Sleep(200);
        capture.Stop();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var frames = seen.OrderBy(f => f.Index).ToList();
        var firstLarge = frames.FindIndex(f => f.Sharp >= 0.8);
        Assert.True(firstLarge > 30, $"the large photo never came whole (at best {frames.Max(f => f.Sharp):0.00} of the line in its stripes)");
        // Before it, back to the page at rest: every frame is that page, untouched.
        var page = frames[firstLarge - 18].Small;
        var between = frames.Skip(firstLarge - 18).Take(18).Select(f => (f.Index, Diff: MeanDifference(f.Small, page), f.Sharp)).ToList();
        Assert.True(between.All(f => f.Diff < 3), "between the page at rest and the large photo whole the window showed something else: "
            + string.Join(", ", between.Select(f => $"{f.Index}: {f.Diff:0.0} ({f.Sharp:0.00})")));
        // After it, the photo stays whole.
        Assert.All(frames.Skip(firstLarge).Take(40), f => Assert.True(f.Sharp >= 0.8, $"frame {f.Index} shows the large photo at {f.Sharp:0.00}"));
    }

    private static bool Close(byte[] pixels, int i, (byte R, byte G, byte B) c) =>
        Math.Abs(pixels[i] - c.R) + Math.Abs(pixels[i + 1] - c.G) + Math.Abs(pixels[i + 2] - c.B) < 30;

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)a.Length;
    }
}

/// <summary>The album's step to a large photo is timed by the window's own clock: its tests start once the games
/// played fast have mostly been and gone.</summary>
[CollectionDefinition(Name)]
[StartsLast]
public sealed class AlbumCollection : ICollectionFixture<Display>, ICollectionFixture<CaptureDisplay>
{
    public const string Name = "album";
}
