/*
 * Checks Png by encoding images and reading them back with SkiaSharp, a decoder independent of the
 * encoder, and by testing the checksum arithmetic on its own. The image sizes are chosen for how
 * the encoder splits rows into bands, and the Adler tests cover joining the checksums of separate
 * pieces.
 */
using SkiaSharp;
using Snowbell.Platform.Drawing;

namespace Snowbell.Tests.Platform;

public class PngTests
{
    [Theory]
    [InlineData(1920, 1080)]  // many bands, compressed on all cores
    [InlineData(333, 7)]      // one band
    [InlineData(640, 1201)]   // a last band shorter than the others
    public void A_photo_s_png_decodes_to_the_very_pixels_it_was_made_of(int width, int height)
    {
        var image = new RgbImage(width, height);
        var random = new Random(width + height);
        // Smooth colour with noise, as a photo of the game has: some of it compresses, some does not.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Three bytes a pixel, row after row from the top.
                var i = (y * width + x) * 3;
                image.Pixels[i] = (byte)(x * 255 / width);
                image.Pixels[i + 1] = (byte)(y * 255 / height);
                image.Pixels[i + 2] = (byte)random.Next(256);
            }
        using var decoded = SKBitmap.Decode(Png.Encode(image));
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        // Every 7th row and 5th column are compared, which keeps the large images quick.
        for (int y = 0; y < height; y += 7)
            for (int x = 0; x < width; x += 5)
            {
                var p = decoded.GetPixel(x, y);
                var i = (y * width + x) * 3;
                Assert.Equal((image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]), (p.Red, p.Green, p.Blue));
            }
    }

    [Fact]
    public void Checksums_of_two_pieces_combine_into_the_checksum_of_both()
    {
        var data = new byte[200_000];
        new Random(3).NextBytes(data);
        // Cuts at both extremes and around 65521, Adler-32's modulus, where a length reduced by it
        // becomes 0. The combine needs the second piece's length, not the first's.
        foreach (var cut in new[] { 1, 5552, 65521, 100_000, 199_999 })
            Assert.Equal(Png.Adler32(data), Png.Adler32Combine(Png.Adler32(data.AsSpan(0, cut)), Png.Adler32(data.AsSpan(cut)), data.Length - cut));
    }

    [Fact]
    public void Png_encoding_round_trips_through_a_decoder()
    {
        var image = new RgbImage(5, 3);
        // The cast wraps past 255 (16 * 17 = 272 becomes 16), so neighbouring bytes differ and
        // swapped channels or shifted rows would show.
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 17);
        using var decoded = SKBitmap.Decode(Png.Encode(image));
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = decoded.GetPixel(x, y);
                Assert.Equal(image[x, y], (c.Red, c.Green, c.Blue));
            }
    }
}
