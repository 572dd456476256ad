using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Headless;

namespace Snowbell.Desktop.Tests;

/// <summary>Every frame the X server shows is whole: read from outside the game while scripts put on new
/// outfits every few frames, open every shelf, cycle the tree and its decorations and resize the window
/// while things move, no captured frame shows the doll's empty mirror, a missing cabinet or tile, a
/// missing tree, or black where the window was cleared; and the game's own count of frames drawn with
/// a picture missing stays at nothing.</summary>
public sealed class CapturedFrameTests(CaptureDisplay display) : IClassFixture<CaptureDisplay>
{
    /// <summary>Every item of every shelf page put on, a frame or a few apart, pages and shelves changed,
    /// and a shelf item tapped in the very frame after its shelf opened.</summary>
    private static string Wardrobe(string dressButton, string hairButton, string accessoryButton, string lockedHair) => $"""
        wait 2.4
        tap Dress2
        wait 0.1
        tap Dress3
        tap Dress4
        wait 0.15
        tap Dress2
        tap nextbtn
        tap Dress6
        wait 0.1
        tap Dress7
        wait 0.05
        tap Dress8
        tap prevbtn
        tap Dress3
        tap {hairButton}
        tap Hair1
        wait 0.1
        tap Hair2
        wait 0.05
        tap {(lockedHair == "Hair3" ? "Hair4" : "Hair3")}
        tap Hair6
        wait 0.1
        tap {accessoryButton}
        tap Stud1
        wait 0.05
        tap Chain2
        tap Glasses
        wait 0.1
        tap Stud3
        tap Chain3
        wait 0.1
        tap {dressButton}
        tap Dress4
        wait 0.1
        tap nextbtn
        tap Dress7
        tap {hairButton}
        tap Hair2
        wait 0.1
        tap {accessoryButton}
        tap Glasses
        wait 1.5
        tap DoneBtn
        wait 7
        quit
        """;

