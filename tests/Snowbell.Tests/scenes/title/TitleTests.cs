/*
 * Drives the title scene on a headless host, moving game time forward by hand and reading the
 * result back from its objects and counters. Both tests start a host of their own and take one
 * step before the first look or tap. Timing carries the checks: the moments are picked to fall
 * between outfit changes, or while a button effect still lives.
 */
using Snowbell.Core;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class TitleTests
{
    /// <summary>Dress, hair, studs, chain, glasses as shown; "-" for a hidden part.</summary>
    private static string Outfit(Snowbell.Platform.Headless.HeadlessHost host, string doll) =>
        string.Join(" ", Enumerable.Range(1, 5).Select(i => host.Find($"{doll}/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : "-"));

    [Fact]
    public void The_dolls_cycle_through_three_outfits_every_six_seconds()
    {
        using var host = GameHost.Start();
        host.Step();
        Assert.EndsWith("-", Outfit(host, "NoraDoll"));
        Assert.EndsWith("-", Outfit(host, "RubyDoll"));
        host.RunFor(1.1);
        Assert.Equal(-4.2f, host.Get("NoraDoll").Position.X, 0.01f); // walked in, 16:9
        // The samples fall about 7, 13, 19 and 25 seconds in, a second or so past each change, so
        // a small shift in timing does not alter what is seen.
        var seen = new List<(string Nora, string Ruby)>();
        for (int change = 0; change < 4; change++)
        {
            host.RunFor(6);
            seen.Add((Outfit(host, "NoraDoll"), Outfit(host, "RubyDoll")));
        }
        Assert.Equal("Dress1 Hair1 Stud2 Chain1 -", seen[0].Nora);
        Assert.Equal("Dress1 Hair1 Stud1 Chain2 Glass", seen[0].Ruby);
        Assert.Equal("Dress5 Hair6 Stud1 Chain3 Glass", seen[1].Nora);
        Assert.Equal("Dress2 Hair2 Stud2 Chain1 Glass", seen[1].Ruby);
        Assert.Equal("DefaultDress DefaultHair Stud2 Chain3 -", seen[2].Nora);
        Assert.Equal("DefaultDress Hair6 Stud1 Chain1 -", seen[2].Ruby);
        // With three outfits the fourth sample must be the first again.
        Assert.Equal(seen[0].Nora, seen[3].Nora);
    }

    [Fact]
    public void More_only_animates_and_a_second_play_tap_is_ignored()
    {
        using var host = GameHost.Start();
        host.Step();
        host.Tap("MoreBtn");
        host.RunFor(0.7);
        Assert.Equal(1, host.Count("Audio/click"));
        Assert.Equal(0, host.Game.levels);
        host.Tap("PlayBtn");
        host.RunFor(0.3);
        host.Tap("PlayBtn");
        host.RunFor(0.4); // the first one's effect lasts 0.8 s
        // The first effect is 0.7 s old here and still alive, so an accepted second tap would show
        // as a second ButtonFx.
        Assert.Single(host.Engine.AllObjects(), o => o.Name == "ButtonFx" && !o.IsDestroyed);
    }
}
