/*
 * Checks the transform hierarchy: converting between local and world space, reparenting, sibling
 * order, active state passed down from parents, and component lookups up and down the tree. Each
 * test builds a small tree in its own World and reads the results at once, without stepping. Poses
 * that went through a rotation are compared with Near, since they carry float rounding.
 */
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the distance between the points, not per axis. A NaN in either vector fails,
    /// because NaN is not less than the tolerance.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).Length < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Local_and_world_conversions_follow_the_parent_chain()
    {
        var w = new World();
        var p = w.CreateEntity("p");
        p.Transform.Position = new Vec3(10, 0, 0);
        p.Transform.Rotation = Quat.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vec3(2, 2, 2);
        var c = w.CreateEntity("c", p.Transform);
        c.Transform.LocalPosition = new Vec3(0, 0, 1);
        // yaw 90 turns +z into +x; scale 2 doubles the offset
        Near(new Vec3(12, 0, 0), c.Transform.Position);
        Near(new Vec3(1, 0, 0), c.Transform.Forward);
        // The way back: subtracting the parent's position leaves (2, 0, 0), undoing the yaw gives
        // (0, 0, 2), and undoing the scale gives (0, 0, 1).
        Near(new Vec3(0, 0, 1), p.Transform.InverseTransformPoint(new Vec3(12, 0, 0)));
        // A direction is only rotated and keeps its length; a vector is rotated and scaled, so it
        // doubles. Neither takes the parent's position.
        Near(new Vec3(1, 0, 0), p.Transform.TransformDirection(Vec3.Forward));
        Near(new Vec3(2, 0, 0), p.Transform.TransformVector(Vec3.Forward));

        c.Transform.Position = new Vec3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); yaw leaves y alone and scale 2 halves it
        // to 2.
        Near(new Vec3(0, 2, 0), c.Transform.LocalPosition);

        // Moving the parent moves the cached child pose.
        p.Transform.Position = new Vec3(0, 0, 0);
        Near(new Vec3(0, 4, 0), c.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_or_the_local_pose(bool keepWorld)
    {
        var w = new World();
        var a = w.CreateEntity("a");
        a.Transform.Position = new Vec3(0, 5, 0);
        var b = w.CreateEntity("b");
        b.Transform.Position = new Vec3(3, 0, 0);
        b.Transform.Rotation = Quat.Euler(0, 45, 0);
        // Keeping the world pose has to rewrite the local position to (3, -5, 0) under a parent at
        // height 5; keeping the local pose lifts the entity to (3, 5, 0) instead.
        b.Transform.SetParent(a.Transform, keepWorld);
        if (keepWorld)
        {
            Near(new Vec3(3, 0, 0), b.Transform.Position);
            Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), b.Transform.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vec3(3, 5, 0), b.Transform.Position);
            Near(new Vec3(3, 0, 0), b.Transform.LocalPosition);
        }
        // Roots holds entities without a parent, so it must change along with SetParent in both
        // directions.
        Assert.DoesNotContain(b, w.Roots);
        b.Transform.SetParent(null);
        Assert.Contains(b, w.Roots);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var w = new World();
        var a = w.CreateEntity("a");
        var b = w.CreateEntity("b", a.Transform);
        // Accepting this would close a loop, a under b under a, and a walk up the parents would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Sibling_index_orders_children_and_lookups()
    {
        var w = new World();
        var p = w.CreateEntity("p");
        var c0 = w.CreateEntity("c0", p.Transform);
        var c1 = w.CreateEntity("c1", p.Transform);
        var c2 = w.CreateEntity("c2", p.Transform);
        Assert.Equal(1, c1.Transform.SiblingIndex);
        // Moving c2 to the front pushes c0 to 1 and c1 to 2; moving it last brings them back to 0
        // and 1.
        c2.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "c2", "c0", "c1" }, p.Transform.Children.Select(t => t.Entity.Name));
        c2.Transform.SetAsLastSibling();
        Assert.Equal(2, c2.Transform.SiblingIndex);
        Assert.Same(c1.Transform, p.Transform.Find("c1"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        var w = new World();
        var off = w.CreateEntity("off");
        off.SetActive(false);
        var e = w.CreateEntity("e");
        var r = e.AddComponent<Recorder>();
        e.Transform.SetParent(off.Transform);
        Assert.False(e.ActiveInHierarchy);
        // The entity's own flag stays set while the parent holds it inactive, which is why leaving
        // the parent enables it again without a SetActive call.
        Assert.True(e.ActiveSelf);
        Assert.Equal("e:disabled", r.Journal[^1]);
        e.Transform.SetParent(null);
        Assert.True(e.ActiveInHierarchy);
        Assert.Equal("e:enabled", r.Journal[^1]);
    }

    /// <summary>
    /// Only A carries the interface, so a lookup by IMarker must pass over B.
    /// </summary>
    interface IMarker { }
    sealed class A : Component, IMarker { }
    sealed class B : Component { }

    [Fact]
    public void Lookups_on_entity_children_and_parents_by_class_or_interface()
    {
        var w = new World();
        var root = w.CreateEntity("root");
        var mid = w.CreateEntity("mid", root.Transform);
        var leaf = w.CreateEntity("leaf", mid.Transform);
        var aRoot = root.AddComponent<A>();
        var aLeaf = leaf.AddComponent<A>();
        var b = mid.AddComponent<B>();
        Assert.Same(aRoot, root.GetComponent<IMarker>());
        Assert.Same(b, root.GetComponentInChildren<B>());
        // The search starts at the entity itself, so the leaf's own A wins over the root's; mid
        // has none and climbs to the root.
        Assert.Same(aLeaf, leaf.GetComponentInParent<A>());
        Assert.Same(aRoot, mid.GetComponentInParent<A>());
        Assert.Equal(2, root.GetComponentsInChildren<IMarker>().Count);

        // Switches off leaf as well, since it sits below mid; only the root's A is still active.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<B>());
        Assert.Same(b, root.GetComponentInChildren<B>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<A>());
        Assert.Equal(2, root.GetComponentsInChildren<A>(includeInactive: true).Count);
        // The leaf's own A is inactive now and is skipped, so the search goes on up to the active
        // root.
        Assert.Same(aRoot, leaf.GetComponentInParent<A>());
        Assert.Same(aLeaf, leaf.GetComponentInParent<A>(includeInactive: true));

        // Scene queries see active entities only, in creation order.
        Assert.Equal(new[] { aRoot }, w.FindAll<A>());
        mid.SetActive(true);
        Assert.Equal(new[] { aRoot, aLeaf }, w.FindAll<A>());
    }
}
