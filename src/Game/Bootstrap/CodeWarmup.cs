using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Korvo.Actions;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.CollectibleAreas;
using Korvo.Collectibles;
using Korvo.Collectors;
using Korvo.Core;
using Korvo.GameStates;
using Korvo.Navigation.Utility;
using Korvo.Particles;
using Korvo.Passables.Character;
using Korvo.UI;

namespace Korvo.Bootstrap;

/// <summary>
/// Compiles, once per process, the generic code a race first runs mid-race. A published build
/// ships precompiled code, but not for a library generic closed over one of our value types (a
/// list of vectors, a signal of a bool, a set of collider pairs): each such method would be
/// compiled in the frame that first calls it, 0.2-0.8 ms at the first pick-up, gate, bump and the
/// finish. It also readies the methods only the finish runs, whose first calls would otherwise
/// all fall in that one frame. It runs on a pool thread beside the level's load and touches no
/// game state, so a race is the same with or without it.
/// </summary>
public static class CodeWarmup
{
    static int s_started;

    /// <summary>The warm-up of this process once started; it never fails (what can't be compiled ahead is left to run time).</summary>
    public static Task? Running { get; private set; }

    /// <summary>Starts the warm-up on a pool thread, the first time only.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1) return;
        Running = Task.Run(PrepareAll);
    }

    // The methods a race is seen to compile on its own thread, by type; names of library
    // internals are matched if they exist in this runtime, skipped if not.
    static readonly string[] s_list = { "Add", "AddWithResize", "Grow", "Clear", "get_Count", "get_Item", "set_Item", "RemoveAt", "Insert", "IndexOf", "Contains", "EnsureCapacity" };
    static readonly string[] s_map = { "set_Item", "get_Item", "TryInsert", "TryGetValue", "FindValue", "Remove", "ContainsKey", "Resize", "Add" };
    static readonly string[] s_comparer = { "Equals", "GetHashCode" };
    static readonly string[] s_set = { "Add", "AddIfNotPresent", "Remove", "Contains", "FindItemIndex", "Resize" };

    static readonly Type[] s_finish =
    {
        typeof(EndHelper), typeof(CharacterEndState), typeof(WinLoseHandler), typeof(RunReport), typeof(CameraFollow),
        typeof(UIEnd), typeof(SoundCues), typeof(ActionSchedulerBase), typeof(CharacterControllerMovementBase),
        typeof(LerpMovementBase), typeof(OnRailParticleHandler), typeof(RecordingHaptics),
    };

    /// <summary>The types and methods the warm-up compiles; public for the check that every one of them still exists.</summary>
    public static IEnumerable<(Type Type, string[] Names)> Targets()
    {
        string[] all = Array.Empty<string>();
        yield return (typeof(List<Vec3>), s_list);
        yield return (typeof(List<SoundCue>), s_list);
        yield return (typeof(List<OpponentResult>), s_list);
        yield return (typeof(Dictionary<string, float>), s_map);
        yield return (typeof(Dictionary<string, bool>), s_map);
        yield return (typeof(Dictionary<long, int>), s_map);
        yield return (typeof(HashSet<(long, long)>), s_set);
        yield return (typeof(Signal<bool>), all);
        yield return (typeof(Signal<int>), all);
        yield return (typeof(Signal<Vec3>), all);
        yield return (typeof(Signal<float?, Vec3>), all);
        yield return (typeof(Signal<GameStateHandler.State>), all);
        yield return (typeof(Signal<CollectData[]>), all);
        yield return (typeof(Signal<AtlasHolderSO?, ICollectiblePositionHolder?, int>), all);
        yield return (typeof(Interpolatable<Vec3>), all);
        yield return (typeof(Interpolatable<float>), all);
        yield return (typeof(float?), new[] { "get_Value", "get_HasValue", "GetValueOrDefault" });
        // What only the finish runs, once a race: each precompiled method's first call costs the
        // runtime some microseconds (finding its code, binding what it refers to), and the finish
        // makes a few dozen of them in one frame.
        foreach (var type in s_finish) yield return (type, all);
        // The physics queues its trigger events in a list of its own struct.
        var events = typeof(Engine.Physics).GetNestedType("TriggerEvent", BindingFlags.NonPublic);
        if (events != null) yield return (typeof(List<>).MakeGenericType(events), s_list);
    }

    static void PrepareAll()
    {
        // The engine's hottest loops skip the precompiled code and are compiled optimized at their
        // first call (marked AggressiveOptimization): compiled here, none is first called mid-race.
        PrepareOptimized(typeof(World).Assembly);
        foreach (var (type, names) in Targets()) Prepare(type, names);
        // Equality of tuple keys (a method looked up by type and name, an ignored collider pair):
        // the default comparer is made by reflection and compiled on its first use.
        Prepare(EqualityComparer<(Type, string)>.Default.GetType(), s_comparer);
        Prepare(EqualityComparer<(long, long)>.Default.GetType(), s_comparer);
        var check = typeof(CharacterColliderSetter).GetMethod("CheckInterpolatableDone", BindingFlags.NonPublic | BindingFlags.Static);
        if (check != null)
        {
            PrepareOne(check.MakeGenericMethod(typeof(Vec3)), Array.Empty<Type>());
            PrepareOne(check.MakeGenericMethod(typeof(float)), Array.Empty<Type>());
        }
    }

    static void PrepareOptimized(Assembly assembly)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(flags))
                if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !m.IsAbstract && !m.ContainsGenericParameters)
                    PrepareOne(m, Array.Empty<Type>());
        }
    }

    static void Prepare(Type type, string[] names)
    {
        var args = type.IsGenericType ? type.GetGenericArguments() : Array.Empty<Type>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            if (names.Length > 0 && Array.IndexOf(names, m.Name) < 0) continue;
            PrepareOne(m, args);
        }
        foreach (var c in type.GetConstructors(flags)) PrepareOne(c, args);
    }

    static void PrepareOne(MethodBase m, Type[] typeArgs)
    {
        try
        {
            var handles = new RuntimeTypeHandle[typeArgs.Length];
            for (int i = 0; i < typeArgs.Length; i++) handles[i] = typeArgs[i].TypeHandle;
            RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
        {
            // Left to be compiled when first called, as without the warm-up.
        }
    }
}
