using Snowbell.Platform.Content;

namespace Snowbell.Platform.Engine;

/// <summary>A checked template: spawning builds a fresh copy of its object tree.</summary>
public sealed class Template
{
    internal Template(string path, ObjectDef def) => (Path, Def) = (path, def);
    public string Path { get; }
    internal ObjectDef Def { get; }
    public override string ToString() => Path;
}
