using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Photos;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>The album over the title: the child's own photos from the data folder, newest first, six to a
/// page, and one at a time large with its neighbours a tap away. It slides in as the unlock panels do; the
/// folder is listed and the first page's thumbnails made meanwhile. Only the shown page's thumbnails and the
/// one large photo are held. What a tap changes (the page, the frames, the arrows) changes in that frame, so
/// a session replays the same (unless a photo turns out to be damaged only when it is read, and drops out);
/// the pictures follow within a few milliseconds, and the frame waits for them that long. It only ever
/// reads the photos.</summary>
public sealed class Album
{
    public const string Button = "AlbumBtn";
    public const string Backdrop = "AlbumBg", Root = "Album";
    public const string CloseButton = "AlbumClose", BackButton = "AlbumBack";
    public const string PrevPage = "AlbumPrev", NextPage = "AlbumNext", PrevPhoto = "PhotoPrev", NextPhoto = "PhotoNext";
    public const string Large = "PhotoLarge", Empty = "AlbumEmpty";
    public const int PerPage = 6;

    public const float ShownY = 0f, HiddenY = 12f;
    private const double Slide = 0.5, BackdropWait = 0.2;
    /// <summary>How long a frame that brings new pictures waits for them to be made: a frame that much
    /// late is not seen, an empty frame is.</summary>
    private static readonly TimeSpan PictureWait = TimeSpan.FromMilliseconds(8);
    /// <summary>How long the frames keep their pictures after a tap while the new ones are made.</summary>
    private static readonly TimeSpan LongestHold = TimeSpan.FromMilliseconds(150);
    /// <summary>How long a new window size must hold before the pictures are made again at it.</summary>
    private const double SizeSettles = 0.3;

    public static string Slot(int i) => "Photo" + (i + 1);

    /// <summary>What the album shows: a page of thumbnails, or one photo large.</summary>
    public readonly record struct View(bool IsLarge, int Index);

    private readonly GameEngine _engine;
    private readonly Action _popup;
    private readonly GameObject _backdrop, _root, _empty, _close, _back, _prevPage, _nextPage, _prevPhoto, _nextPhoto;
    private readonly (GameObject Frame, GameObject Picture)[] _slots;
    private readonly (GameObject Frame, GameObject Picture) _large;
    /// <summary>The photo areas of a page's frames and of the large frame, in units at the album's own scale.</summary>
    private readonly Vector2 _thumbnailBox, _largeBox;
    private readonly Dictionary<Need, PictureLoad> _loads = new();
    /// <summary>What each frame of the page, and the large frame last, shows: a picture stays until the
    /// view's new pictures are all made (or after a moment, those that are).</summary>
    private readonly PictureLoad?[] _showing = new PictureLoad?[PerPage + 1];
    private readonly List<PictureLoad> _ahead = new();
    private int? _aheadOf;
    private Task<IReadOnlyList<PictureFile>>? _listing;
    private List<PictureFile>? _photos;
    private bool _laidOut;
    private float _pixelsPerUnit, _settlingPixels;
    private double _settlingSince;
    /// <summary>When the tap that opened it, and the tap that changed what it shows, came: for the log's figures.</summary>
    private long _openedAt, _viewAt;
    private bool _viewTold;

    public Album(GameEngine engine, GameObject backdrop, GameObject root, Action popup)
    {
        _engine = engine;
        _popup = popup;
        _backdrop = backdrop;
        _root = root;
        GameObject Child(string name) => root.Children.FirstOrDefault(c => c.Name == name)
            ?? throw new InvalidOperationException($"the album \"{Root}\" has no \"{name}\"");
        (GameObject, GameObject) Framed(string name)
        {
            var o = Child(name);
            return (o, o.Children.FirstOrDefault(c => c.Name == "Picture") ?? throw new InvalidOperationException($"the album's \"{name}\" has no \"Picture\""));
        }
        _slots = Enumerable.Range(0, PerPage).Select(i => Framed(Slot(i))).ToArray();
        _large = Framed(Large);
        _thumbnailBox = BoxOf(_slots[0]);
        _largeBox = BoxOf(_large);
        (_empty, _close, _back) = (Child(Empty), Child(CloseButton), Child(BackButton));
        (_prevPage, _nextPage, _prevPhoto, _nextPhoto) = (Child(PrevPage), Child(NextPage), Child(PrevPhoto), Child(NextPhoto));
        Apply();
    }

    /// <summary>From the start of its opening to the end of its closing: the title's own taps are off and its show waits.</summary>
    public bool IsIn { get; private set; }
    /// <summary>Its buttons take taps: from its arrival until its closing starts.</summary>
    public bool TakesTaps { get; private set; }
    public View Shown { get; private set; }
    /// <summary>The photos it shows, newest first, without those left out; empty until it slides in.</summary>
    public IReadOnlyList<PictureFile> Photos => _laidOut ? _photos! : [];
    public int Pages => Math.Max(1, (Photos.Count + PerPage - 1) / PerPage);

