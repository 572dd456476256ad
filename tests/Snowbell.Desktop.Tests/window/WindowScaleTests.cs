namespace Snowbell.Desktop.Tests;

public class WindowScaleTests
{
    [Theory]
    // asked, in pixels (a recording) or in the screen's units (the command line); the screen's scale; whether
    // raylib counts in points (macOS); the size raylib is asked for
    [InlineData(1280, 720, false, 1f, false, 1280, 720)]
    [InlineData(1280, 720, false, 2f, false, 2560, 1440)]
    [InlineData(1280, 720, false, 1.5f, false, 1920, 1080)]
    [InlineData(1280, 720, false, 2f, true, 1280, 720)]
    [InlineData(2560, 1440, true, 2f, false, 2560, 1440)]
    [InlineData(2560, 1440, true, 2f, true, 1280, 720)]
    [InlineData(1001, 601, true, 2f, true, 500, 300)]
    public void The_window_opens_at_the_screen_s_scale_and_a_recording_at_its_own_pixels(
        int width, int height, bool inPixels, float scale, bool inPoints, int openWidth, int openHeight) =>
        Assert.Equal((openWidth, openHeight), WindowScale.OpenSize(width, height, inPixels, scale, inPoints));
}
