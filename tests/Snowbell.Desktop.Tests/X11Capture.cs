using System.Diagnostics;

namespace Snowbell.Desktop.Tests;

/// <summary>An Xvfb of our own with a white root window and no window manager, where the game's window is
/// put in the top-left corner: frames read from the X server show the window there and pure white beside it.</summary>
public sealed class CaptureDisplay : Display
{
    public CaptureDisplay() : base(ownServer: true, serverOptions: "-wr")
    {
        if (Unavailable is not null) return;
        if (FindOnPath("xdotool") is null) Unavailable = "xdotool is not installed (apt-get install xdotool)";
        else Unavailable = X11Capture.Unavailable();
    }

    /// <summary>Waits for the game's window and moves it to the top-left corner (again, should the game
    /// still be placing it itself); false when none appeared there.</summary>
    public bool PutWindowInTheCorner(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (WaitForWindow(limit) is not { } window) return false;
        for (int settled = 0; clock.Elapsed < limit;)
        {
            if (XDoTool("getwindowgeometry", window).Contains("Position: 0,0 "))
            {
                if (++settled == 3) return true;
            }
            else
            {
                settled = 0;
                XDoTool("windowmove", window, "0", "0");
            }
            Thread.Sleep(60);
        }
        return false;
    }
}

/// <summary>One frame as the X server showed it: the captured rectangle's RGB pixels, row by row, and
/// the size of the game's window in it (it sits in the top-left corner, with white around it).</summary>
public sealed class CapturedFrame(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];
    /// <summary>The frame's number in the capture: frames are watched on several threads, not in order.</summary>
    public int Index { get; internal set; }
    /// <summary>When the frame was read from ffmpeg, on <see cref="Clock"/>: a few milliseconds after the X
    /// server showed it.</summary>
    public double ReadAt { get; internal set; }
    /// <summary>The window's size, or (0, 0) when no window is shown.</summary>
    public (int Width, int Height) Window { get; internal set; }

    /// <summary>The window's extent: from the corner to the furthest pixel that is not pure white, along
    /// a few rows and columns (a game's row is never all white at its end; the root window is).</summary>
    internal void FindWindow()
    {
        int right = 0, bottom = 0;
        for (int k = 1; k <= 5; k++)
        {
            int y = Height * k / 6, x = Width * k / 6;
            for (int i = Width - 1; i >= right; i--)
                if (!White(i, y)) { right = i + 1; break; }
            for (int j = Height - 1; j >= bottom; j--)
                if (!White(x, j)) { bottom = j + 1; break; }
        }
        Window = right > 0 && bottom > 0 && !White(0, 0) ? (right, bottom) : (0, 0);
    }

    private bool White(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return Pixels[i] == 255 && Pixels[i + 1] == 255 && Pixels[i + 2] == 255;
    }
}

/// <summary>The X screen's top-left rectangle read 60 times a second, losslessly, by ffmpeg's x11grab, and
/// every frame handed to a watcher as it comes (on one of a few threads, so that watching keeps up): what a
/// player sees, not what the game thinks it drew.</summary>
public sealed class X11Capture : IDisposable
{
    private readonly Process _ffmpeg;
    private readonly Thread _reader;
    private readonly Thread[] _watchers;
    private readonly System.Collections.Concurrent.BlockingCollection<CapturedFrame> _read = new(), _free = new();
    private readonly Task<string> _errors;
    private Exception? _failure;

    /// <summary>Why frames cannot be captured here, or null when they can.</summary>
    public static string? Unavailable()
    {
        try
        {
            var psi = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-devices"]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var devices = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return devices.Contains("x11grab") ? null : "this ffmpeg cannot read an X screen (no x11grab)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "ffmpeg is not installed (apt-get install ffmpeg)";
        }
    }

    public X11Capture(string display, int width, int height, Action<CapturedFrame> watch)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "x11grab", "-draw_mouse", "0", "-framerate", "60",
                     "-video_size", $"{width}x{height}", "-i", $"{display}+0,0", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            psi.ArgumentList.Add(a);
        for (int i = 0; i < 24; i++) _free.Add(new CapturedFrame(width, height));
        _ffmpeg = Process.Start(psi)!;
        _errors = _ffmpeg.StandardError.ReadToEndAsync();
        _reader = new Thread(() =>
        {
            var stream = _ffmpeg.StandardOutput.BaseStream;
            try
            {
                for (int index = 0; ; index++)
                {
                    var frame = _free.Take();
                    try { stream.ReadExactly(frame.Pixels); }
                    catch (EndOfStreamException) { return; }
                    frame.Index = index;
                    frame.ReadAt = Clock.Now;
                    Frames = index + 1;
                    _read.Add(frame);
                }
            }
            finally { _read.CompleteAdding(); }
        }) { IsBackground = true, Name = "x11 capture" };
        _watchers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 3, 2, 6)).Select(_ => new Thread(() =>
        {
            foreach (var frame in _read.GetConsumingEnumerable())
            {
                try
                {
                    frame.FindWindow();
                    watch(frame);
                }
                catch (Exception e)
                {
                    _failure ??= e;
                }
                _free.Add(frame);
            }
        }) { IsBackground = true, Name = "x11 capture watcher" }).ToArray();
        _reader.Start();
        foreach (var w in _watchers) w.Start();
    }

    /// <summary>Frames read so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Stops the capture once every frame read has been watched; rethrows what a watcher threw.</summary>
    public void Stop()
    {
        if (!_ffmpeg.HasExited)
        {
            _ffmpeg.StandardInput.Write('q');
            _ffmpeg.StandardInput.Flush();
        }
        if (!_ffmpeg.WaitForExit(15_000)) _ffmpeg.Kill();
        _reader.Join();
        foreach (var w in _watchers) w.Join();
        if (_failure is not null) throw new InvalidOperationException("watching a captured frame failed", _failure);
        if (Frames == 0) throw new InvalidOperationException("ffmpeg captured nothing: " + _errors.Result.Trim());
    }

    public void Dispose()
    {
        if (!_ffmpeg.HasExited) _ffmpeg.Kill();
        _ffmpeg.Dispose();
    }
}
