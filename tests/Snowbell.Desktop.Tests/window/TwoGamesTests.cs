/*
 * Runs the game twice at once on one data folder, five rounds over, and reads the logs left
 * behind. Each round clears the old logs, plants a known Snowbell.log, starts both processes on
 * the same script and waits for both to exit before it checks a file.
 */
using System.Text.RegularExpressions;

namespace Snowbell.Desktop.Tests;

/// <summary>A parent double-clicks twice: two games on one data folder, started at the same moment. Each
/// keeps a whole log of its own, and the log from before both is kept.</summary>
public sealed partial class TwoGamesTests(Display display) : IDisposable, IClassFixture<Display>
{
    private readonly GameProcess _game = new() { Limit = TimeSpan.FromSeconds(90) };

    public void Dispose() => _game.Dispose();

    [SkippableFact]
    public void Two_games_started_together_each_keep_a_whole_log_and_the_one_before_both_is_kept()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var script = _game.WriteScript("wait 0.5\ntap PlayBtn\nwait 0.5\nquit\n");
        for (int pair = 0; pair < 5; pair++)
        {
            Directory.CreateDirectory(_game.DataFolder);
            // The pattern takes in Snowbell.log, Snowbell.2.log and Snowbell.prev.log, so no check
            // below can pass on a file left by the round before.
            foreach (var old in Directory.GetFiles(_game.DataFolder, "Snowbell*log")) File.Delete(old);
            File.WriteAllText(Path.Combine(_game.DataFolder, "Snowbell.log"), $"the run before pair {pair}\n");

            // Both start while the array is built, before the first Finish, so they overlap;
            // finishing one first would make this two runs in a row.
            var runs = new[] { _game.Start(display.Name, "--data-dir", _game.DataFolder, "--script", script),
                               _game.Start(display.Name, "--data-dir", _game.DataFolder, "--script", script) };
            foreach (var (code, _, stderr) in runs.Select(r => r.Finish())) Assert.True(code == 0, $"pair {pair}: exit {code}: {stderr}");

            // Had the second game also moved Snowbell.log aside, the first one's log would stand
            // here instead of the planted text.
            Assert.Equal($"the run before pair {pair}\n", File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.prev.log")));
            foreach (var name in new[] { "Snowbell.log", "Snowbell.2.log" })
            {
                var lines = File.ReadAllLines(Path.Combine(_game.DataFolder, name));
                // One game's lines only, every one whole: one start, one PlayBtn, one end.
                Assert.Single(lines, l => l.StartsWith("Snowbell 1.", StringComparison.Ordinal));
                Assert.Single(lines, l => l == "PlayBtn");
                Assert.Single(lines, l => QuitLine().IsMatch(l));
                Assert.True(lines[0].StartsWith("Snowbell 1.", StringComparison.Ordinal) && lines[^1].StartsWith("state: ", StringComparison.Ordinal),
                    $"pair {pair}, {name}:\n{string.Join('\n', lines)}");
            }
            Assert.Contains("this one's log is Snowbell.2.log", File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.2.log")));
        }
    }

    /// <summary>
    /// Anchored at both ends, so a quit line with other text run into it does not match.
    /// </summary>
    [GeneratedRegex(@"^script: quit after \d+ frames, [\d.]+ s of game time, [\d.]+ s running$")]
    private static partial Regex QuitLine();
}
