using System.Collections;
using System.Numerics;
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>The level select: three level buttons under locks. Each visit opens the one lock that the
/// progress flags say is next; only the button whose number is <see cref="PrincessGameManager.levels"/> starts its level.</summary>
public sealed class LevelSelect : SceneController
{
    /// <summary>The dress-up levels' cards once they are finished: each with the finished badge, a tick.</summary>
    public const string FinishedFirstLevel = "Sprites/LevelSelect/NoraSelectOff", FinishedSecondLevel = "Sprites/LevelSelect/RubySelectOff";

    public GameObject Level1 = null!, Level2 = null!, Level3 = null!;
    public GameObject Lock1 = null!, Lock2 = null!, Lock3 = null!;
    public GameObject Levels = null!;
    public GameObject Top_UI = null!;
    /// <summary>
    /// The cards' pictures once open, taken from the component's settings and put on by
    /// ChangeSprite.
    /// </summary>
    public Sprite Level1U = null!, Level2U = null!, Level3U = null!;
    public Template Level_unlock_fx = null!;
    public GameObject Player = null!;
    public AudioSource AudioPlayer = null!;
    public AudioClip click_sfx = null!;
    public AudioClip? clip;
    public IInterstitialAd? interstitialAd;

    /// <summary>
    /// The mute button has press values of its own; everything else that is tapped shares the
    /// second row.
    /// </summary>
    private static readonly PressTable Table = new(ClickSound.None,
        new PressRow(MuteButton, 0.21f, 0.1, 0.05, 0.18f, 0.1),
        PressRow.Other(0.85f, 0.2, 0.05, 1f, 0.2));

    protected override HitTest HitVariant => HitTest.Point;
    protected override PressTable Presses => Table;
    protected override AudioSource EffectSource => AudioPlayer;
    /// <summary>The card whose turn it is.</summary>
    public override GameObject? FocusWanted => Engine.Game.levels switch { 1 => Level1, 2 => Level2, 3 => Level3, _ => null };
    /// <summary>A card out of its turn takes a tap and does nothing with it: the scan passes over it.</summary>
    public override bool ScanPasses(GameObject o) => base.ScanPasses(o) || ((o == Level1 || o == Level2 || o == Level3) && o != FocusWanted);

    public override void Configure(ComponentSettings s)
    {
        base.Configure(s);
        Level1U = s.Sprite("Level1U");
        Level2U = s.Sprite("Level2U");
        Level3U = s.Sprite("Level3U");
        Level_unlock_fx = s.Template("Level_unlock_fx");
    }

    public override void Start()
    {
        Engine.Game.Ads.Initialize(PrincessGameManager.APP_ID);
        RequestInterstitial();
        Top_UI = FindRequired("Top_UI");
        Levels = FindRequired("Levels");
        canclick = false;
        PlayCurtain(Curtain.Open);
        Level1 = FindRequired("Level1");
        Level2 = FindRequired("Level2");
        Level3 = FindRequired("Level3");
        Lock1 = FindRequired("NoraLock");
        Lock2 = FindRequired("RubyLock");
        Lock3 = FindRequired("DecorLock");
        Player = FindRequired("Audio Source");
        AudioPlayer = SoundSourceOf(Player);
        click_sfx = Engine.Content.LoadClip(ClickClip);
        SetUpMuteButton();
        if (Engine.Game.level1complete)
        {
            Lock1.SetActive(false);
            // A finished first level shows its card with the finished badge.
            Level1.Sprite = Engine.Content.LoadSprite(FinishedFirstLevel);
        }
        if (Engine.Game.level1complete && Engine.Game.level2complete)
        {
            Lock1.SetActive(false);
            Lock2.SetActive(false);
            // The second level's card with the badge, as the first level's.
            Level2.Sprite = Engine.Content.LoadSprite(FinishedSecondLevel);
        }
        StartRoutine(starcanclikc(2, () => StartRoutine(ChangeSprite())));
        // The card whose lock opens on this visit turns on: its picture is made meanwhile.
        Engine.Ahead.Wish("cards", [(Level1, Level1U), (Level1, Engine.Content.LoadSprite(FinishedFirstLevel)), (Level2, Level2U), (Level3, Level3U)]);
    }

