/*
 * Lets one body of level code play as two levels by handing it names, flags and callbacks.
 * DressUpLevel reads its table through the abstract Design property, from Configure and Start
 * through to the finishing show. The callbacks receive the game manager as an argument, so these
 * shared static tables hold no progress themselves; outfits, unlocks and completion stay in the
 * manager. Doll is both a scene object's name and the sprite folder under Sprites, so the two must
 * agree.
 */
using Snowbell.Core;

namespace Snowbell.Scenes;

/// <summary>What the second dress-up level does differently from the first: one design, two tables.</summary>
public sealed record DressUpDesign(
    string Doll,
    string DressButton,
    string HairButton,
    string AccessoryButton,
    string WardrobeGroup,
    Func<PrincessGameManager, int[]> Record,
    Action<PrincessGameManager, int[]> SetRecord,
    LockedItem LockedDress,
    LockedItem LockedHair,
    int LevelsAtDone,
    bool CompleteBeforeLoad,
    bool FindsPanelsByName,
    bool LogsDiagnostics,
    bool InitialisesAds,
    bool DressOffSpawnsEffect,
    bool OfferTapsWhileArriving,
    PressTable Presses,
    Action<PrincessGameManager> MarkComplete)
{
    /// <summary>
    /// The cast ties both tables to levels derived from DressUpLevel; any other controller would
    /// throw here.
    /// </summary>
    private static void ShowVideo(SceneController level) => ((DressUpLevel)level).Display_Reward_Video();

    /// <summary>
    /// A locked item's number is compared with the last character of the tapped name, so it must be
    /// one character: "1" locks a dress whose name ends in 1. Completion is marked about 1 s into
    /// the finishing show.
    /// </summary>
    public static readonly DressUpDesign First = new(
        Doll: "Nora",
        DressButton: "NDressBtn",
        HairButton: "NHairBtn",
        AccessoryButton: "NAccBtn",
        WardrobeGroup: "cub_ui",
        Record: game => game.Norafinal,
        SetRecord: (game, r) => game.Norafinal = r,
        LockedDress: new("1", game => game.dress1, game => game.dress1 = true),
        LockedHair: new("3", game => game.hair3, game => game.hair3 = true),
        LevelsAtDone: 2,
        CompleteBeforeLoad: false,
        FindsPanelsByName: true,
        LogsDiagnostics: true,
        InitialisesAds: true,
        DressOffSpawnsEffect: true,
        OfferTapsWhileArriving: true,
        Presses: new PressTable(ClickSound.AfterRelease,
            new PressRow(SceneController.MuteButton, 0.21f, 0.1, 0.1, 0.18f, 0.1),
            new PressRow("DoneBtn", 0.27f, 0.1, 0.1, 0.3f, 0.1),
            new PressRow("watch", 0.85f, 0.1, 0.1, 1f, 0.1, AfterWait: 0.1, AfterRelease: ShowVideo),
            PressRow.Other(0.85f, 0.1, 0.1, 1f, 0.1)),
        MarkComplete: game => game.level1complete = true);

    /// <summary>
    /// Completion is marked after the curtain wait, over 6 s into the show, so leaving earlier
    /// keeps level2complete unset.
    /// </summary>
    public static readonly DressUpDesign Second = new(
        Doll: "Ruby",
        DressButton: "RDressBtn",
        HairButton: "RHairBtn",
        AccessoryButton: "RAccBtn",
        WardrobeGroup: "Cub_UI",
        Record: game => game.Rubyfinal,
        SetRecord: (game, r) => game.Rubyfinal = r,
        LockedDress: new("5", game => game.l2dress5, game => game.l2dress5 = true),
        LockedHair: new("5", game => game.l2hair5, game => game.l2hair5 = true),
        LevelsAtDone: 3,
        CompleteBeforeLoad: true,
        FindsPanelsByName: false,
        LogsDiagnostics: false,
        InitialisesAds: false,
        DressOffSpawnsEffect: false,
        OfferTapsWhileArriving: false,
        Presses: new PressTable(ClickSound.AtTap,
            new PressRow("DoneBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
            new PressRow(SceneController.MuteButton, 0.21f, 0.1, 0.05, 0.18f, 0.1),
            new PressRow("watch", 0.85f, 0.1, 0.1, 1f, 0.1, AfterWait: 0.1, AfterRelease: ShowVideo),
            PressRow.Other(0.85f, 0.2, 0.05, 1f, 0.2)),
        MarkComplete: game => game.level2complete = true);
}
