namespace Snowbell.Desktop.Tests;

/// <summary>A data folder that is a file: given on the command line, it is a bad argument; the default
/// one, the game plays on without it and says where its log goes instead.</summary>
[Collection(WindowCollection.Name)]
public sealed class DataFolderTests(Display display) : IDisposable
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

    [SkippableFact]
    public void The_default_data_folder_that_is_a_file_is_named_and_the_game_plays_on_with_its_log_on_standard_error()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the default data folder is placed by XDG_DATA_HOME on Linux");
        var home = Directory.CreateDirectory(Path.Combine(_game.Folder, "share")).FullName;
        var file = Path.Combine(home, "Snowbell");
        File.WriteAllText(file, "a file of the player's");
        _game.Environment["XDG_DATA_HOME"] = home;

        var (code, _, stderr) = _game.Run(display.Name, "--script", _game.WriteScript("wait 1\nquit\n"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).ToList();
        Assert.Equal($"Snowbell: the data folder {file} is a file, not a folder: the game writes its log to standard error instead, and keeps no photo", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains("already exists"));
        Assert.Contains(lines, l => l.StartsWith("script: quit after"));
        Assert.Equal("a file of the player's", File.ReadAllText(file));
    }
}
