using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Input;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>What the window shows, and how each frame gets there: the scene, the full-screen layer (an
/// advertisement) and the toast over it; a frame is shown whole or not at all (see <see cref="WholeFrame"/>),
/// the pictures the scene may show next are made ahead; an unchanged picture is not drawn again; and where
/// the window keeps its picture between frames, only the parts of the scene that changed are drawn.</summary>
public sealed class WindowFrames(WindowDrawer drawer, WindowScreen screen, GameLog log, Func<double> now, Func<WindowText> text,
    bool checkDamage, bool checkCurtain, bool countIncomplete)
{
    /// <summary>An unchanged picture is still shown again this often, so an uncovered window is soon whole again.</summary>
    private const double RefreshSeconds = 1;
    private readonly WindowDrawer _drawer = drawer;
    private readonly WindowScreen _screen = screen;
    private readonly GameLog _log = log;
    private readonly Func<double> _now = now;
    private readonly Func<WindowText> _text = text;
    private readonly bool _checkDamage = checkDamage;
    private readonly bool _checkCurtain = checkCurtain;
    private readonly bool _countIncomplete = countIncomplete;
    private (string Scene, byte[] Strip)? _lastCentre;
    private int _curtainChanges, _curtainUncovered;
    private readonly KeptPictureProbe _probe = new((x, y, w, h) => drawer.Renderer!.Read(new PixelRect(x, y, x + w, y + h))?.Bytes, () => true);
    private readonly List<DrawItem> _overlayItems = new();
    private List<DrawItem> _items = new(), _shownItems = new(), _frame = new(), _shownFrame = new();
    private readonly List<DrawItem> _ahead = new();
    private readonly WholeFrame _whole = new();
    private readonly ResizeWatch _resize = new();
    private string? _shownScene;
    private readonly Func<DrawItem, bool> _ready = drawer.Ready;
    private byte[]? _lastPicture, _pictureNow;
    private bool _pictureLost;
    /// <summary>Where the last frame's full-screen layer began in its list (its scene's item count).</summary>
    private int _shownLayerFrom = -1;
    private string? _shownToast;
    private double _shownAt;
    private bool _shownOverlayFree, _everShown;
    private PixelRect? _shownToastPlate;
    /// <summary>A frame waits this long for pictures it has none of yet, whose making is under way.</summary>
    private const double RasteriseWaitSeconds = 0.006;
    /// <summary>The window keeps its last picture for at most this long while a change brings pictures
    /// that are not ready; then the frame waits for them. A frame a few milliseconds late is not seen.</summary>
    private const double HoldSeconds = 0.05;
    /// <summary>The first frames of a new scene are behind its closed curtain, as the last of the old one:
    /// the window keeps that for up to this long while the new scene's pictures are made.</summary>
    private const double NewSceneHoldSeconds = 0.25;
    /// <summary>The window keeps its picture for up to this long while a picture the scene makes itself comes (a
    /// photo read and made small on a worker, which a busy machine may take a few tenths of a second for).</summary>
    private const double ComingHoldSeconds = 0.4;
    /// <summary>The window keeps its picture for up to this long while its size changes under the game.</summary>
    private const double ResizeHoldSeconds = 0.25;
    /// <summary>What the scene may show next is looked at this often once it is all ready (and whenever the
    /// scene's wishes change); until then every frame, starting this many of its pictures each time.</summary>
    private const int AheadEveryFrames = 6, AheadStartsPerFrame = 4;
    private int _aheadVersion = -1, _aheadFrames;
    private bool _aheadReady;
    private double? _holdingSince;
    private int _damageFrames, _damageDiffering;
    private int _framesShown, _framesIncomplete;

    /// <summary>Set when the processor draws (a software renderer): then it is worth finding out whether
    /// the window keeps its picture, so that frames can draw only what changed.</summary>
    public bool ProbeWanted { get; set; }

    /// <summary>Set where the turns come back to back (a script played fast): every frame then waits for all
    /// its pictures instead of keeping the last picture for a while of the wall clock, and the focus ring
    /// breathes and an unchanged picture is shown again on this clock, the session's, so that each frame
    /// shows, and keeps in use, what its moment of the session does at the game's pace.</summary>
    public Func<double>? SessionClock { get; set; }

    /// <summary>The clock of what the frames show: the wall clock, or the session's where it is set.</summary>
    private double ShownNow() => (SessionClock ?? _now)();

    /// <summary>The window's size in pixels as its window system has it this moment, where that can be
    /// asked (X11): it may differ from the size last reported while a window manager resizes it.</summary>
    public Func<(int Width, int Height)?> Drawable { get; set; } = () => null;

    private Renderer Renderer => _drawer.Renderer!;

    /// <summary>The last frame shown, or null when the window's picture is not known (after a restore).</summary>
    public ShownFrame? Shown { get; private set; }

    /// <summary>With the curtain check on: the scene changes seen, and how many showed the new scene uncovered.</summary>
    public (int Changes, int Uncovered) CurtainChecks => (_curtainChanges, _curtainUncovered);

    /// <summary>With the damage check on: the frames drawn in parts, and how many differed from the whole frame.</summary>
    public (int Frames, int Differing) DamageChecks => (_damageFrames, _damageDiffering);

    /// <summary>With the count on: the frames shown, and how many left a picture out or drew a stand-in for it.</summary>
    public (int Shown, int Incomplete) IncompleteFrames => (_framesShown, _framesIncomplete);

    /// <summary>The window holds the last frame shown, whole, with nothing over the scene (no card, no toast):
    /// only where it keeps its picture between frames, as Mesa's software renderer does.</summary>
    public bool HoldsPlainScene => HoldsScene && _shownOverlayFree && _shownToastPlate is null;

    /// <summary>Where the window holds the last frame shown, whole, with the toast over the plain scene
    /// (and nothing else: no card, no focus ring), the part of the window the toast's plate covers.</summary>
    public PixelRect? ToastOverHeldScene => HoldsScene && _shownToastPlate is { } plate && _shownOverlayFree ? plate : null;

    private bool HoldsScene => _probe.Kept == true && Shown is { } shown && !shown.Items.Any(i => Focus.IsRing(i));

    /// <summary>The window was shown again (restored, or uncovered), and the window system gave it nothing: where
    /// the renderer still holds the last frame shown (as Mesa's software renderer does), it is shown again at
    /// once, faster than any frame is drawn; the next frame is drawn whole either way.</summary>
    public void ShowAgain()
    {
        // Not after the window system has changed the window's size: the renderer's buffer no longer fits it.
        if (_probe.Kept == true && Shown is { } shown && Renderer.OutputSize == (shown.Width, shown.Height)
            && Drawable() is var drawable && (drawable is null || drawable == (shown.Width, shown.Height)))
            Renderer.Present();
        Forget();
    }

    /// <summary>The window's picture is no longer known (it was minimised): the next frame is drawn whole.</summary>
    public void Forget()
    {
        Shown = null;
        _resize.Forget();
    }

    /// <summary>Composes the scene and draws it with the full-screen layer and the toast over it, unless the
    /// window would show exactly the same picture as now; true when a frame was drawn.
    /// A frame is shown whole or not at all: while pictures it needs are being made, or the window's size
    /// changes under it, the window keeps its last picture a little. Where the window keeps its picture
    /// between frames, a frame of the plain scene draws only the parts that changed since the last one.</summary>
    public bool Show(GameEngine engine, IFullScreenOverlay? overlay, bool force)
    {
        FrameComposer.Compose(engine, _items);
        var toast = engine.Toasts.Current;
        _overlayItems.Clear();
        overlay?.Compose(_overlayItems, _screen.Width, _screen.Height);
        // The focus ring: over the layer when one is up, else with the scene, so a frame drawn in parts
        // draws it again where it moved or breathed; a screen read leaves it out.
        engine.Focus.ComposeRing(overlay is null ? _items : _overlayItems, ShownNow());
        int width = _screen.Width, height = _screen.Height;
        var view = engine.View.Rect;
        var first = !_everShown;
        var waitsForAll = first || force || SessionClock is not null;
        if (first) _log.Verbose($"start-up: first frame begun at {_now():0.000} s");
        var started = _now();
        BuildFrame();
        if (!force && Unchanged(engine, toast, width, height))
        {
            PrepareAhead(engine);
            _holdingSince = null;
            return false;
        }
        // The first frame of a game waits for all its pictures; a frame that waits for none makes the rest.
        _drawer.Prepare(_items, waitsForAll ? null : 0);
        _drawer.Prepare(_overlayItems, waitsForAll ? null : 0);
        PrepareAhead(engine);
        if (!waitsForAll && !MakeWhole(engine, SameSize(engine, width, height))) return false;
        var prepared = _now();
        BuildFrame();
        // An object still showing its last picture while its next is made may leave nothing to draw anew.
        if (!force && Unchanged(engine, toast, width, height))
        {
            _holdingSince = null;
            return false;
        }
        // A picture the scene is still making (a photo shown large) comes whole: the last picture stays meanwhile.
        if (!first && !force && engine.Ahead.Coming?.Invoke() == true && KeepsLastPicture(ComingHoldSeconds)) return false;
        var layerFrom = _items.Count;
        var sameSize = SameSize(engine, width, height);
        var sizes = new WindowSizes((width, height), Renderer.OutputSize, Drawable());
        // A frame drawn while the window's size changes would be drawn for a size its buffer does not have.
        if (!first && !force && _resize.Changing(sizes) && KeepsLastPicture(ResizeHoldSeconds)) return false;
        _holdingSince = null;
        if (_probe.AfterShow()) _log.Info($"window: the picture is {(_probe.Kept == true ? "kept" : "not kept")} between frames, so a frame draws {(_probe.Kept == true ? "only what changed" : "everything")}");
        // Only the parts that changed are drawn when the window holds the last frame of this size, whole and
        // without a toast (a card's stars, a walking doll); a toast coming or going redraws the whole.
        var regions = !force && toast is null && _shownToast is null && sameSize && layerFrom == _shownLayerFrom
            && _probe.Kept == true && _resize.Steady(sizes)
            ? FrameDamage.Between(_shownFrame, _frame, width, height, item => _drawer.Bounds(item, width, height))
            : null;
        if (_countIncomplete && regions is not null) CheckKeptPicture(width, height);
        if (regions is not null)
        {
            _drawer.DrawRegions(_frame, regions, width, height, view, layerFrom);
            if (_checkDamage) CheckDamage(width, height, view, engine.Bars, layerFrom);
        }
        else _drawer.DrawFrame(_frame, width, height, view, engine.Bars, layerFrom);
        PixelRect? plate = toast is not null ? _text().DrawToast(toast, width, height) : null;
        if (regions is null && ProbeWanted) _probe.BeforeShow(width, height);
        if (_checkCurtain) CheckCurtain(engine.SceneName, width, height);
        if (_countIncomplete) CountIncomplete(width, height);
        var drawn = _now();
        Renderer.Present();
        if (first)
            _log.Verbose($"start-up: first frame: {_items.Count} items, textures ready in {(prepared - started) * 1000:0} ms, drawn in {(drawn - prepared) * 1000:0} ms, shown in {(_now() - drawn) * 1000:0} ms");
        (_shownItems, _items) = (_items, _shownItems);
        (_shownFrame, _frame) = (_frame, _shownFrame);
        Shown = new ShownFrame(_shownItems, width, height, view, engine.Bars);
        _everShown = true;
        _shownScene = engine.SceneName;
        _shownToast = toast;
        _shownOverlayFree = overlay is null;
        _shownToastPlate = plate;
        _shownLayerFrom = layerFrom;
        _shownAt = ShownNow();
        _resize.Shown(sizes, whole: regions is null);
        return true;
    }

    /// <summary>One list for the frame: the scene's items, then the full-screen layer's (an advertisement card).</summary>
    private void BuildFrame()
    {
        _frame.Clear();
        _frame.AddRange(_items);
        _frame.AddRange(_overlayItems);
    }

    /// <summary>The frame would show exactly what the window shows, and has shown for less than the refresh time.</summary>
    private bool Unchanged(GameEngine engine, string? toast, int width, int height) =>
        SameSize(engine, width, height) && toast == _shownToast && _items.Count == _shownLayerFrom && Same(_frame, _shownFrame)
            && ShownNow() - _shownAt < RefreshSeconds;

    private bool SameSize(GameEngine engine, int width, int height) =>
        Shown is { } shown && shown.Width == width && shown.Height == height && shown.Bars == engine.Bars;

    /// <summary>Makes the frame whole from the pictures that are ready (a doll in a new outfit drawn from her
    /// parts, an object whose picture changed still showing its last one); what has no picture ready at all
    /// is waited for a few milliseconds, then the window keeps its last picture a little, then the frame
    /// waits for them. False to keep the last picture for now. A window whose size changed since it showed
    /// that picture does not hold it whole (a window grown from outside shows black where it grew), so there
    /// the frame waits for its pictures at once.</summary>
    private bool MakeWhole(GameEngine engine, bool sameSize)
    {
        var missing = _whole.Settle(_items, _shownFrame, _ready);
        if (missing == 0 && AllReady(_overlayItems)) return true;
        if (_drawer.Prepare(_items, RasteriseWaitSeconds) && _drawer.Prepare(_overlayItems, RasteriseWaitSeconds)) return true;
        // Behind a new scene's closed curtain nothing moves for a while, and what is kept looks the same.
        if (sameSize && KeepsLastPicture(engine.SceneName != _shownScene ? NewSceneHoldSeconds : HoldSeconds)) return false;
        _drawer.Prepare(_items);
        _drawer.Prepare(_overlayItems);
        return true;
    }

    private bool AllReady(List<DrawItem> items)
    {
        foreach (var item in items)
            if (!_drawer.Ready(item)) return false;
        return true;
    }

    /// <summary>Whether the window may keep its last picture a while longer, having kept it since the first
    /// frame it was asked to, for no longer than the limit.</summary>
    private bool KeepsLastPicture(double limit)
    {
        var now = _now();
        _holdingSince ??= now;
        return now - _holdingSince.Value < limit;
    }

    /// <summary>Starts making the pictures of the scene as it will be shown at a size the window is about to
    /// have (full screen, or back, or a size asked for), on all cores, while the window system changes it:
    /// the scene's view then draws everything larger or smaller by the same factor.</summary>
    public void PrepareFor(GameEngine engine, int width, int height)
    {
        var now = Letterbox.Fit(_screen.Width, _screen.Height).Height;
        var then = Letterbox.Fit(width, height).Height;
        if (now <= 0 || then == now) return;
        var factor = then / (float)now;
        var items = new List<DrawItem>();
        FrameComposer.Compose(engine, items);
        _drawer.RasteriseAhead(items.Select(i => i with { Size = i.Size * factor }).Where(i => i.Sprite is not null && !_drawer.Ready(i))
            .Select(i => (i.Sprite!, WindowDrawer.StepFor(i.Sprite!, i.Size))).Distinct().ToList());
    }

    /// <summary>The pictures the scene may show next (<see cref="FrameComposer.ComposeAhead"/>) are made
    /// ready, a few a frame, and kept. A new scene's own pictures come first: these are made once its first
    /// frame is up.</summary>
    private void PrepareAhead(GameEngine engine)
    {
        if (engine.SceneName != _shownScene) return;
        if (_aheadReady && engine.Ahead.Version == _aheadVersion && ++_aheadFrames < AheadEveryFrames) return;
        (_aheadVersion, _aheadFrames) = (engine.Ahead.Version, 0);
        FrameComposer.ComposeAhead(engine, _ahead);
        _aheadReady = _drawer.PrepareAhead(_ahead, AheadStartsPerFrame);
    }

    /// <summary>With the count on, before a frame is drawn in parts: the window must still hold the last
    /// frame shown, as it was drawn (a buffer cleared by a resize would leave out all the frame does not draw).</summary>
    private void CheckKeptPicture(int width, int height)
    {
        var now = Renderer.Read(new PixelRect(0, 0, width, height), _pictureNow)?.Bytes;
        // No copy of the last frame at this size (it was drawn for another) vouches for the window's picture either.
        _pictureLost = now is null || _lastPicture is not { } last || !now.AsSpan().SequenceEqual(last);
        _pictureNow = now;
    }

    /// <summary>With the count on, once a frame is drawn: it counts when a picture was left out of it or drawn
    /// as a stand-in, or when it was drawn in parts over a picture that was not the last one shown.</summary>
    private void CountIncomplete(int width, int height)
    {
        _framesShown++;
        if (_drawer.StandIns > 0 || _pictureLost)
        {
            if (++_framesIncomplete <= 5)
                _log.Info(_pictureLost ? "incomplete frame: drawn in parts over a picture that is not the last frame shown"
                    : $"incomplete frame: {_drawer.StandIns} pictures left out or drawn as stand-ins while their own were made");
        }
        _pictureLost = false;
        _lastPicture = Renderer.Read(new PixelRect(0, 0, width, height), _lastPicture)?.Bytes;
    }

    /// <summary>Compares the frame just drawn in parts with the whole frame drawn over it.</summary>
    private void CheckDamage(int width, int height, ViewRect view, Rgba bars, int layerFrom)
    {
        var parts = Renderer.Read(new PixelRect(0, 0, width, height))?.Bytes;
        _drawer.DrawFrame(_frame, width, height, view, bars, layerFrom);
        var whole = Renderer.Read(new PixelRect(0, 0, width, height))?.Bytes;
        if (parts is null || whole is null) return;
        int differing = 0;
        for (int i = 0; i < parts.Length; i += 4)
            if (parts.AsSpan(i, 3).SequenceCompareTo(whole.AsSpan(i, 3)) != 0) differing++;
        _damageFrames++;
        if (differing == 0) return;
        _damageDiffering++;
        _log.Info($"damage check: a frame drawn in parts differs from the whole frame in {differing} pixels");
    }

    /// <summary>The closed curtain looks the same in every scene: the window's middle column in the first
    /// picture of a new scene must be the one of the last picture of the old scene.</summary>
    private void CheckCurtain(string scene, int width, int height)
    {
        if (Renderer.Read(new PixelRect(width / 2, 0, width / 2 + 1, height))?.Bytes is not { } strip) return;
        if (_lastCentre is { } last && last.Scene != scene && last.Strip.Length == strip.Length)
        {
            _curtainChanges++;
            if (!last.Strip.AsSpan().SequenceEqual(strip))
            {
                _curtainUncovered++;
                _log.Info($"curtain check: the first picture of \"{scene}\" is not the closed curtain that \"{last.Scene}\" ended with");
            }
        }
        _lastCentre = (scene, strip);
    }

    private static bool Same(List<DrawItem> a, List<DrawItem> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }
}
