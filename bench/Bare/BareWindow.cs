/*
 * Runs each yardstick as a short-lived process that opens its own raylib window, does one job and
 * returns exit code 0. The bench starts these processes and reads their standard output, so a line
 * beginning with "BENCH " is the only result passed back. FirstFrame prints a marker, Quads prints
 * its figures as name=value words, and Idle prints no such line because it is observed from
 * outside while it runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Snowbell.Bench;

/// <summary>The yardsticks: raylib programs with nothing of the game in them.</summary>
public static class BareWindow
{
    /// <summary>
    /// Splits "1280x720" into (1280, 720); text without an "x" or with a part that is not a whole
    /// number throws.
    /// </summary>
    private static (int W, int H) Size(string size)
    {
        var wh = size.Split('x');
        return (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Opens a window like the game's, shows one cleared frame, says so and exits.</summary>
    public static int FirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(29, 43, 83, 255));
        Raylib.EndDrawing();
        Console.WriteLine("BENCH first-frame");
        // The bench stops its clock on reading this line, so it must leave the process before the
        // window's closing adds to the time.
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A window cleared 60 times a second, paced by sleeping as the game is, for the given time.</summary>
    public static int Idle(double seconds, string size)
    {
        var (w, h) = Size(size);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Bare");
        // Zero turns raylib's own frame limiter off, leaving the pacing to the sleep below.
        Raylib.SetTargetFPS(0);
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(29, 43, 83, 255));
            Raylib.EndDrawing();
            // The deadline moves on by a fixed step, not from the current time, so a late frame is
            // made up by shorter waits and the average stays at 60 a second.
            next += 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            // Rounding down to whole milliseconds, 15.7 to 15, keeps the requested sleep from
            // passing the deadline.
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Draws the quads the game recorded (same count, sizes, order, rotation and alpha, one texture
    /// per recorded texture size) for a number of unthrottled frames at the given size, and prints their cost.</summary>
    public static unsafe int Quads(string dumpFile, int frames, string size)
    {
        var (w, h) = Size(size);
        var quads = File.ReadAllLines(dumpFile).Where(l => l.Length > 0).Select(l =>
        {
            // Each line holds at least eight numbers: texture width and height, destination x, y,
            // width and height, rotation, alpha.
            var f = l.Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return (Tw: (int)f[0], Th: (int)f[1], Dest: new Rectangle(f[2], f[3], f[4], f[5]), Rotation: f[6], Alpha: f[7]);
        }).ToList();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // No vertical sync is requested here, as waiting for the display would hide the drawing
        // cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "Bare");
        Raylib.SetTargetFPS(0);
        var textures = new Dictionary<(int, int), Texture2D>();
        foreach (var q in quads)
        {
            if (textures.ContainsKey((q.Tw, q.Th))) continue;
            var image = Raylib.GenImageGradientRadial(q.Tw, q.Th, 0.6f, new Color(245, 192, 74, 255), new Color(0, 0, 0, 0));
            Raylib.ImageAlphaPremultiply(ref image);
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            textures[(q.Tw, q.Th)] = t;
        }
        const int warmUp = 120;
        var clock = new Stopwatch();
        for (int frame = 0; frame < warmUp + frames; frame++)
        {
            // The first 120 frames go untimed, so the clock covers exactly the number of frames
            // asked for.
            if (frame == warmUp) clock.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(29, 43, 83, 255));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var q in quads)
            {
                var t = textures[(q.Tw, q.Th)];
                // With premultiplied blending, fading must scale colour and alpha alike: 0.5 gives
                // 127 in all four channels.
                var a = (byte)(255 * q.Alpha);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), q.Dest,
                    new Vector2(q.Dest.Width / 2, q.Dest.Height / 2), q.Rotation, new Color(a, a, a, a));
            }
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
        clock.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BENCH frames={frames} seconds={clock.Elapsed.TotalSeconds:0.000000} sprites={quads.Count} textures={textures.Count}"));
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        return 0;
    }
}
