using System.Reflection;

namespace Engine;

/// <summary>A field or settable property that content sets by its code name.</summary>
internal sealed class ContentMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }

    ContentMember(string name, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        _field = field;
        _property = property;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public void Set(object target, object? value)
    {
        try
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"setting '{Name}' failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The instance member <paramref name="name"/> of <paramref name="type"/> or a base class below
    /// <paramref name="stopAt"/> (the engine's own base classes are not content's to set).
    /// </summary>
    public static ContentMember? Find(Type type, string name, Type stopAt, out string? problem)
    {
        problem = null;
        if (name.Length == 0 || name.Contains('<')) { problem = $"'{name}' is not a field name"; return null; }
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Declared);
            if (f != null && !f.IsLiteral) return Checked(new ContentMember(name, f, null), type, out problem);
            var p = t.GetProperty(name, Declared);
            if (p != null && p.GetIndexParameters().Length == 0)
            {
                if (p.SetMethod != null) return Checked(new ContentMember(name, null, p), type, out problem);
                var backing = t.GetField($"<{name}>k__BackingField", Declared);
                if (backing != null) return Checked(new ContentMember(name, backing, null), type, out problem);
                problem = $"'{name}' of {type.Name} is a read-only property";
                return null;
            }
        }
        problem = $"{type.Name} has no field or property '{name}'";
        return null;
    }

    static ContentMember? Checked(ContentMember m, Type owner, out string? problem)
    {
        if (IsSignal(m.Type))
        {
            problem = $"'{m.Name}' of {owner.Name} is an event; events are not set from content";
            return null;
        }
        problem = null;
        return m;
    }

    public static bool IsSignal(Type t) =>
        t == typeof(Signal) || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Signal<>) || t.GetGenericTypeDefinition() == typeof(Signal<,>)
            || t.GetGenericTypeDefinition() == typeof(Signal<,,>)));
}
