namespace Snowbell.Desktop.Tests;

public class WindowScaleTests
{
    [Theory]
    // asked, in pixels (a recording) or in the screen's units (the command line); the screen's scale; the
    // window's pixels per unit of its own size (2 where the system counts in points, as macOS does); the size
    // the window is asked for in its own units
    [InlineData(1280, 720, false, 1f, 1f, 1280, 720)]
    [InlineData(1280, 720, false, 2f, 1f, 2560, 1440)]
    [InlineData(1280, 720, false, 1.5f, 1f, 1920, 1080)]
    [InlineData(1280, 720, false, 2f, 2f, 1280, 720)]
    [InlineData(2560, 1440, true, 2f, 1f, 2560, 1440)]
    [InlineData(2560, 1440, true, 2f, 2f, 1280, 720)]
    [InlineData(1001, 601, true, 2f, 2f, 500, 300)]
    public void The_window_opens_at_the_screen_s_scale_and_a_recording_at_its_own_pixels(
        int width, int height, bool inPixels, float scale, float density, int openWidth, int openHeight) =>
        Assert.Equal((openWidth, openHeight), GameWindow.OpenSize(width, height, inPixels, scale, density));
}
