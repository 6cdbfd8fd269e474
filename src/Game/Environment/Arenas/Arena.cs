using Engine;
using Korvo.CollectibleAreas;

namespace Korvo.Environment.Arenas;

/// <summary>
/// Root of every arena template. Orders the arena's spawn areas once at creation and answers
/// which stage follows a given one. The stage list is shared: the arena created last owns it.
/// </summary>
public sealed class Arena : Component
{
    static ICollectiblePositionHolder[] stages = Array.Empty<ICollectiblePositionHolder>();

    /// <summary>World position the arena is placed at.</summary>
    public Vec3 spawnPosition;

    public Vec3 SpawnPos => spawnPosition;

    /// <summary>The spawn areas of the arena created last, in stage order.</summary>
    public static IReadOnlyList<ICollectiblePositionHolder> Stages => stages;

    protected override void OnCreated()
    {
        // The areas' own created phases have not run yet (all StageIndex 0); the stable sort then
        // keeps depth-first order, which is stage order because the areas are siblings in order.
        var found = new List<ICollectiblePositionHolder>();
        CollectActive(Transform, found);
        stages = found.OrderBy(static h => h.StageIndex).ToArray();
    }

    // During the root's created phase the descendants are not live yet, so walk by their own
    // active flags rather than asking for active-in-hierarchy components.
    static void CollectActive(Transform t, List<ICollectiblePositionHolder> found)
    {
        if (!t.Entity.ActiveSelf) return;
        t.Entity.GetComponents(found);
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i), found);
    }

    protected override void OnStarted()
    {
        World.Content?.ReleaseUnused();
        GC.Collect();
    }

    /// <summary>The stage after <paramref name="positionHolder"/>; a holder that is not a stage yields the first. Throws for the last stage.</summary>
    public static ICollectiblePositionHolder GetNext(ICollectiblePositionHolder positionHolder)
    {
        int i = Array.IndexOf(stages, positionHolder);
        return stages[i + 1];
    }

    /// <summary>Like <see cref="GetNext"/>, but false instead of an error when there is no next stage.</summary>
    public static bool TryGetNext(ICollectiblePositionHolder positionHolder, out ICollectiblePositionHolder? next)
    {
        int i = Array.IndexOf(stages, positionHolder);
        next = i + 1 < stages.Length ? stages[i + 1] : null;
        return next != null;
    }

    /// <summary>Forgets the last arena's stages, as in a fresh process.</summary>
    internal static void ResetStatics() => stages = Array.Empty<ICollectiblePositionHolder>();
}

/// <summary>Marks the one scene entity under which pieces left on a stage or scattered end up.</summary>
public sealed class UsedCollectibleHolder : Component
{
}
