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

    /// <summary>The topmost live control whose area holds <paramref name="point"/>.</summary>
    public static Component? TopmostAt(World world, Vec2 point)
    {
        Component? found = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform, point, ref found);
        return found;
    }

    static void Visit(Transform t, Vec2 point, ref Component? found)
    {
        var e = t.Entity;
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerTarget target && comps[i].IsActiveAndEnabled && target.HitRect.Contains(point))
                found = comps[i];
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), point, ref found);
    }
}
