using System.Text.RegularExpressions;
using Snowbell.Core;
using Snowbell.Platform.Engine;

namespace Snowbell.Tests.Platform;

/// <summary>The layers as the README draws them: game code talks only to the engine layer, never to the window
/// library (SDL), and keeps no engine code of its own; the engine layer names no scene or game type; and an
/// engine folder uses only folders of a lower rank. Read from the built assemblies, so that every use counts
/// however it is written (a <c>using</c>, a fully qualified name, a type the compiler infers): whatever a type's
/// signatures, attributes and method bodies name. The folders are the units of the ranks and each holds one
/// namespace, which the sources show: that is read from them.</summary>
public static partial class Layering
{
    private const string Engine = "Snowbell.Platform";
    private const string Game = "Snowbell";

    /// <summary>Each engine folder's rank: a folder may use only folders of a lower rank.</summary>
    public static readonly IReadOnlyDictionary<string, int> Ranks = new Dictionary<string, int>
    {
        ["time"] = 0, ["files"] = 0, ["drawing"] = 0, ["audio"] = 0,
        ["services"] = 1,
        ["input"] = 2,
        ["content"] = 3, ["photos"] = 3,
        ["diagnostics"] = 4,
        ["engine"] = 5,
        ["sessions"] = 6,
        ["headless"] = 7,
    };

    /// <summary>The uses upward there are, each with its reason. A scene file's object may carry a tap area,
    /// and a tap area tests a point against the object it belongs to: the parser builds one.</summary>
    public static readonly IReadOnlyDictionary<(string User, string Used), string> Allowed = new Dictionary<(string, string), string>
    {
        [("Snowbell.Platform.Content.ObjectDef", "Snowbell.Platform.Engine.Collider2D")] = "an object's tap area",
        [("Snowbell.Platform.Content.ContentParser", "Snowbell.Platform.Engine.Collider2D")] = "an object's tap area",
        [("Snowbell.Platform.Content.ContentParser", "Snowbell.Platform.Engine.ColliderShape")] = "the shape of an object's tap area",
    };

    /// <summary>What breaks the layers in the built engine and game: one line per type and what it uses.</summary>
    public static List<string> Violations(CompiledAssembly engine, CompiledAssembly game)
    {
        var found = WindowLibraryUses(game, "game code");
        foreach (var type in game.Types.Where(t => Within(t.Name.Namespace, Engine)))
            found.Add($"{type.Name}: game code declares {type.Name.Namespace}, an engine namespace");

        found.AddRange(WindowLibraryUses(engine, "the engine layer"));
        foreach (var type in engine.Types)
        {
            // The compiler's own helpers (<PrivateImplementationDetails>, attributes it embeds) are not ours.
            if (!Within(type.Name.Namespace, Game)) continue;
            if (!Within(type.Name.Namespace, Engine))
            {
                found.Add($"{type.Name}: the engine layer declares {type.Name.Namespace}, not an engine namespace");
                continue;
            }
            if (Folder(type.Name) is not { } folder)
            {
                found.Add($"{type.Name}: an engine type outside the ranked folders' namespaces");
                continue;
            }
            if (!Ranks.TryGetValue(folder, out var rank))
            {
                found.Add($"{type.Name}: {type.Name.Namespace} is an engine namespace with no rank");
                continue;
            }
            foreach (var used in type.Uses.OrderBy(u => u.ToString(), StringComparer.Ordinal))
            {
                if (Within(used.Namespace, Engine))
                {
                    var usedFolder = Folder(used) ?? "";
                    if (usedFolder == folder || Allowed.ContainsKey((type.Name.ToString(), used.ToString()))) continue;
                    var known = Ranks.TryGetValue(usedFolder, out var usedRank);
                    if (!known || usedRank >= rank)
                        found.Add($"{type.Name} ({folder}, rank {rank}) uses {used} ({usedFolder}, {(known ? $"rank {usedRank}" : "no rank")})");
                }
                else if (Within(used.Namespace, Game)) found.Add($"{type.Name}: the engine layer uses {used}, a game type");
            }
        }
        return found;
    }

