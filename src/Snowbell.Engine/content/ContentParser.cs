/*
 * Turns JSON text into scene and object definitions, without opening files itself. ParseScene and
 * ParseTemplate both parse the text and hand object entries to ParseObject, which calls itself for
 * children. The small readers below it know only a JSON value, so they throw FormatException or
 * let the JSON getters throw; the local function Field in ParseObject catches these and adds the
 * file, object and field. Nothing is kept between calls, and the two field lists are only read.
 */
using System.Numerics;
using System.Text.Json;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;

namespace Snowbell.Platform.Content;

/// <summary>Reads scene and template files strictly: every field known, every value of its kind.</summary>
public static class ContentParser
{
    /// <summary>
    /// A new object field has to be listed here as well as read in ParseObject, or every file that
    /// uses it is refused as having an unknown field.
    /// </summary>
    private static readonly HashSet<string> ObjectFields =
        ["name", "active", "position", "scale", "rotation", "sprite", "order", "alpha", "tint", "collider", "text", "components", "children", "template", "fit", "flatten"];

    /// <summary>What an object built from a template may set itself; the rest comes from the template.</summary>
    private static readonly HashSet<string> TemplateObjectFields = ["name", "active", "position", "scale", "order", "template"];

    public static SceneDef ParseScene(string name, string file, string json)
    {
        using var doc = Parse(file, json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, null, null, "a scene file holds one JSON object with the field \"objects\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "bars")) throw new ContentException(file, null, p.Name, "unknown field of a scene (\"objects\", \"bars\")");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, null, "objects", "missing: a scene needs an array of objects");
        // Stays null when the scene sets no bars, so a reader of the definition can tell that from
        // a chosen colour.
        Rgba? bars = null;
        if (root.TryGetProperty("bars", out var b))
        {
            try { bars = Rgba.Parse(b.ValueKind == JsonValueKind.String ? b.GetString()! : ""); }
            catch (FormatException e) { throw new ContentException(file, null, "bars", e.Message); }
        }
        var scene = new SceneDef { Name = name, File = file, Bars = bars };
        foreach (var o in objects.EnumerateArray()) scene.Roots.Add(ParseObject(file, o));
        return scene;
    }

    /// <summary>
    /// The root of a template file is itself an object entry, so it follows the same rules as an
    /// entry in a scene, children and components included.
    /// </summary>
    public static ObjectDef ParseTemplate(string file, string json)
    {
        using var doc = Parse(file, json);
        return ParseObject(file, doc.RootElement);
    }

