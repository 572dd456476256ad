using System.Collections;
using Snowbell.Core;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>The title: a never-ending doll show, the play button, the mute and social buttons, a "more"
/// button that only animates, and the album of the child's photos, under which the show waits.</summary>
public sealed class Title : SceneController
{
    public GameObject playbtn = null!;
    public GameObject Nora = null!, Ruby = null!;
    public GameObject NDress = null!, NHair = null!, NStud = null!, NChain = null!, NGlass = null!;
    public GameObject RDress = null!, RHair = null!, RStud = null!, RChain = null!, RGlass = null!;
    public GameObject title = null!;
    public GameObject Top_UI = null!;
    /// <summary>
    /// The outfit dresschange puts on next, 1 to 3. A value above 3 matches no case and would go on
    /// growing, since only exactly 3 wraps back to 1.
    /// </summary>
    public int count;
    public AudioClip? clip1;
    public GameObject Player = null!;
    public AudioSource clickplay = null!;
    /// <summary>
    /// Walk-in targets, refreshed each frame. dollmove_in passes their values when a walk starts,
    /// so a new screen ratio shows at the next walk-in.
    /// </summary>
    public float nora_x, ruby_x;
    public Album album = null!;
    /// <summary>Game time the show has waited under the album.</summary>
    private double _showHeld;

    /// <summary>
    /// The table is static, so the play row reaches its button through the controller it is handed
    /// and holds no object of one particular scene.
    /// </summary>
    private static readonly PressTable Table = new(ClickSound.AfterRelease,
        new PressRow("PlayBtn", 0.27f, 0.1, 0.1, 0.36f, 0.1, Target: c => ((Title)c).playbtn),
        new PressRow("MoreBtn", 0.27f, 0.2, 0.2, 0.36f, 0.2, Effect: true),
        new PressRow(MuteButton, 0.21f, 0.1, 0.1, 0.18f, 0.1),
        PressRow.Other(0.85f, 0.1, 0.05, 1f, 0.1));

    protected override HitTest HitVariant => HitTest.Ray;
    protected override PressTable Presses => Table;
    protected override AudioSource EffectSource => clickplay;
    public override GameObject? FocusWanted => playbtn;
    /// <summary>The "more" button only animates: the scan passes over it.</summary>
    public override bool ScanPasses(GameObject o) => base.ScanPasses(o) || o.Name == "MoreBtn";

    /// <summary>The scan goes to play first; in the album, through the photos, then its arrows, its close or
    /// back button, then the album button on the top bar.</summary>
    public override int ScanGroup(GameObject o) => o.Name switch
    {
        Album.PrevPage or Album.NextPage or Album.PrevPhoto or Album.NextPhoto => 1,
        Album.CloseButton or Album.BackButton => 2,
        Album.Button => 3,
        _ => 0,
    };

    public override void Configure(ComponentSettings s)
    {
        base.Configure(s);
        title = s.Object("title");
    }

    public override void Start()
    {
        Top_UI = FindRequired("Top_UI");
        canclick = true;
        Player = FindRequired("Audio Source");
        clickplay = SoundSourceOf(Player);
        Nora = FindRequired("NoraDoll");
        Ruby = FindRequired("RubyDoll");
        (NDress, NHair, NStud, NChain, NGlass) = Parts(Nora);
        (RDress, RHair, RStud, RChain, RGlass) = Parts(Ruby);
        SetUpMuteButton();
        playbtn = FindRequired("PlayBtn");
        count = 1;
        NGlass.SetActive(false);
        RGlass.SetActive(false);
        var r = ScreenFit.Ratio(Engine.Screen);
        Engine.Log.Info("screen_ratio =" + r);
        (nora_x, ruby_x) = ScreenFit.TitleWalkInTargets(r);
        album = new Album(Engine, FindRequired(Album.Backdrop), FindRequired(Album.Root), () => PlayEffect(Engine.Content.LoadClip("Audio/PopupArrive")));
        // A photo shown large comes whole: the window keeps the page a moment while it is read. What the
        // album's objects show counts, not whether the read is done: one done after the frame set them would
        // let that frame show the thumbnail standing in.
        Engine.Ahead.Coming = () => album.IsIn && album.Shown.IsLarge && !album.ShowsWhole;
        StartRoutine(DollIN());
    }