    /// <summary>Uses of the window library: its types (SDL3-CS's namespace SDL, or raylib's), its assembly, or
    /// its native library called into directly.</summary>
    private static List<string> WindowLibraryUses(CompiledAssembly assembly, string who)
    {
        var found = new List<string>();
        foreach (var reference in assembly.References.Where(IsWindowLibrary))
            found.Add($"{assembly.Name}: {who} references the window library's assembly {reference}");
        foreach (var native in assembly.NativeLibraries.Where(n => IsWindowLibrary(n.StartsWith("lib", StringComparison.Ordinal) ? n[3..] : n)))
            found.Add($"{assembly.Name}: {who} calls the window library's native code ({native})");
        foreach (var type in assembly.Types)
            foreach (var used in type.Uses.Where(u => IsWindowLibrary(u.Namespace)).OrderBy(u => u.ToString(), StringComparer.Ordinal))
                found.Add($"{type.Name}: {who} names the window library ({used})");
        return found;
    }

    private static bool IsWindowLibrary(string name) =>
        name.StartsWith("SDL", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase);

    private static bool Within(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    /// <summary>The engine folder a type's namespace is, "time" for Snowbell.Platform.Time; null for
    /// Snowbell.Platform itself.</summary>
    private static string? Folder(TypeName type) =>
        type.Namespace.Length > Engine.Length ? type.Namespace[(Engine.Length + 1)..].Split('.')[0].ToLowerInvariant() : null;

    /// <summary>What the build makes beside a project's sources.</summary>
    private static readonly string[] BuildFolders = ["bin", "obj"];

    /// <summary>Where the sources under <paramref name="src"/> (the folder holding the game's project, Snowbell/,
    /// and the engine's, Snowbell.Engine/) break "one namespace a folder", which makes the namespaces' ranks
    /// the folders': an engine file outside Snowbell.Platform.&lt;its folder&gt;, or outside the ranked folders; a
    /// game file outside Snowbell.&lt;its top folder&gt;. One line per file, naming it.</summary>
    public static List<string> Misplaced(string src)
    {
        var found = new List<string>();
        var engine = Path.Combine(src, "Snowbell.Engine");
        foreach (var dir in Directory.EnumerateDirectories(engine).Select(Path.GetFileName).OfType<string>())
            if (!BuildFolders.Contains(dir) && !Ranks.ContainsKey(dir)) found.Add($"{dir}/: an engine folder with no rank");
        found.AddRange(Misplaced(engine, Engine, "an engine file outside the ranked folders"));
        found.AddRange(Misplaced(Path.Combine(src, "Snowbell"), Game, "a game file outside the game's folders"));
        return found;
    }

    private static IEnumerable<string> Misplaced(string root, string rootNamespace, string loose)
    {
        foreach (var file in Sources(root))
        {
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            var folders = name.Split('/')[..^1];
            if (folders.Length == 0)
            {
                yield return $"{name}: {loose}";
                continue;
            }
            var expected = $"{rootNamespace}.{char.ToUpperInvariant(folders[0][0])}{folders[0][1..]}";
            var declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : null;
            if (!string.Equals(declared, expected, StringComparison.OrdinalIgnoreCase))
                yield return $"{name}: declares {declared ?? "no namespace"}, not its folder's {expected}";
        }
    }

    private static IEnumerable<string> Sources(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(BuildFolders.Contains))
            : [];

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}

public class LayeringTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets an empty tree of its own.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("snowbell-layering-");

    public void Dispose() => _root.Delete(recursive: true);

