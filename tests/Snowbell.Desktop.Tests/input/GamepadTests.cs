using Snowbell.Core;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Sessions;

namespace Snowbell.Desktop.Tests;

/// <summary>Gamepads in the real window, through SDL's gamepad API: SDL's virtual gamepads, plugged in and
/// pulled out while the game plays, give the game its keys as a real pad would, the same ones the headless
/// host takes from the same script.</summary>
public sealed class GamepadTests(Display display) : IClassFixture<Display>
{
    private const string Played = """
        wait 1
        pad 1 plug
        wait 0.3
        pad 1 press a
        wait 0.1
        pad 1 release a
        wait 0.1
        pad 1 stick 0.9 0.2
        wait 1.2
        pad 1 stick 0 0
        wait 0.3
        tap PlayBtn
        wait 7.5
        expect-scene LevelSelect
        pad 2 plug
        wait 0.2
        pad 2 press a
        wait 0.1
        pad 2 release a
        wait 6
        expect-scene Level1
        pad 1 press right
        wait 0.2
        pad 1 unplug
        wait 1
        pad 1 plug
        wait 1
        quit
        """;

    /// <summary>The first A shows the ring; the stick held right steps once and then, after a moment, every
    /// fifth of a second (1.2 s: five steps); the second pad's A taps the level card the ring landed on;
    /// the d-pad pulled out while held steps once and never again, and the pad plugged in anew holds nothing.</summary>
    private static readonly string[] Keys = ["key enter", .. Enumerable.Repeat("key right", 5), "key enter", "key right"];

    [SkippableFact]
    public void Pads_plugged_in_and_pulled_out_mid_scene_step_the_ring_tap_a_level_card_and_never_press_on_after_they_go()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess();
        var recording = Path.Combine(game.Folder, "played.txt");
        var (code, _, stderr) = game.Run(display.Name, "--fast", "--ads", "none", "--record", recording, "--data-dir", game.DataFolder, "--script", game.WriteScript(Played));
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(Keys, KeysOf(File.ReadAllLines(recording)));
        var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Equal(3, log.Count(l => l.StartsWith("input: gamepad", StringComparison.Ordinal)));
        Assert.Single(log, l => l.StartsWith("input: a gamepad was pulled out", StringComparison.Ordinal));

        // The headless host plays the same script to the same keys.
        using var headless = HeadlessHost.Start(SnowbellGame.Definition);
        var taken = new StringWriter();
        headless.Recorder = new SessionRecorder(taken, 1280, 720, "headless");
        Assert.Equal(0, headless.Play(ScriptParser.Parse("played.txt", Played), 60)?.ExitCode);
        Assert.Equal(Keys, KeysOf(taken.ToString().Split('\n')));
    }

    private static string[] KeysOf(IEnumerable<string> script) => script.Where(l => l.StartsWith("key ", StringComparison.Ordinal)).ToArray();
}
