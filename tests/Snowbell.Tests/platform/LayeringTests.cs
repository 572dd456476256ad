using System.Text.RegularExpressions;
using Snowbell.Platform.Engine;

namespace Snowbell.Tests.Platform;

/// <summary>The layers as the README draws them: game code talks only to the engine layer, never to
/// the window library (SDL), and keeps no engine code of its own; the engine layer names no scene or game type; and an
/// engine folder uses only folders of a lower rank. Read from the source files: a <c>using</c> or a qualified name is
/// a use. That the engine's project references no game project the compiler keeps; its assembly is checked below.</summary>
public static partial class Layering
{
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
    public static readonly IReadOnlyDictionary<(string File, string Folder), string> Allowed = new Dictionary<(string, string), string>
    {
        [("content/ObjectDef.cs", "engine")] = "an object's tap area (Collider2D)",
        [("content/ContentParser.cs", "engine")] = "an object's tap area (Collider2D)",
    };

    /// <summary>What the build makes beside a project's sources.</summary>
    private static readonly string[] BuildFolders = ["bin", "obj"];

    /// <summary>What breaks the layers in the source tree under <paramref name="src"/> (the folder holding the
    /// game's project, Snowbell/, and the engine's, Snowbell.Engine/): one line per use, naming the file.</summary>
    public static List<string> Violations(string src)
    {
        var found = new List<string>();
        var game = Path.Combine(src, "Snowbell");
        foreach (var (file, code) in Sources(game))
        {
            var name = Relative(game, file);
            if (WindowLibrary().IsMatch(code)) found.Add($"{name}: game code names the window library");
            foreach (Match m in EngineNamespaceDeclared().Matches(code))
                found.Add($"{name}: game code declares {m.Groups[1].Value}, an engine namespace");
        }

        var engine = Path.Combine(src, "Snowbell.Engine");
        foreach (var file in Directory.EnumerateFiles(engine, "*.cs"))
            found.Add($"{Relative(engine, file)}: an engine file outside the ranked folders");
        foreach (var dir in Directory.EnumerateDirectories(engine))
        {
            var folder = Path.GetFileName(dir);
            if (BuildFolders.Contains(folder)) continue;
            if (!Ranks.TryGetValue(folder, out var rank))
            {
                found.Add($"{folder}/: an engine folder with no rank");
                continue;
            }
            foreach (var (file, code) in Sources(dir))
            {
                var name = Relative(engine, file);
                if (WindowLibrary().IsMatch(code)) found.Add($"{name}: the engine layer names the window library");
                foreach (Match m in GameNamespace().Matches(code))
                    found.Add($"{name}: the engine layer uses {m.Value}");
                foreach (var used in EngineFolders().Matches(code).Select(m => m.Groups[1].Value.ToLowerInvariant()).Distinct())
                {
                    if (used == folder || Allowed.ContainsKey((name, used))) continue;
                    var known = Ranks.TryGetValue(used, out var usedRank);
                    if (!known || usedRank >= rank)
                        found.Add($"{name}: {folder} (rank {rank}) uses {used} ({(known ? $"rank {usedRank}" : "no rank")})");
                }
            }
        }
        return found;
    }

    private static IEnumerable<(string File, string Code)> Sources(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
                .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(BuildFolders.Contains))
                .Select(f => (f, WithoutComments(File.ReadAllText(f))))
            : [];

    /// <summary>The code without its comments: a comment may name anything.</summary>
    private static string WithoutComments(string code) => Comment().Replace(code, "");

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    /// <summary>SDL3-CS's namespace and its functions, types and constants (SDL_...), or raylib's.</summary>
    [GeneratedRegex(@"\b(?:SDL3?\b|SDL_\w|Raylib)")]
    private static partial Regex WindowLibrary();

    [GeneratedRegex(@"\bSnowbell\.(Core|Scenes|Ads|Soak|Desktop)\b")]
    private static partial Regex GameNamespace();

    [GeneratedRegex(@"\bSnowbell\.Platform\.([A-Z]\w*)")]
    private static partial Regex EngineFolders();

    [GeneratedRegex(@"\bnamespace\s+(Snowbell\.Platform\b[\w.]*)")]
    private static partial Regex EngineNamespaceDeclared();
}

