/*
 * Converts parsed JSON into typed .NET values for content fields, and raises a ContentException
 * naming the file and the place whenever a value doesn't fit. Read picks a branch by target type
 * and calls itself through ReadList, ReadObject and SetFields for nested data, extending the place
 * string on the way down. References are handled in two stages: ParseReference checks the JSON
 * shape, then a Resolve method looks up the entity, component, asset or template through the
 * ContentScope. That scope travels through the calls and decides whether the first problem stops
 * the work or is collected while the remaining items are read.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Where references in a piece of content are resolved: its file, and (in templates and scenes) its entities.</summary>
internal sealed class ContentScope
{
    /// <summary>
    /// Supplies assets and templates for reference paths; entities come from FindEntity instead.
    /// </summary>
    public required ContentLibrary Library { get; init; }
    /// <summary>File name for errors, relative to the content folder ("Folder/Name.json").</summary>
    public required string File { get; init; }
    /// <summary>Finds an entity by path; null where entities can't be referred to (data assets).</summary>
    public Func<string, Entity?>? FindEntity { get; init; }
    /// <summary>When checking content: where each problem of a list or object goes, so one bad item doesn't hide the next.</summary>
    public Action<ContentException>? Collect { get; init; }

    /// <summary>
    /// Runs every step; when collecting, a failed step is reported and the rest still run, and the
    /// first failure is thrown at the end (the checker reports each message once).
    /// </summary>
    public void Each(int count, Action<int> step)
    {
        // Kept so the caller still sees a failure after collecting. A list with a bad item must
        // not be returned as if it were complete.
        ContentException? first = null;
        for (int i = 0; i < count; i++)
        {
            // Without a collector the first exception leaves the loop at once and later steps
            // don't run.
            if (Collect == null) { step(i); continue; }
            try { step(i); }
            catch (ContentException e) { Collect(e); first ??= e; }
        }
        // In nested content this exception reaches the enclosing Each, which collects it again and
        // carries on with its own next step. Only ContentException is held back this way; other
        // exceptions escape immediately.
        if (first != null) throw first;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw s.Fail(...)" inside ??
    /// and conditional expressions.
    /// </summary>
    public ContentException Fail(string place, string problem) => new(File, place, problem);
}

/// <summary>Turns JSON values into field values of a given type, the way the content format describes.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Every number in content lies within ±this: a world is a few hundred units across and counts
    /// are small, so anything bigger is a typo, and would make loops or grids without end.
    /// </summary>
    public const double MaxMagnitude = 100_000;

    /// <summary>
    /// Quotes the number as written in the JSON, clipped because a literal can have any number of
    /// digits.
    /// </summary>
    static ContentException OutOfRange(ContentScope s, string place, JsonElement v)
        => s.Fail(place, $"{Clip(v.GetRawText())} is out of range; numbers in content lie within ±{MaxMagnitude:0}");

    /// <summary>
    /// The order of the tests matters: references come before the abstract-type rejection, since
    /// component and interface fields may be abstract, and enums and lists come before the System
    /// namespace rejection, which would otherwise refuse them. Null is accepted only for nullable
    /// value types, strings and references.
    /// </summary>
    public static object? Read(JsonElement v, Type t, string place, ContentScope s)
    {
        var under = Nullable.GetUnderlyingType(t);
        // Only the nullable wrapper gives null a meaning for a value type; a plain int given null
        // fails further down with "expected a whole number".
        if (under != null) return v.ValueKind == JsonValueKind.Null ? null : Read(v, under, place, s);

        if (ContentMember.IsSignal(t)) throw s.Fail(place, "events are not set from content");
        // Handles null itself, so a reference field can be cleared explicitly.
        if (IsReference(t)) return ReadReference(v, t, place, s);

        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            if (v.ValueKind == JsonValueKind.Null) return null;
            throw s.Fail(place, $"expected a string, found {Describe(v)}");
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw s.Fail(place, $"expected true or false, found {Describe(v)}");
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw s.Fail(place, $"expected a number, found {Describe(v)}");
            // The limit is inclusive: 100000 passes and 100000.5 fails. A number that doesn't fit
            // a decimal gets the same out-of-range error.
            if (t == typeof(decimal))
                return v.TryGetDecimal(out var m) && Math.Abs(m) <= (decimal)MaxMagnitude ? m : throw OutOfRange(s, place, v);
            // The finite test covers a literal such as 1e400, which can parse as infinity instead
            // of failing.
            if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude) throw OutOfRange(s, place, v);
            if (t == typeof(float)) return (float)d;
            return d;
        }
        if (IsInteger(t))
        {
            if (v.ValueKind != JsonValueKind.Number) throw s.Fail(place, $"expected a whole number, found {Describe(v)}");
            // Going through decimal judges the value, not its spelling: 3.0 and 1e3 are accepted
            // as 3 and 1000, while 2.5 is refused by the next test.
            if (!v.TryGetDecimal(out var m))
                throw OutOfRange(s, place, v);
            if (m != decimal.Truncate(m))
                throw s.Fail(place, $"expected a whole number, found {Clip(v.GetRawText())}");
            if (Math.Abs(m) > (decimal)MaxMagnitude) throw OutOfRange(s, place, v);
            // The magnitude check has already passed, so int and long can't overflow here.
            // Narrower or unsigned types can: 300 for a byte, or -1 for a uint.
            try { return Convert.ChangeType(m, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw s.Fail(place, $"{v.GetRawText()} is out of range for a {Name(t)}"); }
        }
        if (t.IsEnum) return ReadEnum(v, t, place, s);
        if (t == typeof(Vec2)) { var n = Numbers(v, 2, 2, place, s, "[x, y]"); return new Vec2(n[0], n[1]); }
        if (t == typeof(Vec3)) { var n = Numbers(v, 3, 3, place, s, "[x, y, z]"); return new Vec3(n[0], n[1], n[2]); }
        // Content gives three angles in degrees, not the four quaternion components, so a list of
        // four fails.
        if (t == typeof(Quat)) { var n = Numbers(v, 3, 3, place, s, "Euler degrees [x, y, z]"); return Quat.Euler(n[0], n[1], n[2]); }
        if (t == typeof(Rgba)) return ReadColor(v, place, s);

        if (t.IsArray)
        {
            // Arrays of arrays have rank 1 and work through recursion; int[,] has rank 2 and is
            // refused.
            if (t.GetArrayRank() != 1) throw s.Fail(place, $"multi-dimensional arrays ({Name(t)}) are not supported");
            var et = t.GetElementType()!;
            // Read into a temporary list first, because a failed item throws before an array is
            // created.
            var items = ReadList(v, et, place, s);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (ListElement(t) is { } elem)
        {
            var items = ReadList(v, elem, place, s);
            // The element type is known only at run time, so the list is built by reflection and
            // filled through the non-generic interface. A List<T> can be assigned to each of the
            // interfaces ListElement accepts.
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            foreach (var it in items) list.Add(it);
            return list;
        }
        // Stops types that have no sensible field-by-field form from reaching ReadObject. A
        // dictionary or DateTime field, for example, ends here because of its System namespace.
        if (t == typeof(object) || t == typeof(Type) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsAbstract
            || t.IsGenericTypeDefinition || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            throw s.Fail(place, $"fields of type {Name(t)} can't be set from content");
        // What remains is a concrete struct or class, written inline as an object with named
        // members.
        return ReadObject(v, t, place, s);
    }

    /// <summary>Types whose values are references to things the content refers to, not values written inline.</summary>
    public static bool IsReference(Type t) =>
        t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || typeof(DataAsset).IsAssignableFrom(t) || typeof(EntityTemplate).IsAssignableFrom(t)
        || (t.IsInterface && ListElement(t) == null);

    /// <summary>
    /// Each type here converts from decimal through Convert.ChangeType in Read. Others, such as
    /// char or nint, fall through to the System namespace rejection.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Compares the generic definition exactly, so a class derived from List&lt;T&gt; gives null.
    /// IsReference also relies on this to tell a list interface such as IReadOnlyList&lt;int&gt;
    /// from an interface that holds a reference.
    /// </summary>
    internal static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
            || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Reads the items in order, adding the index to the place: the third item of "a.b" is reported
    /// as "a.b[2]".
    /// </summary>
    static List<object?> ReadList(JsonElement v, Type et, string place, ContentScope s)
    {
        if (v.ValueKind != JsonValueKind.Array) throw s.Fail(place, $"expected a list of {Name(et)}, found {Describe(v)}");
        var elems = new List<JsonElement>(v.EnumerateArray());
        var items = new List<object?>(elems.Count);
        // A failed item is not added, which would shift the later ones, but Each then throws and
        // the shortened list is never returned.
        s.Each(elems.Count, i => items.Add(Read(elems[i], et, $"{place}[{i}]", s)));
        return items;
    }

    /// <summary>
    /// Accepts declared names only, with exact case. A [Flags] enum may list several separated by
    /// commas; an empty string or a trailing comma leaves an empty part, which matches no name and
    /// fails.
    /// </summary>
    static object ReadEnum(JsonElement v, Type t, string place, ContentScope s)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw s.Fail(place, $"expected one of {Names(t)} as a string, found {Describe(v)}");
        string text = v.GetString()!;
        // Trimming lets "A, B" match the declared names A and B.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // Enum.Parse would combine comma-separated names for any enum, so several names are
        // refused here unless the type is marked as flags.
        if (parts.Length > 1 && !flags) throw s.Fail(place, $"'{text}' is not one of {Names(t)}");
        // Names only: a number in a string would pass Enum.Parse and hide a typo.
        foreach (var p in parts)
            if (Array.IndexOf(Enum.GetNames(t), p) < 0) throw s.Fail(place, $"'{p}' is not one of {Names(t)}");
        // Takes the untrimmed text because Enum.Parse splits and trims it too, combining the named
        // values with OR.
        return Enum.Parse(t, text);
    }

    static string Names(Type t) => string.Join(", ", Enum.GetNames(t));

    /// <summary>
    /// Reads a fixed-size tuple of min to max numbers, both inclusive. Unlike ReadList it stops at
    /// the first bad entry, even when problems are being collected.
    /// </summary>
    static float[] Numbers(JsonElement v, int min, int max, string place, ContentScope s, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw s.Fail(place, $"expected {shape}, found {Describe(v)}");
        var n = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw s.Fail($"{place}[{i}]", $"expected a number, found {Describe(item)}");
            // Checked as a double before narrowing, so the float stored is finite.
            if (!item.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude) throw OutOfRange(s, $"{place}[{i}]", item);
            n[i++] = (float)d;
        }
        return n;
    }

    /// <summary>
    /// Takes either hex text or a list of three or four numbers. List components are held only to
    /// the general content range, not to 0..1.
    /// </summary>
    static Rgba ReadColor(JsonElement v, string place, ContentScope s)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string h = v.GetString()!;
            // The lengths include the '#', leaving six or eight digits, which fit in a uint.
            // AllowHexSpecifier admits no sign or spaces.
            if (h.Length is 7 or 9 && h[0] == '#' && uint.TryParse(h.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x))
            {
                // Six digits carry no alpha, so they move up a byte and 255 fills the gap:
                // "#ff8000" becomes 0xFF8000FF, giving the bytes 255, 128, 0, 255.
                if (h.Length == 7) x = (x << 8) | 0xFF;
                return Rgba.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            }
            throw s.Fail(place, $"'{h}' is not a colour; use \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
        }
        var n = Numbers(v, 3, 4, place, s, "a colour [r, g, b, a] or \"#rrggbb\"");
        // Three numbers mean fully opaque, matching the six-digit hex form.
        return new Rgba(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Creates the value and then sets only the members the JSON names; the others keep whatever
    /// construction gave them.
    /// </summary>
    static object ReadObject(JsonElement v, Type t, string place, ContentScope s)
    {
        if (v.ValueKind != JsonValueKind.Object) throw s.Fail(place, $"expected an object with the fields of {Name(t)}, found {Describe(v)}");
        object target;
        // A parameterless constructor, public or not, is preferred because it runs the field
        // initialisers. A class without one is allocated with no constructor run, so members the
        // JSON leaves out stay zero or null.
        if (t.IsValueType) target = Activator.CreateInstance(t)!;
        else if (t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
            target = ctor.Invoke(null);
        else target = RuntimeHelpers.GetUninitializedObject(t);
        // A struct is already boxed in target, so the members are set on that box and the same box
        // is returned.
        SetFields(target, v, typeof(object), place, s);
        return target;
    }

    /// <summary>Sets every member named in <paramref name="fields"/> on <paramref name="target"/> (values only; no deferral).</summary>
    public static void SetFields(object target, JsonElement fields, Type stopAt, string place, ContentScope s)
    {
        // JSON parsing keeps repeated property names, so a duplicate has to be caught here; the
        // comparison is case-sensitive.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var props = new List<JsonProperty>(fields.EnumerateObject());
        s.Each(props.Count, i =>
        {
            var p = props[i];
            string fp = place + "." + p.Name;
            if (!seen.Add(p.Name)) throw s.Fail(fp, $"'{p.Name}' is set twice");
            // The lookup uses the target's run-time type, so members of a derived class are found.
            // An unknown name fails with the problem text the lookup gives.
            var m = ContentMember.Find(target.GetType(), p.Name, stopAt, out var problem) ?? throw s.Fail(fp, problem!);
            // The value is read completely before it is assigned, so a bad value leaves this
            // member untouched. Members set by earlier steps keep their new values.
            Assign(target, m, Read(p.Value, m.Type, fp, s), fp, s);
        });
    }

    /// <summary>
    /// Turns an exception from the setter into a ContentException with the member's place; one that
    /// is already a ContentException passes through unchanged.
    /// </summary>
    public static void Assign(object target, ContentMember m, object? value, string place, ContentScope s)
    {
        // A setter of a content type may throw anything; it is still this file's problem, not a crash.
        try { m.Set(target, value); }
        catch (Exception e) when (e is not ContentException)
        {
            throw s.Fail(place, e.Message);
        }
    }

    /// <summary>
    /// Parses and resolves in one go, so whatever the path names must be findable at the time of
    /// the call.
    /// </summary>
    static object? ReadReference(JsonElement v, Type t, string place, ContentScope s)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var r = ParseReference(v, t, place, s);
        // ParseReference returns only four keys, so the default arm is always "template".
        return r.Key switch
        {
            "entity" => ResolveEntity(r.Path, t, place, s),
            "component" => ResolveComponent(r.Path, r.Want!, t, place, s),
            "asset" => ResolveAsset(r.Path, t, place, s),
            _ => ResolveTemplate(r.Path, t, place, s),
        };
    }

    /// <summary>What a reference object names; everything checked that doesn't depend on the copy being built.</summary>
    internal readonly record struct ReferenceSpec(string Key, string Path, Type? Want);

    /// <summary>
    /// Needs no entity or library lookup by path, so it can run before the target exists. Key order
    /// in the JSON is free, because the checks that combine keys come after the loop.
    /// </summary>
    internal static ReferenceSpec ParseReference(JsonElement v, Type t, string place, ContentScope s)
    {
        string expected = ExpectedReference(t);
        if (v.ValueKind != JsonValueKind.Object) throw s.Fail(place, $"expected {expected} or null, found {Describe(v)}");

        string? key = null, path = null, typeName = null;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name is "entity" or "component" or "asset" or "template")
            {
                // Also catches the same key given twice, since any earlier key counts.
                if (key != null) throw s.Fail(place, $"a reference names one of entity, component, asset or template, not both '{key}' and '{p.Name}'");
                key = p.Name;
                if (p.Value.ValueKind != JsonValueKind.String) throw s.Fail($"{place}.{p.Name}", $"expected a path string, found {Describe(p.Value)}");
                path = p.Value.GetString()!;
            }
            else if (p.Name == "type")
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw s.Fail($"{place}.type", $"expected a component type name, found {Describe(p.Value)}");
                typeName = p.Value.GetString();
            }
            else throw s.Fail($"{place}.{p.Name}", $"unknown key '{p.Name}' in a reference");
        }
        if (key == null) throw s.Fail(place, $"expected {expected} or null");
        // The other kinds are identified by path alone, so a type name there would have no effect.
        if (typeName != null && key != "component") throw s.Fail($"{place}.type", "'type' belongs only to component references");

        Type? want = null;
        if (key == "component")
        {
            // Without "type", the field's own type is what gets looked up on the entity. For an
            // interface field that means a component implementing the interface.
            want = t;
            if (typeName != null)
            {
                // Abstract types are allowed because the type is only used to search for an
                // existing component, never to create one. Whether the result fits the field is
                // left to ResolveComponent.
                want = ContentTypes.Resolve(typeName, typeof(Component), allowAbstract: true, out var problem) ?? throw s.Fail($"{place}.type", problem!);
            }
            else if (!typeof(Component).IsAssignableFrom(t) && !t.IsInterface)
                throw s.Fail(place, $"a component reference can't go into a {Name(t)} field; use {expected}");
        }
        // The path is set together with the key, so it is not null here. Want stays null for every
        // kind except component.
        return new ReferenceSpec(key, path!, want);
    }

    /// <summary>
    /// The path is looked up before the field type is tested, so a wrong path is reported first.
    /// The same reference form serves Entity and Transform fields.
    /// </summary>
    internal static object ResolveEntity(string path, Type t, string place, ContentScope s)
    {
        var e = FindEntity(path, place, s);
        if (t == typeof(Entity)) return e;
        if (t == typeof(Transform)) return e.Transform;
        throw s.Fail(place, $"an entity reference can't go into a {Name(t)} field; use {ExpectedReference(t)}");
    }

    /// <summary>
    /// Searches by want but checks against t, the field's type. They differ when the reference
    /// gives a "type".
    /// </summary>
    internal static Component ResolveComponent(string path, Type want, Type t, string place, ContentScope s)
    {
        var e = FindEntity(path, place, s);
        var c = e.GetComponent(want) ?? throw s.Fail(place, $"entity '{path}' has no {Name(want)}");
        // Needed because "type" can name a component class unrelated to the field; assigning it
        // would otherwise fail later with a less helpful message.
        if (!t.IsInstanceOfType(c)) throw s.Fail(place, $"{Name(c.GetType())} on '{path}' is not a {Name(t)}");
        return c;
    }

    /// <summary>
    /// Refuses field types that can't hold an asset before asking the library. An interface field
    /// passes that test and is judged by the asset actually found.
    /// </summary>
    static DataAsset ResolveAsset(string path, Type t, string place, ContentScope s)
    {
        if (typeof(EntityTemplate).IsAssignableFrom(t) || t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            throw s.Fail(place, $"an asset reference can't go into a {Name(t)} field; use {ExpectedReference(t)}");
        var a = s.Library.AssetForReference(path, s, place);
        if (!t.IsInstanceOfType(a)) throw s.Fail(place, $"asset '{path}' is a {Name(a.GetType())}, not a {Name(t)}");
        return a;
    }

    static EntityTemplate ResolveTemplate(string path, Type t, string place, ContentScope s)
    {
        // Tests both directions: the field may be a base or interface of EntityTemplate, or a type
        // derived from it. In the derived case the instance check after the lookup decides.
        if (!t.IsAssignableFrom(typeof(EntityTemplate)) && !typeof(EntityTemplate).IsAssignableFrom(t))
            throw s.Fail(place, $"a template reference can't go into a {Name(t)} field; use {ExpectedReference(t)}");
        var tpl = s.Library.TemplateForReference(path, s, place);
        if (!t.IsInstanceOfType(tpl)) throw s.Fail(place, $"template '{path}' can't go into a {Name(t)} field");
        return tpl;
    }

    /// <summary>
    /// Separates two failures: a scope where entities can't be referred to at all, and a path that
    /// matches none.
    /// </summary>
    static Entity FindEntity(string path, string place, ContentScope s)
    {
        if (s.FindEntity == null) throw s.Fail(place, "a data asset can't refer to entities or components");
        return s.FindEntity(path) ?? throw s.Fail(place, $"no entity at '{path}'");
    }

    /// <summary>
    /// Gives the JSON form to suggest in error messages. An interface field falls through to the
    /// last line, since a component or an asset might implement it.
    /// </summary>
    static string ExpectedReference(Type t)
    {
        if (t == typeof(Entity) || t == typeof(Transform)) return "{\"entity\": path}";
        if (typeof(Component).IsAssignableFrom(t)) return "{\"component\": path}";
        if (typeof(DataAsset).IsAssignableFrom(t)) return "{\"asset\": path}";
        if (typeof(EntityTemplate).IsAssignableFrom(t)) return "{\"template\": path}";
        return "{\"component\": path} or {\"asset\": path}";
    }

    /// <summary>
    /// Gives a short phrase for "found ..." in errors: a list is described by its length, and a
    /// string is clipped. An undefined element gives "nothing".
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Up to 40 characters stay whole; 41 or more become the first 40 and an ellipsis.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Makes type names readable in errors by recursing into elements and arguments:
    /// List&lt;int[]&gt; is "List`1" to the runtime and comes out as "List&lt;Int32[]&gt;".
    /// </summary>
    public static string Name(Type t)
    {
        if (t.IsArray) return Name(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        // A type nested in a generic one can be generic without a backtick in its own name, so the
        // cut is conditional.
        int tick = n.IndexOf('`');
        if (tick >= 0) n = n[..tick];
        var args = t.GetGenericArguments();
        var names = new string[args.Length];
        for (int i = 0; i < args.Length; i++) names[i] = Name(args[i]);
        return $"{n}<{string.Join(", ", names)}>";
    }
}
