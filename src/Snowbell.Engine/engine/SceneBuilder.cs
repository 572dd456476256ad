/*
 * Turns a SceneDef or Template into GameObjects in two passes. Build makes the trees through
 * BuildObject, which queues each object with its definition, then creates and configures the
 * queued components. While configuring, components can reach objects through ResolveObject and
 * templates through ResolveTemplate. A nested template gets a builder of its own, so its
 * components are configured during the outer first pass and search only their own roots. The
 * builders share the dictionary of checked templates, while _roots belongs to one builder and one
 * Build call.
 */
using Snowbell.Platform.Content;

namespace Snowbell.Platform.Engine;

/// <summary>Builds object trees from checked definitions: objects first, then their components, so
/// that a component may refer to any object of the same file.</summary>
public sealed class SceneBuilder
{
    private readonly ComponentRegistry _registry;
    private readonly Dictionary<string, Template> _checkedTemplates;
    private readonly List<GameObject> _roots = new();

    internal SceneBuilder(ContentStore content, ComponentRegistry registry, Dictionary<string, Template> checkedTemplates)
    {
        Content = content;
        _registry = registry;
        _checkedTemplates = checkedTemplates;
    }

    internal ContentStore Content { get; }

    public static List<GameObject> BuildScene(SceneDef scene, ContentStore content, ComponentRegistry registry, Dictionary<string, Template> templates)
    {
        var b = new SceneBuilder(content, registry, templates);
        var roots = b.Build(scene.Roots);
        // Runs after the build, when template copies already carry the names the scene gave them.
        CheckTappableNames(scene.File, roots);
        return roots;
    }

    internal static GameObject BuildTemplate(Template t, ContentStore content, ComponentRegistry registry, Dictionary<string, Template> templates) =>
        new SceneBuilder(content, registry, templates).Build([t.Def])[0];

    private List<GameObject> Build(IEnumerable<ObjectDef> defs)
    {
        var pending = new List<(GameObject, ObjectDef)>();
        foreach (var d in defs) _roots.Add(BuildObject(d, pending));
        foreach (var (obj, def) in pending)
        {
            foreach (var c in def.Components)
            {
                if (!_registry.Knows(c.Type)) throw new ContentException(def.File, def.Name, "components", $"unknown component \"{c.Type}\"");
                var behaviour = _registry.Create(c.Type);
                obj.AddBehaviour(behaviour);
                var settings = new ComponentSettings(c, def, obj, this);
                behaviour.Configure(settings);
                // Configure must read every field it accepts, because the first one left unread
                // stops the build here.
                foreach (var field in settings.Unread)
                    throw new ContentException(def.File, def.Name, field, $"unknown field of {c.Type}");
            }
        }
        return _roots;
    }

    private GameObject BuildObject(ObjectDef d, List<(GameObject, ObjectDef)> pending)
    {
        if (d.Template is not null) return BuildFromTemplate(d);
        var o = new GameObject(d.Name)
        {
            LocalPosition = d.Position,
            LocalScale = d.Scale,
            Rotation = d.Rotation,
            Alpha = d.Alpha,
            Tint = d.Tint,
            Collider = d.Collider,
            Text = d.Text,
            Flatten = d.Flatten,
        };
        // An order missing from the definition stays unset, so the object follows its parent's;
        // writing 0 would pin it.
        if (d.Order is { } order) o.Order = order;
        o.SetActive(d.Active);
        if (d.Sprite is not null)
        {
            try { o.Sprite = Content.LoadSprite(d.Sprite); }
            catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
            {
                throw new ContentException(d.File, d.Name, "sprite", e.Message);
            }
        }
        // Needs the sprite loaded above, and replaces the scale from the definition: a 4 by 2
        // sprite in a 2 by 2 box gets min(0.5, 1) = 0.5.
        if (d.Fit is { } fit)
        {
            if (o.Sprite is null) throw new ContentException(d.File, d.Name, "fit", "only a sprite can be fitted into a box");
            o.FitTo(fit);
        }
        if (d.Collider is { Size: null } && o.Sprite is null)
            throw new ContentException(d.File, d.Name, "collider", "a collider needs a sprite or a size");
        // Queued before its children, so a parent's components are configured ahead of theirs.
        pending.Add((o, d));
        foreach (var c in d.Children) o.AddChild(BuildObject(c, pending));
        return o;
    }

    /// <summary>A copy of a template inside a scene: the template's tree, named, placed and shown as the scene says.</summary>
    private GameObject BuildFromTemplate(ObjectDef d)
    {
        Template t;
        try { t = ResolveTemplate(d.Template!); }
        catch (FileNotFoundException e) { throw new ContentException(d.File, d.Name, "template", e.Message); }
        var o = BuildTemplate(t, Content, _registry, _checkedTemplates);
        // The template's own components were configured under its original name, before this
        // renaming.
        o.Name = d.Name;
        o.LocalPosition = d.Position;
        o.LocalScale = d.Scale;
        o.SetActive(d.Active);
        if (d.Order is { } order) o.Order = order;
        return o;
    }

    internal GameObject? ResolveObject(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        // The first part matches at any depth, the later ones only direct children: "Doll/Hat"
        // takes the first Doll found depth first, then its child Hat, and gives null if that Doll
        // has none.
        var first = _roots.SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(o => o.Name == parts[0]);
        foreach (var p in parts.Skip(1))
            first = first?.Children.FirstOrDefault(c => c.Name == p);
        return first;
    }

    internal Template ResolveTemplate(string path)
    {
        if (_checkedTemplates.TryGetValue(path, out var t)) return t;
        t = new Template(path, Content.LoadTemplate(path));
        // Check it once by building a copy that is never shown.
        _checkedTemplates[path] = t;
        // The entry is stored before this build, so a component asking for the same template
        // meanwhile gets it instead of starting another check. A failure removes it, so the next
        // request checks again.
        try { BuildTemplate(t, Content, _registry, _checkedTemplates); }
        catch { _checkedTemplates.Remove(path); throw; }
        return t;
    }

    /// <summary>
    /// Only objects with a collider count: two such "Door" objects anywhere in the scene throw,
    /// while one with and one without pass.
    /// </summary>
    private static void CheckTappableNames(string file, List<GameObject> roots)
    {
        var seen = new HashSet<string>();
        foreach (var o in roots.SelectMany(r => r.SelfAndDescendants()))
            if (o.Collider is not null && !seen.Add(o.Name))
                throw new ContentException(file, o.Name, "name", "two tappable objects share this name");
    }
}
