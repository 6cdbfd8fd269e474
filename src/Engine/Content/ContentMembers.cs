using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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
        _needsValue = Type.IsValueType && Nullable.GetUnderlyingType(Type) == null;
    }

    readonly bool _needsValue;

    // The compiled setter once it is ready (s_noSetter where reflection must do it); null before.
    Action<object, object?>? _setter;
    int _compileQueued;

    public void Set(object target, object? value)
    {
        var setter = Volatile.Read(ref _setter) ?? SetterSoon();
        // Null into a plain struct member is left to reflection, which sets the default.
        if (setter != null && setter != s_noSetter && (value != null || !_needsValue))
        {
            // A compiled setter calls the property's code directly, so wrap what it throws the way reflection would.
            try { setter(target, value); }
            catch (Exception e) when (_property != null)
            {
                throw new InvalidOperationException($"setting '{Name}' failed: {e.Message}", e);
            }
            return;
        }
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

    /// <summary>
    /// The setter when another member of the same code already compiled it; otherwise queues its
    /// compilation on the thread pool and returns null, so this set goes through reflection.
    /// Compiling takes the just-in-time compiler a fraction of a millisecond a member, well over
    /// a hundred members when the first level loads; off the loading thread, that is start-up
    /// time saved, and the setters are still ready long before a race copies pieces.
    /// </summary>
    Action<object, object?>? SetterSoon()
    {
        MemberInfo member = (MemberInfo?)_field ?? _property!;
        if (s_setters.TryGetValue(member, out var known))
        {
            var ready = known ?? s_noSetter;
            Volatile.Write(ref _setter, ready);
            return ready;
        }
        if (Interlocked.Exchange(ref _compileQueued, 1) == 0)
        {
            if (s_holding)
            {
                s_held.Enqueue(this);
                // Released meanwhile: this one may have missed the release's queue.
                if (!s_holding) CompileHeld();
            }
            else ThreadPool.UnsafeQueueUserWorkItem(static m => m.CompileNow(), this, preferLocal: false);
        }
        return null;
    }

    static volatile bool s_holding;
    static readonly ConcurrentQueue<ContentMember> s_held = new();

    /// <summary>Compilations asked for from now on wait for <see cref="CompileHeld"/>; until then those members are set by reflection.</summary>
    internal static void HoldCompiles() => s_holding = true;

    /// <summary>Queues the held compilations on the thread pool and stops holding.</summary>
    internal static void CompileHeld()
    {
        s_holding = false;
        while (s_held.TryDequeue(out var m))
            ThreadPool.UnsafeQueueUserWorkItem(static m => m.CompileNow(), m, preferLocal: false);
    }

    /// <summary>Compiles the setter (once per member for the process) and makes it this member's.</summary>
    internal void CompileNow()
    {
        MemberInfo member = (MemberInfo?)_field ?? _property!;
        var compiled = s_setters.GetOrAdd(member, static m => Compile(m));
        Volatile.Write(ref _setter, compiled ?? s_noSetter);
    }

    // One compiled setter per member for the process: content sets the same few fields on every copy.
    static readonly ConcurrentDictionary<MemberInfo, Action<object, object?>?> s_setters = new();

    static readonly Action<object, object?> s_noSetter = static (_, _) => { };

    /// <summary>
    /// A setter taking the target and the boxed value as objects, or null where reflection must do
    /// it: members of structs (set on a boxed copy in place) and anything that can't be emitted.
    /// </summary>
    static Action<object, object?>? Compile(MemberInfo m)
    {
        var owner = m.DeclaringType;
        if (owner == null || owner.IsValueType || owner.ContainsGenericParameters) return null;
        var valueType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        var setMethod = (m as PropertyInfo)?.SetMethod;
        if (m is PropertyInfo && (setMethod == null || setMethod.IsStatic)) return null;
        if (m is FieldInfo fi && fi.IsStatic) return null;
        if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike) return null;
        try
        {
            var dm = new DynamicMethod("set_" + m.Name, typeof(void), new[] { typeof(object), typeof(object) }, typeof(ContentMember).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            // Value types (Nullable too) come boxed; unbox.any also takes a boxed T into a T?.
            il.Emit(valueType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, valueType);
            if (m is FieldInfo field) il.Emit(OpCodes.Stfld, field);
            else il.Emit(setMethod!.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, setMethod);
            il.Emit(OpCodes.Ret);
            return (Action<object, object?>)dm.CreateDelegate(typeof(Action<object, object?>));
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or MemberAccessException)
        {
            return null;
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