    /// <summary>The photo in a frame of the page, or large.</summary>
    public PictureFile? PhotoIn(string name)
    {
        if (name == Large) return Shown.IsLarge && Shown.Index < Photos.Count ? Photos[Shown.Index] : null;
        for (int i = 0; i < PerPage; i++)
            if (Slot(i) == name && !Shown.IsLarge && Shown.Index * PerPage + i < Photos.Count) return Photos[Shown.Index * PerPage + i];
        return null;
    }

    /// <summary>The pictures of what it shows are all made.</summary>
    public bool IsWhole => _laidOut && Needs(Shown).All(n => LoadFor(n)?.IsDone == true);

    /// <summary>Its objects, as they were last set, show each picture of what it shows as made (a large photo
    /// its own picture, not its thumbnail standing in): a frame composed from them is whole. A picture made
    /// on its worker since then is not in them yet, though <see cref="IsWhole"/> counts it.</summary>
    public bool ShowsWhole { get; private set; }

    /// <summary>Its own buttons and frames, which a tap may reach while it takes taps.</summary>
    public static bool Owns(string name) => name is CloseButton or BackButton or PrevPage or NextPage or PrevPhoto or NextPhoto
        || (name.StartsWith("Photo", StringComparison.Ordinal) && Enumerable.Range(0, PerPage).Any(i => Slot(i) == name));

    public IEnumerator Open()
    {
        IsIn = true;
        TakesTaps = false;
        _openedAt = _viewAt = Stopwatch.GetTimestamp();
        _viewTold = false;
        _listing = _engine.Photos.List(Photo.NumberOf);
        Shown = new View(false, 0);
        _backdrop.Position = Vector3.Zero;
        yield return Wait.For(BackdropWait);
        // The frames come in with the page: from here on what a tap reaches no longer depends on how soon
        // the folder was read.
        TakeListing(wait: true);
        _laidOut = true;
        Refresh();
        _popup();
        _engine.Tweens.MoveY(_root, ShownY, Slide, Ease.InOutBack);
        yield return Wait.For(Slide);
        TakesTaps = true;
    }

    public IEnumerator Close()
    {
        TakesTaps = false;
        _popup();
        _engine.Tweens.MoveY(_root, HiddenY, Slide, Ease.InOutBack);
        yield return Wait.For(Slide);
        _backdrop.Position = new Vector3(0, HiddenY, 0);
        LetGo();
        yield return Wait.For(BackdropWait);
        IsIn = false;
    }

    /// <summary>A tap on one of its own buttons or frames (not the close button, which the title handles).</summary>
    public void Tap(string name)
    {
        var at = Shown;
        switch (name)
        {
            case PrevPage when !at.IsLarge && at.Index > 0: Shown = new View(false, at.Index - 1); break;
            case NextPage when !at.IsLarge && at.Index < Pages - 1: Shown = new View(false, at.Index + 1); break;
            case PrevPhoto when at.IsLarge && at.Index > 0: Shown = new View(true, at.Index - 1); break;
            case NextPhoto when at.IsLarge && at.Index < Photos.Count - 1: Shown = new View(true, at.Index + 1); break;
            case BackButton when at.IsLarge: Shown = new View(false, at.Index / PerPage); break;
            default:
                for (int i = 0; i < PerPage; i++)
                    if (name == Slot(i) && !at.IsLarge && at.Index * PerPage + i < Photos.Count) Shown = new View(true, at.Index * PerPage + i);
                break;
        }
        if (Shown != at) (_viewAt, _viewTold) = (Stopwatch.GetTimestamp(), false);
        Refresh();
    }

    /// <summary>Every frame: the album's scale for the screen, the listing and the pictures as they come.</summary>
    public void Update(float ratio)
    {
        ScreenFit.ScaleTo(_root, Scale(ratio));
        if (IsIn) Refresh();
    }

    /// <summary>The pictures the view needs started (a frame that brings new ones waits a moment for them),
    /// those it no longer needs let go of, and the objects set as it has them.</summary>
    private void Refresh()
    {
        TakeListing(wait: false);
        if (_photos is null) return;
        NoteSize();
        DropLeftOut();
        var view = _laidOut ? Shown : new View(false, 0);
        var started = false;
        foreach (var need in Needs(view)) started |= Start(need, first: view.IsLarge);
        if (started && _laidOut) WaitForPictures(view);
        LetGoOfUnneeded(view);
        MakeNextPageAhead(view);
        if (!_laidOut) return;
        Apply();
        if (!_viewTold && IsWhole) TellViewMade();
    }

