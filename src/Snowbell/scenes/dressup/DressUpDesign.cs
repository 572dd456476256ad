using Snowbell.Core;

namespace Snowbell.Scenes;

/// <summary>What the second dress-up level does differently from the first: one design, two tables.</summary>
public sealed record DressUpDesign(
    string Doll,
    string WardrobeGroup,
    int LevelsAtDone,
    bool CompleteBeforeLoad,
    bool FindsPanelsByName,
    bool LogsDiagnostics,
    bool InitialisesAds,
    PressTable Presses,
    Action MarkComplete)
{
    public static readonly DressUpDesign First = new(
        Doll: "Nora",
        WardrobeGroup: "cub_ui",
        LevelsAtDone: 2,
        CompleteBeforeLoad: false,
        FindsPanelsByName: true,
        LogsDiagnostics: true,
        InitialisesAds: true,
        Presses: new PressTable(ClickSound.AfterRelease,
            new PressRow(SceneController.MuteButton, 0.21f, 0.1, 0.1, 0.18f, 0.1),
            new PressRow("DoneBtn", 0.27f, 0.1, 0.1, 0.3f, 0.1),
            PressRow.Other(0.85f, 0.1, 0.1, 1f, 0.1)),
        MarkComplete: () => PrincessGameManager.level1complete = true);

    public static readonly DressUpDesign Second = new(
        Doll: "Ruby",
        WardrobeGroup: "Cub_UI",
        LevelsAtDone: 3,
        CompleteBeforeLoad: true,
        FindsPanelsByName: false,
        LogsDiagnostics: false,
        InitialisesAds: false,
        Presses: new PressTable(ClickSound.AtTap,
            new PressRow("DoneBtn", 0.27f, 0.1, 0.05, 0.3f, 0.1),
            new PressRow(SceneController.MuteButton, 0.21f, 0.1, 0.05, 0.18f, 0.1),
            PressRow.Other(0.85f, 0.2, 0.05, 1f, 0.2)),
        MarkComplete: () => PrincessGameManager.level2complete = true);
}