    private static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Snowbell.slnx"))) return Path.Combine(d.FullName, "src");
        throw new DirectoryNotFoundException("no Snowbell.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Passes when nothing was found, else fails with every line whole.</summary>
    private static void AssertNone(List<string> found) => Assert.True(found.Count == 0, string.Join("\n", found));

    [Fact]
    public void The_built_game_and_engine_layer_keep_to_their_layers() =>
        AssertNone(Layering.Violations(CompiledAssembly.Read(typeof(GameEngine).Assembly.Location),
            CompiledAssembly.Read(typeof(SnowbellGame).Assembly.Location)));

    [Fact]
    public void Each_source_folder_of_the_game_and_the_engine_layer_holds_its_own_namespace() =>
        AssertNone(Layering.Misplaced(SourceFolder()));

    /// <summary>An assembly of one type that uses one thing: a type ("SDL.SDL3"), an assembly ("assembly
    /// SDL3-CS") or a native library ("native SDL3").</summary>
    private static CompiledAssembly Built(string name, string type, string uses) => uses.Split(' ') switch
    {
        ["assembly", var reference] => new(name, [new CompiledType(TypeName.Parse(type), new HashSet<TypeName>())], [reference], []),
        ["native", var library] => new(name, [new CompiledType(TypeName.Parse(type), new HashSet<TypeName>())], [], [library]),
        _ => new(name, [new CompiledType(TypeName.Parse(type), new HashSet<TypeName> { TypeName.Parse(uses) })], [], []),
    };

    private static readonly CompiledAssembly Nothing = new("Nothing", [], [], []);

    [Theory]
    [InlineData("Snowbell.Platform.Time.Clock", "Snowbell.Platform.Engine.GameEngine", "Snowbell.Platform.Time.Clock (time, rank 0) uses Snowbell.Platform.Engine.GameEngine (engine, rank 5)")]
    [InlineData("Snowbell.Platform.Input.Keys", "Snowbell.Platform.Content.ContentStore+Entry", "Snowbell.Platform.Input.Keys (input, rank 2) uses Snowbell.Platform.Content.ContentStore+Entry (content, rank 3)")]
    [InlineData("Snowbell.Platform.Content.Store", "Snowbell.Platform.Photos.PhotoFolder", "Snowbell.Platform.Content.Store (content, rank 3) uses Snowbell.Platform.Photos.PhotoFolder (photos, rank 3)")]
    [InlineData("Snowbell.Platform.Input.Keys", "Snowbell.Platform.Widgets.Button", "Snowbell.Platform.Input.Keys (input, rank 2) uses Snowbell.Platform.Widgets.Button (widgets, no rank)")]
    [InlineData("Snowbell.Platform.Content.ObjectDef", "Snowbell.Platform.Engine.GameEngine", "Snowbell.Platform.Content.ObjectDef (content, rank 3) uses Snowbell.Platform.Engine.GameEngine (engine, rank 5)")]
    [InlineData("Snowbell.Platform.Engine.Scene", "Snowbell.Scenes.Title", "Snowbell.Platform.Engine.Scene: the engine layer uses Snowbell.Scenes.Title, a game type")]
    [InlineData("Snowbell.Platform.Audio.Device", "SDL.SDL3", "Snowbell.Platform.Audio.Device: the engine layer names the window library (SDL.SDL3)")]
    [InlineData("Snowbell.Platform.Audio.Device", "assembly SDL3-CS", "Snowbell.Engine: the engine layer references the window library's assembly SDL3-CS")]
    [InlineData("Snowbell.Platform.Audio.Device", "native SDL3", "Snowbell.Engine: the engine layer calls the window library's native code (SDL3)")]
    [InlineData("Snowbell.Platform.Widgets.Button", "System.Object", "Snowbell.Platform.Widgets.Button: Snowbell.Platform.Widgets is an engine namespace with no rank")]
    [InlineData("Snowbell.Platform.Loose", "System.Object", "Snowbell.Platform.Loose: an engine type outside the ranked folders' namespaces")]
    [InlineData("Snowbell.Scenes.Title", "System.Object", "Snowbell.Scenes.Title: the engine layer declares Snowbell.Scenes, not an engine namespace")]
    public void An_engine_use_against_the_layers_is_named_with_both_types(string type, string uses, string expected) =>
        Assert.Equal([expected], Layering.Violations(Built("Snowbell.Engine", type, uses), Nothing));

    [Theory]
    [InlineData("Snowbell.Scenes.Title", "SDL.SDL3+SDL_Event", "Snowbell.Scenes.Title: game code names the window library (SDL.SDL3+SDL_Event)")]
    [InlineData("Snowbell.Shop.Till", "Raylib_cs.Raylib", "Snowbell.Shop.Till: game code names the window library (Raylib_cs.Raylib)")]
    [InlineData("Snowbell.Shop.Till", "assembly SDL3-CS", "Snowbell: game code references the window library's assembly SDL3-CS")]
    [InlineData("Snowbell.Shop.Till", "native libSDL3.so", "Snowbell: game code calls the window library's native code (libSDL3.so)")]
    [InlineData("Snowbell.Platform.Time.Clock", "System.Object", "Snowbell.Platform.Time.Clock: game code declares Snowbell.Platform.Time, an engine namespace")]
    public void A_game_use_against_the_layers_is_named(string type, string uses, string expected) =>
        Assert.Equal([expected], Layering.Violations(Nothing, Built("Snowbell", type, uses)));

    [Fact]
    public void Uses_downward_within_a_folder_allowed_by_the_table_or_of_the_compiler_s_own_pass()
    {
        CompiledType Type(string name, params string[] uses) => new(TypeName.Parse(name), uses.Select(TypeName.Parse).ToHashSet());
        var engine = new CompiledAssembly("Snowbell.Engine",
        [
            Type("Snowbell.Platform.Headless.Host", "Snowbell.Platform.Engine.GameEngine", "Snowbell.Platform.Time.GameClock", "System.Object"),
            Type("Snowbell.Platform.Engine.GameEngine", "Snowbell.Platform.Engine.Behaviour", "Snowbell.Platform.Services.GameLog"),
            Type("Snowbell.Platform.Content.ObjectDef", "Snowbell.Platform.Engine.Collider2D"),
            Type("Snowbell.Platform.Content.ContentParser", "Snowbell.Platform.Engine.Collider2D", "Snowbell.Platform.Engine.ColliderShape"),
            Type("<PrivateImplementationDetails>", "System.ValueType"),
            Type("System.Runtime.CompilerServices.NullableAttribute", "System.Attribute"),
        ], ["System.Runtime", "SkiaSharp"], ["libc"]);
        var game = new CompiledAssembly("Snowbell",
            [Type("Snowbell.Scenes.Title", "Snowbell.Platform.Engine.Behaviour", "Snowbell.Core.Music")], ["Snowbell.Engine"], []);
        AssertNone(Layering.Violations(engine, game));
    }

    private void Write(string relative, string code)
    {
        var file = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, code);
    }

