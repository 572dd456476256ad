using Snowbell.Platform.Engine;
using Snowbell.Scenes;

namespace Snowbell.Core;

/// <summary>The tap that leads the game on from where it is, for a monkey that must visit every scene:
/// the play button, the level whose turn it is, an item and then the done button, a decoration and then
/// done, the photo now and then and the replay; on an open panel, one of its buttons; in the album, the way
/// out of it.</summary>
public static class FlowGuide
{
    private static readonly string[] ItemKinds = ["Dre", "Hai", "Stu", "Cha", "Gla"];
    private static readonly string[] Decorations = ["Dollbtn", "Lightbtn", "Ballbtn", "Bellbtn", "Treebtn"];

    public static GameObject? Next(GameEngine engine, Random random)
    {
        GameObject? Shown(string name) =>
            engine.Find(name) is { } o && engine.View.Rect.Contains(engine.Camera.WorldToScreen(o.Position)) ? o : null;
        GameObject? AnyOf(IEnumerable<GameObject> objects)
        {
            var list = objects.ToList();
            return list.Count == 0 ? null : list[random.Next(list.Count)];
        }

        switch (engine.SceneName)
        {
            case SceneNames.Title:
                return Shown(Album.BackButton) ?? Shown(Album.CloseButton) ?? Shown("PlayBtn");
            case SceneNames.LevelSelect:
                return Shown("Level" + engine.Game.levels);
            case SceneNames.Level1 or SceneNames.Level2:
                if (AnyOf(DressUpLevel.PanelButtons.Select(Shown).OfType<GameObject>()) is { } onPanel) return onPanel;
                if (Shown("DoneBtn") is { } done && random.NextDouble() < 0.35) return done;
                var view = engine.View.Rect;
                return AnyOf(engine.AllObjects().Where(o => o.ActiveInHierarchy && o.Collider is not null && o.Name.Length >= 3
                    && (ItemKinds.Contains(o.Name[..3]) || o.Name.EndsWith("Btn", StringComparison.Ordinal) && o.Name[0] is 'N' or 'R')
                    && view.Contains(engine.Camera.WorldToScreen(o.Position))));
            case SceneNames.Level3:
                if (Shown("ReplayBtn") is { } replay) return random.NextDouble() < 0.3 ? Shown("DownloadBtn") ?? replay : replay;
                if (Shown("DoneBtn") is { } finish && random.NextDouble() < 0.35) return finish;
                return AnyOf(Decorations.Select(Shown).OfType<GameObject>());
            default:
                return null;
        }
    }
}
