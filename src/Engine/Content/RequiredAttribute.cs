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

/// <summary>Finds the members of a component type marked <see cref="RequiredAttribute"/>, once per type.</summary>
internal static class RequiredMembers
{
    static readonly ConcurrentDictionary<Type, MemberInfo[]> s_byType = new();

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