    [Theory]
    [InlineData("Snowbell.Engine/time/Clock.cs", "namespace Snowbell.Platform.Engine;", "time/Clock.cs: declares Snowbell.Platform.Engine, not its folder's Snowbell.Platform.Time")]
    [InlineData("Snowbell.Engine/widgets/Button.cs", "namespace Snowbell.Platform.Widgets;", "widgets/: an engine folder with no rank")]
    [InlineData("Snowbell.Engine/Loose.cs", "namespace Snowbell.Platform;", "Loose.cs: an engine file outside the ranked folders")]
    [InlineData("Snowbell/scenes/title/Title.cs", "namespace Snowbell.Scenes.Title;", "scenes/title/Title.cs: declares Snowbell.Scenes.Title, not its folder's Snowbell.Scenes")]
    [InlineData("Snowbell/platform/time/Clock.cs", "namespace Snowbell.Platform.Time;", "platform/time/Clock.cs: declares Snowbell.Platform.Time, not its folder's Snowbell.Platform")]
    [InlineData("Snowbell/Loose.cs", "namespace Snowbell;", "Loose.cs: a game file outside the game's folders")]
    [InlineData("Snowbell/core/Music.cs", "class Music { }", "core/Music.cs: declares no namespace, not its folder's Snowbell.Core")]
    public void A_file_outside_its_folder_s_namespace_is_named(string file, string code, string expected)
    {
        Write("Snowbell.Engine/headless/Host.cs", "using Snowbell.Platform.Engine;\nnamespace Snowbell.Platform.Headless;");
        Write(file, code);
        Assert.Equal([expected], Layering.Misplaced(_root.FullName));
    }

    [Fact]
    public void Files_in_their_folder_s_namespace_and_what_the_build_makes_pass()
    {
        Write("Snowbell.Engine/time/Clock.cs", "// namespace Snowbell.Platform.Engine;\nnamespace Snowbell.Platform.Time;\nclass C { }");
        Write("Snowbell.Engine/obj/Debug/Generated.cs", "namespace Snowbell.Platform;");
        Write("Snowbell/scenes/title/Title.cs", "using Snowbell.Platform.Engine;\n\nnamespace Snowbell.Scenes;");
        Write("Snowbell/obj/Debug/Generated.cs", "namespace Snowbell.Platform;");
        AssertNone(Layering.Misplaced(_root.FullName));
    }

    /// <summary>The engine's project references no game project; its built assembly shows it: whatever the
    /// project comes to reference, the assembly uses no other Snowbell assembly (the game's, the window's).</summary>
    [Fact]
    public void The_engine_assembly_references_no_game_assembly()
    {
        var engine = typeof(GameEngine).Assembly;
        Assert.Equal("Snowbell.Engine", engine.GetName().Name);
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name?.StartsWith("Snowbell", StringComparison.Ordinal) == true);
    }
}