    [SkippableTheory]
    [InlineData("Level1", 1280, 720, "NDressBtn", "NHairBtn", "NAccBtn", "Hair3")]
    [InlineData("Level2", 1920, 1080, "RDressBtn", "RHairBtn", "RAccBtn", "Hair5")]
    public void A_dressing_room_never_shows_the_empty_mirror_or_a_shelf_without_its_cabinet_or_tiles(
        string scene, int width, int height, string dressButton, string hairButton, string accessoryButton, string lockedHair)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var looks = new DressingRoomLooks(scene, width, height, dressButton, hairButton, accessoryButton);
        var checks = new FrameChecks();
        var run = Capture(scene, (width, height), (width, height), Wardrobe(dressButton, hairButton, accessoryButton, lockedHair), frame =>
        {
            checks.NoBlack(frame);
            if (frame.Window != (width, height) || !looks.AtRest(frame)) return;
            checks.Watch();
            var absent = looks.DollAbsent(frame);
            checks.Note("of the doll's place like the empty mirror", absent);
            if (absent > 0.7) checks.Fail(frame, $"the doll's place is the empty mirror ({absent:P0} of her pixels)");
            var (page, differing) = looks.NearestShelf(frame);
            checks.Note("of a shelf unlike its page", differing);
            if (differing > 0.3) checks.Fail(frame, $"the shelf is none of its pages ({differing:P0} of it differs even from the {page} page)");
        });
        checks.Assert(run, minimumWatched: 200);
    }

    [SkippableFact]
    public void The_decoration_level_never_shows_its_place_without_the_tree_nor_black_around_what_moves()
    {
        // Every decoration's cycle and the tree's, taps a frame or a few apart; then the completion, and the
        // window resized while the dolls walk to their places and the sparkles fly.
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var cycle = string.Join('\n', new[] { "Treebtn", "Lightbtn", "Ballbtn", "Bellbtn", "Dollbtn" }
            .SelectMany(button => Enumerable.Range(0, 7).SelectMany(i => i % 2 == 0 ? new[] { $"tap {button}", "wait 0.08" } : [$"tap {button}"])));
        var script = $"""
            wait 2.4
            {cycle}
            tap Treebtn
            tap Treebtn
            wait 0.3
            tap DoneBtn
            wait 7.45
            window 1920x760
            wait 0.15
            window 1600x900
            wait 0.15
            window 1280x720
            wait 0.5
            quit
            """;
        // Drawn ahead: a frame is watched as it comes, and must not wait for its pictures.
        var looks = new[] { (1280, 720), (1920, 760), (1600, 900) }.ToDictionary(s => s, s => new DecorationLooks(s.Item1, s.Item2));
        var checks = new FrameChecks();
        var run = Capture("Level3", (1280, 720), (1920, 900), script, frame =>
        {
            checks.NoBlack(frame);
            if (!looks.TryGetValue(frame.Window, out var look) || !look.AtRest(frame)) return;
            checks.Watch();
            checks.Note($"of the tree's place bare at {frame.Window.Width}x{frame.Window.Height}", look.TreeAbsent(frame));
            if (look.TreeAbsent(frame) is var absent && absent > 0.7) checks.Fail(frame, $"the tree's place is bare ({absent:P0} of its pixels)");
        });
        checks.Assert(run, minimumWatched: 400);
    }

    [SkippableFact]
    public void The_title_resized_while_the_dolls_walk_never_shows_black_where_the_window_was_cleared()
    {
        // Resized by the game's own script and, meanwhile, from outside as a window manager does.
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var checks = new FrameChecks();
        // The dolls walk out from 6 s and in again from 7 s.
        var run = Capture("Title", (1280, 720), (1920, 900), """
            wait 5.4
            window 1920x800
            wait 0.3
            window 1280x720
            wait 0.3
            window 1600x900
            wait 0.3
            window 1920x760
            wait 0.4
            window 1280x720
            wait 0.3
            window 1600x900
            sleep 1.6
            quit
            """, frame =>
        {
            checks.NoBlack(frame);
            if (frame.Window.Width > 0) checks.Watch();
        }, outside: window =>
        {
            // Once the script's last resize has come, while it sleeps: a resize from outside that raced one of
            // the script's own would fail the script, not the frames, on a machine slow enough.
            foreach (var size in new[] { "1920x760", "1600x900" })
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!display.XDoTool("getwindowgeometry", window).Contains($"Geometry: {size}") && clock.Elapsed < TimeSpan.FromSeconds(60))
                    Thread.Sleep(10);
            }
            Thread.Sleep(200);
            display.XDoTool("windowsize", window, "1500", "844");
            Thread.Sleep(200);
            display.XDoTool("windowsize", window, "1280", "720");
        });
        checks.Assert(run, minimumWatched: 400);
    }

    /// <summary>Plays the script in one scene with the window in the display's corner, every frame the X server
    /// shows meanwhile watched as it comes; <paramref name="outside"/> acts on the window from outside.</summary>
    private (int ExitCode, string Stdout, string Stderr, int Frames) Capture(string scene, (int W, int H) window, (int W, int H) captured,
        string script, Action<CapturedFrame> watch, Action<string>? outside = null)
    {
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120) };
        using var capture = new X11Capture(display.Name!, captured.W, captured.H, watch);
        // The script waits while the window is put in the corner.
        var running = game.Start(display.Name, "--window", $"{window.W}x{window.H}", "--bench-scene", scene, "--ads", "none",
            "--bench-count-incomplete", "--data-dir", game.DataFolder, "--script", game.WriteScript("sleep 0.6\n" + script));
        Skip.If(!display.PutWindowInTheCorner(TimeSpan.FromSeconds(30)), "the window never appeared");
        if (outside is not null) outside(display.WaitForWindow(TimeSpan.FromSeconds(1))!);
        var (code, stdout, stderr) = running.Finish();
        Thread.Sleep(200);
        capture.Stop();
        return (code, stdout, stderr, capture.Frames);
    }
}

/// <summary>What a run's frames broke, the most each measure came to, and how many frames were watched
/// closely; frames are watched on several threads at once.</summary>
internal sealed class FrameChecks
{
    private readonly object _gate = new();
    private readonly SortedDictionary<int, string> _failures = new();
    private readonly SortedDictionary<string, double> _most = new();
    private int _failed, _watched;

    /// <summary>The frame is one the checks could look at closely.</summary>
    public void Watch()
    {
        lock (_gate) _watched++;
    }

    /// <summary>Keeps the most a measure came to, for the report.</summary>
    public void Note(string measure, double value)
    {
        lock (_gate) _most[measure] = Math.Max(value, _most.GetValueOrDefault(measure));
    }

    public void Fail(CapturedFrame frame, string why)
    {
        lock (_gate)
        {
            _failed++;
            _failures.TryAdd(frame.Index, $"frame {frame.Index} ({frame.Window.Width}x{frame.Window.Height}): {why}");
        }
    }

