namespace Snowbell.Platform.Engine;

/// <summary>What a host needs to know of a game: its first scene, its component types, and how to make the
/// state one run of it keeps from scene to scene (<see cref="NewGameState"/>, held by the run's engine as
/// <see cref="GameEngine.GameState"/>).
/// <see cref="LeadOn"/> picks the tap that leads the game on from where it is (for the seeded monkey);
/// <see cref="Describe"/> sums up a run's state in a line (for logs and replays);
/// <see cref="OwnsFileName"/> says which names, in any case, the game gives its own files in the data folder.</summary>
public sealed record GameDefinition(string FirstScene, Action<ComponentRegistry> RegisterComponents, Func<object> NewGameState,
    Func<GameEngine, Random, GameObject?>? LeadOn = null, Func<GameEngine, string>? Describe = null, ResourceTable? Resources = null,
    Func<string, bool>? OwnsFileName = null)
{
    public string DescribeState(GameEngine engine) => Describe?.Invoke(engine) ?? "";
}
