using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Files;

namespace Snowbell.Platform.Engine;

/// <summary>Checks the whole content folder: every file the game's code names there, every scene built (with
/// the templates, animations, sprites and clips it names), every sound and every picture read. A file
/// missing or broken by hand is found at start, not when a child first reaches the scene or the tap that
/// uses it. Faults throw as the loads do, naming the file.</summary>
public static class ContentCheck
{
    /// <summary>Whether everything the game asks for is there, quickly enough to run while the window opens
    /// (no picture or sound is read): every file of the table, its fonts and PNGs read whole, then every scene
    /// built with what it names. All of the table's missing files are named in one line.</summary>
    public static void Present(ContentStore content, ComponentRegistry registry, ResourceTable table)
    {
        var files = table.Files.Select(f => Path.Combine(content.Root, f.Replace('/', Path.DirectorySeparatorChar))).ToList();
        var missing = table.Sprites.Select(p => content.FileFor(p, ".svg"))
            .Concat(table.Clips.Select(p => content.FileFor(p, ".wav")))
            .Concat(table.Scenes.Select(s => content.FileFor("Scenes/" + s, ".json")))
            .Concat(files)
            .Where(f => !File.Exists(f)).Select(content.RelativeName).ToList();
        if (missing.Count > 0)
        {
            const int Named = 6;
            var named = string.Join(", ", missing.Take(Named)) + (missing.Count > Named ? $" and {missing.Count - Named} more" : "");
            throw new FileNotFoundException($"the game's content is incomplete: {named} {(missing.Count == 1 ? "is" : "are")} missing");
        }
        foreach (var file in files) ReadsWhole(content, file);
        var templates = new Dictionary<string, Template>();
        foreach (var scene in table.Scenes.Union(content.SceneNames()))
            SceneBuilder.BuildScene(content.LoadScene(scene), content, registry, templates);
    }

    /// <summary>A file the game's code reads by a library of its own (the font, the window's icon) is read by
    /// our own code first, whole, so that a damaged one stops the game here, named, rather than bringing the
    /// library down in the middle of play.</summary>
    private static void ReadsWhole(ContentStore content, string file)
    {
        var kind = Path.GetExtension(file).ToLowerInvariant();
        if (kind is not (".ttf" or ".otf" or ".png")) return;
        string? problem;
        using (var stream = RegularFile.OpenRead(file, LargestFile))
        {
            if (kind == ".png") problem = PngCheck.Problem(stream);
            else
            {
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                problem = FontCheck.Problem(bytes);
            }
        }
        if (problem is not null)
            throw new InvalidDataException($"{content.RelativeName(file)}: the {(kind == ".png" ? "picture" : "font")} does not read whole: {problem}");
    }

    /// <summary>Far larger than any font or icon of a game.</summary>
    private const long LargestFile = 64 << 20;

    public static void All(ContentStore content, ComponentRegistry registry, ResourceTable? table = null)
    {
        Present(content, registry, table ?? ResourceTable.None);
        Formats(content);
    }

    /// <summary>Every sound and every picture of the folder read, the slow part of the check.</summary>
    public static void Formats(ContentStore content)
    {
        foreach (var path in ResourcesIn(content, "Audio", ".wav")) content.LoadClip(path);
        // A picture read only to check it is let go of again; the scene that shows it reads it when it comes.
        foreach (var path in ResourcesIn(content, "Sprites", ".svg"))
        {
            var sprite = content.LoadSprite(path);
            _ = sprite.Picture;
            sprite.LetGoOfPicture();
        }
    }

    /// <summary>The resource paths of the files of one kind below a folder of the content.</summary>
    internal static IEnumerable<string> ResourcesIn(ContentStore content, string folder, string extension)
    {
        var root = Path.Combine(content.Root, folder);
        if (!Directory.Exists(root)) return [];
        return Directory.EnumerateFiles(root, "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content.Root, f)[..^extension.Length].Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }
}
