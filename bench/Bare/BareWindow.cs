using System.Diagnostics;
using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace Snowbell.Bench;

/// <summary>The yardsticks: SDL3 programs with nothing of the game in them, opening their window and
/// renderer as the game does.</summary>
public static unsafe class BareWindow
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

    private static (nint Window, nint Renderer) OpenHandles(int w, int h, bool vsync)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException(SDL_GetError());
        var window = SDL_CreateWindow("Bare", w, h, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        if (window is null || renderer is null) throw new InvalidOperationException(SDL_GetError());
        if (vsync) SDL_SetRenderVSync(renderer, 1);
        return ((nint)window, (nint)renderer);
    }

    private static void Close(SDL_Window* window, SDL_Renderer* renderer)
    {
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
    }

    private static void Clear(SDL_Renderer* renderer)
    {
        SDL_SetRenderDrawColor(renderer, 29, 43, 83, 255);
        SDL_RenderClear(renderer);
    }

    private static void Pump()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e)) { }
    }

    /// <summary>Opens a window like the game's, shows one cleared frame, says so and exits.</summary>
    public static int FirstFrame()
    {
        var (windowHandle, rendererHandle) = OpenHandles(1280, 720, vsync: true);
        SDL_Window* window = (SDL_Window*)windowHandle;
        SDL_Renderer* renderer = (SDL_Renderer*)rendererHandle;
        Clear(renderer);
        SDL_RenderPresent(renderer);
        Console.WriteLine("BENCH first-frame");
        Console.Out.Flush();
        Close(window, renderer);
        return 0;
    }

    /// <summary>A window cleared 60 times a second, paced by sleeping as the game is, for the given time.</summary>
    public static int Idle(double seconds, string size)
    {
        var (w, h) = Size(size);
        var (windowHandle, rendererHandle) = OpenHandles(w, h, vsync: true);
        SDL_Window* window = (SDL_Window*)windowHandle;
        SDL_Renderer* renderer = (SDL_Renderer*)rendererHandle;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Clear(renderer);
            SDL_RenderPresent(renderer);
            next += 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
        }
        Close(window, renderer);
        return 0;
    }

    /// <summary>Draws the quads the game recorded (same count, sizes, order, rotation and alpha, one texture
    /// per recorded texture size) for a number of unthrottled frames at the given size, and prints their
    /// cost; given seconds instead of frames, draws them 60 times a second for that long (a window holding
    /// and drawing the same textures as the game, to measure its memory beside the game's).</summary>
    public static int Quads(string dumpFile, int frames, string size, double? seconds = null)
    {
        var (w, h) = Size(size);
        var quads = File.ReadAllLines(dumpFile).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return (Tw: (int)f[0], Th: (int)f[1], Dest: new SDL_FRect { x = f[2] - f[4] / 2, y = f[3] - f[5] / 2, w = f[4], h = f[5] }, Rotation: f[6], Alpha: f[7]);
        }).ToList();
        var (windowHandle, rendererHandle) = OpenHandles(w, h, vsync: seconds is not null);
        SDL_Window* window = (SDL_Window*)windowHandle;
        SDL_Renderer* renderer = (SDL_Renderer*)rendererHandle;
        var textures = new Dictionary<(int, int), nint>();
        foreach (var q in quads)
            if (!textures.ContainsKey((q.Tw, q.Th))) textures[(q.Tw, q.Th)] = (nint)Glow(renderer, q.Tw, q.Th);
        const int warmUp = 120;
        var clock = new Stopwatch();
        var wall = Stopwatch.StartNew();
        var next = 0.0;
        for (int frame = 0; seconds is { } s ? wall.Elapsed.TotalSeconds < s : frame < warmUp + frames; frame++)
        {
            if (frame == warmUp) clock.Start();
            Pump();
            Clear(renderer);
            foreach (var q in quads)
            {
                var t = (SDL_Texture*)textures[(q.Tw, q.Th)];
                SDL_SetTextureColorModFloat(t, q.Alpha, q.Alpha, q.Alpha);
                SDL_SetTextureAlphaModFloat(t, q.Alpha);
                var dest = q.Dest;
                if (q.Rotation == 0) SDL_RenderTexture(renderer, t, null, &dest);
                else SDL_RenderTextureRotated(renderer, t, null, &dest, q.Rotation, null, SDL_FlipMode.SDL_FLIP_NONE);
            }
            SDL_RenderPresent(renderer);
            if (seconds is null) continue;
            next += 1.0 / 60;
            var wait = next - wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
        }
        clock.Stop();
        if (seconds is null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"BENCH frames={frames} seconds={clock.Elapsed.TotalSeconds:0.000000} sprites={quads.Count} textures={textures.Count}"));
        foreach (var t in textures.Values) SDL_DestroyTexture((SDL_Texture*)t);
        Close(window, renderer);
        return 0;
    }

    /// <summary>A texture of a soft golden glow, premultiplied, drawn as the game draws its pictures.</summary>
    private static SDL_Texture* Glow(SDL_Renderer* renderer, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var dx = (x + 0.5f) / w * 2 - 1;
                var dy = (y + 0.5f) / h * 2 - 1;
                var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) / 0.6f, 0, 1);
                var i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(245 * a), (byte)(192 * a), (byte)(74 * a), (byte)(255 * a));
            }
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        fixed (byte* p = pixels) SDL_UpdateTexture(texture, null, (nint)p, w * 4);
        SDL_SetTextureBlendMode(texture, (SDL_BlendMode)SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return texture;
    }
}
