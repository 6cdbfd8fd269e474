/*
 * Checks that pointer routing picks the control drawn on top, whatever order the entities were
 * created in. ByWalk is a plain reference answer: it visits the scene in drawing order and keeps
 * the last control hit. A theory builds one small scene per name, then requires
 * PointerRouting.TopmostAt to return the very same component at (50, 50).
 */
using Engine;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    sealed class Pad : Component, IPointerTarget
    {
        /// <summary>
        /// Covers the test point by default, so a pad is hit unless a scene moves or hides it.
        /// </summary>
        public ScreenRect Rect = new(0, 0, 100, 100);
        public ScreenRect HitRect => Rect;
    }

    // The order the UI is drawn in: a walk of the scene, the last hit wins.
    static Component? ByWalk(World world, Vec2 point)
    {
        Component? found = null;
        void Visit(Transform t)
        {
            // Leaves the whole subtree, since children of an inactive entity are not drawn either.
            if (!t.Entity.ActiveInHierarchy) return;
            // Own components come before the children and overwrite found in order, so a later
            // component beats an earlier one and a child beats its parent.
            foreach (var c in t.Entity.Components)
                if (c is IPointerTarget p && c.IsActiveAndEnabled && p.HitRect.Contains(point)) found = c;
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        foreach (var r in world.Roots) Visit(r.Transform);
        return found;
    }

    /// <summary>
    /// Scenes whose creation order differs from their drawing order: re-parented and re-ordered
    /// entities, several controls on one entity, hidden and missed controls.
    /// </summary>
    public static TheoryData<string> Scenes => new() { "siblings moved to front", "child made before parent's sibling", "two on one entity", "hidden top", "missed top", "nested deep", "roots reordered" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_topmost_control_is_the_last_hit_in_drawing_order(string scene)
    {
        var world = new HeadlessHost().World;
        // Without a parent the entity becomes a root, which the last scene relies on.
        Entity Make(string name, Transform? parent = null) { var e = world.CreateEntity(name, parent); e.AddComponent<Pad>(); return e; }
        var canvas = world.CreateEntity("Canvas");
        switch (scene)
        {
            case "siblings moved to front":
                var a = Make("A", canvas.Transform);
                Make("B", canvas.Transform);
                // A was created first but is now drawn last, so picking by creation order would
                // wrongly give B.
                a.Transform.SetAsLastSibling();
                break;
            case "child made before parent's sibling":
                var panel = world.CreateEntity("Panel", canvas.Transform);
                Make("Late", canvas.Transform);
                Make("Inner", panel.Transform);
                panel.Transform.SetAsLastSibling();
                break;
            case "two on one entity":
                var both = Make("Both", canvas.Transform);
                // Both pads share one transform, so only their order on the entity separates them.
                both.AddComponent<Pad>();
                Make("Under", canvas.Transform).Transform.SetAsFirstSibling();
                break;
            case "hidden top":
                Make("Shown", canvas.Transform);
                Make("Hidden", canvas.Transform).SetActive(false);
                break;
            case "missed top":
                Make("Hit", canvas.Transform);
                Make("Elsewhere", canvas.Transform).GetComponent<Pad>()!.Rect = new ScreenRect(500, 500, 10, 10);
                break;
            case "nested deep":
                var top = Make("Top", canvas.Transform);
                var mid = Make("Mid", top.Transform);
                Make("Leaf", mid.Transform);
                // Created last yet drawn first, so the leaf three levels down must still win.
                Make("Sibling", canvas.Transform).Transform.SetAsFirstSibling();
                break;
            case "roots reordered":
                var first = Make("FirstRoot");
                Make("SecondRoot");
                first.Transform.SetAsLastSibling();
                break;
        }
        var point = new Vec2(50, 50);
        var expected = ByWalk(world, point);
        // Without this, a scene that hits nothing would pass with null on both sides.
        Assert.NotNull(expected);
        // Compares by reference, which tells apart the two pads on one entity.
        Assert.Same(expected, PointerRouting.TopmostAt(world, point));
    }
}
