/*
 * Gives the game a script whose second line asks for a screenshot under a forbidden name. The run
 * must end with exit code 2 and one line naming the script, the line and the reason, and Snapshot
 * must find the game's folder the same before and after.
 */
namespace Snowbell.Desktop.Tests;

/// <summary>A script's screenshot is a new file: a name that is taken, a child's photo above all, is
/// refused with one line before the window opens, and nothing is touched.</summary>
public sealed class ScreenshotTests(Display display) : IDisposable, IClassFixture<Display>
{
    private readonly GameProcess _game = new() { Limit = TimeSpan.FromSeconds(60) };

    public void Dispose() => _game.Dispose();

    [SkippableTheory]
    [InlineData("a child's photo", "is already there")]
    [InlineData("a file of the player's", "is already there")]
    [InlineData("a photo's name not taken yet", "the game writes a file of that name")]
    public void A_screenshot_refuses_a_name_that_is_taken_or_the_game_s_own_before_the_window(string what, string reason)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        Directory.CreateDirectory(_game.DataFolder);
        // Number 2 exists and number 3 does not, so the last case can be refused only for the
        // name's form.
        File.WriteAllBytes(Path.Combine(_game.DataFolder, "Snowbell 2.png"), [137, 80, 78, 71, 1, 2, 3]);
        File.WriteAllText(Path.Combine(_game.Folder, "mine.png"), "the player's own picture");
        // The player's file is named without its folder, so the refusal also shows that a relative
        // name is looked up where that file lies.
        var target = what switch
        {
            "a child's photo" => Path.Combine(_game.DataFolder, "Snowbell 2.png"),
            "a file of the player's" => "mine.png",
            _ => Path.Combine(_game.DataFolder, "Snowbell 3.png"),
        };
        // Quoted because the photos' names hold a space.
        var script = _game.WriteScript($"wait 1\nscreenshot \"{target}\"\nquit\n");
        var before = Snapshot();

        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", _game.DataFolder, "--script", script);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"script {script} line 2: screenshot \"", line);
        Assert.Contains(reason, line);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Sorted, since the file system promises no order; files carry their bytes, folders only their
    /// names.
    /// </summary>
    private List<string> Snapshot() =>
        Directory.GetFileSystemEntries(_game.Folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => File.Exists(f) ? f + " " + Convert.ToHexString(File.ReadAllBytes(f)) : f).ToList();
}
