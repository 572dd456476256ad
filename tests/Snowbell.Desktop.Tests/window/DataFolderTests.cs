namespace Snowbell.Desktop.Tests;

/// <summary>A data folder given on the command line that is a file is a bad argument (the default one that
/// is a file: see WindowTests, where the game plays on without it).</summary>
public sealed class DataFolderTests(Display display) : IDisposable, IClassFixture<Display>
{
    private readonly GameProcess _game = new() { Limit = TimeSpan.FromSeconds(60) };

    public void Dispose() => _game.Dispose();

    [SkippableFact]
    public void A_data_folder_given_that_is_a_file_is_refused_with_one_line_and_exit_code_2()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var file = Path.Combine(_game.Folder, "isfile");
        File.WriteAllText(file, "a file of the player's");

        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", file, "--script", _game.WriteScript("quit\n"));

        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Equal($"Snowbell: --data-dir {file} is a file, not a folder: give a folder (one that is not there yet is made)",
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("a file of the player's", File.ReadAllText(file));
    }
}
