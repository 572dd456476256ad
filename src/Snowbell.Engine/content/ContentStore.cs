using System.Collections.Concurrent;
using SkiaSharp;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Files;
using Svg.Skia;

namespace Snowbell.Platform.Content;

/// <summary>The content folder: sprites, clips, templates, animations and scenes by resource path,
/// each loaded once. Parsed files are immutable, so the caches are shared by every engine in the process.</summary>
public sealed class ContentStore
{
    private static readonly ConcurrentDictionary<string, Sprite> SpriteCache = new();

    /// <summary>Every sprite loaded so far in this process.</summary>
    public static IEnumerable<Sprite> LoadedSprites => SpriteCache.Values;
    private static readonly ConcurrentDictionary<string, AudioClip> ClipCache = new();

    /// <summary>Every sound clip loaded so far in this process.</summary>
    public static IEnumerable<AudioClip> LoadedClips => ClipCache.Values;
    // Read by the game and by the check of the whole folder at once.
    private readonly ConcurrentDictionary<string, ObjectDef> _templates = new();
    private readonly ConcurrentDictionary<string, AnimationSet> _animations = new();

    public ContentStore(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The game's content folder, beside the running binaries (in a macOS bundle, in its Resources).</summary>
    public static ContentStore BesideBinaries() => new(Path.Combine(GameFiles.Folder, "content"));

    public string FileFor(string resourcePath, string extension)
    {
        if (ResourcePath.Problem(resourcePath) is { } problem) throw new ArgumentException(problem);
        return Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    public string RelativeName(string file) => "content/" + Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>Turns an SVG file into a picture. The window puts a cache of parsed pictures in front of
    /// <see cref="ParseSvg"/>, so that a start does not parse every SVG again; it must be safe to call from
    /// several threads at once.</summary>
    public static Func<string, SKPicture?> PictureLoader { get; set; } = ParseSvg;

    public static SKPicture? ParseSvg(string file) => new SKSvg().Load(file);

    /// <summary>Loads a sprite; a missing or unreadable file throws naming the path.</summary>
    public Sprite LoadSprite(string path)
    {
        var file = FileFor(path, ".svg");
        return SpriteCache.GetOrAdd(file, f =>
        {
            if (!File.Exists(f)) throw new FileNotFoundException($"no sprite \"{path}\" ({RelativeName(f)} is missing)", f);
            // The size comes from the file's first tag; the picture is parsed when it is first drawn, so a
            // scene loads without parsing pictures it does not show yet (the dolls waiting off the screen).
            var size = SvgSize.Of(f) ?? throw new InvalidDataException($"sprite \"{path}\" ({RelativeName(f)}) has no size: give it a viewBox");
            return new Sprite(path, size, () =>
            {
                SKPicture? picture;
                try { picture = PictureLoader(f); }
                catch (Exception e) { throw new InvalidDataException($"sprite \"{path}\" ({RelativeName(f)}) cannot be read: {e.Message}", e); }
                if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
                    throw new InvalidDataException($"sprite \"{path}\" ({RelativeName(f)}) cannot be read: it draws nothing of any size");
                return picture;
            });
        });
    }

    public AudioClip LoadClip(string path)
    {
        var file = FileFor(path, ".wav");
        return ClipCache.GetOrAdd(file, f =>
        {
            if (!File.Exists(f)) throw new FileNotFoundException($"no audio clip \"{path}\" ({RelativeName(f)} is missing)", f);
            return AudioClip.Read(path, f);
        });
    }

    public ObjectDef LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var def)) return def;
        var file = FileFor(path, ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"no template \"{path}\" ({RelativeName(file)} is missing)", file);
        return _templates.GetOrAdd(path, ContentParser.ParseTemplate(RelativeName(file), File.ReadAllText(file)));
    }

    public AnimationSet LoadAnimations(string path)
    {
        if (_animations.TryGetValue(path, out var set)) return set;
        var file = FileFor(path, ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"no animation file \"{path}\" ({RelativeName(file)} is missing)", file);
        return _animations.GetOrAdd(path, AnimationSet.Parse(RelativeName(file), File.ReadAllText(file)));
    }

    public SceneDef LoadScene(string name)
    {
        var path = "Scenes/" + name;
        var file = FileFor(path, ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"no scene \"{name}\" ({RelativeName(file)} is missing)", file);
        return ContentParser.ParseScene(name, RelativeName(file), File.ReadAllText(file));
    }

    public IEnumerable<string> SceneNames() =>
        Directory.Exists(Path.Combine(Root, "Scenes"))
            ? Directory.GetFiles(Path.Combine(Root, "Scenes"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order()
            : [];
}