    /// <summary>Whatever ends the scene, the album holds no pictures after it.</summary>
    public override void OnDestroy() => album?.LetGo();

    /// <summary>While the album is in, its buttons and the top bar take taps; the title's own do not. The mute
    /// and the social buttons answer while it slides in and out too, as they do at every other moment of the
    /// title. (The focus may ask before the scene has started.)</summary>
    public override bool AcceptsTapOn(GameObject o) => canclick || (album is { } a && AlbumTakes(a, o.Name));

    private static bool AlbumTakes(Album album, string name) =>
        album.TakesTaps ? name is MuteButton or SocialButton or Album.Button || Album.Owns(name)
        : album.IsIn && name is MuteButton or SocialButton;

    /// <summary>
    /// Relies on the order of the doll's children: dress, hair, stud, chain and glass at indexes 1
    /// to 5. Reordering them in the scene would put sprites on the wrong parts.
    /// </summary>
    private static (GameObject, GameObject, GameObject, GameObject, GameObject) Parts(GameObject doll) =>
        (doll.GetChild(1), doll.GetChild(2), doll.GetChild(3), doll.GetChild(4), doll.GetChild(5));

    public override void Update()
    {
        var r = ScreenFit.Ratio(Engine.Screen);
        if (Engine.Log.VerboseEnabled) Engine.Log.Verbose("screen_ratio =" + r);
        (nora_x, ruby_x) = ScreenFit.TitleWalkInTargets(r);
        ScreenFit.PlaceX(Top_UI, ScreenFit.EdgeBarX(r));
        var shrink = ScreenFit.TitleShrink(r);
        ScreenFit.ScaleTo(title, shrink);
        ScreenFit.ScaleTo(Nora, shrink);
        ScreenFit.ScaleTo(Ruby, shrink);

        album.Update(r);
        if (album.IsIn) _showHeld += Engine.DeltaTime;

        if (TakeTap(canclick) is not { } name)
        {
            AlbumTap();
            return;
        }
        if (name == "PlayBtn")
        {
            Engine.Game.levels = 1;
            StartRoutine(NextLevel());
        }
        Engine.Log.Info(name);
        if (name == MuteButton) ToggleMute();
        if (name == SocialButton) OpenSocialPage();
        if (name == Album.Button) StartRoutine(OpenAlbum());
    }

    /// <summary>A tap while the album is in: on its buttons and frames, and on the top bar, whose album button
    /// closes it again (while it slides, on the mute and social buttons only). Anything else (the backdrop)
    /// does nothing, not even the press.</summary>
    private void AlbumTap()
    {
        if (TakeTap(album.IsIn, feedback: false) is not { } name || !AlbumTakes(album, name)) return;
        StartRoutine(click());
        Engine.Log.Info(name);
        if (name == MuteButton) ToggleMute();
        else if (name == SocialButton) OpenSocialPage();
        else if (name is Album.Button or Album.CloseButton) StartRoutine(CloseAlbum());
        else album.Tap(name);
    }

    private IEnumerator OpenAlbum()
    {
        // Stops the title's own buttons before the album's first step, and they stay stopped until
        // CloseAlbum has run to its end.
        canclick = false;
        var steps = album.Open();
        while (steps.MoveNext()) yield return steps.Current;
    }

    private IEnumerator CloseAlbum()
    {
        var steps = album.Close();
        while (steps.MoveNext()) yield return steps.Current;
        canclick = true;
    }

