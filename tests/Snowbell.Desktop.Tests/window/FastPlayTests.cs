using System.Text.RegularExpressions;

namespace Snowbell.Desktop.Tests;

/// <summary>A script played fast (--fast) steps the very frames it steps at the game's pace, one each turn of
/// the window, though its turns come back to back: through an advertisement card and a video, both dressing
/// rooms and the decoration level to the photo, it ends in the same scenes and state after the same frames,
/// records the same session and takes the same photo, byte for byte.</summary>
public sealed partial class FastPlayTests(Display display) : IClassFixture<Display>
{
    /// <summary>The interstitial and the locked dress's video in the first dressing room, then the game to the
    /// photo, in a 1280x720 window with the house ads.</summary>
    private const string ThroughTheCardsToThePhoto = $"""
        {CardScript.ToTheFirstDressWatched}
        wait 1.5
        tap Dress1
        expect-sprite Nora/1 Sprites/Nora/Dress1
        wait 0.3
        tap DoneBtn
        {PlayScripts.RubyThenTheTree}
        wait 0.3
        tap DoneBtn
        wait 7.9
        tap DownloadBtn
        wait 1.5
        quit
        """;

    [SkippableFact]
    public void A_script_played_fast_ends_as_at_the_game_s_pace_with_the_same_recording_and_the_same_photo()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var atPace = new GameProcess { Limit = TimeSpan.FromSeconds(240) };
        using var fast = new GameProcess { Limit = TimeSpan.FromSeconds(240) };
        // Both at once: the one at the game's pace takes as long as its script, whatever the other does.
        var running = new[] { (Game: atPace, Options: Array.Empty<string>()), (Game: fast, Options: ["--fast"]) }
            .Select(r => r.Game.Start(display.Name, [.. r.Options, "--window", "1280x720", "--data-dir", r.Game.DataFolder,
                "--record", Path.Combine(r.Game.Folder, "session.txt"), "--bench-frame-times", Path.Combine(r.Game.Folder, "turns.txt"),
                "--script", r.Game.WriteScript(ThroughTheCardsToThePhoto)]))
            .ToList();
        foreach (var (code, _, stderr) in running.Select(r => r.Finish()))
        {
            Skip.If(code == 1 && stderr.Contains("could not open a window"), "no usable display: " + stderr.Trim());
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }

        var story = RealInputTests.Story(atPace.DataFolder);
        Assert.Contains(story, l => l.StartsWith("scene: Level3 ", StringComparison.Ordinal));
        Assert.Contains("unlocked 1000;", story[^1]); // the video paid
        Assert.Equal(story, RealInputTests.Story(fast.DataFolder));
        Assert.Equal(Ending(atPace), Ending(fast));
        // Each turn of the window stepped one frame (the game's or a card's): nothing here waits for the window.
        var turns = FramesByTurn(atPace);
        Assert.Equal(Enumerable.Range(1, turns.Length), turns);
        Assert.Equal(turns, FramesByTurn(fast));
        // The recordings differ only in their first line, which names the script and the time it was made.
        Assert.Equal(File.ReadAllLines(Path.Combine(atPace.Folder, "session.txt"))[1..], File.ReadAllLines(Path.Combine(fast.Folder, "session.txt"))[1..]);
        var photo = Path.Combine(atPace.DataFolder, "Snowbell 2.png");
        Assert.Equal([photo], Directory.GetFiles(atPace.DataFolder, "Snowbell *.png"));
        Assert.Equal([Path.Combine(fast.DataFolder, "Snowbell 2.png")], Directory.GetFiles(fast.DataFolder, "Snowbell *.png"));
        Assert.True(File.ReadAllBytes(photo).SequenceEqual(File.ReadAllBytes(Path.Combine(fast.DataFolder, "Snowbell 2.png"))), "the photo played fast differs");
    }

    /// <summary>The frames stepped so far at each turn of the window, from its frame-times file.</summary>
    private static int[] FramesByTurn(GameProcess game) =>
        File.ReadAllLines(Path.Combine(game.Folder, "turns.txt")).Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"after N frames, T s of game time" from the line the script quit with.</summary>
    private static string Ending(GameProcess game) =>
        QuitLine().Match(File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"))).Value is { Length: > 0 } ending ? ending
            : throw new Xunit.Sdk.XunitException("the script did not quit");

    [GeneratedRegex(@"script: quit after \d+ frames, [\d.]+ s of game time")]
    private static partial Regex QuitLine();
}