public class LayeringTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("snowbell-layering-");

    public void Dispose() => _root.Delete(recursive: true);

    private static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Snowbell.slnx"))) return Path.Combine(d.FullName, "src");
        throw new DirectoryNotFoundException("no Snowbell.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_game_and_the_engine_layer_keep_to_their_layers() =>
        Assert.Empty(Layering.Violations(SourceFolder()));

    private void Write(string relative, string code)
    {
        var file = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, code);
    }

    [Theory]
    [InlineData("Snowbell.Engine/time/Clock.cs", "using Snowbell.Platform.Engine;\nnamespace Snowbell.Platform.Time;", "time/Clock.cs: time (rank 0) uses engine (rank 5)")]
    [InlineData("Snowbell.Engine/input/Keys.cs", "namespace Snowbell.Platform.Input;\nclass K { Snowbell.Platform.Content.ContentStore? S; }", "input/Keys.cs: input (rank 2) uses content (rank 3)")]
    [InlineData("Snowbell.Engine/content/Store.cs", "using Snowbell.Platform.Photos;\nnamespace Snowbell.Platform.Content;", "content/Store.cs: content (rank 3) uses photos (rank 3)")]
    [InlineData("Snowbell.Engine/engine/Scene.cs", "using Snowbell.Scenes;\nnamespace Snowbell.Platform.Engine;", "engine/Scene.cs: the engine layer uses Snowbell.Scenes")]
    [InlineData("Snowbell.Engine/audio/Device.cs", "using SDL;\nnamespace Snowbell.Platform.Audio;", "audio/Device.cs: the engine layer names the window library")]
    [InlineData("Snowbell/scenes/title/Title.cs", "namespace Snowbell.Scenes.Title;\nclass T { void F() => SDL.SDL3.SDL_Quit(); }", "scenes/title/Title.cs: game code names the window library")]
    [InlineData("Snowbell/shop/Till.cs", "using SDL;\nnamespace Snowbell.Shop;", "shop/Till.cs: game code names the window library")]
    [InlineData("Snowbell/platform/time/Clock.cs", "namespace Snowbell.Platform.Time;", "platform/time/Clock.cs: game code declares Snowbell.Platform.Time, an engine namespace")]
    [InlineData("Snowbell.Engine/widgets/Button.cs", "namespace Snowbell.Platform.Widgets;", "widgets/: an engine folder with no rank")]
    [InlineData("Snowbell.Engine/Loose.cs", "namespace Snowbell.Platform;", "Loose.cs: an engine file outside the ranked folders")]
    public void A_use_against_the_layers_is_named(string file, string code, string expected)
    {
        Write("Snowbell.Engine/headless/Host.cs", "using Snowbell.Platform.Engine;\nusing Snowbell.Platform.Time;\nnamespace Snowbell.Platform.Headless;");
        Write(file, code);
        Assert.Equal([expected], Layering.Violations(_root.FullName));
    }

    [Fact]
    public void A_use_named_only_in_a_comment_or_allowed_by_the_table_passes()
    {
        Write("Snowbell.Engine/time/Clock.cs", "namespace Snowbell.Platform.Time;\n/// <see cref=\"Snowbell.Platform.Engine.GameEngine\"/>\n// SDL_Quit, Snowbell.Scenes\nclass C { }");
        Write("Snowbell.Engine/content/ObjectDef.cs", "using Snowbell.Platform.Engine;\nnamespace Snowbell.Platform.Content;");
        Write("Snowbell.Engine/obj/Debug/Generated.cs", "using Snowbell.Scenes;\nnamespace Snowbell.Platform;");
        Write("Snowbell/obj/Debug/Generated.cs", "namespace Snowbell.Platform; class G { void F() => SDL.SDL3.SDL_Quit(); }");
        Assert.Empty(Layering.Violations(_root.FullName));
    }

    /// <summary>The rules above read the sources; this reads what was built: whatever the engine's project comes
    /// to reference, its assembly uses no other Snowbell assembly (the game's, the window's).</summary>
    [Fact]
    public void The_engine_assembly_references_no_game_assembly()
    {
        var engine = typeof(GameEngine).Assembly;
        Assert.Equal("Snowbell.Engine", engine.GetName().Name);
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name?.StartsWith("Snowbell", StringComparison.Ordinal) == true);
    }
}
