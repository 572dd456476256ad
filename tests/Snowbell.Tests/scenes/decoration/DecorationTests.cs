/*
 * Plays the decoration level headlessly: the dolls dressed from their records, the decorations,
 * the completion show, the photo and the replay. Start gives a host that already takes taps,
 * Complete decorates and waits out the show, and TakePhoto presses the photo button and waits
 * until the result is told. They must be called in that order, since the done button needs a
 * decoration and the photo button needs the finished show. Photos are checked as real files in the
 * host's data folder, and timings through a Timeline that notes when each condition first holds.
 */
using SkiaSharp;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Scenes;
using Snowbell.Tests.Ads;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class DecorationTests
{
    /// <summary>
    /// The caller owns the host and must dispose of it. On return the level's tap delay is over by
    /// three frames at 60 a second, so the first tap counts.
    /// </summary>
    internal static HeadlessHost Start()
    {
        var host = GameHost.Start(SceneNames.Level3);
        host.RunFor(Level3.TapDelay + 0.05);
        return host;
    }

    /// <summary>
    /// Null covers both an object that cannot be found and one without a picture, which is how a
    /// decoration that is switched off reads.
    /// </summary>
    private static string? Shown(HeadlessHost host, string name) => host.Find(name)?.Sprite?.Name;

    [Fact]
    public void The_dolls_wear_their_records()
    {
        using var host = GameHost.Start(SceneNames.Level3);
        // The record must be in place before the first step, in which the dolls are dressed from
        // it.
        host.Game.Norafinal = [3, 0, 2, 0, 1];
        host.Step();
        // Slot i - 1 dresses child i. A zero gives the default picture for dress and hair, but
        // hides studs, chain and glasses; so [3, 0, 2, 0, 1] shows Dress3, the default hair,
        // Stud2, no chain and the glasses.
        Assert.Equal(["Dress3", "DefaultHair", "Stud2", null, "Glass"], Enumerable.Range(1, 5).Select(i => host.Find($"Nora/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : null));
        Assert.Equal(["DefaultDress", "DefaultHair", null, null, null], Enumerable.Range(1, 5).Select(i => host.Find($"Ruby/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : null));
    }

    [Fact]
    public void Decorations_step_through_their_pictures_then_off_and_the_tree_starts_over()
    {
        using var host = Start();
        Assert.Null(host.Find("DoneBtn"));
        var toys = new List<string?>();
        // Seven taps make one full round and one more: five pictures, off, and the first again.
        for (int i = 0; i < 7; i++)
        {
            host.Tap("Dollbtn");
            host.RunFor(0.5);
            toys.Add(Shown(host, "ToyDoll"));
        }
        Assert.Equal(["Doll1", "Doll2", "Doll3", "Doll4", "Doll5", null, "Doll1"], toys);
        Assert.NotNull(host.Find("DoneBtn"));
        var trees = new List<string?>();
        for (int i = 0; i < 7; i++)
        {
            host.Tap("Treebtn");
            host.RunFor(0.5);
            trees.Add(Shown(host, "Tree"));
        }
        // The tree begins on its first picture, so the first tap already gives Tree2. It has no
        // empty state: the sixth tap leaves Tree6 standing and the seventh starts over at Tree1.
        Assert.Equal(["Tree2", "Tree3", "Tree4", "Tree5", "Tree6", "Tree6", "Tree1"], trees);
        // All fourteen taps click, also the one that leaves the tree as it is.
        Assert.Equal(14, host.Count("Audio/click"));
    }

    [Fact]
    public void The_photo_has_no_bars_and_the_notice_names_the_folder()
    {
        using var host = Start();
        host.Tap("Ballbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        host.RunFor(7.8);
        // The flag is up only while the completion runs, which ends 7.7 s after the done button.
        Assert.False(host.Game.level3complete);
        host.Tap("DownloadBtn");
        host.RunFor(0.9);
        // The bars are away while the picture is taken and back half a second later.
        Assert.Null(host.Find("Top_UI"));
        host.RunFor(0.5);
        Assert.NotNull(host.Find("Top_UI"));
        // Numbering starts at 2, so this is the first photo in an empty folder.
        var file = Path.Combine(host.DataFolder, "Snowbell 2.png");
        Assert.Equal(["Photo saved at  " + host.DataFolder], host.Toasts);
        using var photo = SKBitmap.Decode(file);
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        // Where the mute button was drawn, the photo shows the room behind it.
        var mute = host.Engine.Camera.WorldToScreen(host.Get("MusicBtn").Position);
        // This reading is made with the bars back up, so at the button's middle it must differ
        // from the photo. The same coordinates are used in both, which needs photo and screen to
        // be of one size.
        var screen = host.ReadScreen();
        var under = photo.GetPixel((int)mute.X, (int)mute.Y);
        Assert.NotEqual(screen[(int)mute.X, (int)mute.Y], (under.Red, under.Green, under.Blue));

        host.RunFor(0.2);
        host.Tap("DownloadBtn");
        host.RunFor(1.5);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "Snowbell 3.png")), "a second photo replaced the first");
    }

    /// <summary>Decorates once, taps done and waits out the completion: the photo and replay buttons are up.</summary>
    internal static void Complete(HeadlessHost host)
    {
        // The done button is not there until something has been decorated.
        host.Tap("Bellbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        host.RunFor(7.8);
    }

    internal static void TakePhoto(HeadlessHost host)
    {
        host.Tap("DownloadBtn");
        // Long enough for the bars to go and return, the file to be written and the notice to
        // appear.
        host.RunFor(1.5);
    }

    [Fact]
    public void A_photo_never_replaces_one_of_an_earlier_visit_or_launch()
    {
        // A folder of its own, named by a fresh GUID, lets two hosts in turn share it as two
        // launches of the game would.
        var folder = Path.Combine(Path.GetTempPath(), "snowbell-photos-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] first;
            using (var host = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level3, dataFolder: folder))
            {
                host.RunFor(Level3.TapDelay + 0.05);
                Complete(host);
                TakePhoto(host);
                first = File.ReadAllBytes(Path.Combine(folder, "Snowbell 2.png"));
                host.Engine.LoadScene(SceneNames.Level3); // a second visit of the same launch
                host.RunFor(Level3.TapDelay + 0.1);
                Complete(host);
                TakePhoto(host);
                Assert.True(File.Exists(Path.Combine(folder, "Snowbell 3.png")));
            }
            // The content is no picture at all: the name alone must be enough to make the next
            // photo take number 5.
            File.WriteAllText(Path.Combine(folder, "Snowbell 4.png"), "a picture kept by hand");
            using (var again = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level3, dataFolder: folder))
            {
                again.RunFor(Level3.TapDelay + 0.05);
                Complete(again);
                TakePhoto(again);
                Assert.Equal(["Photo saved at  " + folder], again.Toasts);
            }
            // Comparing the bytes catches a photo that was overwritten under the same name, which
            // a list of names would not show.
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(folder, "Snowbell 2.png")));
            Assert.Equal("a picture kept by hand", File.ReadAllText(Path.Combine(folder, "Snowbell 4.png")));
            // The names are sorted because the file system promises no order.
            Assert.Equal(["Snowbell 2.png", "Snowbell 3.png", "Snowbell 4.png", "Snowbell 5.png"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Runs after a failed check too, so no test folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_resize_during_the_walk_lets_the_dolls_walk_on_to_their_new_places()
    {
        using var host = Start();
        host.Tap("Bellbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        // The walk begins together with its sound, so the position read next is where Nora starts
        // from.
        host.RunUntil(() => host.Count("Audio/dollin") > 0, 9);
        var nora = host.Get("Nora");
        var start = nora.Position.X;
        host.RunFor(0.3);
        var before = nora.Position.X;
        host.Resize(960, 720); // narrower: the places beside the tree come in
        var level = host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<Level3>().Single();
        var xs = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            xs.Add(nora.Position.X);
        }
        // The distance covered in each frame, found by pairing every position with the one after
        // it. The first frame after the resize is measured from the place before it and put in
        // front, since a jump to the new target would show there.
        var steps = xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).Prepend(MathF.Abs(xs[0] - before)).ToList();
        // Guards the test itself: unless Nora is already on her way, the resize would not fall
        // within the walk.
        Assert.True(MathF.Abs(before - start) > 0.1f, "the walk had not begun");
        // No single frame may cover 15 percent of the way from her start to the new target.
        Assert.True(steps.Max() < 0.15f * MathF.Abs(level.nora_x - start), $"Nora jumped {steps.Max():0.00} in a frame: {string.Join(" ", xs.Select(x => x.ToString("0.00")))}");
        Assert.Equal(level.nora_x, xs[^1], 3);
        // The target must be the one for the new 4:3 window, not the one the walk began with.
        Assert.Equal(ScreenFit.DecorationDollTargets(960f / 720).Nora, level.nora_x, 3);
        Assert.Equal(level.ruby_x, host.Get("Ruby").Position.X, 3);
    }

    [Fact]
    public void Completion_runs_to_the_frame_and_every_tap_is_refused_until_it_ends()
    {
        using var host = Start();
        host.Tap("Bellbtn");
        host.RunFor(0.3);
        var level = host.Engine.AllObjects().SelectMany(o => o.Behaviours).OfType<Level3>().Single();
        var curtain = host.Get("Trans").GetRequiredBehaviour<AnimationPlayer>();
        // Declared before it is filled because one of its own conditions looks back at it: the
        // opening counts only once the closing has been seen, so a curtain already playing its
        // opening clip is not taken for it.
        Timeline? done = null;
        done = new Timeline(host,
            ("closing", () => curtain.Playing == Curtain.Close),
            ("opening", () => done?["closing"] is not null && curtain.Playing == Curtain.Open),
            ("rearranged", () => host.Find("ReplayBtn") is not null && host.Find("Cat_btn") is null),
            ("walk sound", () => host.Count("Audio/dollin") > 0),
            ("taps", () => level.canclick),
            ("flags clear", () => !host.Game.level3complete));
        host.Tap("DoneBtn");
        // The flag is set by the tap itself, before any waiting.
        Assert.True(host.Game.level3complete);
        host.RunFor(2);
        host.Tap("Bellbtn");
        // Leads up to the last moments before taps return at 7.7 s, so the refusal is tried near
        // its end as well as early on.
        host.RunFor(5.6 - HeadlessHost.FrameTime);
        host.Tap("MusicBtn"); // at 7.6 s
        host.RunFor(0.3);
        done.At("closing", 1.0);
        done.At("opening", 5.5);
        done.At("rearranged", 7.5);
        done.At("walk sound", 7.5);
        done.At("taps", 7.7);
        done.At("flags clear", 7.7);
        // An accepted second tap would have moved the bell on from its first picture.
        Assert.Equal("Bell1", Shown(host, "Bell"));
        Assert.False(host.Game.MusicMute);

        // A second tap on the photo button while the photo is taken is ignored.
        host.Tap("DownloadBtn");
        host.RunFor(0.5);
        // Half a second in, the first photo is still under way. One notice and one file at the end
        // show that this press started nothing.
        host.Tap("DownloadBtn");
        host.RunFor(1.5);
        Assert.Single(host.Toasts);
        Assert.Equal(["Snowbell 2.png"], Directory.GetFiles(host.DataFolder, "*.png").Select(Path.GetFileName));
    }

    [Fact]
    public void The_replay_shows_a_loaded_interstitial_with_the_closing_curtain_and_the_title_follows()
    {
        using var host = GameHost.Start(SceneNames.Level3);
        var ads = new FakeAds();
        host.Game.Ads = ads;
        host.RunFor(Level3.TapDelay + 0.05);
        Complete(host);
        // The ads are filled only now, after the completion, so that one is ready when the replay
        // button is pressed.
        ads.FillInterstitials();
        var replay = new Timeline(host, ("ad", () => ads.InterstitialsShown > 0), ("title", () => host.Scene == SceneNames.Title));
        host.Tap("ReplayBtn");
        // Progress goes back to the first level at the tap, well before the title is loaded.
        Assert.Equal(1, host.Game.levels);
        host.RunUntilScene(SceneNames.Title);
        replay.At("ad", 1.0);
        // The title is loaded in the frame after the last wait, hence the one frame on top of 5.5
        // s.
        replay.At("title", 5.5 + HeadlessHost.FrameTime);
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.True(host.Game.Replay);
    }

    public static TheoryData<string> PhotoFaults => new() { "data folder is a file", "screen read fails" };

    [Theory]
    [MemberData(nameof(PhotoFaults))]
    public void A_photo_that_cannot_be_saved_is_told_and_the_game_goes_on(string fault)
    {
        using var host = Start();
        Complete(host);
        if (fault == "data folder is a file")
        {
            // The parent must exist before a file can be put at the data folder's own path, where
            // it keeps a folder of that name from being made.
            Directory.CreateDirectory(Path.GetDirectoryName(host.DataFolder)!);
            File.WriteAllText(host.DataFolder, "not a folder");
        }
        else host.ScreenReadFault = new InvalidOperationException("the picture went missing");
        try
        {
            TakePhoto(host);
            Assert.Equal([Photo.FailedNotice], host.Toasts);
            Assert.Contains(host.Log.Lines, l => l.StartsWith("photo: could not save"));
            // The bars were hidden for the picture and must return even when saving fails, or the
            // player would be left without buttons.
            Assert.NotNull(host.Find("Top_UI"));
            host.Tap("ReplayBtn");
            host.RunUntilScene(SceneNames.Title);
        }
        finally
        {
            // Only one of the faults puts a file there. It is removed before the host is disposed
            // of, as the host goes out of scope after this block.
            if (File.Exists(host.DataFolder)) File.Delete(host.DataFolder);
        }
    }
}
