using Snowbell.Core;

namespace Snowbell.Scenes;

/// <summary>One locked shelf item of a level: its number and the game's unlock flag that lifts its lock.</summary>
public sealed record LockedItem(string Number, Func<PrincessGameManager, bool> IsUnlocked, Action<PrincessGameManager> Unlock);
