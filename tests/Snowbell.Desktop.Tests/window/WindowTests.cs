using System.Buffers.Binary;
using System.IO.Compression;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;

namespace Snowbell.Desktop.Tests;

/// <summary>The game in a real window, driven by scripts through the ordinary pointer path.</summary>
public sealed class WindowTests(Display display) : IDisposable, IClassFixture<Display>
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private (int ExitCode, string Stdout, string Stderr) Play(string script, params string[] args)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var run = _game.Run(display.Name, [.. args, "--data-dir", _game.DataFolder, "--script", _game.WriteScript(script)]);
        Skip.If(run.ExitCode == 1 && run.Stderr.Contains("could not open a window"), "no usable display: " + run.Stderr.Trim());
        return run;
    }

    [SkippableFact]
    public void Play_on_the_title_opens_the_level_select_and_the_screenshot_is_the_window()
    {
        var (code, _, stderr) = Play("""
            wait 1
            expect-scene Title
            tap PlayBtn
            wait 7
            expect-scene LevelSelect
            screenshot shots/level-select.png
            quit
            """, "--window", "960x600", "--fast");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var (width, height, colours, pixels) = ReadPng(Path.Combine(_game.Folder, "shots", "level-select.png"));
        Assert.Equal((960, 600), (width, height));
        Assert.True(colours > 200, $"the screenshot has only {colours} colours");

        // The same play, headless, drawn by Skia: the window's picture must be the same picture (the
        // frame times differ a little, so compare 16-pixel blocks and allow for small motion).
        using var headless = HeadlessHost.Start(SnowbellGame.Definition, width: 960, height: 600);
        headless.RunFor(1);
        headless.Tap("PlayBtn");
        headless.RunFor(7);
        Assert.Equal("LevelSelect", headless.Scene);
        var shown = headless.ReadScreen().Pixels;
        var typical = BlockDifference(pixels, shown, width, height, 16, 0.5);
        var most = BlockDifference(pixels, shown, width, height, 16, 0.9);
        Assert.True(typical < 2 && most < 8, $"the window's picture differs from the headless one: median block {typical:0.00}, 90th percentile {most:0.00}");
        var log = File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.log"));
        Assert.Contains("PlayBtn", log);
        Assert.Contains("script: quit", log);
    }

    [SkippableFact]
    public void Every_scene_is_reached_with_its_curtain_and_the_mute_button_works_in_each()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(180) };
        Skip.If(display.Unavailable is not null, display.Unavailable);
        // Each visit waits for taps to come on, then leaves; the mute state set in one scene is shown in
        // the next. Ads are off so that no card stops the game clock on the way.
        var script = PlayScripts.EveryScene;
        // Every frame that draws only what changed is also checked against the whole frame drawn over it,
        // the first picture of every scene against the closed curtain the last one ended with, and every
        // frame shown for a picture left out or drawn as a stand-in.
        var run = game.Run(display.Name, "--fast", "--ads", "none", "--bench-check-damage", "--bench-check-curtain", "--bench-count-incomplete", "--data-dir", game.DataFolder,
            "--script", game.WriteScript(script));
        Skip.If(run.ExitCode == 1 && run.Stderr.Contains("could not open a window"), "no usable display: " + run.Stderr.Trim());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var finished = ReadPng(Path.Combine(game.Folder, "shots", "finished.png"));
        Assert.True(finished.Colours > 200);
        // The photo: the window's size, the finished scene without its bars (the top bar's corner differs
        // from the screenshot with them, the tree in the middle does not).
        var photo = ReadPng(Path.Combine(game.DataFolder, "Snowbell 2.png"));
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        var corner = RegionDifference(finished.Pixels, photo.Pixels, 1280, 1100, 0, 1280, 120);
        var middle = RegionDifference(finished.Pixels, photo.Pixels, 1280, 560, 260, 720, 460);
        Assert.True(corner > 8 && middle < 3, $"bars not hidden in the photo? corner {corner:0.0}, middle {middle:0.0}");
        var curtain = run.Stdout.Split('\n').Single(l => l.StartsWith("BENCH curtain-checked", StringComparison.Ordinal));
        Assert.Equal("BENCH curtain-checked changes=7 uncovered=0", curtain.Trim());
        Assert.Matches(@"^BENCH incomplete frames=0 of [1-9]\d*$", run.Stdout.Split('\n').Single(l => l.StartsWith("BENCH incomplete", StringComparison.Ordinal)).Trim());
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        foreach (var name in new[] { "MusicBtn", "PlayBtn", "Level1", "DoneBtn" }) Assert.Contains(name, log);
        var check = run.Stdout.Split('\n').Single(l => l.StartsWith("BENCH damage-checked", StringComparison.Ordinal));
        var figures = check.Split(' ').Skip(2).Select(w => int.Parse(w.Split('=')[1])).ToArray();
        if (log.Contains("picture is kept between frames"))
        {
            Assert.True(figures[0] > 100, $"too few frames were drawn in parts to tell: {check}");
            Assert.True(figures[1] == 0, $"frames drawn in parts differ from whole ones: {check}\n"
                + string.Join('\n', log.Split('\n').Where(l => l.Contains("damage check")).Take(5)));
        }
    }

    [SkippableFact]
    public void An_interstitial_then_a_watched_video_unlock_the_locked_dress()
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var script = $"""
            {CardScript.ToTheFirstDressWatched}
            wait 1.5
            tap Dress1
            expect-sprite Nora/1 Sprites/Nora/Dress1
            quit
            """;
        var run = game.Run(display.Name, "--fast", "--window", "1280x720", "--data-dir", game.DataFolder, "--script", game.WriteScript(script));
        Skip.If(run.ExitCode == 1 && run.Stderr.Contains("could not open a window"), "no usable display: " + run.Stderr.Trim());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
    }

    [SkippableFact]
    public void Keys_alone_play_to_a_locked_items_offer_and_close_it_and_the_ring_is_drawn_on_the_focus()
    {
        // The first key shows the focus (on the play button); the card met on the way to the first level
        // gives its close button the focus once it shows; in the dressing room the focus starts on the
        // locked dress beside where the level's card was, and the offer's focus on its watch button.
        var (code, stdout, stderr) = Play("""
            key enter
            key enter
            wait 5.7
            expect-scene LevelSelect
            wait 2.4
            key left
            key enter
            sleep 3.5
            key enter
            wait 5
            expect-scene Level1
            wait 2.4
            screenshot shots/ring-on-dress1.png
            key tab
            screenshot shots/ring-on-dress2.png
            key shift+tab
            key enter
            wait 1.5
            key up
            key enter
            wait 1.5
            expect-scene Level1
            quit
            """, "--bench-check-damage", "--fast");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllLines(Path.Combine(_game.DataFolder, "Snowbell.log"));
        // A frame drawn in parts draws the ring again where it moved and breathed: each is the whole frame.
        Assert.Contains("BENCH damage-checked", stdout);
        if (log.Any(l => l.Contains("picture is kept between frames")))
            Assert.Matches(@"BENCH damage-checked frames=[1-9]\d* differing=0", stdout);
        var tapped = Array.FindIndex(log, l => l.EndsWith("Dress1", StringComparison.Ordinal));
        Assert.True(tapped >= 0, "the locked dress was never tapped");
        // The offer was opened for the dress, and its close let the shelf's taps on again (logged "True").
        Assert.Contains(log.Skip(tapped), l => l.EndsWith("True", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("state: levels 1;") && l.EndsWith("Ad_call dress", StringComparison.Ordinal));

        // Where the two dresses are drawn, from the same scene headless.
        using var headless = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level1);
        headless.RunFor(2.5);
        var tiles = headless.Engine.Focus.Reachable().ToDictionary(t => t.Object!.Name);
        var first = ReadPng(Path.Combine(_game.Folder, "shots", "ring-on-dress1.png"));
        var second = ReadPng(Path.Combine(_game.Folder, "shots", "ring-on-dress2.png"));
        // In a frame around each dress, as wide as the ring, the ring is drawn in one screenshot and not in
        // the other: most of that frame's pixels differ clearly. Far from both (the doll), nothing does.
        int Changed(int left, int top, int right, int bottom, Func<int, int, bool> counts)
        {
            int changed = 0;
            for (int y = Math.Max(0, top); y < Math.Min(720, bottom); y++)
                for (int x = Math.Max(0, left); x < Math.Min(1280, right); x++)
                {
                    if (!counts(x, y)) continue;
                    var i = (y * 1280 + x) * 3;
                    if (Math.Abs(first.Pixels[i] - second.Pixels[i]) + Math.Abs(first.Pixels[i + 1] - second.Pixels[i + 1]) + Math.Abs(first.Pixels[i + 2] - second.Pixels[i + 2]) > 60) changed++;
                }
            return changed;
        }
        int Around(FocusTarget t)
        {
            int l = (int)t.TopLeft.X, r = (int)t.BottomRight.X, u = (int)t.TopLeft.Y, d = (int)t.BottomRight.Y;
            return Changed(l - 20, u - 20, r + 20, d + 20, (x, y) => x < l - 4 || x > r + 4 || y < u - 4 || y > d + 4);
        }
        var (one, two) = (Around(tiles["Dress1"]), Around(tiles["Dress2"]));
        Assert.True(one > 2500 && two > 2500, $"where the rings were drawn only {one} and {two} pixels differ");
        var doll = Changed(300, 150, 600, 650, (_, _) => true);
        Assert.True(doll < 100, $"{doll} pixels differ away from the ring");
    }

    [SkippableTheory]
    [InlineData("Scenes/Level2.json", "content/Scenes/Level2.json")]       // a scene cut in half
    [InlineData("Audio/done.wav", "done.wav")]                           // a sound cut to its header
    [InlineData("Sprites/Level3/Tree4.svg", "content/Sprites/Level3/Tree4.svg")] // a picture no early scene shows
    [InlineData("Fonts/Andika-Bold.ttf", "content/Fonts/Andika-Bold.ttf")]     // the font, which the text is drawn from
    [InlineData("Icon/Snowbell-48.png", "content/Icon/Snowbell-48.png")]       // a size of the window's icon
    public void A_content_file_broken_by_hand_stops_the_game_at_start_with_one_line(string file, string named)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var content = _game.OwnContent();
        var path = Path.Combine(content, file);
        var whole = File.ReadAllBytes(path);
        File.WriteAllBytes(path, whole[..(file.EndsWith(".wav") ? 44 : whole.Length / 2)]);
        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", _game.DataFolder, "--script", _game.WriteScript("sleep 20\nquit\n"));
        Skip.If(code == 1 && stderr.Contains("could not open a window"), "no usable display: " + stderr.Trim());
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).ToList();
        Assert.True(lines.Count == 1, string.Join('\n', lines));
        Assert.Contains(named, lines[0]);
        Assert.DoesNotContain("Exception", stderr); // no trace on the player's screen
    }

    [SkippableTheory]
    [InlineData("Audio/done.wav")]        // the first level's done button
    [InlineData("Audio/click.wav")]       // the first tap
    [InlineData("Sprites/Nora/Dress3.svg")] // a dress, when it is tapped
    [InlineData("Scenes/Level3.json")]    // the last level
    [InlineData("Fonts/Andika-Bold.ttf")] // the font
    [InlineData("Icon/Snowbell-16.png")]  // the window's smallest icon
    public void A_content_file_removed_by_hand_stops_the_game_before_its_first_frame_with_one_line(string file)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        File.Delete(Path.Combine(_game.OwnContent(), file));
        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", _game.DataFolder, "--script", _game.WriteScript("sleep 20\nquit\n"));
        Skip.If(code == 1 && stderr.Contains("could not open a window"), "no usable display: " + stderr.Trim());
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).ToList();
        Assert.True(lines.Count == 1, string.Join('\n', lines));
        Assert.Equal($"the game's content is incomplete: content/{file} is missing", lines[0]);
        Assert.DoesNotContain("first frame shown", File.ReadAllText(Path.Combine(_game.DataFolder, "Snowbell.log")));
    }

    [SkippableFact]
    public void A_file_in_the_place_of_the_data_folder_is_named_and_leaves_the_game_playing_and_the_photo_refused()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        // The default data folder, placed by XDG_DATA_HOME (one given with --data-dir is a bad argument).
        Skip.IfNot(OperatingSystem.IsLinux(), "the default data folder is placed by XDG_DATA_HOME on Linux");
        var share = Directory.CreateDirectory(Path.Combine(_game.Folder, "share")).FullName;
        var file = Path.Combine(share, "Snowbell");
        File.WriteAllText(file, "not a folder");
        _game.Environment["XDG_DATA_HOME"] = share;
        var (code, _, stderr) = _game.Run(display.Name, "--fast", "--ads", "none", "--bench-scene", "Level3",
            "--script", _game.WriteScript(PlayScripts.DecorateAndPhoto + """
                tap ReplayBtn
                wait 6
                expect-scene Title
                quit
                """));
        Skip.If(code == 1 && stderr.Contains("could not open a window"), "no usable display: " + stderr.Trim());
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib")).ToList();
        Assert.Equal($"Snowbell: the data folder {file} is a file, not a folder: the game writes its log to standard error instead, and keeps no photo", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains("already exists"));
        Assert.Contains("photo: could not save a photo", stderr);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [SkippableFact]
    public void The_monkey_plays_in_the_window_and_its_recording_replays_to_the_same_end()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(240) };
        var recording = Path.Combine(game.Folder, "monkey.txt");
        var played = game.Run(display.Name, "--fast", "--monkey", "3", "--for", "40", "--record", recording, "--data-dir", Path.Combine(game.Folder, "played"));
        Skip.If(played.ExitCode == 1 && played.Stderr.Contains("could not open a window"), "no usable display: " + played.Stderr.Trim());
        Assert.True(played.ExitCode == 0, $"the monkey's run: exit {played.ExitCode}: {played.Stderr}");
        Assert.DoesNotContain("faults: browser", File.ReadAllText(Path.Combine(game.Folder, "played", "Snowbell.log")));
        var replayed = game.Run(display.Name, "--fast", "--script", recording, "--data-dir", Path.Combine(game.Folder, "replayed"));
        Assert.True(replayed.ExitCode == 0, $"the replay: exit {replayed.ExitCode}: {replayed.Stderr}");

        string[] Story(string run) => File.ReadAllLines(Path.Combine(game.Folder, run, "Snowbell.log"))
            .Where(l => l.StartsWith("scene:", StringComparison.Ordinal) || l.StartsWith("state:", StringComparison.Ordinal)).ToArray();
        var story = Story("played");
        Assert.True(story.Count(l => l.StartsWith("scene:")) >= 4, string.Join('\n', story));
        Assert.Equal(story, Story("replayed"));
        var script = File.ReadAllLines(recording);
        Assert.True(script.Count(l => l.StartsWith("tapat ")) > 50, "the monkey hardly tapped");
        Assert.Contains(script, l => l.StartsWith("window ") && l != script[1]); // it resized the window
    }

    [SkippableFact]
    public void A_photo_taken_under_the_last_photo_s_notice_shows_the_scene_under_it()
    {
        var (code, _, stderr) = Play(PlayScripts.DecorateAndPhoto + """
            tap DownloadBtn
            wait 1.5
            quit
            """, "--bench-scene", "Level3", "--ads", "none", "--fast");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var first = ReadPng(Path.Combine(_game.DataFolder, "Snowbell 2.png"));
        var second = ReadPng(Path.Combine(_game.DataFolder, "Snowbell 3.png"));
        // The notice's dark plate lies at the bottom in the middle; the finished scene there is still.
        var underNotice = RegionDifference(first.Pixels, second.Pixels, 1280, 440, 560, 840, 680);
        Assert.True(underNotice < 3, $"the second photo differs from the first under the notice by {underNotice:0.0}");
    }

    [SkippableFact]
    public void A_still_scene_keeps_the_textures_of_what_it_shows_while_its_frames_draw_only_what_moves()
    {
        // Drawn in parts, the backdrop and the shelf are not drawn again for seconds; they are still shown.
        var (code, _, stderr) = Play("wait 12\nquit\n", "--bench-scene", "Level1", "--ads", "none", "--verbose");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var letGo = File.ReadAllLines(Path.Combine(_game.DataFolder, "Snowbell.log")).Where(l => l.StartsWith("textures: let go", StringComparison.Ordinal)).ToList();
        foreach (var shown in new[] { "Backdrop", "Shelf1", "TopBar" })
            Assert.DoesNotContain(letGo, l => l.Split(": ")[^1].Split(", ").Contains(shown));
    }

    [SkippableFact]
    public void The_benchmark_s_unthrottled_frames_are_each_drawn_whole_and_their_cost_printed()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var (code, stdout, stderr) = _game.Run(display.Name, "--bench-scene", "Level1", "--bench-frames", "30", "--ads", "none", "--data-dir", _game.DataFolder);
        Skip.If(code == 1 && stderr.Contains("could not open a window"), "no usable display: " + stderr.Trim());

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Matches(@"BENCH frames=30 seconds=[\d.]+ sprites=[1-9]\d* ", stdout);
    }

    [SkippableFact]
    public void A_failed_expectation_exits_1_and_says_why()
    {
        var (code, _, stderr) = Play("wait 0.5\nexpect-active NoSuchButton\nquit\n", "--fast");

        Assert.Equal(1, code);
        Assert.Contains("line 2: expect-active NoSuchButton: no active object of that name in scene \"Title\"", stderr);
    }

    [SkippableFact]
    public void A_tap_on_nothing_active_exits_1()
    {
        var (code, _, stderr) = Play("tap Nowhere\nquit\n", "--fast");

        Assert.Equal(1, code);
        Assert.Contains("line 1: tap Nowhere: no active object", stderr);
    }

    [Fact]
    public void An_unknown_option_exits_2_with_one_line()
    {
        var (code, _, stderr) = _game.Run(display.Name, "--bogus");

        Assert.Equal(2, code);
        Assert.Equal("Snowbell: unknown option --bogus (try --help)", stderr.Trim());
    }

    [Fact]
    public void A_bad_script_line_exits_2_naming_the_line_before_any_window()
    {
        var script = _game.WriteScript("wait 1\ntap PlayBtn\nwiat 2\nquit\n");

        var (code, _, stderr) = _game.Run(display.Name, "--data-dir", _game.DataFolder, "--script", script);

        Assert.Equal(2, code);
        Assert.Equal($"script {script} line 3: unknown command \"wiat\"", stderr.Trim());
        Assert.False(Directory.Exists(_game.DataFolder), "the game started before the script was read");
    }

    /// <summary>How far apart two RGB images are: the difference per channel (0..255) between the averages
    /// of square blocks, taken at the given share of the blocks from the closest (0.5: the median block), so
    /// a few moving sparkles do not count while a misplaced or miscoloured picture does.</summary>
    private static double BlockDifference(byte[] a, byte[] b, int width, int height, int block, double share)
    {
        var differences = new List<double>();
        for (int by = 0; by + block <= height; by += block)
            for (int bx = 0; bx + block <= width; bx += block)
            {
                double d = 0;
                for (int c = 0; c < 3; c++)
                {
                    long sa = 0, sb = 0;
                    for (int y = by; y < by + block; y++)
                        for (int x = bx; x < bx + block; x++)
                        {
                            sa += a[(y * width + x) * 3 + c];
                            sb += b[(y * width + x) * 3 + c];
                        }
                    d += Math.Abs(sa - sb) / (double)(block * block);
                }
                differences.Add(d / 3);
            }
        differences.Sort();
        return differences[(int)(share * (differences.Count - 1))];
    }

    /// <summary>The mean difference per channel between two RGB images over a rectangle (right and bottom exclusive).</summary>
    private static double RegionDifference(byte[] a, byte[] b, int width, int left, int top, int right, int bottom)
    {
        long sum = 0;
        for (int y = top; y < bottom; y++)
            for (int i = (y * width + left) * 3; i < (y * width + right) * 3; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)((right - left) * (bottom - top) * 3);
    }

    /// <summary>Size, distinct colours and pixels of a PNG the game wrote (8-bit RGB, rows unfiltered).</summary>
    private static (int Width, int Height, int Colours, byte[] Pixels) ReadPng(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal((8, 2), (data[8], data[9]));
            }
            else if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var row = new byte[1 + width * 3];
        var pixels = new byte[width * height * 3];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            z.ReadExactly(row);
            Assert.Equal(0, row[0]);
            row.AsSpan(1).CopyTo(pixels.AsSpan(y * width * 3));
            for (int x = 0; x < width; x++) colours.Add(row[1 + x * 3] << 16 | row[2 + x * 3] << 8 | row[3 + x * 3]);
        }
        return (width, height, colours.Count, pixels);
    }
}
