/*
 * Turns the JSON of templates and scenes into trees of plain definition objects from which copies
 * are later built. ReadNode walks an entity object and comes back to itself through ForEach for
 * children, while ReadComponent and ReadOverride resolve a class and hand its settings to
 * ReadFields, which data assets use too. Names, classes and members are settled while reading, but
 * a field keeps its raw JsonElement, so the JSON document behind it has to stay alive as long as
 * the definitions do; ContentLibrary clones the element before reading a tree. Problems pass
 * through Guard, so one reader serves both the throwing and the collecting mode.
 */
using System.Text.Json;

namespace Engine;

/// <summary>One field value waiting to be set, with the member it goes to and its place in the file.</summary>
internal sealed record FieldDef(string Place, ContentMember Member, JsonElement Value)
{
    /// <summary>How copies get the value, worked out on the first copy built for the game.</summary>
    public ValuePlan? Plan { get; set; }
}

/// <summary>
/// A component an entity declares for itself; its type has been resolved as concrete, unlike that
/// of an override.
/// </summary>
internal sealed class ComponentDef
{
    public required string Place { get; init; }
    public required Type Type { get; init; }
    /// <summary>
    /// Null when the file has no "enabled" key, which keeps "not said" apart from an explicit
    /// false.
    /// </summary>
    public bool? Enabled { get; init; }
    public List<FieldDef> Fields { get; } = new();
}

/// <summary>Field settings on a component inside a placed template copy.</summary>
internal sealed class OverrideDef
{
    public required string Place { get; init; }
    /// <summary>
    /// Empty when the file gives no "path".
    /// </summary>
    public required string Path { get; init; }
    /// <summary>
    /// May be abstract or a base class, since it selects a component and does not create one.
    /// </summary>
    public required Type Type { get; init; }
    public bool? Enabled { get; init; }
    public List<FieldDef> Fields { get; } = new();
}

/// <summary>An entity of a template or scene, or the placement of another template.</summary>
internal sealed class NodeDef
{
    public required string Place { get; init; }
    /// <summary>
    /// Null on a placement whose file gives no name; an ordinary entity starts with the reader's
    /// default name instead.
    /// </summary>
    public string? Name { get; set; }
    public bool? Active { get; set; }
    public string? Tag { get; set; }
    public string? Layer { get; set; }
    public Vec3? Position { get; set; }
    public Vec3? Rotation { get; set; }
    public Vec3? Scale { get; set; }
    /// <summary>
    /// Null for an ordinary entity. When collecting, it also stays null if the placement's path was
    /// rejected.
    /// </summary>
    public string? Template { get; set; }
    public List<ComponentDef> Components { get; } = new();
    public List<NodeDef> Children { get; } = new();
    public List<OverrideDef> Overrides { get; } = new();
}

/// <summary>
/// A parsed scene with its top-level entities in file order. The library caches it by path, so
/// repeated loads share one instance.
/// </summary>
internal sealed class SceneDef
{
    public required string File { get; init; }
    public List<NodeDef> Roots { get; } = new();
}

/// <summary>
/// Reads template and scene files into node trees. Problems go through <see cref="Guard"/>: it throws
/// when loading for the game, and collects (so parsing carries on) when checking content.
/// </summary>
internal sealed class DefReader
{
    readonly ContentScope _scope;
    /// <summary>
    /// Null selects the throwing mode; otherwise it receives each problem Guard catches.
    /// </summary>
    readonly Action<ContentException>? _collect;

