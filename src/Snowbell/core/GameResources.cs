using Snowbell.Ads;
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;
using Snowbell.Scenes;

namespace Snowbell.Core;

/// <summary>Every resource the game's code loads by a path of its own, in one table (what a scene, a
/// template or an animation names is checked with its file). The whole table is checked at start, so a
/// missing file stops the game before it begins, not at the first tap that needs it.</summary>
public static class GameResources
{
    public const string PopupClip = "Audio/PopupArrive", DoneClip = "Audio/done", UnlockClip = "Audio/unlock", WalkClip = "Audio/dollin";
    /// <summary>The scan's soft tick at each step of its ring.</summary>
    public const string TickClip = "Audio/tick";
    /// <summary>The shelf's backdrop behind the dresses, and behind the hairstyles and the accessories.</summary>
    public const string DressShelf = "Sprites/Shelf1", SmallShelf = "Sprites/Shelf2";

    public static readonly ResourceTable Table = new(Sprites().ToList(),
        [SceneController.ClickClip, PopupClip, DoneClip, UnlockClip, WalkClip, TickClip],
        SceneNames.All,
        [FontFiles.ShippedName, .. WindowIconFiles.Names]);

    private static IEnumerable<string> Sprites()
    {
        yield return SceneController.SoundOnSprite;
        yield return SceneController.SoundOffSprite;
        yield return LevelSelect.FinishedFirstLevel;
        yield return LevelSelect.FinishedSecondLevel;
        foreach (var ring in FocusRing.Keys.Sprites.Concat(FocusRing.Scan.Sprites)) yield return ring;
        yield return DressShelf;
        yield return SmallShelf;
        foreach (var card in HouseAdNetwork.CardSprites) yield return card;
        foreach (var decoration in new[] { "Doll", "Light", "Ball", "Bell" })
            for (int i = 1; i <= 5; i++) yield return $"Sprites/Level3/{decoration}{i}";
        for (int i = 1; i <= 6; i++) yield return $"Sprites/Level3/Tree{i}";
        foreach (var design in new[] { DressUpDesign.First, DressUpDesign.Second })
        {
            var doll = design.Doll;
            foreach (var part in new[] { "DefaultDress", "DefaultHair", "Glass" }) yield return $"Sprites/{doll}/{part}";
            foreach (var (part, count) in new[] { ("Dress", 8), ("Hair", 6), ("Stud", 3), ("Chain", 3) })
                for (int i = 1; i <= count; i++) yield return $"Sprites/{doll}/{part}{i}";
            // The prizes the unlock panels show.
            yield return $"Sprites/{doll}/Shelf/Dress{design.LockedDress.Number}";
            yield return $"Sprites/{doll}/Shelf/Hair{design.LockedHair.Number}";
        }
    }
}
