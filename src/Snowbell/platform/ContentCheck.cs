namespace Snowbell.Platform;

/// <summary>Checks the whole content folder: every scene built (with the templates, animations, sprites and
/// clips it names), every sound and every picture read. A file broken by hand is found at start, not when a
/// child first reaches the scene that uses it. Faults throw as the loads do, naming the file.</summary>
public static class ContentCheck
{
    public static void All(ContentStore content, ComponentRegistry registry)
    {
        var templates = new Dictionary<string, Template>();
        foreach (var scene in content.SceneNames())
            SceneBuilder.BuildScene(content.LoadScene(scene), content, registry, templates);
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
