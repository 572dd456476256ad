using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Platform;

/// <summary>What a tap can show next is named ahead, so that a window has its pictures ready before the tap:
/// once a scene has been up a second, every frame shows only pictures that the frames just before showed
/// or wished ahead, whatever is tapped, however fast (a doll in a new outfit is ready when her parts are;
/// effects, short bursts of small sparkles, are left aside).</summary>
public class PicturesAheadTests
{
    /// <summary>The window's pictures as the drawer keeps them: each at the largest size it was shown or
    /// wished at (it serves any smaller size), and let go once neither for a few seconds.</summary>
    private sealed class Pictures
    {
        private const int KeptFrames = 3 * 60;
        private readonly Dictionary<Sprite, (float Height, long Frame)> _held = new(ReferenceEqualityComparer.Instance);

        public void Hold(DrawItem item, long frame)
        {
            if (item.Sprite is not { } s) return;
            var height = MathF.Abs(item.Size.Y);
            _held[s] = _held.TryGetValue(s, out var had) && frame - had.Frame < KeptFrames ? (MathF.Max(had.Height, height), frame) : (height, frame);
        }

        public bool Ready(DrawItem item, long frame) =>
            item.Sprite is not { } s
            || (_held.TryGetValue(s, out var had) && frame - had.Frame < KeptFrames && MathF.Abs(item.Size.Y) <= had.Height * 1.001f)
            || (s.Layers is { } layers && layers.All(l => Ready(item.Showing(l), frame)));
    }

    /// <summary>Plays the taps (a name, or a number of frames to step) and returns every picture a frame
    /// showed that was not ready, with the tap it followed.</summary>
    private static List<string> NotReady(HeadlessHost host, IEnumerable<object> taps)
    {
        var pictures = new Pictures();
        var shown = new List<DrawItem>();
        var ahead = new List<DrawItem>();
        var unready = new List<string>();
        var lastTap = "the start";
        var checking = false;
        host.AfterFrame += () =>
        {
            FrameComposer.Compose(host.Engine, shown);
            if (checking)
                foreach (var item in shown)
                    if (!IsEffect(item) && !pictures.Ready(item, host.Frames))
                        unready.Add($"{item.Sprite!.Path} at {MathF.Abs(item.Size.Y):0} px high after {lastTap}");
            FrameComposer.ComposeAhead(host.Engine, ahead);
            foreach (var item in shown.Concat(ahead)) pictures.Hold(item, host.Frames);
        };
        host.RunFor(1);
        checking = true;
        foreach (var tap in taps)
        {
            if (tap is int frames) host.Step(frames);
            else
            {
                lastTap = (string)tap;
                host.Tap(lastTap);
            }
        }
        host.Step(60);
        return unready.Distinct().ToList();
    }

    private static bool IsEffect(DrawItem item)
    {
        for (var o = item.Source; o is not null; o = o.Parent)
            if (o.GetBehaviour<destroy>() is not null) return true;
        return false;
    }

    /// <summary>Every item of every page, some a frame after the last, some a few frames after.</summary>
    private static object[] Wardrobe(string dress, string hair, string accessories, bool lockedOnSecondPage, string lockedHair) =>
    [
        80, "Dress2", "Dress3", 5, "Dress4", "Dress4", 3, "Dress1", 20, .. lockedOnSecondPage ? [] : Notice, "nextbtn", "Dress5", 20,
        .. lockedOnSecondPage ? Notice : [], "Dress6", 4, "Dress7", "Dress8", 2, "prevbtn", "Dress3",
        hair, "Hair1", "Hair2", 6, lockedHair == "Hair3" ? "Hair4" : "Hair3", "Hair6", "Hair6", 3,
        accessories, "Stud1", "Stud2", 2, "Stud2", "Chain1", "Chain3", "Glasses", 4, "Glasses", "Stud3",
        dress, "Dress2", "nextbtn", "Dress6", hair, "Hair2", accessories, "Chain2", 30,
    ];

    /// <summary>A locked dress was tapped and no video is to be had: the notice slides in and is closed.</summary>
    private static readonly object[] Notice = [50, "ok_btn_not", 60];

    [Theory]
    [InlineData(SceneNames.Level1, "NDressBtn", "NHairBtn", "NAccBtn", false, "Hair3")]
    [InlineData(SceneNames.Level2, "RDressBtn", "RHairBtn", "RAccBtn", true, "Hair5")]
    public void A_dressing_room_has_every_outfit_a_tap_puts_on_and_every_shelf_page_ready(string scene, string dress, string hair, string accessories,
        bool lockedOnSecondPage, string lockedHair)
    {
        using var host = GameHost.Start(scene);

        Assert.Empty(NotReady(host, Wardrobe(dress, hair, accessories, lockedOnSecondPage, lockedHair)));
    }

    [Fact]
    public void The_decoration_level_has_each_decoration_s_next_picture_and_what_the_completion_brings_ready()
    {
        using var host = GameHost.Start(SceneNames.Level3);
        var taps = new List<object> { 80 };
        foreach (var button in new[] { "Treebtn", "Lightbtn", "Ballbtn", "Bellbtn", "Dollbtn" })
            for (int i = 0; i < 8; i++) taps.AddRange(i % 3 == 2 ? [button, 4] : [button]);
        taps.AddRange(["DoneBtn", 9 * 60]);

        Assert.Empty(NotReady(host, taps));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_level_select_has_the_card_its_visit_turns_on_ready(bool firstDone, bool secondDone)
    {
        using var host = GameHost.Start(SceneNames.Title);
        (host.Game.level1complete, host.Game.level2complete) = (firstDone, secondDone);
        host.Engine.LoadScene(SceneNames.LevelSelect);
        host.Step();

        Assert.Empty(NotReady(host, [4 * 60]));
    }

    [Fact]
    public void The_title_s_dolls_come_back_in_outfits_made_while_they_were_away()
    {
        using var host = GameHost.Start(SceneNames.Title);

        Assert.Empty(NotReady(host, [25 * 60]));
    }
}