    /// <summary>No pixel of the window is black (nothing the game draws is) but for a few.</summary>
    public void NoBlack(CapturedFrame frame)
    {
        var (w, h) = frame.Window;
        if (w == 0) return;
        long black = 0, all = 0;
        for (int y = 0; y < h; y += 3)
            for (int x = 0; x < w; x += 3)
            {
                var i = (y * frame.Width + x) * 3;
                all++;
                if (frame.Pixels[i] < 12 && frame.Pixels[i + 1] < 12 && frame.Pixels[i + 2] < 12) black++;
            }
        Note("black", black / (double)all);
        if (black > all / 200) Fail(frame, $"{black / (double)all:P0} of the window is black");
    }

    /// <summary>The most each measure came to.</summary>
    public string Figures => string.Join(", ", _most.Select(m => $"most {m.Key} {m.Value:P0}"));

    public void Assert((int ExitCode, string Stdout, string Stderr, int Frames) run, int minimumWatched)
    {
        var figures = Figures;
        Xunit.Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Xunit.Assert.True(_failed == 0, $"{_failed} of {run.Frames} captured frames show something missing ({figures}):\n"
            + string.Join('\n', _failures.Values.Take(12)));
        Xunit.Assert.True(_watched >= minimumWatched, $"only {_watched} of {run.Frames} captured frames could be checked ({figures})");
        var count = run.Stdout.Split('\n').Single(l => l.StartsWith("BENCH incomplete", StringComparison.Ordinal)).Trim();
        Xunit.Assert.Matches(@"^BENCH incomplete frames=0 of [1-9]\d*$", count);
    }
}

/// <summary>Pictures of a scene drawn headless at a window's size, whole and with objects hidden, and the
/// measures that tell from a captured frame what it shows.</summary>
internal abstract class SceneLooks
{
    protected readonly int W, H;

    protected SceneLooks(int width, int height) => (W, H) = (width, height);

    protected static RgbImage Without(HeadlessHost host, params string[] hidden)
    {
        var objects = hidden.Select(host.Get).ToList();
        foreach (var o in objects) o.SetActive(false);
        var image = host.ReadScreen();
        foreach (var o in objects) o.SetActive(true);
        return image;
    }

