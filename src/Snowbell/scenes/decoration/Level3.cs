using System.Collections;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>The decoration level: both dolls in their recorded outfits beside the tree that the player
/// decorates; its done button completes the game in place, then the photo and replay buttons appear.</summary>
public sealed class Level3 : LevelController
{
    public GameObject Decortree = null!;
    public GameObject ToyDoll = null!, Gift = null!, Light = null!, Bell = null!, Ball = null!, Tree = null!;
    public int Toycount, LightCount, BallCount, BellCount, TreeCount;
    public GameObject UI = null!;
    public GameObject Donebtn = null!, download = null!, replay = null!;
    public GameObject Nora = null!, Ruby = null!;
    public GameObject NDress = null!, NHair = null!, NStud = null!, NChain = null!, NGlass = null!;
    public GameObject RDress = null!, RHair = null!, RStud = null!, RChain = null!, RGlass = null!;
    public GameObject Top_UI = null!, Leaft_UI = null!, Right_UI = null!;
    public float nora_x, ruby_x;
    public Template? Tree_fx;
    public string imgname = "";
    public int screenshot_count;
    public IInterstitialAd? interstitialAd;

    private static readonly PressTable Table = new(ClickSound.AfterRelease,
        new PressRow("DoneBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow("ReplayBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow("DownloadBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow(MuteButton, 0.21f, 0.1, 0.05, 0.18f, 0.1),
        PressRow.Other(0.85f, 0.2, 0.05, 1f, 0.2));

    protected override PressTable Presses => Table;
    /// <summary>Once the game is finished: the photo.</summary>
    public override GameObject? FocusWanted => download is { ActiveSelf: true } ? download : null;
    /// <summary>The scan goes through the decorations before the done button, and to the photo before the replay.</summary>
    public override int ScanGroup(GameObject o) => o.Name is "DoneBtn" or "ReplayBtn" ? 1 : 0;

    public override void Configure(ComponentSettings s)
    {
        base.Configure(s);
        Tree_fx = s.Template("Tree_fx");
    }

    public override void Start()
    {
        Engine.Game.Ads.Initialize(PrincessGameManager.APP_ID);
        RequestInterstitial();
        screenshot_count = 1;
        Photo.Expect(Engine, soon: true);
        PlayCurtain(Curtain.Open);
        canclick = false;
        StartRoutine(starcanclikc(TapDelay));
        var tree = FindRequired("Decortree");
        (ToyDoll, Gift, Light, Bell, Ball, Tree) = (tree.GetChild(0), tree.GetChild(1), tree.GetChild(2), tree.GetChild(3), tree.GetChild(4), tree.GetChild(5));
        Donebtn = FindRequired("DoneBtn");
        Donebtn.SetActive(false);
        UI = FindRequired("Cat_btn");
        UI.SetActive(true);
        FindPlayer();
        SetUpMuteButton();
        foreach (var decoration in new[] { ToyDoll, Gift, Light, Bell, Ball }) decoration.SetActive(false);
        (LightCount, BallCount, BellCount, TreeCount, Toycount) = (1, 1, 1, 2, 1);
        Nora = FindRequired("Nora");
        Ruby = FindRequired("Ruby");
        Decortree = tree;
        Top_UI = FindRequired("Top_UI");
        Leaft_UI = FindRequired("Leaft_UI");
        Right_UI = FindRequired("Right_UI");
        (NDress, NHair, NStud, NChain, NGlass) = (Nora.GetChild(1), Nora.GetChild(2), Nora.GetChild(3), Nora.GetChild(4), Nora.GetChild(5));
        (RDress, RHair, RStud, RChain, RGlass) = (Ruby.GetChild(1), Ruby.GetChild(2), Ruby.GetChild(3), Ruby.GetChild(4), Ruby.GetChild(5));
        download = FindRequired("DownloadBtn");
        replay = FindRequired("ReplayBtn");
        download.SetActive(false);
        replay.SetActive(false);
        Dress("Ruby", Engine.Game.Rubyfinal, RDress, RHair, RStud, RChain, RGlass);
        Dress("Nora", Engine.Game.Norafinal, NDress, NHair, NStud, NChain, NGlass);
        Layout();
        WishNextPictures();
    }

    /// <summary>Tells the window, for its pictures, what the next tap on each category shows, and the
    /// buttons that a decoration and the completion bring.</summary>
    private void WishNextPictures()
    {
        Sprite Next(string path, int count, int limit) => Engine.Content.LoadSprite(path + (count >= 1 && count < limit ? count : 1));
        Engine.Ahead.Wish("next", [
            (ToyDoll, Next("Sprites/Level3/Doll", Toycount, 6)),
            (Light, Next("Sprites/Level3/Light", LightCount, 6)),
            (Ball, Next("Sprites/Level3/Ball", BallCount, 6)),
            (Bell, Next("Sprites/Level3/Bell", BellCount, 6)),
            (Tree, Next("Sprites/Level3/Tree", TreeCount, 7)),
            (Donebtn, null),
            (download, null),
            (replay, null),
        ]);
    }

    /// <summary>The screen size the layout was made for: a phone's screen keeps its shape through a scene,
    /// a window may not, and a window of a new shape is, for this scene, a new start of its layout.</summary>
    private (int Width, int Height) _laidOutFor;
    /// <summary>The dolls have walked to their places beside the tree.</summary>
    private bool _walked;

    private void Layout()
    {
        _laidOutFor = (Engine.Screen.Width, Engine.Screen.Height);
        var r = ScreenFit.Ratio(Engine.Screen);
        (nora_x, ruby_x) = ScreenFit.DecorationDollTargets(r);
        ScreenFit.ScaleTo(UI, ScreenFit.Shrink(r));
        ScreenFit.ScaleTo(Decortree, ScreenFit.Shrink(r));
        ScreenFit.PlaceX(Top_UI, ScreenFit.EdgeBarX(r));
        ScreenFit.PlaceX(Right_UI, ScreenFit.EdgeBarX(r));
        ScreenFit.PlaceX(Leaft_UI, ScreenFit.LeftEdgeBarX(r));
        if (_walked)
        {
            // Still walking, they walk on to their new places; standing, they are put there.
            if (!Engine.Tweens.RetargetX(Nora, nora_x)) Engine.Tweens.MoveX(Nora, nora_x, 0);
            if (!Engine.Tweens.RetargetX(Ruby, ruby_x)) Engine.Tweens.MoveX(Ruby, ruby_x, 0);
        }
    }

    /// <summary>Dresses a doll from its outfit record: dress, hair, studs, chain, glasses.</summary>
    private void Dress(string doll, int[] record, GameObject dress, GameObject hair, GameObject stud, GameObject chain, GameObject glass)
    {
        Sprite Load(string name) => Engine.Content.LoadSprite($"Sprites/{doll}/{name}");
        dress.Sprite = Load(record[0] != 0 ? "Dress" + record[0] : "DefaultDress");
        hair.Sprite = Load(record[1] != 0 ? "Hair" + record[1] : "DefaultHair");
        ShowOrHide(stud, record[2] != 0, () => Load("Stud" + record[2]));
        ShowOrHide(chain, record[3] != 0, () => Load("Chain" + record[3]));
        ShowOrHide(glass, record[4] == 1, () => Load("Glass"));
    }

    private static void ShowOrHide(GameObject part, bool shown, Func<Sprite> picture)
    {
        if (shown) part.Sprite = picture();
        else part.SetActive(false);
    }

    public override void OnDestroy() => Photo.Expect(Engine, soon: false);

    public override void Update()
    {
        if ((Engine.Screen.Width, Engine.Screen.Height) != _laidOutFor) Layout();
        if (TakeTap(canclick) is not { } name) return;
        imgname = name;
        if (name == "Dollbtn") Decorate(ToyDoll, ref Toycount, "Sprites/Level3/Doll");
        if (name == "Lightbtn") Decorate(Light, ref LightCount, "Sprites/Level3/Light");
        if (name == "Ballbtn") Decorate(Ball, ref BallCount, "Sprites/Level3/Ball");
        if (name == "Bellbtn") Decorate(Bell, ref BellCount, "Sprites/Level3/Bell");
        if (name == "Treebtn") Decorate(Tree, ref TreeCount, "Sprites/Level3/Tree", limit: 7, hideAtLimit: false);
        else if (name == "DoneBtn" && Donebtn.ActiveSelf)
        {
            SpawnEffect(Btn_fx, clickobject!);
            Engine.Game.level3complete = true;
            StartRoutine(GameCompleted());
        }
        else if (name == "ReplayBtn")
        {
            Engine.Game.levels = 1;
            StartRoutine(ReplayState());
        }
        if (name == MuteButton) ToggleMute();
        if (name == SocialButton) OpenSocialPage();
        if (name == "DownloadBtn") StartRoutine(ShareScreenshot());
    }

    /// <summary>A decoration steps to its next picture, and after the last to nothing (the tree only
    /// starts over); every step sparkles over the tree and brings up the done button.</summary>
    private void Decorate(GameObject decoration, ref int count, string path, int limit = 6, bool hideAtLimit = true)
    {
        if (Tree_fx is not null) Engine.Spawn(Tree_fx, System.Numerics.Vector3.Zero);
        if (count >= limit)
        {
            if (hideAtLimit) decoration.SetActive(false);
            count = 1;
        }
        else if (count >= 1)
        {
            decoration.Sprite = sprite = Engine.Content.LoadSprite(path + count);
            decoration.SetActive(true);
            count++;
            Engine.Log.Info(count.ToString());
        }
        Donebtn.SetActive(true);
        WishNextPictures();
    }

    public void RequestInterstitial() => interstitialAd = Interstitials.Request(Engine.Game.Ads, HandleOnAdLoaded);
    public void Display_InterstitialAD() => interstitialAd = Interstitials.Display(Engine.Game.Ads, interstitialAd, HandleOnAdLoaded);
    public void HandleOnAdLoaded(object? sender, EventArgs args) { }

    /// <summary>Completes the game without leaving: the curtain closes and reopens over the finished scene.</summary>
    private IEnumerator GameCompleted()
    {
        canclick = false;
        yield return Wait.For(1);
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        PlayCurtain(Curtain.Open);
        yield return Wait.For(2);
        UI.SetActive(false);
        Donebtn.SetActive(false);
        download.SetActive(true);
        replay.SetActive(true);
        clip = Engine.Content.LoadClip(GameResources.WalkClip);
        Audioplay();
        Engine.Tweens.MoveX(Nora, nora_x, 0.7, Ease.InOutQuad);
        Engine.Tweens.MoveX(Ruby, ruby_x, 0.7, Ease.InOutQuad);
        _walked = true;
        yield return Wait.For(0.2);
        Engine.Game.level1complete = false;
        Engine.Game.level2complete = false;
        Engine.Game.level3complete = false;
        canclick = true;
    }

    private IEnumerator ReplayState()
    {
        Engine.Game.Replay = true;
        canclick = false;
        SpawnEffect(Btn_fx, clickobject!);
        yield return Wait.For(1);
        Display_InterstitialAD();
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        Engine.LoadScene(SceneNames.Title);
    }

    /// <summary>Saves the finished scene, without its bars, as a PNG in the data folder and says where.</summary>
    private IEnumerator ShareScreenshot()
    {
        canclick = false;
        SpawnEffect(Btn_fx, clickobject!);
        yield return Wait.For(0.8);
        SetBars(false);
        yield return Wait.For(0.2);
        // The photo takes the first free number from screenshot_count + 1; the next one counts on from it.
        if (Photo.Take(Engine, screenshot_count + 1) is { } taken) screenshot_count = taken;
        yield return Wait.For(0.2);
        SetBars(true);
        canclick = true;
    }

    private void SetBars(bool shown)
    {
        Right_UI.SetActive(shown);
        Leaft_UI.SetActive(shown);
        Top_UI.SetActive(shown);
    }
}