    public override void Update()
    {
        var r = ScreenFit.Ratio(Engine.Screen);
        if (Engine.Log.VerboseEnabled) Engine.Log.Verbose("screen_ratio =" + r);
        ScreenFit.ScaleTo(Levels, ScreenFit.Shrink(r));
        ScreenFit.PlaceX(Top_UI, ScreenFit.EdgeBarX(r));

        if (TakeTap(canclick) is not { } name) return;
        Engine.Log.Info(name);
        if (name == SocialButton) OpenSocialPage();
        var levels = Engine.Game.levels;
        if (name == "Level2" && levels == 2) StartRoutine(CallLevel2());
        else if (name == "Level1" && levels == 1) StartRoutine(CallLevel1());
        if (name == "Level3" && levels == 3) StartRoutine(CallLevel3());
        if (name == MuteButton) ToggleMute();
    }

    public void Click_play()
    {
        if (!Engine.Game.MusicMute) AudioPlayer.PlayOneShot(click_sfx);
    }

    /// <summary>The leaving routines, alike but for the scene they load.</summary>
    public IEnumerator CallLevel1() => CallLevel(SceneNames.Level1);
    public IEnumerator CallLevel2() => CallLevel(SceneNames.Level2);
    public IEnumerator CallLevel3() => CallLevel(SceneNames.Level3);

    /// <summary>
    /// Taps go off before the first wait, so a second tap cannot start another leaving routine. The
    /// click has a second to sound before the ad, and the scene loads only after the wait for the
    /// curtain.
    /// </summary>
    private IEnumerator CallLevel(string scene)
    {
        canclick = false;
        Click_play();
        yield return Wait.For(1);
        Display_InterstitialAD();
        PlayCurtain(Curtain.Close);
        yield return Wait.For(Curtain.ClosedWait);
        Engine.LoadScene(scene);
    }

    /// <summary>Opens this visit's lock, 0.3 s after taps come on.</summary>
    private IEnumerator ChangeSprite()
    {
        yield return Wait.For(0.3);
        bool one = Engine.Game.level1complete, two = Engine.Game.level2complete;
        if (!one)
        {
            yield return OpenLock(Lock1, 0.1f);
            Lock1.SetActive(false);
            TurnOn(Level1, Level1U);
        }
        else if (!two)
        {
            Level1U = Engine.Content.LoadSprite(FinishedFirstLevel);
            yield return OpenLock(Lock2, 0.25f);
            Engine.Tweens.Scale(Lock2, 0, 0.2);
            TurnOn(Level2, Level2U);
        }
        else
        {
            yield return OpenLock(Lock3, 0.25f);
            Engine.Tweens.Scale(Lock3, 0, 0.2);
            TurnOn(Level3, Level3U);
        }
        if (Engine.Game.level1complete) Lock1.SetActive(false);
        if (Engine.Game.level1complete && Engine.Game.level2complete && Engine.Game.level3complete)
        {
            Level1.Sprite = Level1U;
            Level1.Collider = new Collider2D { Shape = ColliderShape.Shape };
        }
    }

    /// <summary>The lock's sound, effect and pop; the caller waits the returned 0.1 s.</summary>
    private Wait OpenLock(GameObject lockObject, float pop)
    {
        if (!Engine.Game.MusicMute)
        {
            clip = Engine.Content.LoadClip(GameResources.UnlockClip);
            AudioPlayer.PlayOneShot(clip);
        }
        Engine.Spawn(Level_unlock_fx, new Vector3(lockObject.Position.X, 0, 0));
        Engine.Tweens.Scale(lockObject, pop, 0.2);
        return Wait.For(0.1);
    }

    /// <summary>
    /// The card gets its picture and a new collider before it is made active, so a hidden card does
    /// not come up with its old picture.
    /// </summary>
    private static void TurnOn(GameObject button, Sprite picture)
    {
        button.Sprite = picture;
        button.Collider = new Collider2D { Shape = ColliderShape.Shape };
        button.SetActive(true);
    }

    public void RequestInterstitial() => interstitialAd = Interstitials.Request(Engine.Game.Ads, HandleOnAdLoaded);
    public void Display_InterstitialAD() => interstitialAd = Interstitials.Display(Engine.Game.Ads, interstitialAd, HandleOnAdLoaded);
    public void HandleOnAdLoaded(object? sender, EventArgs args) { }
}
