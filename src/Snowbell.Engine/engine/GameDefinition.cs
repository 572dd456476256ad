namespace Snowbell.Platform.Engine;

/// <summary>What a host needs to know of a game: its first scene, its component types, and how to put
/// its process-wide state back to the state of a new process.
/// <see cref="LeadOn"/> picks the tap that leads the game on from where it is (for the seeded monkey);
/// <see cref="Describe"/> sums up the process-wide state in a line (for logs and replays);
/// <see cref="OwnsFileName"/> says which names, in any case, the game gives its own files in the data folder.</summary>
public sealed record GameDefinition(string FirstScene, Action<ComponentRegistry> RegisterComponents, Action ResetProcessState,
    Func<GameEngine, Random, GameObject?>? LeadOn = null, Func<string>? Describe = null, ResourceTable? Resources = null,
    Func<string, bool>? OwnsFileName = null)
{
    public string DescribeState() => Describe?.Invoke() ?? "";
}