    /// <summary>A wait of the show's: time under the album does not count.</summary>
    private IEnumerable<Wait> ShowWait(double seconds)
    {
        // Only album time from here on counts. Say the wait is 5 s and the album is in for 3 of
        // them: 3 s more are waited. If 1 of those is under the album too, 1 s follows, making 9 s
        // in all, 5 of them in view.
        var held = _showHeld;
        yield return Wait.For(seconds);
        while (_showHeld > held)
        {
            var more = _showHeld - held;
            // Moved up before the extra wait, so that album time during that wait is caught by the
            // next check.
            held = _showHeld;
            yield return Wait.For(more);
        }
    }

    private IEnumerator NextLevel()
    {
        SpawnEffect(Btn_fx, clickobject!);
        // Keeps a second tap on play from starting another NextLevel during the waits below.
        canclick = false;
        yield return Wait.For(1);
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        Engine.LoadScene(SceneNames.LevelSelect);
    }

    private IEnumerator DollIN()
    {
        if (Engine.Game.Replay)
        {
            PlayCurtain(Curtain.Open);
            yield return Wait.For(1.5);
            Engine.Game.Replay = false;
        }
        dollmove_in();
        foreach (var wait in ShowWait(5)) yield return wait;
        dollmove_out();
        foreach (var wait in ShowWait(1)) yield return wait;
        dresschange();
        StartRoutine(DollIN());
    }

    public void dollmove_in()
    {
        Engine.Tweens.MoveX(Nora, nora_x, 1, Ease.InOutBack);
        Engine.Tweens.MoveX(Ruby, ruby_x, 1, Ease.InOutBack);
    }

    public void dollmove_out()
    {
        Engine.Tweens.MoveX(Nora, -11, 1, Ease.InOutBack);
        Engine.Tweens.MoveX(Ruby, 11, 1, Ease.InOutBack);
    }

    /// <summary>The three outfits of the show, in turn; each step touches only the parts it names.</summary>
    public void dresschange()
    {
        Engine.Log.Info(count.ToString());
        // Glasses carry over between steps: Ruby's go on in 1 and stay through 2, Nora's go on in
        // 2, and 3 takes both off.
        switch (count)
        {
            case 1:
                Wear("Nora", NDress, "Dress1", NHair, "Hair1", NStud, "Stud2", NChain, "Chain1");
                Wear("Ruby", RDress, "Dress1", RHair, "Hair1", RStud, "Stud1", RChain, "Chain2");
                Show(RGlass, "Sprites/Ruby/Glass");
                break;
            case 2:
                Wear("Nora", NDress, "Dress5", NHair, "Hair6", NStud, "Stud1", NChain, "Chain3");
                Show(NGlass, "Sprites/Nora/Glass");
                Wear("Ruby", RDress, "Dress2", RHair, "Hair2", RStud, "Stud2", RChain, "Chain1");
                break;
            case 3:
                Wear("Nora", NDress, "DefaultDress", NHair, "DefaultHair", NStud, "Stud2", NChain, "Chain3");
                NGlass.SetActive(false);
                Wear("Ruby", RDress, "DefaultDress", RHair, "Hair6", RStud, "Stud1", RChain, "Chain1");
                RGlass.SetActive(false);
                break;
        }
        count = count == 3 ? 1 : count + 1;
    }

    /// <summary>
    /// The doll's name picks the folder, so "Dress1" loads Sprites/Nora/Dress1 or
    /// Sprites/Ruby/Dress1.
    /// </summary>
    private void Wear(string doll, GameObject dress, string d, GameObject hair, string h, GameObject stud, string s, GameObject chain, string c)
    {
        dress.Sprite = Engine.Content.LoadSprite($"Sprites/{doll}/{d}");
        hair.Sprite = Engine.Content.LoadSprite($"Sprites/{doll}/{h}");
        stud.Sprite = Engine.Content.LoadSprite($"Sprites/{doll}/{s}");
        chain.Sprite = Engine.Content.LoadSprite($"Sprites/{doll}/{c}");
    }

    private void Show(GameObject part, string path)
    {
        // The sprite goes on before the part is switched on, so it never appears with its earlier
        // one.
        part.Sprite = Engine.Content.LoadSprite(path);
        part.SetActive(true);
    }
}
