namespace Snowbell.Scenes;

/// <summary>One locked shelf item of a level: its number and the unlock flag that lifts its lock.</summary>
public sealed record LockedItem(string Number, Func<bool> IsUnlocked, Action Unlock);
