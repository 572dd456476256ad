using System.Collections;
using System.Numerics;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Scenes;

/// <summary>The locked items' half of a dress-up level: the video offer, the no-connection and no-video
/// notices, the taps on their buttons, and the reward that lifts a lock.</summary>
public abstract partial class DressUpLevel
{
    public const float PanelShownY = 0f;
    public const float PanelHiddenY = 12f;
    private const double PanelSlide = 0.5;

    /// <summary>The buttons of the three panels: while a panel's taps are on, only they do anything.</summary>
    public static readonly string[] PanelButtons = ["watch", "Close", "ok_btn", "ok_btn_not"];

    public GameObject AD_bg = null!, AD_pad = null!, AD_check = null!, AD_not = null!;
    /// <summary>The offer's picture of the prize: the locked item that the video unlocks.</summary>
    private GameObject _prize = null!;

    private void FindPanels()
    {
        AD_not = FindRequired("AD-not");
        ADD_click = false;
        if (Design.FindsPanelsByName) AD_bg = FindRequired("AD-bg");
        AD_pad = FindRequired("AD-pad");
        AD_check = FindRequired("AD-check");
        _prize = AD_pad.Children.FirstOrDefault(c => c.Name == "Icon")
            ?? throw new InvalidOperationException($"{GetType().Name}: the offer \"AD-pad\" has no \"Icon\" for the prize");
    }

    private void ShowPrize(string kind)
    {
        var (picture, locked) = kind == "dress" ? ("Dress", Design.LockedDress) : ("Hair", Design.LockedHair);
        _prize.Sprite = Engine.Content.LoadSprite(SpritePath("Shelf/" + picture + locked.Number));
    }

    /// <summary>A tap on a locked item: no connection, the video offer, or the no-video notice.</summary>
    private void LockedItemTapped(string kind)
    {
        if (!Engine.Services.Reachability.IsReachable) StartRoutine(check_connection());
        else if (rewardVideoAd?.IsLoaded() == true)
        {
            Engine.Game.Ad_call = kind;
            ShowPrize(kind);
            StartRoutine(Add_panel_show());
        }
        else
        {
            RequestVideoAD();
            StartRoutine(Add_try_again());
        }
    }

    /// <summary>At the top of every frame: a reward paid out (perhaps on another thread) lifts the lock of
    /// the category the offer was opened for, and the offer closes.</summary>
    private void RewardCheck()
    {
        if (!Engine.Game.Rewared.Value) return;
        if (Engine.Game.Ad_call == "dress")
        {
            Design.LockedDress.Unlock(Engine.Game);
            dlocks.SetActive(false);
        }
        else if (Engine.Game.Ad_call == "hair")
        {
            Design.LockedHair.Unlock(Engine.Game);
            hlocks.SetActive(false);
        }
        StartRoutine(Add_panel_close());
        Engine.Game.Rewared.Value = false;
        Engine.Game.Ad_call = "null";
    }

    public override bool AcceptsTapOn(GameObject o) => canclick || (ADD_click && PanelButtons.Contains(o.Name));

    private void PanelTap()
    {
        if (TakeTap(ADD_click, feedback: false) is not { } name) return;
        switch (name)
        {
            case "Close":
                StartRoutine(Add_panel_close());
                Audioplay();
                break;
            case "watch": StartRoutine(click()); break;
            case "ok_btn": StartRoutine(check_close()); break;
            case "ok_btn_not": StartRoutine(Add_try_close()); break;
        }
    }

    public IEnumerator Add_panel_show() => OpenPanel(AD_pad, tapsAtOnce: Design.OfferTapsWhileArriving);
    public IEnumerator Add_try_again() => OpenPanel(AD_not, tapsAtOnce: false);
    public IEnumerator check_connection() => OpenPanel(AD_check, tapsAtOnce: false);

    public IEnumerator Add_panel_close() => ClosePanel(AD_pad, "Close", logAtEnd: Design.LogsDiagnostics);
    public IEnumerator Add_try_close() => ClosePanel(AD_not, "ok_btn_not", logAtEnd: false);
    public IEnumerator check_close() => ClosePanel(AD_check, "ok_btn", logAtEnd: false);

    private IEnumerator OpenPanel(GameObject panel, bool tapsAtOnce)
    {
        canclick = false;
        if (tapsAtOnce) ADD_click = true;
        AD_bg.Position = Vector3.Zero;
        yield return Wait.For(0.2);
        PlayEffect(Engine.Content.LoadClip(GameResources.PopupClip));
        Engine.Tweens.MoveY(panel, PanelShownY, PanelSlide, Ease.InOutBack);
        yield return Wait.For(PanelSlide);
        // An offer whose buttons were live from the start may have been closed meanwhile: its taps stay off.
        if (!tapsAtOnce) ADD_click = true;
    }

    private IEnumerator ClosePanel(GameObject panel, string ownButton, bool logAtEnd)
    {
        ADD_click = false;
        if (clickobject is { } pressed && pressed.Name == ownButton)
        {
            Engine.Tweens.Scale(pressed, 0.85f, 0.1);
            yield return Wait.For(0.1);
            Engine.Tweens.Scale(pressed, 1f, 0.1);
            yield return Wait.For(0.1);
        }
        PlayEffect(Engine.Content.LoadClip(GameResources.PopupClip));
        Engine.Tweens.MoveY(panel, PanelHiddenY, PanelSlide, Ease.InOutBack);
        yield return Wait.For(PanelSlide);
        AD_bg.Position = new Vector3(0, PanelHiddenY, 0);
        yield return Wait.For(0.2);
        canclick = true;
        if (logAtEnd) Engine.Log.Info(canclick ? "True" : "False");
    }
}
