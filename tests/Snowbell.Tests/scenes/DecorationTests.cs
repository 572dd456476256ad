/*
 * Plays the decoration scene in a headless game: it taps buttons by name, lets game time run, and
 * looks at the sprites, notices and files that result. The pauses between taps matter, because the
 * scene answers over time. PrincessGameManager's records are static and outlive a single game, so
 * the test of the dolls resets them before it starts one.
 */
using SkiaSharp;
using Snowbell.Core;
using Snowbell.Platform;
using Snowbell.Scenes;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Scenes;

public class DecorationTests
{
    /// <summary>
    /// Runs just past Level3.TapDelay, so that a test's first tap comes after that delay. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Start()
    {
        var host = GameHost.Start(SceneNames.Level3);
        host.RunFor(Level3.TapDelay + 0.05);
        return host;
    }

    /// <summary>
    /// Null means either that there is no such object or that it has no sprite; the lists below do
    /// not tell the two apart.
    /// </summary>
    private static string? Shown(HeadlessHost host, string name) => host.Find(name)?.Sprite?.Name;

    [Fact]
    public void The_dolls_wear_their_records()
    {
        PrincessGameManager.Reset();
        using var host = GameHost.Start(SceneNames.Level3);
        // Set after the scene has started, so a step is needed before the dolls show it. Entry n
        // belongs to child n + 1: 3 gives Dress3 on child 1, while 0 gives the default dress or
        // hair and hides the other parts.
        PrincessGameManager.Norafinal = [3, 0, 2, 0, 1];
        host.Step();
        Assert.Equal(["Dress3", "DefaultHair", "Stud2", null, "Glass"], Enumerable.Range(1, 5).Select(i => host.Find($"Nora/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : null));
        Assert.Equal(["DefaultDress", "DefaultHair", null, null, null], Enumerable.Range(1, 5).Select(i => host.Find($"Ruby/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : null));
    }

    [Fact]
    public void Decorations_step_through_their_pictures_then_off_and_the_tree_starts_over()
    {
        using var host = Start();
        // The button is missing until something has been put up; after the toys it must be there.
        Assert.Null(host.Find("DoneBtn"));
        var toys = new List<string?>();
        // Seven taps go through five pictures, then nothing, then the first picture again.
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
        // The first tap already gives Tree2, since the tree begins with a picture. Unlike the toys
        // it has no empty step: Tree6 stays for one tap more, and then Tree1 comes round.
        Assert.Equal(["Tree2", "Tree3", "Tree4", "Tree5", "Tree6", "Tree6", "Tree1"], trees);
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
        Assert.False(PrincessGameManager.level3complete);
        host.Tap("DownloadBtn");
        host.RunFor(0.9);
        // The bars are gone while the picture is taken and back half a second later, so both
        // moments are checked.
        Assert.Null(host.Find("Top_UI"));
        host.RunFor(0.5);
        Assert.NotNull(host.Find("Top_UI"));
        var file = Path.Combine(host.DataFolder, "Snowbell 2.png");
        Assert.Equal(["Photo saved at  " + host.DataFolder], host.Toasts);
        using var photo = SKBitmap.Decode(file);
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        // Where the mute button was drawn, the photo shows the room behind it.
        var mute = host.Engine.Camera.WorldToScreen(host.Get("MusicBtn").Position);
        // Read once the bars are back, so the live screen has the button at this point where the
        // photo must not.
        var screen = host.ReadScreen();
        var under = photo.GetPixel((int)mute.X, (int)mute.Y);
        Assert.NotEqual(screen[(int)mute.X, (int)mute.Y], (under.Red, under.Green, under.Blue));

        host.RunFor(0.2);
        host.Tap("DownloadBtn");
        host.RunFor(1.5);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "Snowbell 3.png")), "a second photo replaced the first");
    }

    [Fact]
    public void A_photo_that_cannot_be_written_is_told_and_the_game_goes_on()
    {
        using var host = Start();
        host.Tap("Bellbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        host.RunFor(7.8);
        Directory.CreateDirectory(host.DataFolder);
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "Snowbell 2.png")); // a folder where the file should go
        host.Tap("DownloadBtn");
        host.RunFor(1.5);
        // The failed write reaches the player as a notice instead of an exception. The bars must
        // return all the same, and the replay button must still lead to the title.
        Assert.Equal([Photo.FailedNotice], host.Toasts);
        Assert.NotNull(host.Find("Top_UI"));
        host.Tap("ReplayBtn");
        host.RunUntilScene(SceneNames.Title);
    }
}
