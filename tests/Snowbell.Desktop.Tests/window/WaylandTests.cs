namespace Snowbell.Desktop.Tests;

/// <summary>The game on a Wayland desktop with no X at all (weston's headless backend): SDL opens its window
/// through Wayland, and the whole game plays there as on X, at the desktop's scale, every frame whole.</summary>
[Collection(WaylandCollection.Name)]
public sealed class WaylandTests(WaylandDisplay single, DenseWaylandDisplay dense)
{
    public static TheoryData<int, int, int> Scales => new() { { 1, 1280, 720 }, { 2, 2560, 1440 } };

    [SkippableTheory]
    [MemberData(nameof(Scales))]
    public void The_whole_game_plays_on_wayland_at_the_desktop_s_scale_to_a_photo_and_back_to_the_title(int scale, int width, int height)
    {
        WaylandDisplay desktop = scale == 1 ? single : dense;
        Skip.If(desktop.Unavailable is not null, desktop.Unavailable);
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(180) };
        desktop.Give(game);
        var (code, stdout, stderr) = game.Run(null, "--fast", "--ads", "none", "--bench-count-incomplete", "--data-dir", game.DataFolder,
            "--script", game.WriteScript(PlayScripts.EveryScene));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains("window: wayland", log);
        Assert.Contains($"window: {width}x{height}, first frame shown", log);
        Assert.Matches(@"BENCH incomplete frames=0 of [1-9]\d*", stdout);
        var photo = Assert.Single(Directory.GetFiles(game.DataFolder, "Snowbell *.png"));
        Assert.Equal((width, height), PngSize(photo));
        Assert.Equal((width, height), PngSize(Path.Combine(game.Folder, "shots", "finished.png")));
    }

    private static (int, int) PngSize(string png)
    {
        var b = File.ReadAllBytes(png);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }
}
