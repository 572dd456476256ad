namespace Snowbell.Desktop.Tests;

/// <summary>The game played with switches from outside, as a child plays it: Space, Enter and the mouse's
/// buttons from the X server (xdotool), sent when the ring, which the game names in its log as it goes,
/// is where the child wants it; the parent's key combination typed; the recording replayed. (The whole game
/// with one switch, which takes minutes at the scan's pace, is <see cref="OneSwitchWindowTests"/>, played
/// beside these.)</summary>
public sealed class SwitchWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>
{
    /// <summary>Space steps, Enter taps: a tremor of three Enters counts once, an Enter held down counts once,
    /// and the parent's key combination turns scanning off and on again; the recording replays.</summary>
    [SkippableFact]
    public void Two_switches_from_outside_count_a_tremor_and_a_held_press_once_and_the_parent_s_combination_turns_them_off_and_on()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        var recording = Path.Combine(game.Folder, "two.txt");
        var played = Path.Combine(game.Folder, "played");
        var session = SwitchedGame.Start(display, game, played, "Return", "space", "--two-switch", "space,enter", "--record", recording, "--ads", "none");
        var hands = session;
        hands.Await("scan: on PlayBtn");
        hands.Step();
        hands.Await("scan: on AlbumBtn");
        hands.Wait(0.5); // (a press of either switch within the tremor time of the other's would be one too)
        display.XDoTool("key", "--delay", "80", "Return", "Return", "Return"); // the album opens, once
        hands.Wait(1.5);
        display.XDoTool("keydown", "Return");                             // and closes, once, however long held
        hands.Wait(1.5);
        display.XDoTool("keyup", "Return");
        hands.Wait(1.5);
        Assert.True(hands.Lines.Count(l => l == "AlbumBtn") == 2, string.Join("\n", hands.Lines.Where(l => l.StartsWith("scan") || l.StartsWith("Album") || l.StartsWith("album"))));
        foreach (var _ in new[] { "off", "on" })
        {
            display.XDoTool("key", "--delay", "40", "ctrl+shift+s", "ctrl+shift+c", "ctrl+shift+a", "ctrl+shift+n");
            hands.Wait(0.5);
        }
        Assert.Equal(["scan: two space enter tremor 0.3", "scan: off", "scan: two space enter tremor 0.3"],
            hands.Lines.Where(l => l.StartsWith("scan: ") && !l.StartsWith("scan: on ")));
        session.Close();

        var replayed = Path.Combine(game.Folder, "replayed");
        var replay = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", replayed);
        Assert.True(replay.ExitCode == 0, $"the replay: exit {replay.ExitCode}: {replay.Stderr}");
        Assert.Equal(2, File.ReadAllLines(Path.Combine(replayed, "Snowbell.log")).Count(l => l == "AlbumBtn"));
        Assert.Equal(RealInputTests.Story(played), RealInputTests.Story(replayed));
    }

    [SkippableFact]
    public void With_one_switch_any_mouse_button_anywhere_in_the_window_taps_what_the_ring_is_on()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        var data = Path.Combine(game.Folder, "played");
        var session = SwitchedGame.Start(display, game, data, "space", "space", "--switch-scan", "5", "--ads", "none");
        var hands = session;
        hands.Await("scan: on PlayBtn");
        display.XDoTool("mousemove", "--window", session.Window, "20", "700", "click", "1");   // the snow in the corner
        hands.Await("scene: LevelSelect");
        hands.Await("scan: on Level1");
        display.XDoTool("mousemove", "--window", session.Window, "1200", "600", "click", "3");
        hands.Await("scene: Level1");
        session.Close();
        Assert.Equal(["PlayBtn", "Level1"], hands.Lines.Where(l => l is "PlayBtn" or "Level1"));
    }
}
