/*
 * Checks WindowIcon.Load against the icons beside the test binaries and against folders with files
 * spoilt or absent. Each test passes in its own line-keeping GameLog, then compares the images
 * returned with the lines logged.
 */
using Snowbell.Platform.Services;

namespace Snowbell.Desktop.Tests;

/// <summary>The window's icon: every size the game carries is read, and icon files that are missing or
/// damaged are named in one log line and left out, never stopping the game.</summary>
public sealed class WindowIconTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content", "Icon");
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets an empty folder of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("snowbell-icon-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_size_carried_with_the_game_is_read_in_rgba()
    {
        var log = new GameLog { KeepsLines = true };
        var images = WindowIcon.Load(Shipped, log);
        Assert.Equal(WindowIcon.Sizes, images.Select(i => i.Width));
        // Square, with four bytes a pixel: a 64-pixel icon must hold 64 * 64 * 4 = 16384 bytes.
        Assert.All(images, i => Assert.Equal((i.Width, i.Width * i.Width * 4), (i.Height, i.Rgba.Length)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_and_damaged_files_are_named_once_and_the_rest_are_used()
    {
        File.Copy(WindowIcon.FileFor(Shipped, 64), WindowIcon.FileFor(_folder, 64));
        // The first 100 bytes keep the PNG signature but not the whole picture, unlike the
        // 16-pixel file, which is no PNG from its first byte.
        File.WriteAllBytes(WindowIcon.FileFor(_folder, 32), File.ReadAllBytes(WindowIcon.FileFor(Shipped, 32))[..100]);
        File.WriteAllText(WindowIcon.FileFor(_folder, 16), "not a picture");
        var log = new GameLog { KeepsLines = true };

        var images = WindowIcon.Load(_folder, log);
        Assert.Equal([64], images.Select(i => i.Width));
        var line = Assert.Single(log.Lines);
        foreach (var size in WindowIcon.Sizes.Where(s => s != 64)) Assert.Contains($"Snowbell-{size}.png", line);
        Assert.DoesNotContain("Snowbell-64.png", line);
    }

    [Fact]
    public void Without_any_icon_file_the_window_keeps_the_system_icon()
    {
        var log = new GameLog { KeepsLines = true };
        // The folder itself is never created, which goes further than an empty one.
        Assert.Empty(WindowIcon.Load(Path.Combine(_folder, "gone"), log));
        Assert.Contains("keeps the system's icon", Assert.Single(log.Lines));
    }
}