    /// <summary>How soon after its tap the pictures of what it shows were made, for the log.</summary>
    private void TellViewMade()
    {
        _viewTold = true;
        var made = Needs(Shown).Select(n => LoadFor(n)!.DoneAt).DefaultIfEmpty(_viewAt).Max();
        var what = Shown.IsLarge ? $"photo {Shown.Index + 1} of {Photos.Count} large" : $"page {Shown.Index + 1} of {Pages}";
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"album: {what}: pictures made {Stopwatch.GetElapsedTime(_viewAt, Math.Max(made, _viewAt)).TotalMilliseconds:0.0} ms after the tap"));
    }

    /// <summary>The album's scale: the shrink of narrow screens, and no larger than at 16:9, where its page
    /// fills the height under the top bar.</summary>
    public static float Scale(float ratio) => MathF.Min(ScreenFit.Shrink(ratio), ScreenFit.Shrink(16f / 9f));

    private void TakeListing(bool wait)
    {
        if (_photos is not null || _listing is not { } listing || (!wait && !listing.IsCompleted)) return;
        _photos = listing.Wait(Timeout.Infinite) && listing.IsCompletedSuccessfully ? listing.Result.ToList() : [];
        _listing = null;
        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"album: {_photos.Count} photos listed {Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds:0.0} ms after the tap"));
    }

    /// <summary>A picture the view needs: a photo at a size. (A class, so that the collections keyed by it
    /// share the code compiled ahead for every class, and a first album needs no compiling.)</summary>
    private sealed record Need(PictureFile Photo, int Width, int Height, bool Thumbnail);

    private IEnumerable<Need> Needs(View view)
    {
        if (_photos is null || _pixelsPerUnit <= 0) yield break;
        if (view.IsLarge)
        {
            if (view.Index >= _photos.Count) yield break;
            // Its thumbnail (from the cache, at once) stands in while the large picture is made.
            yield return NeedOf(_photos[view.Index], _thumbnailBox, thumbnail: true);
            yield return NeedOf(_photos[view.Index], _largeBox, thumbnail: false);
            yield break;
        }
        for (int i = view.Index * PerPage; i < Math.Min(_photos.Count, (view.Index + 1) * PerPage); i++)
            yield return NeedOf(_photos[i], _thumbnailBox, thumbnail: true);
    }

    private static Vector2 BoxOf((GameObject Frame, GameObject Picture) framed) =>
        (framed.Picture.FitBox ?? throw new InvalidOperationException($"the album's \"{framed.Frame.Name}/Picture\" has no box to fit its photo in"))
        * framed.Frame.LocalScale.X;

    private Need NeedOf(PictureFile photo, Vector2 box, bool thumbnail) =>
        new(photo, Math.Max(1, (int)MathF.Round(box.X * _pixelsPerUnit)), Math.Max(1, (int)MathF.Round(box.Y * _pixelsPerUnit)), thumbnail);

    /// <summary>Starts making a picture unless it is under way or made; true when it was started now.</summary>
    private bool Start(Need need, bool first)
    {
        if (_loads.ContainsKey(need)) return false;
        _loads[need] = _engine.Photos.Load(need.Photo, need.Width, need.Height,
            need.Thumbnail ? PictureFit.Fill : PictureFit.Whole, keep: need.Thumbnail, first);
        return true;
    }

    private PictureLoad? LoadFor(Need need) => _loads.GetValueOrDefault(need);

    /// <summary>Waits a moment for the thumbnails, which come from the cache in a few milliseconds; a large
    /// picture takes longer, and its thumbnail stands in meanwhile.</summary>
    private void WaitForPictures(View view)
    {
        var clock = Stopwatch.StartNew();
        foreach (var need in Needs(view))
            if (need.Thumbnail && LoadFor(need) is { } load && !load.Wait(PictureWait - clock.Elapsed)) break;
    }

    /// <summary>The pictures are made at the size they are shown at, once a new window size has held a moment;
    /// meanwhile the ones made are scaled.</summary>
    private void NoteSize()
    {
        var px = _engine.Camera.PixelsPerUnit * Scale(ScreenFit.Ratio(_engine.Screen));
        if (_pixelsPerUnit <= 0) _pixelsPerUnit = px;
        if (MathF.Abs(px - _pixelsPerUnit) < 0.01f) return;
        if (MathF.Abs(px - _settlingPixels) >= 0.01f) (_settlingPixels, _settlingSince) = (px, _engine.Time);
        else if (_engine.Time - _settlingSince >= SizeSettles) _pixelsPerUnit = px;
    }

    /// <summary>A photo whose file turned out not to be one, or went away, is no longer in the album.</summary>
    private void DropLeftOut()
    {
        var before = _photos!.Count;
        foreach (var load in _loads.Values)
            if (load.IsDone && load.Sprite is null) _photos.Remove(load.Photo);
        if (_photos.Count == before) return;
        Shown = Shown.IsLarge
            ? _photos.Count == 0 ? new View(false, 0) : Shown with { Index = Math.Min(Shown.Index, _photos.Count - 1) }
            : Shown with { Index = Math.Min(Shown.Index, Pages - 1) };
    }

    /// <summary>Lets go of the pictures that the view does not need and no frame shows.</summary>
    private void LetGoOfUnneeded(View view)
    {
        var needed = Needs(view).ToHashSet();
        foreach (var shown in _showing)
            if (shown is not null) needed.Add(_loads.First(kv => kv.Value == shown).Key);
        if (_loads.Count == needed.Count) return;
        foreach (var need in _loads.Keys.Where(n => !needed.Contains(n)).ToList())
        {
            _loads[need].Dispose();
            _loads.Remove(need);
        }
    }

    /// <summary>Once a page is whole, the next page's thumbnails are made into the cache (not kept in
    /// memory), so that paging on finds them ready.</summary>
    private void MakeNextPageAhead(View view)
    {
        if (_aheadOf is { } made && (made != view.Index || view.IsLarge)) CallOffAhead();
        if (_aheadOf is not null || view.IsLarge || !Needs(view).All(n => LoadFor(n)?.IsDone == true)) return;
        _aheadOf = view.Index;
        foreach (var need in Needs(new View(false, view.Index + 1)))
            _ahead.Add(_engine.Photos.MakeAhead(need.Photo, need.Width, need.Height, PictureFit.Fill));
    }

    private void CallOffAhead()
    {
        foreach (var load in _ahead) load.Dispose();
        _ahead.Clear();
        _aheadOf = null;
    }

    /// <summary>The objects as the shown view has them: its frames and arrows at once, its pictures once made.</summary>
    private void Apply()
    {
        var view = Shown;
        var page = _laidOut && !view.IsLarge;
        var large = _laidOut && view.IsLarge && view.Index < Photos.Count;
        var first = view.Index * PerPage;
        var needs = new Need?[PerPage + 1];
        for (int i = 0; i < PerPage; i++)
            if (page && first + i < Photos.Count) needs[i] = NeedOf(Photos[first + i], _thumbnailBox, thumbnail: true);
        if (large) needs[PerPage] = NeedOf(Photos[view.Index], _largeBox, thumbnail: false);
        var all = needs.All(n => n is null || LoadFor(n)?.IsDone == true) || Stopwatch.GetElapsedTime(_viewAt) >= LongestHold;
        for (int i = 0; i <= PerPage; i++)
        {
            var (frame, picture) = i < PerPage ? _slots[i] : _large;
            frame.SetActive(needs[i] is not null);
            if (needs[i] is not { } need) _showing[i] = null;
            else if (i == PerPage) _showing[i] = LargeOrStandIn(need) ?? _showing[i];
            else if (all && LoadFor(need) is { IsDone: true } made) _showing[i] = made;
            var sprite = _showing[i]?.Sprite;
            picture.SetActive(sprite is not null);
            if (sprite is not null && !ReferenceEquals(picture.Sprite, sprite)) picture.Sprite = sprite;
        }
        ShowsWhole = Enumerable.Range(0, PerPage + 1).All(i => needs[i] is not { } need
            || _showing[i] is { IsDone: true } shown && ReferenceEquals(shown, LoadFor(need)));
        _empty.SetActive(_laidOut && Photos.Count == 0);
        _close.SetActive(!large);
        _back.SetActive(large);
        _prevPage.SetActive(page && view.Index > 0);
        _nextPage.SetActive(page && view.Index < Pages - 1);
        _prevPhoto.SetActive(large && view.Index > 0);
        _nextPhoto.SetActive(large && view.Index < Photos.Count - 1);
    }

    /// <summary>The large picture once made, else its photo's thumbnail once that is.</summary>
    private PictureLoad? LargeOrStandIn(Need large)
    {
        if (LoadFor(large) is { IsDone: true, Sprite: not null } made) return made;
        return LoadFor(NeedOf(large.Photo, _thumbnailBox, thumbnail: true)) is { IsDone: true, Sprite: not null } thumbnail ? thumbnail : null;
    }

    /// <summary>Closed: nothing of the photos is held.</summary>
    public void LetGo()
    {
        foreach (var load in _loads.Values) load.Dispose();
        _loads.Clear();
        Array.Clear(_showing);
        CallOffAhead();
        _photos = null;
        _listing = null;
        _laidOut = false;
        Shown = new View(false, 0);
        Apply();
    }
}
