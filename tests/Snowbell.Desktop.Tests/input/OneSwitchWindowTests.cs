using Snowbell.Tests.Core;

namespace Snowbell.Desktop.Tests;

/// <summary>The whole game played with one switch from outside, as a child plays it: Space from the X server
/// (xdotool) when the ring, stepping on by itself at the scan's pace, is on what the child wants, which the
/// game names in its log as it goes; then the recording replayed. At that pace it takes minutes, so it has a
/// display of its own and plays beside the other tests from the start.</summary>
[Collection(OneSwitchCollection.Name)]
public sealed class OneSwitchWindowTests(ManagedDisplay display)
{
    [SkippableFact]
    public void The_whole_game_plays_with_Space_alone_at_a_step_of_1_5_s_and_its_recording_replays_to_the_same_photo()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(900) };
        var recording = Path.Combine(game.Folder, "switch.txt");
        var played = Path.Combine(game.Folder, "played");
        var session = SwitchedGame.Start(display, game, played, "space", "space", "--switch-scan", "1.5", "--record", recording);
        var presses = OneSwitchPlay.Play(session, OneSwitchPlay.WholeGame);
        session.Wait(2);
        session.Close();

        var script = File.ReadAllLines(recording);
        Assert.Equal("scan one 1.5 tremor 0.3", script[2]);
        var taken = script.Where(l => l.StartsWith("key ") || l.StartsWith("tapat ") || l.StartsWith("right-click")).ToList();
        Assert.True(taken.All(l => l == "key space") && taken.Count == presses, $"{presses} presses of Space, but taken: {string.Join(", ", taken)}");
        Assert.Equal($"state: {OneSwitchPlay.WholeGameEnd[(OneSwitchPlay.WholeGameEnd.IndexOf(' ') + 1)..]}", RealInputTests.Story(played)[^1]);
        var photo = Path.Combine(played, "Snowbell 2.png");
        Assert.True(File.Exists(photo), "no photo");

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(RealInputTests.Story(played), RealInputTests.Story(replayed));
        Assert.True(File.ReadAllBytes(photo).SequenceEqual(File.ReadAllBytes(Path.Combine(replayed, "Snowbell 2.png"))), "the replay's photo differs");
    }
}

[CollectionDefinition(Name)]
[StartsFirst]
public sealed class OneSwitchCollection : ICollectionFixture<ManagedDisplay>
{
    public const string Name = "one switch, the whole game";
}
