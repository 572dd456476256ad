/*
 * Drives the photo album that slides in over the title screen, from listing the folder to paging,
 * large view, keys, window shapes and closing. A test usually writes numbered photos into its own
 * folder, starts the title with Title, brings the album in with Open, then taps or presses keys
 * and reads back names, pixels and counts. Photos must be on disk before the album opens, because
 * the folder is listed at each opening. Two clocks are at work: animations follow the host's
 * frames, while pictures are made by workers in real time, so Whole must come before pixels are
 * compared.
 */
using System.Numerics;
using SkiaSharp;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Photos;
using Snowbell.Scenes;
using Snowbell.Tests.Core;
using Snowbell.Tests.Platform;

namespace Snowbell.Tests.Scenes;

/// <summary>The album over the title, on the real content, with folders of photos made for each test.</summary>
public class AlbumTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory has its
    /// own folder, removed again by Dispose.
    /// </summary>
    private readonly PhotoFixture _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The title on a data folder holding photos 2 to <paramref name="last"/>, each written a minute after the one before.</summary>
    private HeadlessHost Title(int last = 1, int width = 1280, int height = 720, string? folder = null)
    {
        // Numbers start at 2, so the default of 1 writes nothing. With last = 3, photo 2 gets
        // minute 2 and photo 3 minute 3, which makes the highest number the newest and puts it
        // first in the album.
        for (int n = 2; n <= last; n++) _folder.Photo(n, minute: n);
        var host = HeadlessHost.Start(SnowbellGame.Definition, width: width, height: height, dataFolder: folder ?? _folder.Folder);
        host.Step();
        return host;
    }

    /// <summary>
    /// Goes through the title's controller, so it works only while the title scene is loaded.
    /// </summary>
    private static Album AlbumOf(HeadlessHost host) => host.Get("GameController").GetRequiredBehaviour<Title>().album;

    /// <summary>Taps the album button and steps until the album has come in and its pictures are made.</summary>
    private static Album Open(HeadlessHost host)
    {
        host.Tap(Album.Button);
        var album = AlbumOf(host);
        // Taking taps and having its pictures are separate states: this waits up to 2 s of game
        // time for the slide, and Whole then waits for the workers.
        host.RunUntil(() => album.TakesTaps, 2);
        Whole(host, album);
        return album;
    }

    /// <summary>Steps until the pictures of what the album shows are made (they are made on workers, in the
    /// wall clock's time, however fast the frames go), then a frame that shows them.</summary>
    [Theory]
    [InlineData(0.05)] // the backdrop coming
    [InlineData(0.3)]  // the album sliding in
    [InlineData(0.65)]
    public void The_mute_and_the_social_buttons_answer_while_the_album_slides_in_and_out(double after)
    {
        using var host = Title(last: 3);
        var album = AlbumOf(host);
        // Compares with the state just before the taps, so it can be called again and again
        // although each call flips the mute and opens one more page in the browser.
        void Both(string when)
        {
            var muted = host.Game.MusicMute;
            var opened = host.Browser.Opened.Count;
            host.Tap("MusicBtn");
            host.Tap("Fb_btn");
            Assert.True(host.Game.MusicMute != muted, $"the mute button refused a tap {when}");
            Assert.True(host.Browser.Opened.Count == opened + 1, $"the social button refused a tap {when}");
        }

        host.Tap(Album.Button);
        host.RunFor(after - 1.0 / 60);
        // Guards the test's own timing: the album must be in but not yet open to taps, or the
        // buttons would be tried outside the slide and prove nothing about it.
        Assert.True(album.IsIn && !album.TakesTaps);
        Both($"{after} s into the album's coming in");
        host.RunUntil(() => album.TakesTaps, 2);
        host.RunFor(1);

        host.Tap(Album.CloseButton);
        host.RunFor(after - 1.0 / 60);
        Assert.True(album.IsIn && !album.TakesTaps);
        Both($"{after} s into the album's going");
        host.RunUntil(() => !album.IsIn, 2);
        Both("once the album is gone");
    }

    private static void Whole(HeadlessHost host, Album album)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!album.IsWhole)
        {
            // The limit is in real time, as stepping frames faster doesn't speed up the workers.
            // The short sleep below leaves them the processor between frames.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("the album's pictures were never made");
            Thread.Sleep(1);
            host.Step();
        }
        // A picture may have been finished after the last frame was drawn, so one more frame is
        // needed before the screen is read.
        host.Step();
    }

    /// <summary>The names of the photos in the page's frames, in order.</summary>
    private static string Page(HeadlessHost host, Album album) =>
        string.Join(" ", Enumerable.Range(0, Album.PerPage).Select(i => album.PhotoIn(Album.Slot(i)) is { } p && host.Find(Album.Slot(i)) is not null
            ? p.Name.Replace("Snowbell ", "").Replace(".png", "") : "-"));

    /// <summary>The photo's colour where the frame of that name shows it on the screen.</summary>
    private static void Shows(HeadlessHost host, string frame, int number)
    {
        var at = host.ScreenPointOf(frame);
        var screen = host.ReadScreen();
        var (r, g, b) = screen[(int)at.X, (int)at.Y];
        // Each photo is known by its colour. One pixel at the frame's point is compared, with 4
        // levels of play in each channel: for a wanted 100, anything from 96 to 104 passes.
        var want = PhotoFixture.ColourOf(number);
        Assert.True(Math.Abs(r - want.R) <= 4 && Math.Abs(g - want.G) <= 4 && Math.Abs(b - want.B) <= 4,
            $"{frame} shows ({r}, {g}, {b}), not photo {number}'s {want}");
    }

    private static bool Active(HeadlessHost host, string name) => host.Find(name) is not null;

    [Fact]
    public void The_album_lists_the_game_s_photos_newest_first_and_leaves_out_what_cannot_be_one_touching_nothing()
    {
        _folder.Photo(2, minute: 1);
        _folder.Photo(3, minute: 5);
        _folder.Photo(10, minute: 3);
        _folder.Photo(4, minute: 5); // written in the same minute as 3: the higher number first
        // A valid picture under names that don't fit, so the name alone must rule them out: wrong
        // case, leading zero, sign, zero, second space, other ending, or a number beyond the int
        // range. Minute 9 is later than the good photos' times, so one let through would head the
        // list.
        var small = PhotoFixture.Png(8, 8, (_, _) => (1, 2, 3));
        foreach (var other in new[] { "snowbell 5.png", "Snowbell 6.PNG", "Snowbell 07.png", "Snowbell -8.png", "Snowbell 0.png", "Snowbell 9.png.tmp",
                     ".Snowbell 11.png.4f2a.tmp", "Snowbell 12.jpg", "Snowbell  13.png", "Photo 14.png", "Snowbell 99999999999.png" })
            _folder.Write(other, small, minute: 9);
        // A folder with a photo's name has to be passed over as well, and without a line in the
        // log.
        Directory.CreateDirectory(Path.Combine(_folder.Folder, "Snowbell 15.png"));
        // From here the names are right and the content is not: an empty file, plain text, a JPEG
        // named as a PNG and half a PNG. These four are the ones the log must mention.
        _folder.Write("Snowbell 16.png", [], minute: 9);
        _folder.Write("Snowbell 17.png", Enumerable.Repeat((byte)'x', 300).ToArray(), minute: 9);
        using (var jpeg = new SKBitmap(32, 32))
        using (var data = jpeg.Encode(SKEncodedImageFormat.Jpeg, 80))
            _folder.Write("Snowbell 18.png", data.ToArray(), minute: 9);
        var good = PhotoFixture.Png(320, 180, (_, _) => (9, 9, 9));
        _folder.Write("Snowbell 19.png", good[..(good.Length / 2)], minute: 9); // cut short: found when it is read
        // Compared again at the end, so opening the album may not add, remove or change a file,
        // not even a broken one.
        var before = _folder.Contents();

        using var host = Title();
        var album = Open(host);
        // Newest first: 4 and 3 share minute 5 and go by number, then 10 from minute 3, then 2
        // from minute 1.
        Assert.Equal(["Snowbell 4.png", "Snowbell 3.png", "Snowbell 10.png", "Snowbell 2.png"], album.Photos.Select(p => p.Name));
        Assert.Equal("4 3 10 2 - -", Page(host, album));
        // The file's name stands between the first pair of double quotes in the log line, so
        // splitting at the quotes puts it at index 1.
        var leftOut = host.Log.Lines.Where(l => l.StartsWith("photos: left out", StringComparison.Ordinal)).ToList();
        Assert.Equal(["16", "17", "18", "19"], leftOut.Select(l => l.Split('"')[1].Replace("Snowbell ", "").Replace(".png", "")).Order());
        Assert.Equal(before, _folder.Contents());
    }

    [Fact]
    public void Six_photos_a_page_and_the_arrows_page_on_and_back()
    {
        // Photos 2 to 15 are fourteen, which makes pages of six, six and two; the last page
        // therefore has empty frames and no arrow onwards.
        using var host = Title(last: 15);
        // Pictures already held before the album opens are taken off later, so that only the
        // album's own are counted.
        var heldBefore = host.Engine.Photos.Held;
        var album = Open(host);
        Assert.Equal("15 14 13 12 11 10", Page(host, album));
        Assert.False(Active(host, Album.PrevPage));
        for (int i = 0; i < Album.PerPage; i++) Shows(host, Album.Slot(i), 15 - i);

        host.Tap(Album.NextPage);
        // The page and its frames change in the frame of the tap; its pictures follow.
        Assert.Equal("9 8 7 6 5 4", Page(host, album));
        Whole(host, album);
        Shows(host, "Photo1", 9);
        Shows(host, "Photo6", 4);
        host.RunFor(0.3);
        host.Tap(Album.NextPage);
        Assert.Equal("3 2 - - - -", Page(host, album));
        Assert.False(Active(host, Album.NextPage));
        Assert.False(Active(host, "Photo3"));
        Whole(host, album);
        Shows(host, "Photo2", 2);
        host.RunFor(0.3);
        host.Tap(Album.PrevPage);
        Assert.Equal("9 8 7 6 5 4", Page(host, album));
        // The page before it is held only until this one's pictures are made.
        Whole(host, album);
        // One more frame gives the album the chance to let go of the page it has left, before the
        // count of at most six.
        host.Step();
        Assert.True(host.Engine.Photos.Held - heldBefore <= Album.PerPage, $"{host.Engine.Photos.Held - heldBefore} pictures held");
    }

    [Fact]
    public void A_large_photo_made_after_its_frame_set_the_album_is_still_coming_until_a_frame_shows_it()
    {
        // Large enough that its worker makes it well after the frame of the tap.
        _folder.Write("Snowbell 2.png", PhotoFixture.Png(3200, 1800, (_, _) => PhotoFixture.ColourOf(2)), minute: 2);
        using var host = Title();
        var album = Open(host);
        host.Tap("Photo1");
        Assert.False(album.ShowsWhole, "the large photo was made within the frame of the tap");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Unlike Whole, this loop runs no frames. It is how the test reaches the moment when the
        // picture is made (IsWhole) but no frame has shown it yet (ShowsWhole).
        while (!album.IsWhole)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("the large photo was never made");
            Thread.Sleep(1);
        }
        // Made now, with no frame since: what a frame would draw is still its thumbnail standing in.
        Assert.True(host.Engine.Ahead.Coming?.Invoke(), "a frame drawn now would show the thumbnail as the photo");
        host.Step();
        Assert.True(album.ShowsWhole);
        // Coming may be unset, which gives null here; xUnit fails both True and False on null, so
        // the hook has to be present and answer.
        Assert.False(host.Engine.Ahead.Coming?.Invoke());
        Shows(host, Album.Large, 2);
    }

    [Fact]
    public void A_tap_on_a_photo_shows_it_large_its_arrows_go_to_its_neighbours_and_back_goes_to_its_page()
    {
        using var host = Title(last: 15);
        var heldBefore = host.Engine.Photos.Held;
        var album = Open(host);
        host.Tap(Album.NextPage);
        host.RunFor(0.3);
        // The second page holds 9 to 4, so its sixth frame is photo 4.
        host.Tap("Photo6");
        Assert.Equal("Snowbell 4.png", album.PhotoIn(Album.Large)?.Name);
        Assert.True(Active(host, Album.BackButton) && !Active(host, Album.CloseButton) && !Active(host, "Photo1"));
        Whole(host, album);
        Shows(host, Album.Large, 4);
        var held = new List<int>();
        // Next goes to the older photo and Prev to the newer. The walk runs down to 2, the oldest,
        // where the Next arrow must be gone, then up to 10, crossing from the third page through
        // the second to the first.
        foreach (var (arrow, number) in new[] { (Album.NextPhoto, 3), (Album.NextPhoto, 2), (Album.PrevPhoto, 3), (Album.PrevPhoto, 4), (Album.PrevPhoto, 5),
                     (Album.PrevPhoto, 6), (Album.PrevPhoto, 7), (Album.PrevPhoto, 8), (Album.PrevPhoto, 9), (Album.PrevPhoto, 10) })
        {
            host.RunFor(0.3);
            host.Tap(arrow);
            Assert.Equal($"Snowbell {number}.png", album.PhotoIn(Album.Large)?.Name);
            Whole(host, album);
            Shows(host, Album.Large, number);
            held.Add(host.Engine.Photos.Held - heldBefore);
            Assert.Equal(number != 2, Active(host, Album.NextPhoto));
        }
        // Only the one large photo and its thumbnail (which stood in while it was made): the page's are let
        // go meanwhile, and made again from the cache.
        Assert.All(held, h => Assert.True(h <= 2, $"{h} pictures held"));
        host.RunFor(0.3);
        host.Tap(Album.BackButton);
        // Photo 10 is the last of the first page: back is there.
        Assert.Equal("15 14 13 12 11 10", Page(host, album));
        Assert.True(Active(host, Album.CloseButton) && !Active(host, Album.BackButton) && !Active(host, Album.Large));
        host.RunFor(0.3);
        host.Tap(Album.CloseButton);
        host.RunFor(1);
        Assert.False(album.IsIn);
        // Back to the count from before the opening: a closed album keeps no pictures.
        Assert.Equal(heldBefore, host.Engine.Photos.Held);
    }

    [Fact]
    public void The_album_plays_by_keys_alone()
    {
        using var host = Title(last: 9);
        host.PressKey(Key.Tab);
        host.TabTo(Album.Button);
        host.PressKey(Key.Enter);
        var album = AlbumOf(host);
        // The keys can reach the arrow only after the slide. Photos 9 to 2 are eight, so there is
        // a second page to go to; on the first page the arrow back must be missing from the
        // reachable names.
        host.AwaitReach(Album.NextPage);
        // Under the album only its own buttons and the top bar can be reached.
        Assert.Equal(["AlbumBtn", "AlbumClose", "AlbumNext", "Fb_btn", "MusicBtn", "Photo1", "Photo2", "Photo3", "Photo4", "Photo5", "Photo6"],
            host.Engine.Focus.Reachable().Select(t => t.Object!.Name).Order());
        host.ArrowTo(Album.NextPage);
        host.PressKey(Key.Enter);
        Assert.Equal("3 2 - - - -", Page(host, album));
        host.RunFor(0.3);
        host.ArrowTo("Photo1");
        host.PressKey(Key.Space);
        Assert.Equal("Snowbell 3.png", album.PhotoIn(Album.Large)?.Name);
        host.RunFor(0.3);
        host.ArrowTo(Album.NextPhoto);
        host.PressKey(Key.Enter);
        Assert.Equal("Snowbell 2.png", album.PhotoIn(Album.Large)?.Name);
        host.RunFor(0.3);
        host.ArrowTo(Album.BackButton);
        host.PressKey(Key.Enter);
        Assert.Equal("3 2 - - - -", Page(host, album));
        host.RunFor(0.3);
        host.ArrowTo(Album.CloseButton);
        host.PressKey(Key.Enter);
        host.AwaitReach("PlayBtn");
        Assert.False(album.IsIn);
    }

    [Fact]
    public void Under_the_album_the_title_waits_only_the_top_bar_and_the_album_take_taps()
    {
        using var host = Title(last: 3);
        host.RunFor(1.2); // the dolls have walked in
        var title = host.Get("GameController").GetRequiredBehaviour<Title>();
        // Joins the names of the doll's five parts, with a dash for a part that is missing or
        // switched off, so a change in any one of them changes the text.
        string Outfit() => string.Join(" ", Enumerable.Range(1, 5).Select(i => host.Find($"NoraDoll/{i}") is { ActiveSelf: true } p ? p.Sprite?.Name : "-"));
        var outfit = Outfit();
        // Kept as a point on the screen, so that the later tap lands on the same spot whatever
        // lies over the button by then.
        var play = host.ScreenPointOf("PlayBtn");
        var opened = host.Time;
        Open(host);
        // Counted after the opening, so the album button's own click is left out of the
        // comparisons below.
        var clicks = host.Count("Audio/click");

        host.TapAt(play);                       // under the backdrop
        host.TapAt(new Vector2(4, 716));       // the backdrop itself
        // Far longer than the 6 s between walk-in and change of outfit, so a show that kept
        // running would be seen.
        host.RunFor(20);
        Assert.Equal(SceneNames.Title, host.Scene);
        Assert.Equal(0, host.Game.levels);
        Assert.Equal(clicks, host.Count("Audio/click"));
        Assert.Equal(100f, host.Get(Album.Backdrop).LocalScale.X); // as the scene has it: not pressed
        Assert.Equal(outfit, Outfit());         // the show waited

        host.Tap("MusicBtn");
        host.RunFor(0.5);                       // its click comes after the release: muted by then
        Assert.True(host.Game.MusicMute);
        Assert.Equal("BtnMute", host.Get("BtnMusic").Sprite?.Name);
        host.Tap("MusicBtn");
        host.Tap("Fb_btn");
        Assert.Equal([PrincessGameManager.URL], host.Browser.Opened);
        host.RunFor(0.5);
        // Three taps but two clicks: the one that mutes is silent, the one that unmutes and the
        // social button are heard.
        Assert.Equal(clicks + 2, host.Count("Audio/click"));

        host.Tap(Album.Button);                 // the album button takes it away again
        host.RunUntil(() => !title.album.IsIn, 2);
        Assert.True(title.canclick);
        // The show goes on from where it waited: its outfit changes 6 s after the first walk-in, not counting the album.
        var waited = host.Time - opened;
        // The album's time is taken off the clock. Open from 1.2 s to 23.2 s makes waited 22, so a
        // change at 28 s counts as 6.0 s; the range allows for rounding below and about one frame
        // above.
        host.RunUntil(() => Outfit() != outfit, 10);
        Assert.InRange(host.Time - waited, 6.0 - 1e-6, 6.02);
    }

    [Fact]
    public void Taps_a_frame_apart_open_it_once_and_closing_at_once_leaves_nothing_behind()
    {
        using var host = Title(last: 4);
        host.Tap(Album.Button);
        // These two come while the album is still sliding in and must be ignored: neither a second
        // opening nor a closing may follow.
        host.Tap(Album.Button);
        host.Tap("AlbumClose");
        var album = AlbumOf(host);
        host.RunUntil(() => album.TakesTaps, 2);
        Assert.True(album.IsIn);
        Assert.Equal(1, host.Count("Audio/PopupArrive"));
        host.Tap(Album.CloseButton);
        host.Tap(Album.CloseButton);
        host.Tap("Photo1");
        host.RunFor(1);
        Assert.False(album.IsIn);
        // The sound belongs to the coming and to the going, so one full visit makes two; the extra
        // taps add none.
        Assert.Equal(2, host.Count("Audio/PopupArrive"));
        Assert.Equal(Album.HiddenY, host.Get(Album.Root).Position.Y);

        // A second visit lists the folder again: a photo written meanwhile is there.
        _folder.Photo(5, minute: 30);
        Open(host);
        // The album object found during the first visit is used again here, so it must live on
        // through closing and opening.
        Assert.Equal("5 4 3 2 - -", Page(host, album));
    }

    /// <summary>
    /// The text chooses the set-up in the test below. "no photos" needs no branch, because the
    /// fixture's folder starts out empty.
    /// </summary>
    public static TheoryData<string> EmptyFolders => new() { "no photos", "no folder", "only photos that cannot be shown" };

    [Theory]
    [MemberData(nameof(EmptyFolders))]
    public void With_nothing_to_show_the_album_shows_its_inviting_empty_frame(string folder)
    {
        // Both names are those of photos, but one file is no picture at all and the other stops
        // halfway, so the list must end up empty after reading.
        if (folder == "only photos that cannot be shown")
        {
            _folder.Write("Snowbell 2.png", Enumerable.Repeat((byte)7, 500).ToArray());
            var good = PhotoFixture.Png(64, 36, (_, _) => (1, 1, 1));
            _folder.Write("Snowbell 3.png", good[..(good.Length / 2)]);
        }
        // The missing folder is only a path and is not created here; null makes Title fall back to
        // the fixture's own folder.
        using var host = Title(folder: folder == "no folder" ? Path.Combine(_folder.Folder, "not there") : null);
        var album = Open(host);
        Whole(host, album);
        Assert.True(Active(host, Album.Empty));
        Assert.All(Enumerable.Range(0, Album.PerPage), i => Assert.False(Active(host, Album.Slot(i))));
        Assert.False(Active(host, Album.NextPage) || Active(host, Album.PrevPage));
        Assert.True(Active(host, Album.CloseButton));
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1584, 720)]
    [InlineData(2160, 720)]
    [InlineData(480, 360)]
    [InlineData(720, 1440)]
    public void In_every_shape_of_window_everything_of_the_album_is_on_the_screen_and_within_reach(int width, int height)
    {
        using var host = Title(last: 9, width, height);
        var album = Open(host);
        // Checks the active objects with a tap area under the album's root, in whatever view is
        // showing. It runs once for the page and once for the large photo, since their buttons
        // differ.
        void AllInReach()
        {
            var album = host.Get(Album.Root);
            var view = host.Engine.View.Rect;
            foreach (var o in album.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.Collider is not null))
            {
                Assert.True(host.Engine.Focus.CanReach(o), $"{o.Name} is out of reach at {width}x{height}");
                var (l, t, r, b) = Bounds(host, o);
                Assert.True(l >= view.X && t >= view.Y && r <= view.X + view.Width && b <= view.Y + view.Height, $"{o.Name} reaches off the screen at {width}x{height}");
            }
        }
        AllInReach();
        host.Tap("Photo1");
        host.RunFor(0.3);
        AllInReach();
    }

    /// <summary>Where an object's tap area lies on the screen.</summary>
    private static (float Left, float Top, float Right, float Bottom) Bounds(HeadlessHost host, GameObject o)
    {
        // Collider size in world units, times scale, times pixels per unit, halved: a 2 x 1 area
        // at scale 1.5 and 100 pixels per unit reaches 150 pixels sideways and 75 up and down. The
        // object must have a collider with a size.
        var half = o.Collider!.Size!.Value * new Vector2(o.WorldScale.X, o.WorldScale.Y) * host.Engine.Camera.PixelsPerUnit / 2;
        var centre = host.Engine.Camera.WorldToScreen(o.Position);
        return (centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    }

    [Fact]
    public void A_photo_taken_in_the_decoration_level_is_in_the_album_at_the_next_visit()
    {
        // Starts in the decoration level on the same folder that the album reads, so the photo
        // passes between the two scenes through the disk alone.
        using var host = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level3, dataFolder: _folder.Folder);
        host.RunFor(2.5);
        host.Tap("Ballbtn");
        host.RunFor(0.3);
        host.Tap("DoneBtn");
        host.RunFor(8);
        host.Tap("DownloadBtn");
        host.RunFor(1.5);
        host.Tap("ReplayBtn");
        host.RunUntilScene(SceneNames.Title);
        host.RunFor(1.6); // the curtain opens
        var album = Open(host);
        Assert.Equal(["Snowbell 2.png"], album.Photos.Select(p => p.Name));
        // The names alone wouldn't show that anything was drawn; more than 40 colours rule out a
        // blank screen.
        Assert.True(host.ReadScreen().DistinctColours() > 40);
    }

    [Fact]
    public void The_monkey_opens_the_album_pages_it_looks_at_photos_large_and_finds_its_way_out()
    {
        // The fixed seed makes the monkey's choices repeatable, so the counts at the end can be
        // relied on.
        using var run = new Snowbell.Soak.SoakRun(seed: 3);
        Directory.CreateDirectory(run.Host.DataFolder);
        // The soak run has a data folder of its own, so the fixture's photos are copied into it
        // before the run begins. Nineteen photos make four pages.
        for (int n = 2; n <= 20; n++)
            File.Copy(_folder.Photo(n, minute: n), Path.Combine(run.Host.DataFolder, $"Snowbell {n}.png"));
        int opened = 0, pages = 0, large = 0;
        // Holds the state of the frame before, since only changes from one frame to the next are
        // counted.
        var was = (In: false, View: default(Album.View));
        run.Host.AfterFrame += () =>
        {
            if (run.Host.Scene != SceneNames.Title || run.Host.Find("GameController")?.GetBehaviour<Title>()?.album is not { } album) return;
            if (album.IsIn && !was.In) opened++;
            // Needs the album in for both frames, so the page it opens with isn't counted. Opening
            // a photo from a page adds one to large; going back adds one to pages.
            if (album.IsIn && was.In && album.Shown != was.View) (pages, large) = album.Shown.IsLarge ? (pages, large + 1) : (pages + 1, large);
            was = (album.IsIn, album.Shown);
        };
        var report = run.Run(600);
        Assert.Null(report.Fault);
        Assert.True(opened >= 3 && pages >= 2 && large >= 2, $"opened {opened} times, {pages} pages, {large} photos large");
        Assert.True(report.End.Visits.GetValueOrDefault(SceneNames.Level3) >= 4, "the album kept the monkey from playing on");
    }
}
