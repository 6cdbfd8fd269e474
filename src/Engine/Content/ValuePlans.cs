using System.Text.Json;

namespace Engine;

/// <summary>
/// A field value of a template, worked out once and made again for every copy: immutable values
/// (numbers, names, vectors, colours, assets and templates) are read once and shared; lists and
/// arrays are made fresh per copy; entity and component references are resolved in each copy.
/// Anything else, and anything whose reading failed, is read from JSON every time, so its errors
/// come out exactly as before. Used only when loading for the game: checking reads every value.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The library's release count the plan was made at; shared assets may be stale after a release.</summary>
    public int Generation { get; set; }

    /// <summary>Whether it holds assets or templates of the library (so a release must drop it).</summary>
    public bool HoldsLibraryObjects { get; set; }

    public abstract object? Make(ContentScope s);
}

internal static class ValuePlans
{
    /// <summary>The plan for <paramref name="v"/> going into a <paramref name="t"/> field at <paramref name="place"/>.</summary>
    public static ValuePlan For(JsonElement v, Type t, string place, ContentScope s)
    {
        int generation = s.Library.Generation;
        var plan = Build(v, t, place, s, out bool holds);
        plan.Generation = generation;
        plan.HoldsLibraryObjects = holds;
        return plan;
    }

    static ValuePlan Build(JsonElement v, Type t, string place, ContentScope s, out bool holds)
    {
        holds = false;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            // A boxed T goes into a T? field as it is.
            if (v.ValueKind == JsonValueKind.Null) return new Shared(null);
            return Build(v, under, place, s, out holds);
        }
        if (ContentMember.IsSignal(t)) return new Fallback(v, t, place);

        if (ValueReader.IsReference(t)) return Reference(v, t, place, s, out holds);
        if (IsImmutable(t)) return TryShared(v, t, place, s);

        if (t.IsArray ? t.GetArrayRank() == 1 : ValueReader.ListElement(t) != null)
        {
            if (v.ValueKind != JsonValueKind.Array) return new Fallback(v, t, place);
            var et = t.IsArray ? t.GetElementType()! : ValueReader.ListElement(t)!;
            var items = new ValuePlan[v.GetArrayLength()];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var p = Build(item, et, $"{place}[{i}]", s, out bool h);
                // One item read every time means the whole list is: its errors keep their order.
                if (p is Fallback) return new Fallback(v, t, place);
                holds |= h;
                items[i++] = p;
            }
            return new Listed(items, et, t.IsArray ? null : typeof(List<>).MakeGenericType(et));
        }
        return new Fallback(v, t, place);
    }

    static ValuePlan Reference(JsonElement v, Type t, string place, ContentScope s, out bool holds)
    {
        holds = false;
        if (v.ValueKind == JsonValueKind.Null) return new Shared(null);
        if (v.ValueKind != JsonValueKind.Object) return new Fallback(v, t, place);
        ValueReader.ReferenceSpec r;
        try { r = ValueReader.ParseReference(v, t, place, s); }
        catch (ContentException) { return new Fallback(v, t, place); }
        switch (r.Key)
        {
            case "entity":
                if (t != typeof(Entity) && t != typeof(Transform)) return new Fallback(v, t, place);
                return new EntityRef(r.Path, t, place);
            case "component":
                return new ComponentRef(r.Path, r.Want!, t, place);
            default:
                // Assets and templates come from the library's cache: the same instance for every copy until a release.
                holds = true;
                return TryShared(v, t, place, s);
        }
    }

    static ValuePlan TryShared(JsonElement v, Type t, string place, ContentScope s)
    {
        try { return new Shared(ValueReader.Read(v, t, place, s)); }
        catch (ContentException) { return new Fallback(v, t, place); }
    }

    static bool IsImmutable(Type t) =>
        t == typeof(string) || t == typeof(bool) || t.IsPrimitive || t == typeof(decimal) || t.IsEnum
        || t == typeof(Vec2) || t == typeof(Vec3) || t == typeof(Quat) || t == typeof(Rgba);

    sealed class Shared(object? value) : ValuePlan
    {
        public object? Value { get; } = value;
        public override object? Make(ContentScope s) => Value;
    }

    sealed class Fallback(JsonElement value, Type type, string place) : ValuePlan
    {
        public override object? Make(ContentScope s) => ValueReader.Read(value, type, place, s);
    }

    sealed class EntityRef(string path, Type target, string place) : ValuePlan
    {
        public string Path { get; } = path;
        public Type Target { get; } = target;
        public string Place { get; } = place;
        public override object? Make(ContentScope s) => ValueReader.ResolveEntity(Path, Target, Place, s);
    }

    sealed class ComponentRef(string path, Type want, Type target, string place) : ValuePlan
    {
        public string Path { get; } = path;
        public Type Want { get; } = want;
        public Type Target { get; } = target;
        public string Place { get; } = place;
        public override object? Make(ContentScope s) => ValueReader.ResolveComponent(Path, Want, Target, Place, s);
    }

    /// <summary>A fresh list or array per copy, so copies never share one.</summary>
    sealed class Listed(ValuePlan[] items, Type elementType, Type? listType) : ValuePlan
    {
        public ValuePlan[] Items { get; } = items;
        public Type ElementType { get; } = elementType;
        /// <summary>The List&lt;T&gt; to make; null for an array.</summary>
        public Type? ListType { get; } = listType;

        public override object? Make(ContentScope s)
        {
            if (ListType == null)
            {
                var arr = Array.CreateInstance(ElementType, Items.Length);
                for (int i = 0; i < Items.Length; i++) arr.SetValue(Items[i].Make(s), i);
                return arr;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(ListType, Items.Length)!;
            for (int i = 0; i < Items.Length; i++) list.Add(Items[i].Make(s));
            return list;
        }
    }
}
