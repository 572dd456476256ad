using System.Collections;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform;

namespace Snowbell.Scenes;

/// <summary>The decoration level: both dolls beside the tree; its done button completes the game in place
/// and its replay button returns to the title.</summary>
public sealed class Level3 : SceneController
{
    public const double TapDelay = 2.2;

    public GameObject Donebtn = null!, download = null!, replay = null!;
    public GameObject UI = null!;
    public GameObject Nora = null!, Ruby = null!;
    public GameObject Top_UI = null!, Leaft_UI = null!, Right_UI = null!;
    public float nora_x, ruby_x;
    public GameObject Player = null!;
    public AudioSource AudioPlayer = null!;
    public AudioClip? clip;
    public int screenshot_count;
    public IInterstitialAd? interstitialAd;

    private static readonly PressTable Table = new(ClickSound.AfterRelease,
        new PressRow("DoneBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow("ReplayBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow("DownloadBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
        new PressRow(MuteButton, 0.21f, 0.1, 0.05, 0.18f, 0.1),
        PressRow.Other(0.85f, 0.2, 0.05, 1f, 0.2));

    protected override HitTest HitVariant => HitTest.Point;
    protected override PressTable Presses => Table;
    protected override AudioSource EffectSource => AudioPlayer;

    public override void Start()
    {
        MobileAds.Instance.Initialize(PrincessGameManager.APP_ID);
        RequestInterstitial();
        screenshot_count = 1;
        PlayCurtain(Curtain.Open);
        canclick = false;
        StartRoutine(starcanclikc(TapDelay));
        Donebtn = FindRequired("DoneBtn");
        UI = FindRequired("Cat_btn");
        Player = FindRequired("Audio Source");
        AudioPlayer = SoundSourceOf(Player);
        SetUpMuteButton();
        Nora = FindRequired("Nora");
        Ruby = FindRequired("Ruby");
        Top_UI = FindRequired("Top_UI");
        Leaft_UI = FindRequired("Leaft_UI");
        Right_UI = FindRequired("Right_UI");
        download = FindRequired("DownloadBtn");
        replay = FindRequired("ReplayBtn");
        download.SetActive(false);
        replay.SetActive(false);
        Dress(Ruby, "Ruby", PrincessGameManager.Rubyfinal);
        Dress(Nora, "Nora", PrincessGameManager.Norafinal);
        var r = ScreenFit.Ratio(Engine.Screen);
        (nora_x, ruby_x) = ScreenFit.DecorationDollTargets(r);
        ScreenFit.ScaleTo(UI, ScreenFit.Shrink(r));
        ScreenFit.PlaceX(Top_UI, ScreenFit.EdgeBarX(r));
        ScreenFit.PlaceX(Right_UI, ScreenFit.EdgeBarX(r));
        ScreenFit.PlaceX(Leaft_UI, ScreenFit.LeftEdgeBarX(r));
    }

    public override void Update()
    {
        if (TakeTap(canclick) is not { } name) return;
        if (name == "DoneBtn" && Donebtn.ActiveSelf)
        {
            SpawnEffect(Btn_fx, clickobject!);
            PrincessGameManager.level3complete = true;
            StartRoutine(GameCompleted());
        }
        else if (name == "ReplayBtn")
        {
            LevelSelect.levels = 1;
            StartRoutine(ReplayState());
        }
        if (name == MuteButton) ToggleMute();
        if (name == SocialButton) OpenSocialPage();
    }

    /// <summary>Dresses a doll from its outfit record: dress, hair, studs, chain, glasses.</summary>
    private void Dress(GameObject doll, string folder, int[] record)
    {
        Sprite Load(string name) => Engine.Content.LoadSprite($"Sprites/{folder}/{name}");
        doll.GetChild(1).Sprite = Load(record[0] != 0 ? "Dress" + record[0] : "DefaultDress");
        doll.GetChild(2).Sprite = Load(record[1] != 0 ? "Hair" + record[1] : "DefaultHair");
        ShowOrHide(doll.GetChild(3), record[2] != 0, () => Load("Stud" + record[2]));
        ShowOrHide(doll.GetChild(4), record[3] != 0, () => Load("Chain" + record[3]));
        ShowOrHide(doll.GetChild(5), record[4] == 1, () => Load("Glass"));
    }

    private static void ShowOrHide(GameObject part, bool shown, Func<Sprite> picture)
    {
        if (shown) part.Sprite = picture();
        else part.SetActive(false);
    }

    public void RequestInterstitial() => interstitialAd = Interstitials.Request(HandleOnAdLoaded);
    public void Display_InterstitialAD() => interstitialAd = Interstitials.Display(interstitialAd, HandleOnAdLoaded);
    public void HandleOnAdLoaded(object? sender, EventArgs args) { }

    public void Audioplay()
    {
        if (!PrincessGameManager.MusicMute && clip is not null) AudioPlayer.PlayOneShot(clip);
    }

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
        clip = Engine.Content.LoadClip("Audio/dollin");
        Audioplay();
        Engine.Tweens.MoveX(Nora, nora_x, 0.7, Ease.InOutQuad);
        Engine.Tweens.MoveX(Ruby, ruby_x, 0.7, Ease.InOutQuad);
        yield return Wait.For(0.2);
        PrincessGameManager.level1complete = false;
        PrincessGameManager.level2complete = false;
        PrincessGameManager.level3complete = false;
        canclick = true;
    }

    private IEnumerator ReplayState()
    {
        PrincessGameManager.Replay = true;
        canclick = false;
        SpawnEffect(Btn_fx, clickobject!);
        yield return Wait.For(1);
        Display_InterstitialAD();
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        Engine.LoadScene(SceneNames.Title);
    }
}
