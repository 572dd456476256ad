namespace Snowbell.Desktop.Tests;

/// <summary>A collection of tests that plays for minutes at the game's pace, with little load on the
/// machine: it starts before the others (see <see cref="StartOrder"/>), which run beside it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StartsFirstAttribute : Attribute;