    /// <summary>A rectangle of the scene in world units, in window pixels.</summary>
    protected static (int L, int T, int R, int B) World(HeadlessHost host, float left, float top, float right, float bottom)
    {
        var a = host.Engine.Camera.WorldToScreen(new Vector3(left, top, 0));
        var b = host.Engine.Camera.WorldToScreen(new Vector3(right, bottom, 0));
        return ((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
    }

    /// <summary>Where an object's picture lies in the window.</summary>
    protected static (int L, int T, int R, int B) Bounds(HeadlessHost host, string path)
    {
        var o = host.Get(path);
        var centre = host.Engine.Camera.WorldToScreen(o.Position);
        var size = o.Sprite!.Size * new Vector2(MathF.Abs(o.WorldScale.X), MathF.Abs(o.WorldScale.Y)) * host.Engine.Camera.PixelsPerUnit;
        return ((int)(centre.X - size.X / 2), (int)(centre.Y - size.Y / 2), (int)(centre.X + size.X / 2), (int)(centre.Y + size.Y / 2));
    }

    /// <summary>The pixels where two pictures clearly differ: where an object hidden in one of them lies.</summary>
    protected List<int> Where(RgbImage with, RgbImage without)
    {
        var mask = new List<int>();
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
                if (Distance(with.Pixels, (y * W + x) * 3, without.Pixels, (y * W + x) * 3) > 90) mask.Add(y * W + x);
        return mask;
    }

    private static int Distance(byte[] a, int i, byte[] b, int j) =>
        Math.Abs(a[i] - b[j]) + Math.Abs(a[i + 1] - b[j + 1]) + Math.Abs(a[i + 2] - b[j + 2]);

    private int At(CapturedFrame frame, int pixel) => (pixel / W * frame.Width + pixel % W) * 3;

    /// <summary>The share of an object's pixels at which the frame shows what is there without it.</summary>
    protected double Absent(CapturedFrame frame, List<int> where, RgbImage without)
    {
        int absent = 0;
        foreach (var p in where)
            if (Distance(frame.Pixels, At(frame, p), without.Pixels, p * 3) < 36) absent++;
        return where.Count == 0 ? 0 : absent / (double)where.Count;
    }

    /// <summary>The mean difference per channel between the frame and a picture over a rectangle.</summary>
    protected double Difference(CapturedFrame frame, RgbImage picture, (int L, int T, int R, int B) r)
    {
        long sum = 0, n = 0;
        for (int y = Math.Max(0, r.T); y < Math.Min(H, r.B); y += 2)
            for (int x = Math.Max(0, r.L); x < Math.Min(W, r.R); x += 2, n++)
                sum += Distance(frame.Pixels, At(frame, y * W + x), picture.Pixels, (y * W + x) * 3);
        return n == 0 ? 0 : sum / (3.0 * n);
    }

    /// <summary>The share of 16-pixel blocks of the rectangle whose colour differs clearly from the picture's.</summary>
    protected double DifferingBlocks(CapturedFrame frame, RgbImage picture, (int L, int T, int R, int B) r)
    {
        int blocks = 0, differing = 0;
        for (int by = Math.Max(0, r.T); by + 16 <= Math.Min(H, r.B); by += 16)
            for (int bx = Math.Max(0, r.L); bx + 16 <= Math.Min(W, r.R); bx += 16)
            {
                blocks++;
                if (Difference(frame, picture, (bx, by, bx + 16, by + 16)) > 14) differing++;
            }
        return blocks == 0 ? 0 : differing / (double)blocks;
    }
}

/// <summary>A dressing room at rest (taps on, the curtain open, the wardrobe up), its doll and its shelf pages.</summary>
internal sealed class DressingRoomLooks : SceneLooks
{
    private readonly RgbImage _whole, _emptyMirror;
    private readonly List<int> _doll;
    private readonly (int L, int T, int R, int B) _wall, _topBar, _shelf;
    private readonly List<(string Page, RgbImage Picture)> _pages = new();

    public DressingRoomLooks(string scene, int width, int height, string dressButton, string hairButton, string accessoryButton)
        : base(width, height)
    {
        using var host = HeadlessHost.Start(SnowbellGame.Definition, scene, width, height);
        host.RunFor(2.5);
        _whole = host.ReadScreen();
        _emptyMirror = Without(host, "Doll");
        _doll = Where(_whole, _emptyMirror);
        // The wall left of the mirror, which only the curtain covers, and the top bar, which goes with the wardrobe.
        _wall = World(host, -6.3f, 2.1f, -5.3f, -1.7f);
        _topBar = Bounds(host, SceneController.MutePicture);
        var shelf = Bounds(host, "Shelf");
        var arrows = Bounds(host, "nextbtn/0");
        _shelf = (shelf.L, shelf.T, shelf.R, Math.Max(shelf.B, arrows.B));
        // Pages as they look once something is worn (the done button beside them shows then).
        host.Tap("Dress2");
        foreach (var (page, button) in new[] { ("second dress", "nextbtn"), ("hair", hairButton), ("accessory", accessoryButton), ("first dress", dressButton) })
        {
            host.Tap(button);
            host.RunFor(0.6);
            _pages.Add((page, host.ReadScreen()));
        }
    }

    public bool AtRest(CapturedFrame frame) => Difference(frame, _whole, _wall) < 8 && Difference(frame, _whole, _topBar) < 8;

    public double DollAbsent(CapturedFrame frame) => Absent(frame, _doll, _emptyMirror);

    public (string Page, double Differing) NearestShelf(CapturedFrame frame) =>
        _pages.Select(p => (p.Page, DifferingBlocks(frame, p.Picture, _shelf))).MinBy(p => p.Item2);
}

/// <summary>The decoration level at a window size: the wall above the tree, and the tree.</summary>
internal sealed class DecorationLooks : SceneLooks
{
    private readonly RgbImage _whole, _noTree;
    private readonly List<int> _tree;
    private readonly (int L, int T, int R, int B) _wall;

    public DecorationLooks(int width, int height) : base(width, height)
    {
        using var host = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level3, width, height);
        host.RunFor(2.5);
        _whole = host.ReadScreen();
        _noTree = Without(host, "Tree");
        _tree = Where(_whole, _noTree);
        _wall = World(host, 0.9f, 2.7f, 2.4f, 2.05f);
    }

    public bool AtRest(CapturedFrame frame) => Difference(frame, _whole, _wall) < 8;

    public double TreeAbsent(CapturedFrame frame) => Absent(frame, _tree, _noTree);
}
