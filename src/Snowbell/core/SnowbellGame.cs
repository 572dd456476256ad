using Snowbell.Ads;
using Snowbell.Platform.Engine;
using Snowbell.Scenes;

namespace Snowbell.Core;

/// <summary>The game as hosts see it: the first scene, the component types content may name, and the
/// state a new game starts with.</summary>
public static class SnowbellGame
{
    public static readonly GameDefinition Definition = new(SceneNames.Title, Register, NewGameState,
        LeadOn: FlowGuide.Next, Describe: engine => engine.Game.Describe(), Resources: GameResources.Table,
        OwnsFileName: Scenes.Photo.IsFileNameInAnyCase);

    public static void Register(ComponentRegistry r)
    {
        r.Add<Music>("Music");
        r.Add<destroy>("destroy");
        r.Add<Title>("Title");
        r.Add<LevelSelect>("LevelSelect");
        r.Add<Level1>("Level1");
        r.Add<Level2>("Level2");
        r.Add<Level3>("Level3");
        r.Add<ADManager>("ADManager");
        r.Add<call_back>("call_back");
    }

    /// <summary>A new game's state: nothing played, unlocked or muted, no music yet, no ads.</summary>
    public static object NewGameState() => new PrincessGameManager();
}
