/*
 * Checks the layout of the wardrobe shelf by comparing the screen boxes of everything the focus
 * can reach. For each scene and window width the test wears a dress, goes through the shelf's
 * pages and tests each tile against each other target with Overlap. Clashes are gathered as text,
 * so a failing run lists them together.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

/// <summary>The shelf's tiles beside the level's buttons, on every page, at every shape of window: no tile
/// or its lock lies under another button, nor does the focus ring round it.</summary>
public partial class ShelfLayoutTests
{
    /// <summary>
    /// The anchors and the single digit keep out names such as DressLock or NDressBtn, which begin
    /// or end alike but are no tiles.
    /// </summary>
    [GeneratedRegex(@"^(Dress|Hair|Stud|Chain)\d$|^Glasses$")]
    private static partial Regex Tile();

    /// <summary>
    /// Two scenes by three widths make six cases. At a height of 720 the widths give 4:3, 16:9 and
    /// 2.2:1.
    /// </summary>
    public static TheoryData<string, int> Windows()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { SceneNames.Level1, SceneNames.Level2 })
            foreach (var width in new[] { 960, 1280, 1584 }) data.Add(scene, width);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_tile_its_lock_or_its_ring_lies_under_another_button(string scene, int width)
    {
        using var host = GameHost.Start(scene, width, 720);
        host.RunFor(2.5);
        host.Tap("Dress2"); // something worn: the done button is up beside the shelf too
        host.RunFor(0.6);
        var doll = scene == SceneNames.Level1 ? "N" : "R";
        var problems = new List<string>();
        // The first entry is no button: it stands for the page already open, so nothing is tapped
        // for it.
        foreach (var page in new[] { "dresses", "nextbtn", doll + "HairBtn", doll + "AccBtn" })
        {
            if (page != "dresses")
            {
                host.Tap(page);
                host.RunFor(0.6);
            }
            // The ring's reach is given for a view 720 high and is scaled to the present height.
            var reach = Focus.RingReach * host.Engine.View.Rect.Height / 720f;
            var targets = host.Engine.Focus.Reachable();
            // Without the done button among the targets the comparison would pass without having
            // tested it.
            Assert.Contains(targets, t => t.Object!.Name == "DoneBtn");

            foreach (var tile in targets.Where(t => Tile().IsMatch(t.Object!.Name)))
                foreach (var other in targets.Where(t => t.Object != tile.Object))
                {
                    // The ring is held only against other buttons; between two tiles just the bare
                    // boxes must stay apart.
                    var ring = !Tile().IsMatch(other.Object!.Name) && Overlap(tile, other, reach);
                    if (Overlap(tile, other, 0) || ring)
                        problems.Add($"{page}: {(ring ? "the ring round " : "")}{tile.Object!.Name} ({Box(tile)}) lies under {other.Object.Name} ({Box(other)})");
                }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Grows the first box on all four sides and compares strictly, so boxes that only touch do not
    /// overlap. With a from 0 to 10 and b from 10 to 20, grow 0 gives no overlap on that axis and
    /// grow 2 does.
    /// </summary>
    private static bool Overlap(FocusTarget a, FocusTarget b, float grow) =>
        a.TopLeft.X - grow < b.BottomRight.X && b.TopLeft.X < a.BottomRight.X + grow
        && a.TopLeft.Y - grow < b.BottomRight.Y && b.TopLeft.Y < a.BottomRight.Y + grow;

    private static string Box(FocusTarget t) => $"{t.TopLeft.X:0},{t.TopLeft.Y:0} to {t.BottomRight.X:0},{t.BottomRight.Y:0}";
}
