namespace Snowbell.Core;

/// <summary>The five scenes and the order the game moves through them.</summary>
public static class SceneNames
{
    public const string Title = "Title";
    public const string LevelSelect = "LevelSelect";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";

    public static readonly string[] All = [Title, LevelSelect, Level1, Level2, Level3];

    /// <summary>Where each leaving move goes: the title and the dress-up levels go to the level select,
    /// the level select to the level whose turn it is, the decoration level's replay to the title.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Leads = new Dictionary<string, string[]>
    {
        [Title] = [LevelSelect],
        [LevelSelect] = [Level1, Level2, Level3],
        [Level1] = [LevelSelect],
        [Level2] = [LevelSelect],
        [Level3] = [Title],
    };
}