    private static JsonDocument Parse(string file, string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the + 1 to match what an editor shows.
            throw new ContentException(file, null, null, $"malformed JSON at line {e.LineNumber + 1}: {e.Message}");
        }
    }

    /// <summary>
    /// The name is read before anything else because every later error quotes it. Field names are
    /// checked next, then the values, and children last, so the first problem in that order is the
    /// one reported.
    /// </summary>
    private static ObjectDef ParseObject(string file, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, null, null, $"an object entry must be a JSON object, not {e.ValueKind}");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || nameEl.GetString() is not { Length: > 0 } name)
            throw new ContentException(file, null, "name", "every object needs a non-empty name");
        foreach (var p in e.EnumerateObject())
            if (!ObjectFields.Contains(p.Name)) throw new ContentException(file, name, p.Name, "unknown field of an object");
        // This narrows the check above: "alpha" is a known field, yet beside "template" it is
        // refused, since the template supplies it. Only the presence of "template" counts here;
        // its value is checked further down.
        if (e.TryGetProperty("template", out _))
            foreach (var p in e.EnumerateObject())
                if (!TemplateObjectFields.Contains(p.Name))
                    throw new ContentException(file, name, p.Name, "an object made from a template sets only its name, position, scale, active and order");

        // The fallback covers only an absent field. A field that is present but wrong is an error:
        // "order": 1.5 makes GetInt32 throw a FormatException, and "active": "yes" makes
        // GetBoolean throw an InvalidOperationException. Both come out as a ContentException. A
        // reader that throws another type would escape without the file and object names.
        T Field<T>(string field, Func<JsonElement, T> read, T fallback)
        {
            if (!e.TryGetProperty(field, out var v)) return fallback;
            try { return read(v); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException)
            {
                throw new ContentException(file, name, field, ex.Message);
            }
        }

        // Fit, Sprite, Template, Order, Collider and Text stay null when absent, which keeps "not
        // set" apart from any real value; an order of 0 is therefore a set order. The other fields
        // fall back to a neutral value. Rotation is a single number in the file and becomes the Z
        // part of the vector.
        var def = new ObjectDef
        {
            File = file,
            Name = name,
            Active = Field("active", v => v.GetBoolean(), true),
            Position = Field("position", ReadVector, Vector3.Zero),
            Scale = Field("scale", ReadScale, Vector3.One),
            Fit = Field<Vector2?>("fit", v => { var f = ReadVector(v); return new Vector2(f.X, f.Y); }, null),
            Flatten = Field("flatten", v => v.GetBoolean(), false),
            Rotation = Field("rotation", v => new Vector3(0, 0, v.GetSingle()), Vector3.Zero),
            Sprite = Field<string?>("sprite", v => v.GetString() ?? throw new FormatException("a sprite is a resource path"), null),
            Template = Field<string?>("template", v => v.GetString() ?? throw new FormatException("a template is a resource path"), null),
            Order = Field<int?>("order", v => v.GetInt32(), null),
            Alpha = Field("alpha", v => v.GetSingle(), 1f),
            Tint = Field("tint", v => Rgba.Parse(v.GetString() ?? ""), Rgba.White),
            Collider = Field<Collider2D?>("collider", ReadCollider, null),
            Text = Field<TextLabel?>("text", ReadText, null),
        };
        // Only the form of the path is judged here, so a malformed one is reported against its
        // object while parsing rather than when the resource is loaded.
        if (def.Sprite is not null && ResourcePath.Problem(def.Sprite) is { } problem)
            throw new ContentException(file, name, "sprite", problem);
        if (def.Template is not null && ResourcePath.Problem(def.Template) is { } templateProblem)
            throw new ContentException(file, name, "template", templateProblem);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, name, "components", "must be an array");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new ContentException(file, name, "components", "each component is an object with a \"type\"");
                // The fields stay raw JSON, as this parser does not know what each component type
                // accepts. Clone is needed because a JsonElement belongs to its document, which
                // the caller disposes on return; without it, reading a field later would throw
                // ObjectDisposedException.
                var fields = new Dictionary<string, JsonElement>();
                foreach (var p in c.EnumerateObject())
                    if (p.Name != "type") fields[p.Name] = p.Value.Clone();
                def.Components.Add(new ComponentDef { Type = t.GetString()!, Fields = fields });
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, name, "children", "must be an array");
            // A fault in a child already carries the child's own name, so it passes up through the
            // parents unchanged.
            foreach (var c in children.EnumerateArray()) def.Children.Add(ParseObject(file, c));
        }
        return def;
    }

    /// <summary>
    /// Two numbers leave Z at 0, so [3, 4] gives (3, 4, 0). An element that is not a number makes
    /// GetSingle throw InvalidOperationException, which a caller must be ready for as well as
    /// FormatException.
    /// </summary>
    internal static Vector3 ReadVector(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3)
            throw new FormatException("expected [x, y] or [x, y, z]");
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
    }

    /// <summary>
    /// A single number scales all axes: 2 gives (2, 2, 2). A pair such as [2, 3] gives (2, 3, 1),
    /// because the 0 that ReadVector fills in would collapse the Z axis.
    /// </summary>
    private static Vector3 ReadScale(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) { var s = v.GetSingle(); return new Vector3(s, s, s); }
        var r = ReadVector(v);
        return v.GetArrayLength() == 2 ? r with { Z = 1 } : r;
    }

    /// <summary>
    /// A bare string names only the shape. The object form may leave out any field: the kind is
    /// then a box, the size null and the offset zero. Size and offset go through ReadVector, so a
    /// third number is accepted and dropped.
    /// </summary>
    private static Collider2D ReadCollider(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return new Collider2D { Shape = ParseShape(v.GetString()!) };
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("a collider is \"box\", \"shape\" or {\"kind\", \"size\", \"offset\"}");
        string kind = "box";
        Vector2? size = null;
        Vector2 offset = default;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind": kind = p.Value.GetString() ?? ""; break;
                case "size": { var s = ReadVector(p.Value); size = new Vector2(s.X, s.Y); break; }
                case "offset": { var s = ReadVector(p.Value); offset = new Vector2(s.X, s.Y); break; }
                default: throw new FormatException($"unknown collider field \"{p.Name}\"");
            }
        }
        return new Collider2D { Shape = ParseShape(kind), Size = size, Offset = offset };
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Box" is refused.
    /// </summary>
    private static ColliderShape ParseShape(string s) => s switch
    {
        "box" => ColliderShape.Box,
        "shape" => ColliderShape.Shape,
        _ => throw new FormatException($"unknown collider kind \"{s}\" (box or shape)"),
    };

    /// <summary>
    /// Fields left out keep the defaults set here. An error inside is reported against the object's
    /// "text" field, so an unknown inner name is put into the message itself.
    /// </summary>
    private static TextLabel ReadText(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("text is {\"value\", \"size\", \"color\"}");
        string value = "";
        float size = 0.4f;
        var color = new Rgba(0x3b, 0x23, 0x42);
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "value": value = p.Value.GetString() ?? ""; break;
                case "size": size = p.Value.GetSingle(); break;
                case "color": color = Rgba.Parse(p.Value.GetString() ?? ""); break;
                default: throw new FormatException($"unknown text field \"{p.Name}\"");
            }
        }
        return new TextLabel(value, size, color);
    }
}
