using System.Collections;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform;

namespace Snowbell.Scenes;

/// <summary>A dress-up level: the doll, the wardrobe and the finishing show. Level1 and Level2 are this
/// one design with their own <see cref="DressUpDesign"/>.</summary>
public abstract class DressUpLevel : SceneController
{
    public const double TapDelay = 2.2;

    public GameObject cub_ui = null!;
    public GameObject Doll = null!;
    public GameObject Done_bg = null!, bubble = null!;
    public GameObject donebtn = null!;
    public Template? Finish_fx;
    public bool ADD_click;
    public bool Level_Done;
    public GameObject Player = null!;
    public AudioSource AudioPlayer = null!;
    public AudioClip? clip;
    public IRewardedVideoAd? rewardVideoAd;

    protected abstract DressUpDesign Design { get; }
    protected override HitTest HitVariant => HitTest.Point;
    protected override PressTable Presses => Design.Presses;
    protected override AudioSource EffectSource => AudioPlayer;

    public override void Configure(ComponentSettings s)
    {
        base.Configure(s);
        if (s.Has("Finish_fx")) Finish_fx = s.Template("Finish_fx");
        if (!Design.FindsPanelsByName)
        {
            Done_bg = s.Object("Done_bg");
            bubble = s.Object("bubble");
        }
    }

    public override void Start()
    {
        Level_Done = false;
        cub_ui = FindRequired(Design.WardrobeGroup);
        Doll = FindRequired("Doll");
        if (Design.FindsPanelsByName)
        {
            Done_bg = FindRequired("Done_bg");
            bubble = FindRequired("bubble");
        }
        if (Design.LogsDiagnostics)
        {
            Engine.Log.Info("Screen Width : " + Engine.Screen.Width);
            Engine.Log.Info("Screen Height : " + Engine.Screen.Height);
        }
        if (Design.InitialisesAds) MobileAds.Instance.Initialize(PrincessGameManager.APP_ID);
        RequestVideoAD();
        ADD_click = false;
        PlayCurtain(Curtain.Open);
        canclick = false;
        StartRoutine(starcanclikc(TapDelay));
        var doll = FindRequired(Design.Doll);
        for (int part = 3; part <= 5; part++) doll.GetChild(part).SetActive(false); // studs, chain, glasses start off
        donebtn = FindRequired("DoneBtn");
        Player = FindRequired("Audio Source");
        AudioPlayer = SoundSourceOf(Player);
        SetUpMuteButton();
    }

    public override void Update()
    {
        var r = ScreenFit.Ratio(Engine.Screen);
        if (Design.LogsDiagnostics)
        {
            Engine.Log.Verbose("Device width =" + Engine.Screen.Width);
            Engine.Log.Verbose("Device Height =" + Engine.Screen.Height);
            Engine.Log.Verbose("screen_ratio =" + r);
        }
        ScreenFit.PlaceX(cub_ui, ScreenFit.EdgeBarX(r));
        if (!Level_Done) ScreenFit.PlaceX(Doll, ScreenFit.DressUpDollX(r));

        if (TakeTap(canclick) is not { } name) return;
        if (Design.LogsDiagnostics) Engine.Log.Info(name);
        if (name == "DoneBtn") Finish();
        else if (name == MuteButton) ToggleMute();
        else if (name == SocialButton) OpenSocialPage();
    }

    public void RequestVideoAD()
    {
        rewardVideoAd = MobileAds.Instance.RewardBasedVideo;
        rewardVideoAd.LoadAd(new AdRequest.Builder().Build(), PrincessGameManager.video_ID);
    }

    /// <summary>Shows the rewarded video if one has loaded, and at once asks for the next.</summary>
    public void Display_Reward_Video()
    {
        if (rewardVideoAd?.IsLoaded() != true) return;
        rewardVideoAd.Show();
        RequestVideoAD();
    }

    public void Audioplay()
    {
        if (!PrincessGameManager.MusicMute && clip is not null) AudioPlayer.PlayOneShot(clip);
    }

    private void Finish()
    {
        Level_Done = true;
        LevelSelect.levels = Design.LevelsAtDone;
        SpawnEffect(Btn_fx, donebtn);
        StartRoutine(NextLevel());
    }

    /// <summary>The finishing show: the wardrobe goes, the doll glides to the middle, a bubble pops up and
    /// away, a fanfare with the finishing effect, the curtain, and back to the level select.</summary>
    private IEnumerator NextLevel()
    {
        canclick = false;
        Level_Done = true;
        yield return Wait.For(1);
        cub_ui.SetActive(false);
        if (!Design.CompleteBeforeLoad) Design.MarkComplete();
        Done_bg.Position = new Vector3(1, 1, 1);
        yield return Wait.For(0.3);
        Engine.Tweens.MoveX(Doll, 0, 1, Ease.InOutBack);
        yield return Wait.For(1);
        Engine.Tweens.Scale(bubble, 1, 0.3, Ease.OutBack);
        PlayEffect(Engine.Content.LoadClip("Audio/PopupArrive"));
        yield return Wait.For(2.5);
        Engine.Tweens.Scale(bubble, 0, 0.3, Ease.InBack);
        yield return Wait.For(0.3);
        if (Finish_fx is not null) Engine.Spawn(Finish_fx, new Vector3(0, Doll.Position.Y, 0), new Vector3(-90, 0, 0));
        if (!PrincessGameManager.MusicMute)
        {
            clip = Engine.Content.LoadClip("Audio/done");
            AudioPlayer.PlayOneShot(clip);
        }
        yield return Wait.For(1);
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        if (Design.CompleteBeforeLoad) Design.MarkComplete();
        Engine.LoadScene(SceneNames.LevelSelect);
    }
}

public sealed class Level1 : DressUpLevel
{
    protected override DressUpDesign Design => DressUpDesign.First;
}

public sealed class Level2 : DressUpLevel
{
    protected override DressUpDesign Design => DressUpDesign.Second;
}
