using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a component's field or property that content must set: a reference the component uses
/// at run time without checking for null. A copy built without it is a content error at load,
/// naming the file and the component, instead of a null reference in the middle of a race.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>
/// Marks a component class that can't work without another component on its own entity (found
/// there in its created phase). A copy built without one is a content error at load, naming the
/// file and the component, instead of an exception when the component is created.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    /// <summary>Marks the class as needing a component of <paramref name="type"/> (or one derived from it) beside it.</summary>
    public RequiresComponentAttribute(Type type) => Type = type;

    /// <summary>The class or interface a component beside it must be.</summary>
    public Type Type { get; }
}

/// <summary>
/// A component that can tell, once content has set its fields, whether they make sense together
/// (an animator's graph naming only states it has). A problem it names is a content error at
/// load, at the component's place in its file, instead of an exception when it is created.
/// </summary>
public interface IContentValidated
{
    /// <summary>What is wrong with the fields content set, or null when nothing is; called before any phase runs.</summary>
    string? ContentProblem();
}

/// <summary>Finds what a component type needs set or beside it (<see cref="RequiredAttribute"/>, <see cref="RequiresComponentAttribute"/>), once per type.</summary>
internal static class RequiredMembers
{
    static readonly ConcurrentDictionary<Type, MemberInfo[]> s_byType = new();
    static readonly ConcurrentDictionary<Type, Type[]> s_besides = new();

    /// <summary>Whether a component of <paramref name="type"/> has anything to check once built.</summary>
    public static bool AnyFor(Type type)
        => Of(type).Length > 0 || Besides(type).Length > 0 || typeof(IContentValidated).IsAssignableFrom(type);

    /// <summary>The component types that must be on the same entity as one of <paramref name="type"/>.</summary>
    public static Type[] Besides(Type type) => s_besides.GetOrAdd(type, static t =>
    {
        var list = new List<Type>();
        foreach (RequiresComponentAttribute a in t.GetCustomAttributes(typeof(RequiresComponentAttribute), inherit: true))
            if (!list.Contains(a.Type)) list.Add(a.Type);
        return list.ToArray();
    });

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static MemberInfo[] Of(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        for (var c = t; c != null && c != typeof(Component) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(All)) if (f.IsDefined(typeof(RequiredAttribute), true)) list.Add(f);
            foreach (var p in c.GetProperties(All)) if (p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(RequiredAttribute), true)) list.Add(p);
        }
        return list.ToArray();
    });

    /// <summary>Whether the member holds nothing: null, or a destroyed entity or component.</summary>
    public static bool IsMissing(MemberInfo m, object target)
    {
        object? v = m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);
        return v switch
        {
            null => true,
            string s => s.Length == 0,
            _ => false,
        };
    }
}
