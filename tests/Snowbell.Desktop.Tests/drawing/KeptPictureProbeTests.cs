namespace Snowbell.Desktop.Tests;

/// <summary>The check of whether the window keeps its picture reads the frame twice; the window may be
/// made smaller in between (a window manager shrinking it as it opens), and no read may reach past it.</summary>
public class KeptPictureProbeTests
{
    /// <summary>A window whose picture is kept, whose size can change, and which fails the test on a read past its edge.</summary>
    private sealed class Window
    {
        public int Width, Height;
        public int Reads;

        public byte[]? Read(int x, int y, int w, int h)
        {
            Assert.True(x >= 0 && y >= 0 && x + w <= Width && y + h <= Height, $"read {w}x{h} at ({x}, {y}) in a {Width}x{Height} window");
            Reads++;
            var block = new byte[w * h * 4];
            for (int i = 0; i < block.Length; i++) block[i] = (byte)(i * 7 + x + y);
            return block;
        }
    }

    [Theory]
    [InlineData(1280, 720, 480, 360)]
    [InlineData(1920, 1080, 480, 360)]
    [InlineData(480, 360, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    public void A_window_resized_between_the_two_reads_is_never_read_past_its_edge(int w0, int h0, int w1, int h1)
    {
        var window = new Window { Width = w0, Height = h0 };
        var probe = new KeptPictureProbe(window.Read, () => true);
        probe.BeforeShow(w0, h0);
        (window.Width, window.Height) = (w1, h1);
        Assert.True(probe.AfterShow());
        Assert.Equal((true, 2), (probe.Kept, window.Reads));
    }

    [Fact]
    public void Without_a_direct_read_the_picture_counts_as_not_kept()
    {
        var probe = new KeptPictureProbe((_, _, _, _) => throw new InvalidOperationException("no read without GL"), () => false);
        probe.BeforeShow(1280, 720);
        Assert.False(probe.Kept);
    }
}
