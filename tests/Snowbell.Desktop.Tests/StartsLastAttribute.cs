namespace Snowbell.Desktop.Tests;

/// <summary>A collection of tests that times the game or listens to it: it starts after the others (see
/// <see cref="StartOrder"/>), once the games played fast, which take what the processor has, have mostly
/// been and gone.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StartsLastAttribute : Attribute;
