using System.Reflection;

namespace Engine;

/// <summary>
/// Finds the component and data-asset classes that content may name: subclasses of
/// <see cref="Component"/> or <see cref="DataAsset"/> in the loaded assemblies that use the engine.
/// A short class name works when it is unique; otherwise the full name is needed.
/// </summary>
internal static class ContentTypes
{
    static readonly object s_lock = new();
    static int s_assemblyCount = -1;
    static bool s_loadedReferences;
    static readonly Dictionary<string, List<Type>> s_byShort = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> s_byFull = new(StringComparer.Ordinal);

    /// <summary>The class named <paramref name="name"/> deriving from <paramref name="baseType"/>, or null with a problem.</summary>
    public static Type? Resolve(string name, Type baseType, bool allowAbstract, out string? problem)
    {
        lock (s_lock)
        {
            var found = Lookup(name, baseType, out var ambiguous);
            if (found == null && ambiguous == null && Refresh()) found = Lookup(name, baseType, out ambiguous);
            string kind = baseType == typeof(Component) ? "component type" : "data asset type";
            if (ambiguous != null)
            {
                problem = $"{kind} '{name}' is ambiguous ({string.Join(", ", ambiguous)}); use the full name";
                return null;
            }
            if (found == null)
            {
                problem = $"unknown {kind} '{name}'";
                return null;
            }
            if (found.IsAbstract && !allowAbstract)
            {
                problem = $"{kind} '{name}' is abstract";
                return null;
            }
            problem = null;
            return found;
        }
    }

    static Type? Lookup(string name, Type baseType, out List<string>? ambiguous)
    {
        ambiguous = null;
        if (s_assemblyCount < 0) Refresh();
        if (s_byFull.TryGetValue(name, out var t) && baseType.IsAssignableFrom(t)) return t;
        if (!s_byShort.TryGetValue(name, out var list)) return null;
        Type? hit = null;
        foreach (var c in list)
        {
            if (!baseType.IsAssignableFrom(c)) continue;
            if (hit != null)
            {
                ambiguous ??= new List<string> { Display(hit) };
                ambiguous.Add(Display(c));
                continue;
            }
            hit = c;
        }
        return ambiguous != null ? null : hit;
    }

    /// <summary>
    /// Indexes the content types now and reads each one's fields and properties, which the
    /// runtime then keeps: a loading thread that comes after finds the work done.
    /// </summary>
    public static void Prepare()
    {
        List<Type> all;
        lock (s_lock)
        {
            if (s_assemblyCount < 0) Refresh();
            all = new List<Type>(s_byFull.Count);
            foreach (var list in s_byShort.Values) all.AddRange(list);
        }
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in all)
        {
            t.GetFields(declared);
            t.GetProperties(declared);
        }
    }

    static string Display(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>Re-indexes when assemblies were loaded since the last look; true when anything changed.</summary>
    static bool Refresh()
    {
        if (!s_loadedReferences)
        {
            s_loadedReferences = true;
            LoadReferencedGameAssemblies();
        }
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == s_assemblyCount) return false;
        s_assemblyCount = assemblies.Length;
        s_byShort.Clear();
        s_byFull.Clear();
        foreach (var a in assemblies)
        {
            if (a.IsDynamic || !UsesEngine(a)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, x => x != null)!; }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition || t.IsInterface) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                if (!s_byShort.TryGetValue(t.Name, out var list)) s_byShort[t.Name] = list = new List<Type>();
                list.Add(t);
                if (t.FullName != null)
                {
                    s_byFull[t.FullName] = t;
                    s_byFull[t.FullName.Replace('+', '.')] = t;
                }
            }
        }
        return true;
    }

    static readonly string s_engineName = typeof(Component).Assembly.GetName().Name!;

    static bool UsesEngine(Assembly a)
    {
        if (a == typeof(Component).Assembly) return true;
        try
        {
            foreach (var r in a.GetReferencedAssemblies()) if (r.Name == s_engineName) return true;
        }
        catch (Exception) { /* an assembly whose metadata can't be read has no content types for us */ }
        return false;
    }

    // A game assembly is loaded lazily, when its first type is touched; content may name its
    // components before that, so load what the engine's users reference.
    static void LoadReferencedGameAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var work = new Queue<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic && UsesEngine(a)) { work.Enqueue(a); seen.Add(a.GetName().Name ?? ""); }
        if (Assembly.GetEntryAssembly() is { } entry && seen.Add(entry.GetName().Name ?? "")) work.Enqueue(entry);
        while (work.Count > 0)
        {
            var a = work.Dequeue();
            AssemblyName[] refs;
            try { refs = a.GetReferencedAssemblies(); } catch (Exception) { continue; }
            foreach (var r in refs)
            {
                var n = r.Name ?? "";
                if (IsFramework(n) || !seen.Add(n)) continue;
                try
                {
                    var loaded = Assembly.Load(r);
                    if (UsesEngine(loaded)) work.Enqueue(loaded);
                }
                catch (Exception) { /* a missing optional reference is not ours to report */ }
            }
        }
    }

    static bool IsFramework(string n) =>
        n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
        n == "netstandard" || n == "mscorlib" || n.StartsWith("xunit", StringComparison.Ordinal);
}
