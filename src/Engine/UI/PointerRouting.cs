using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A UI control that can take a pointer press: tap controls and joysticks.</summary>
public interface IPointerTarget
{
    /// <summary>The area that takes a press, in screen pixels.</summary>
    ScreenRect HitRect { get; }
}

/// <summary>
/// Decides which control a pointer press belongs to. Of all live controls whose area holds the
/// press point, the topmost wins: the one last in hierarchy order (roots in order, each entity
/// before its children, children in sibling order), which is also the order the host draws in.
/// The decision is made once per frame, the first time a control asks.
/// </summary>
public static class PointerRouting
{
    sealed class FrameChoice
    {
        public int Frame = -1;
        public Component? Winner;
    }

    static readonly ConditionalWeakTable<World, FrameChoice> s_choices = new();

    /// <summary>The control that owns this frame's press, or null when there is no press or it hit nothing.</summary>
    public static Component? PressOwner(World world)
    {
        if (!world.Input.PointerPressed) return null;
        var choice = s_choices.GetOrCreateValue(world);
        if (choice.Frame != world.Time.FrameCount)
        {
            choice.Frame = world.Time.FrameCount;
            choice.Winner = TopmostAt(world, world.Input.PointerPosition);
        }
        return choice.Winner;
    }

    /// <summary>
    /// The topmost live control whose area holds <paramref name="point"/>: of those hit, the last
    /// in the scene's depth-first order (children after their parent, later siblings after
    /// earlier ones, later components of one entity after earlier ones), as the UI is drawn.
    /// </summary>
    public static Component? TopmostAt(World world, Vec2 point)
    {
        // The world's list of controls, not a walk of the whole scene: a press in a busy race
        // frame would otherwise visit every entity.
        var targets = world.ComponentsOfType<IPointerTarget>();
        Component? found = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var c = (Component)targets[i];
            if (!c.IsActiveAndEnabled || !c.Entity.ActiveInHierarchy || !targets[i].HitRect.Contains(point)) continue;
            if (found == null || ComesAfter(c, found)) found = c;
        }
        return found;
    }

    [ThreadStatic] static List<Transform>? s_pathA, s_pathB;

    /// <summary>True when <paramref name="a"/> comes after <paramref name="b"/> in the depth-first order of the scene.</summary>
    internal static bool ComesAfter(Component a, Component b)
    {
        if (a.Entity == b.Entity)
        {
            var comps = a.Entity.Components;
            int ia = -1, ib = -1;
            for (int i = 0; i < comps.Count; i++)
            {
                if (ReferenceEquals(comps[i], a)) ia = i;
                if (ReferenceEquals(comps[i], b)) ib = i;
            }
            return ia > ib;
        }
        var pa = PathOf(a.Transform, s_pathA ??= new List<Transform>(16));
        var pb = PathOf(b.Transform, s_pathB ??= new List<Transform>(16));
        int n = Math.Min(pa.Count, pb.Count);
        for (int d = 0; d < n; d++)
        {
            if (pa[d] == pb[d]) continue;
            return pa[d].SiblingIndex > pb[d].SiblingIndex;
        }
        // One holds the other: the descendant comes after its ancestor.
        return pa.Count > pb.Count;
    }

    // Root first, down to t.
    static List<Transform> PathOf(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var p = t; p != null; p = p.Parent) path.Add(p);
        path.Reverse();
        return path;
    }
}
