using System.Diagnostics;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Headless;

namespace Snowbell.Desktop.Tests;

/// <summary>The window's own moments, read from the X server under a window manager as a player sees them:
/// full screen on and off, minimised and restored. The window shows the game whole at every moment: its last
/// picture (in the scene's bars' colour where it grew) until the first whole frame at its new size, which
/// comes within a tenth of a second; a restored window shows the game in its first frame; never the desktop
/// through it, never black.</summary>
[Collection(MomentsCollection.Name)]
public sealed class WindowMomentsTests(MomentsDisplay display)
{
    private const int Small = 1280, SmallH = 720, Full = 1920, FullH = 1080;
    /// <summary>How long the window may take to turn its new size into a whole frame of it: the scene's pictures
    /// at that size are held for a while after it was last shown at it, or made while the window changes.</summary>
    private const double NewFrameWithin = 0.1;
    /// <summary>The same the first time the scene is shown at a size: its pictures are made then, on all cores,
    /// from the moment the key asked for it (the dressing room's wall at full screen is most of that).</summary>
    private const double FirstFrameAtASizeWithin = 0.25;
    /// <summary>How long the window manager may take to act on the key or the request, before the window changes.</summary>
    private const double WindowManagerWithin = 0.05;

    private enum Look { Windowed, Full, Kept, Cut, Desktop, Broken }

