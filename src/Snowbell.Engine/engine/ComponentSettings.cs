using System.Text.Json;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;

namespace Snowbell.Platform.Engine;

/// <summary>A component's fields as the content gives them. Each read marks the field as known; a field
/// left unread is reported as unknown. References are checked here: a missing object, template, sprite
/// or clip fails with the file, the object and the field.</summary>
public sealed class ComponentSettings
{
    private readonly ComponentDef _def;
    private readonly ObjectDef _owner;
    private readonly SceneBuilder _builder;
    private readonly HashSet<string> _read = new();

    internal ComponentSettings(ComponentDef def, ObjectDef owner, GameObject ownerObject, SceneBuilder builder)
    {
        Owner = ownerObject;
        _def = def;
        _owner = owner;
        _builder = builder;
    }

    /// <summary>The object being built, with its children already in place.</summary>
    public GameObject Owner { get; }

    /// <summary>A fault in this component's entry, for checks a component makes itself.</summary>
    public ContentException Fault(string field, string problem) => new(_owner.File, _owner.Name, field, problem);

    internal IEnumerable<string> Unread => _def.Fields.Keys.Where(k => !_read.Contains(k));

    public bool Has(string field) => _def.Fields.ContainsKey(field);

    private JsonElement? Raw(string field)
    {
        _read.Add(field);
        return _def.Fields.TryGetValue(field, out var v) ? v : null;
    }


    private T Read<T>(string field, T fallback, bool required, Func<JsonElement, T> read)
    {
        if (Raw(field) is not { } v)
            return required ? throw Fault(field, $"missing: {_def.Type} needs it") : fallback;
        try { return read(v); }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw Fault(field, e.Message);
        }
    }

    private string Path(string field, bool required) =>
        Read(field, "", required, v => v.GetString() ?? throw new FormatException("expected a text"));

    public float Float(string field, float fallback) => Read(field, fallback, false, v => v.GetSingle());
    public int Int(string field, int fallback) => Read(field, fallback, false, v => v.GetInt32());
    public bool Bool(string field, bool fallback) => Read(field, fallback, false, v => v.GetBoolean());
    public string Text(string field, string fallback) => Read(field, fallback, false, v => v.GetString() ?? fallback);

    /// <summary>A reference to an object of the same scene (or template) by name, or "Parent/Child" path.</summary>
    public GameObject Object(string field)
    {
        var name = Path(field, true);
        return _builder.ResolveObject(name) ?? throw Fault(field, $"no object \"{name}\" in this file");
    }

    public Template Template(string field)
    {
        var path = Path(field, true);
        return Guard(field, path, _builder.ResolveTemplate);
    }

    public Sprite Sprite(string field) => Guard(field, Path(field, true), _builder.Content.LoadSprite);

    public Sprite? OptionalSprite(string field) =>
        Has(field) ? Sprite(field) : null;

    public IReadOnlyList<Sprite> SpriteList(string field)
    {
        var paths = Read(field, Array.Empty<string>(), true, v => v.EnumerateArray().Select(x => x.GetString() ?? throw new FormatException("expected resource paths")).ToArray());
        if (paths.Length == 0) throw Fault(field, "needs at least one sprite");
        return paths.Select(p => Guard(field, p, _builder.Content.LoadSprite)).ToList();
    }

    public AudioClip Clip(string field) => Guard(field, Path(field, true), _builder.Content.LoadClip);

    public AudioClip? OptionalClip(string field) => Has(field) ? Clip(field) : null;

    public AnimationSet Animations(string field) => Guard(field, Path(field, true), _builder.Content.LoadAnimations);

    private T Guard<T>(string field, string path, Func<string, T> load)
    {
        if (ResourcePath.Problem(path) is { } problem) throw Fault(field, problem);
        try { return load(path); }
        catch (FileNotFoundException e) { throw Fault(field, e.Message); }
        catch (InvalidDataException e) { throw Fault(field, e.Message); }
    }
}