    public DefReader(ContentScope scope, Action<ContentException>? collect)
    {
        _scope = scope;
        _collect = collect;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions such as the right side of ??.
    /// </summary>
    ContentException Fail(string place, string problem) => _scope.Fail(place, problem);

    /// <summary>Runs <paramref name="step"/>; a content problem in it is collected (and skipped) or thrown.</summary>
    public bool Guard(Action step)
    {
        // Other exception types pass through in both modes. With nested guards the innermost one
        // collects the problem, so the outer step carries on and returns true.
        if (_collect == null) { step(); return true; }
        try { step(); return true; }
        catch (ContentException e) { _collect(e); return false; }
    }

    static readonly string[] s_nodeKeys = { "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children" };
    static readonly string[] s_placementKeys = { "template", "name", "active", "tag", "layer", "position", "rotation", "scale", "overrides" };

    public NodeDef ReadNode(JsonElement v, string place, string? defaultName)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an entity object, found {ValueReader.Describe(v)}");
        // Settled before the loop, so the position of "template" among the keys does not matter.
        bool placement = v.TryGetProperty("template", out _);
        var allowed = placement ? s_placementKeys : s_nodeKeys;
        var node = new NodeDef { Place = place, Name = placement ? null : defaultName };
        foreach (var p in v.EnumerateObject())
        {
            string kp = place + "." + p.Name;
            // Guarded key by key: when collecting, a bad "position" is reported and the remaining
            // keys are still read.
            Guard(() =>
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    string hint = p.Name == "overrides" ? " (overrides belong to a template placement)"
                        : placement && p.Name is "components" or "children" ? " (a template placement takes its components and children from the template; use overrides)"
                        : $" (expected {string.Join(", ", allowed)})";
                    throw Fail(kp, $"unknown key '{p.Name}'{hint}");
                }
                // A key written twice comes through here twice: a later single value replaces the
                // earlier one, while list entries are appended.
                switch (p.Name)
                {
                    case "template": node.Template = PathString(p.Value, kp); break;
                    case "name": node.Name = String(p.Value, kp); break;
                    case "tag": node.Tag = String(p.Value, kp); break;
                    case "layer": node.Layer = String(p.Value, kp); break;
                    case "active": node.Active = Bool(p.Value, kp); break;
                    case "position": node.Position = (Vec3)ValueReader.Read(p.Value, typeof(Vec3), kp, _scope)!; break;
                    case "rotation": node.Rotation = (Vec3)ValueReader.Read(p.Value, typeof(Vec3), kp, _scope)!; break;
                    case "scale": node.Scale = (Vec3)ValueReader.Read(p.Value, typeof(Vec3), kp, _scope)!; break;
                    case "components":
                        ForEach(p.Value, kp, (c, cp) => node.Components.Add(ReadComponent(c, cp)));
                        break;
                    case "children":
                        // Recursion is bounded by the depth limit of the JSON parser. Places grow
                        // on the way down, as in "entity.children[0].position".
                        ForEach(p.Value, kp, (c, cp) => node.Children.Add(ReadNode(c, cp, "Entity")));
                        break;
                    case "overrides":
                        ForEach(p.Value, kp, (c, cp) => node.Overrides.Add(ReadOverride(c, cp)));
                        break;
                }
            });
        }
        return node;
    }

    void ForEach(JsonElement list, string place, Action<JsonElement, string> each)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list, found {ValueReader.Describe(list)}");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances before the item is read, so places match the file even after a
            // bad item: if item 1 of 3 fails, the last is still "[2]".
            string ip = $"{place}[{i++}]";
            Guard(() => each(item, ip));
        }
    }

    /// <summary>
    /// An unknown key, bad type or bad "enabled" drops the whole component when collecting; a
    /// single bad field drops just that field, because ReadFields guards each one.
    /// </summary>
    ComponentDef ReadComponent(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected a component object, found {ValueReader.Describe(v)}");
        CheckKeys(v, place, "type", "enabled", "fields");
        var type = ComponentType(v, place, allowAbstract: false);
        bool? enabled = v.TryGetProperty("enabled", out var en) ? Bool(en, place + ".enabled") : null;
        var def = new ComponentDef { Place = place, Type = type, Enabled = enabled };
        if (v.TryGetProperty("fields", out var fields)) ReadFields(fields, type, typeof(Component), place + ".fields", def.Fields);
        return def;
    }

    OverrideDef ReadOverride(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an override object, found {ValueReader.Describe(v)}");
        CheckKeys(v, place, "path", "type", "enabled", "fields");
        string path = v.TryGetProperty("path", out var pv) ? String(pv, place + ".path") : "";
        var type = ComponentType(v, place, allowAbstract: true);
        bool? enabled = v.TryGetProperty("enabled", out var en) ? Bool(en, place + ".enabled") : null;
        var def = new OverrideDef { Place = place, Path = path, Type = type, Enabled = enabled };
        if (v.TryGetProperty("fields", out var fields)) ReadFields(fields, type, typeof(Component), place + ".fields", def.Fields);
        return def;
    }

    /// <summary>
    /// Returns a class derived from or equal to Component as ContentTypes resolves it, or throws at
    /// the "type" key.
    /// </summary>
    Type ComponentType(JsonElement v, string place, bool allowAbstract)
    {
        if (!v.TryGetProperty("type", out var tv)) throw Fail(place, "the component has no 'type'");
        string name = String(tv, place + ".type");
        // Overrides may name a base class or the exact class; new components must be concrete.
        return ContentTypes.Resolve(name, typeof(Component), allowAbstract, out var problem) ?? throw Fail(place + ".type", problem!);
    }

    /// <summary>Resolves each field's member now; the values are read when a copy is built.</summary>
    public void ReadFields(JsonElement fields, Type type, Type stopAt, string place, List<FieldDef> into)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object of field values, found {ValueReader.Describe(fields)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fields.EnumerateObject())
        {
            string fp = place + "." + p.Name;
            Guard(() =>
            {
                // JsonElement enumerates repeated properties, so duplicates are caught here. The
                // name is recorded before the lookup, so a repeat is reported even if the first
                // one named no valid member. Comparison is ordinal: "Speed" and "speed" count as
                // two names.
                if (!seen.Add(p.Name)) throw Fail(fp, $"'{p.Name}' is set twice");
                var m = ContentMember.Find(type, p.Name, stopAt, out var problem) ?? throw Fail(fp, problem!);
                into.Add(new FieldDef(fp, m, p.Value));
            });
        }
    }

    /// <summary>
    /// Throws at the first unknown key without a Guard of its own, so the caller's whole object is
    /// given up. The element must already be known to be an object, or enumerating it fails.
    /// </summary>
    public void CheckKeys(JsonElement v, string place, params string[] allowed)
    {
        foreach (var p in v.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(place + "." + p.Name, $"unknown key '{p.Name}' (expected {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// JSON null is refused like any other non-string, so the result is not null; an empty string
    /// passes.
    /// </summary>
    public string String(JsonElement v, string place) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(place, $"expected a string, found {ValueReader.Describe(v)}");

    /// <summary>
    /// Checks the form of the path, not whether a template exists there.
    /// </summary>
    string PathString(JsonElement v, string place)
    {
        string path = String(v, place);
        if (ContentPaths.Problem(path) is { } problem) throw Fail(place, problem);
        return path;
    }

    /// <summary>
    /// Accepts the JSON literals true and false; "true" in quotes or 1 is a problem.
    /// </summary>
    bool Bool(JsonElement v, string place) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(place, $"expected true or false, found {ValueReader.Describe(v)}");
}