    [SkippableFact]
    public void Full_screen_toggled_and_the_window_restored_show_the_game_whole_at_every_moment()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        var looks = new Looks();
        using var alone = Undisturbed.Hold();
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(120), Timed = true };
        var run = game.Start(display.Name, "--window", $"{Small}x{SmallH}", "--bench-scene", "Level1", "--ads", "none",
            "--data-dir", game.DataFolder, "--script", game.WriteScript("sleep 45\nquit\n"));
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        var placed = Stopwatch.StartNew();
        while (!display.XDoTool("getwindowgeometry", window!).Contains("Position: 0,0 ") && placed.Elapsed < TimeSpan.FromSeconds(10))
        {
            display.XDoTool("windowmove", window!, "0", "0");
            Thread.Sleep(100);
        }
        Thread.Sleep(4000); // the curtain opens, the room comes to rest
        var seen = new System.Collections.Concurrent.ConcurrentBag<(double At, Look Look, int Index)>();
        var measures = new System.Collections.Concurrent.ConcurrentDictionary<int, string>();
        var toggles = new List<(double At, bool On)>();
        var restores = new List<double>();
        using (var capture = new X11Capture(display.Name!, Full, FullH, frame =>
        {
            var look = looks.Of(frame, out var why);
            seen.Add((frame.ReadAt, look, frame.Index));
            if (look == Look.Broken) measures[frame.Index] = why;
        }))
        {
            Thread.Sleep(500);
            for (int i = 0; i < 10; i++)
            {
                toggles.Add((Clock.Now, i % 2 == 0));
                display.XDoTool("key", "--window", window!, "F11");
                Thread.Sleep(700);
            }
            for (int i = 0; i < 5; i++)
            {
                display.XDoTool("windowminimize", window!);
                Thread.Sleep(600);
                restores.Add(Clock.Now);
                display.XDoTool("windowactivate", window!);
                Thread.Sleep(800);
            }
            capture.Stop();
        }
        run.Signal(15);
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var frames = seen.OrderBy(f => f.Index).ToList();
        Assert.True(frames.Count > 600, $"only {frames.Count} frames were captured");
        var problems = new List<string>();
        string Story(double from, double to) => string.Join(" ", frames.Where(f => f.At >= from && f.At < to).Select(f => $"{f.At - from:0.000}:{f.Look}"));
        foreach (var f in frames.Where(f => f.Look == Look.Broken)) problems.Add($"frame {f.Index} shows neither the game whole nor the desktop alone ({measures.GetValueOrDefault(f.Index)})");
        foreach (var (at, on) in toggles)
        {
            var limit = at == toggles[0].At ? FirstFrameAtASizeWithin : NewFrameWithin;
            // Into full screen: the old picture with the bars' colour where the window grew, then the full picture.
            // Back: the old picture cut to the window, then the small one.
            var settled = on ? Look.Full : Look.Windowed;
            var between = on ? Look.Kept : Look.Cut;
            var after = frames.Where(f => f.At > at + WindowManagerWithin && f.At < at + 0.65).ToList();
            var first = after.FindIndex(f => f.Look == settled);
            if (first < 0) { problems.Add($"full screen {(on ? "on" : "off")} at {at:0.000}: never whole at its new size: {Story(at, at + 0.65)}"); continue; }
            var waited = after.Take(first).ToList();
            if (waited.Any(f => f.Look != between && f.Look != (on ? Look.Windowed : Look.Full)))
                problems.Add($"full screen {(on ? "on" : "off")}: {Story(at, at + 0.65)}");
            var changed = waited.FirstOrDefault(f => f.Look == between);
            if (changed != default && after[first].At - changed.At > limit + 1 / 60.0)
                problems.Add($"full screen {(on ? "on" : "off")}: the first whole frame came {(after[first].At - changed.At) * 1000:0} ms after the window changed: {Story(at, at + 0.65)}");
            if (waited.Count(f => f.Look == (on ? Look.Windowed : Look.Full)) > 3)
                problems.Add($"full screen {(on ? "on" : "off")}: the window took {waited.Count} frames to change: {Story(at, at + 0.65)}");
        }
        foreach (var at in restores)
        {
            // Restored, the window shows the game in its first frame on the screen: nothing between the desktop and the game.
            var after = frames.Where(f => f.At > at && f.At < at + 0.75).ToList();
            var shown = after.FindIndex(f => f.Look != Look.Desktop);
            if (shown < 0) { problems.Add($"restored at {at:0.000}: never shown again"); continue; }
            if (after.Skip(shown).Any(f => f.Look != Look.Windowed)) problems.Add($"restored at {at:0.000}: {Story(at, at + 0.75)}");
        }
        Assert.True(problems.Count == 0, $"{problems.Count} moments not shown whole:\n{string.Join('\n', problems.Take(12))}");
    }

    /// <summary>The dressing room at rest drawn headless at both sizes, and what tells a captured frame's look.</summary>
    private sealed class Looks
    {
        private readonly RgbImage _small, _full;
        private readonly Rgba _bars;

        public Looks()
        {
            using var small = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level1, Small, SmallH);
            small.RunFor(3.5);
            _small = small.ReadScreen();
            _bars = small.Engine.Bars;
            using var full = HeadlessHost.Start(SnowbellGame.Definition, SceneNames.Level1, Full, FullH);
            full.RunFor(3.5);
            _full = full.ReadScreen();
        }

        public Look Of(CapturedFrame f, out string why)
        {
            why = "";
            var outside = Blocks(f, (Small, 0, Full, FullH)).Concat(Blocks(f, (0, SmallH, Small, FullH))).ToList();
            double Share(IEnumerable<(int, int)> blocks, Func<(int X, int Y), bool> test) { var list = blocks.ToList(); return list.Count(b => test(b)) / (double)list.Count; }
            bool White((int X, int Y) b) => Uniform(f, b, 255, 255, 255);
            if (Share(Blocks(f, (0, 0, Full, FullH)), White) > 0.98) return Look.Desktop;
            if (Differing(f, _full, Full, (0, 0, Full, FullH)) < 0.05) return Look.Full;
            var smallArea = (0, 0, Small, SmallH);
            if (Share(outside, White) > 0.98)
            {
                if (Differing(f, _small, Small, smallArea) < 0.05) return Look.Windowed;
                if (Differing(f, _full, Full, smallArea) < 0.05) return Look.Cut;
            }
            if (Share(outside, b => Uniform(f, b, _bars.R, _bars.G, _bars.B)) > 0.98 && Differing(f, _small, Small, smallArea) < 0.05) return Look.Kept;
            why = $"the window's corner differs from the small picture in {Differing(f, _small, Small, smallArea):P0}, the screen from the full one in "
                + $"{Differing(f, _full, Full, (0, 0, Full, FullH)):P0}; beside the corner {Share(outside, White):P0} white, "
                + $"{Share(outside, b => Uniform(f, b, _bars.R, _bars.G, _bars.B)):P0} in the bars' colour";
            return Look.Broken;
        }

        private static IEnumerable<(int X, int Y)> Blocks(CapturedFrame f, (int L, int T, int R, int B) r)
        {
            for (int y = r.T; y + 16 <= r.B; y += 16)
                for (int x = r.L; x + 16 <= r.R; x += 16) yield return (x, y);
        }

        private static bool Uniform(CapturedFrame f, (int X, int Y) b, int red, int green, int blue)
        {
            for (int y = b.Y; y < b.Y + 16; y += 3)
                for (int x = b.X; x < b.X + 16; x += 3)
                {
                    var i = (y * f.Width + x) * 3;
                    if (Math.Abs(f.Pixels[i] - red) + Math.Abs(f.Pixels[i + 1] - green) + Math.Abs(f.Pixels[i + 2] - blue) > 6) return false;
                }
            return true;
        }

        /// <summary>The share of 16-pixel blocks of the rectangle whose colour differs clearly from the picture's.</summary>
        private static double Differing(CapturedFrame f, RgbImage picture, int width, (int L, int T, int R, int B) r)
        {
            int blocks = 0, differing = 0;
            foreach (var (bx, by) in Blocks(f, r))
            {
                blocks++;
                long sum = 0, n = 0;
                for (int y = by; y < by + 16; y += 2)
                    for (int x = bx; x < bx + 16; x += 2, n++)
                    {
                        int i = (y * f.Width + x) * 3, j = (y * width + x) * 3;
                        sum += Math.Abs(f.Pixels[i] - picture.Pixels[j]) + Math.Abs(f.Pixels[i + 1] - picture.Pixels[j + 1]) + Math.Abs(f.Pixels[i + 2] - picture.Pixels[j + 2]);
                    }
                if (sum / (3.0 * n) > 14) differing++;
            }
            return blocks == 0 ? 0 : differing / (double)blocks;
        }
    }
}

/// <summary>The moments' limits are the window's own time: the test starts once the games played fast
/// have mostly been and gone.</summary>
[CollectionDefinition(Name)]
[StartsLast]
public sealed class MomentsCollection : ICollectionFixture<MomentsDisplay>
{
    public const string Name = "window moments";
}

/// <summary>An Xvfb of our own with a white root window and openbox, configured to draw no frame around a
/// window (the test puts it in the top-left corner): frames read from the X server show the game's window
/// there, its full screen over everything, and the white desktop where there is no window.</summary>
public sealed class MomentsDisplay : ManagedDisplay
{
    public MomentsDisplay() : base(ownServer: true, serverOptions: ["-wr"], openboxConfig: """
        <?xml version="1.0" encoding="UTF-8"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <theme><keepBorder>no</keepBorder></theme>
          <applications>
            <application class="*">
              <decor>no</decor>
            </application>
          </applications>
        </openbox_config>
        """)
    {
        if (Unavailable is null) Unavailable = X11Capture.Unavailable();
    }
}
