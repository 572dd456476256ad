using System.Runtime.Intrinsics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>Reads the screen as the scene was last drawn, without the overlays (toast, advertisement and,
/// unless asked for, the focus ring). Where the window keeps its picture between frames and the last one
/// held the scene alone, that picture is read straight from the window; under a toast, only the toast's
/// plate is drawn again into a target texture and put in its place; otherwise the draw list of the last
/// frame shown is drawn again, with the same textures, into a target texture of the window's size, and
/// read back. So a photo is the picture the player saw under the toast, and the frames that are not read
/// cost no extra pass.</summary>
public sealed class WindowScreenReader(WindowDrawer drawer, Func<ShownFrame?> lastShown, IScreen window,
    Func<ShownFrame> composeNow, Func<bool> windowHoldsPlainScene, Func<PixelRect?> toastOverHeldScene) : IScreenReader, IDisposable
{
    private Texture? _target;
    /// <summary>While photos are expected: a read buffer and an image for the window's size, in memory
    /// already (made on a worker), and taken back after each photo.</summary>
    private Task<Buffers>? _ready;
    private bool _expecting;
    /// <summary>The read buffer of the last read, waiting for its image to be given back.</summary>
    private byte[]? _spareRead;
    private sealed record Buffers(byte[] Read, RgbImage Image);

    private Renderer Renderer => drawer.Renderer!;

    /// <summary>How many times the screen was read (a photo, a script's screenshot).</summary>
    public int Reads { get; private set; }

    public RgbImage ReadScreen(bool focusRing = false)
    {
        Reads++;
        int w = window.Width, h = window.Height;
        var whole = new PixelRect(0, 0, w, h);
        var shown = lastShown();
        var current = shown is not null && shown.Width == w && shown.Height == h;
        var ready = TakeReady(w, h);
        var buffer = ready?.Read;
        var image = ready?.Image ?? new RgbImage(w, h);
        // The window's own picture holds no ring (see WindowFrames.HoldsPlainScene), so it serves either way.
        if (current && windowHoldsPlainScene() && Renderer.Read(whole, buffer) is { } kept) return Finish(kept, image);
        // After a resize that no frame has shown yet, the scene is composed for the new size.
        var frame = current ? shown! : composeNow();
        var items = !focusRing && frame.Items.Any(i => Focus.IsRing(i)) ? frame.Items.Where(i => !Focus.IsRing(i)).ToList() : frame.Items;
        drawer.Prepare(items);
        // Under a toast only its plate is drawn again: the rest is the window's own picture.
        if (current && toastOverHeldScene() is { } plate && Renderer.Read(whole, buffer) is { } under
            && DrawAndRead(plate, null, w, h, () =>
            {
                Renderer.Fill(plate, frame.Bars);
                drawer.DrawRegions(items, [plate], w, h, frame.View);
            }) is { } block)
        {
            if (block.RedFirst != under.RedFirst) SwapRedAndBlue(block.Bytes);
            for (int row = 0; row < plate.Height; row++)
                block.Bytes.AsSpan(row * plate.Width * 4, plate.Width * 4).CopyTo(under.Bytes.AsSpan(((plate.Top + row) * w + plate.Left) * 4));
            return Finish(under, image);
        }
        var pixels = DrawAndRead(whole, buffer, w, h, () => drawer.DrawFrame(items, w, h, frame.View, frame.Bars));
        return Finish(pixels ?? throw new InvalidOperationException("the window's picture could not be read"), image);
    }

    /// <summary>Draws into the target texture and reads back a rectangle of it.</summary>
    private Pixels? DrawAndRead(PixelRect block, byte[]? into, int width, int height, Action draw)
    {
        EnsureTarget(width, height);
        Renderer.DrawInto(_target);
        try
        {
            draw();
            return Renderer.Read(block, into);
        }
        finally
        {
            Renderer.DrawInto(null);
        }
    }

    private RgbImage Finish(Pixels read, RgbImage image)
    {
        ToRgb(read, image);
        if (_expecting) _spareRead = read.Bytes;
        return image;
    }

    private static void SwapRedAndBlue(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }

    /// <summary>The buffers made ready, when they are and fit the window (else they are dropped); until the
    /// image is given back, another read makes its own.</summary>
    private Buffers? TakeReady(int w, int h)
    {
        if (_ready is not { IsCompleted: true } done) return null;
        _ready = null;
        return done.IsCompletedSuccessfully && done.Result.Image.Width == w && done.Result.Image.Height == h ? done.Result : null;
    }

    public void ExpectReads(bool soon)
    {
        _expecting = soon;
        _spareRead = null;
        if (!soon)
        {
            _ready = null;
            _targetInFrames = 0;
            _targetUnwanted = true;
            return;
        }
        int w = window.Width, h = window.Height;
        _ready = Task.Run(() => new Buffers(Touched(4 * w * h), RgbImage.Touched(w, h)));
        (_targetInFrames, _targetUnwanted) = (TargetDelayFrames, false);
    }

    /// <summary>The target texture is made this many frames after photos are expected: not in the busy
    /// first frame of a scene.</summary>
    private const int TargetDelayFrames = 30;
    private int _targetInFrames;
    private bool _targetUnwanted;

    /// <summary>Call after each frame is shown: makes the target texture that photos are expected to need,
    /// drawn into once so that its memory is there, or lets go of it when no more are expected.</summary>
    public void AfterFrame()
    {
        if (_targetUnwanted)
        {
            _targetUnwanted = false;
            LetGoOfTarget();
        }
        if (_targetInFrames == 0 || --_targetInFrames > 0) return;
        EnsureTarget(window.Width, window.Height);
        Renderer.DrawInto(_target);
        Renderer.Clear(FrameComposer.Backdrop);
        Renderer.DrawInto(null);
    }

    public void Recycle(RgbImage image)
    {
        if (!_expecting || _ready is not null || _spareRead is not { } read || read.Length != 4 * image.Width * image.Height) return;
        _ready = Task.FromResult(new Buffers(read, image));
        _spareRead = null;
    }

    private static byte[] Touched(int length)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(length);
        bytes.AsSpan().Fill(0);
        return bytes;
    }

    /// <summary>The renderer's rows, four bytes a pixel (red or blue first), to the image's three.</summary>
    private static void ToRgb(Pixels read, RgbImage result)
    {
        int w = result.Width, h = result.Height;
        // Four pixels at a time: sixteen bytes in, twelve out (the four written past them are overwritten
        // by the next four, so the last four of a row are done one by one).
        var order = read.RedFirst
            ? Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255)
            : Vector128.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 255, 255, 255, 255);
        int red = read.RedFirst ? 0 : 2, blue = 2 - red;
        var src = read.Bytes.AsSpan();
        var dst = result.Pixels.AsSpan();
        for (int y = 0; y < h; y++)
        {
            var from = src.Slice(y * w * 4, w * 4);
            var to = dst.Slice(y * w * 3, w * 3);
            int x = 0;
            for (; x + 8 <= w; x += 4)
                Vector128.Shuffle(Vector128.Create<byte>(from.Slice(x * 4, 16)), order).CopyTo(to.Slice(x * 3, 16));
            for (; x < w; x++)
            {
                to[x * 3] = from[x * 4 + red];
                to[x * 3 + 1] = from[x * 4 + 1];
                to[x * 3 + 2] = from[x * 4 + blue];
            }
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target is { } t && t.Width == width && t.Height == height) return;
        LetGoOfTarget();
        _target = Renderer.Target(width, height);
    }

    private void LetGoOfTarget()
    {
        _target?.Dispose();
        _target = null;
    }

    public void Dispose() => LetGoOfTarget();
}
