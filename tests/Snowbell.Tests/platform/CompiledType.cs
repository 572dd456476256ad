namespace Snowbell.Tests.Platform;

/// <summary>A type an assembly declares, with every type it names: in its signatures, its attributes and its
/// methods' bodies, and in those of the nested types the compiler made for it (closures, state machines) or
/// that it declares itself.</summary>
public sealed record CompiledType(TypeName Name, IReadOnlySet<TypeName> Uses);
