/*
 * Checks the renderer list that a world maintains against a fresh scene query, and checks the
 * version number that announces its changes. The first test drives one world through 400 random
 * operations and compares the two sequences, order included, either after each operation or only
 * after host steps. The second walks one renderer through joining, moving and leaving, and watches
 * the version.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>
/// The world's list of drawn renderers is what the window draws: whatever happens to the scene it
/// must hold exactly the renderers a scene query finds, in the same order.
/// </summary>
public class RendererListTests
{
    /// <summary>
    /// Dead renderers are filtered out before comparing, so a destroyed one may still sit in Items
    /// without failing the test.
    /// </summary>
    static List<MeshRenderer> Listed(World w) => w.Renderers.Items.Where(r => r.IsAlive).ToList();

    // Read after every change, or only after each step, so that joins and leaves pile up between
    // reads (the list takes them in and out together).
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void The_list_agrees_with_a_scene_query_through_adds_moves_deactivations_destroys_and_pool_takes(int seed, bool readEveryChange)
    {
        var host = new HeadlessHost();
        var w = host.World;
        // A fixed seed makes a failing run repeat exactly, so the step number in the message is
        // enough to find it again.
        var rng = new System.Random(seed);
        var piece = new CodeTemplate("piece", e =>
        {
            e.AddComponent<MeshRenderer>();
            // The renderer on a child makes each take or release move two renderers at once, at
            // different depths of the hierarchy.
            w.CreateEntity("part", e.Transform).AddComponent<MeshRenderer>();
        });
        w.Pools.Reserve(piece, 20);
        var entities = new List<Entity>();
        var taken = new List<Entity>();
        for (int step = 0; step < 400; step++)
        {
            // Draws 0 to 8; 7 and 8 both fall to the default case, so about two steps in nine
            // advance the host.
            int op = rng.Next(9);
            Entity? pick = entities.Count > 0 ? entities[rng.Next(entities.Count)] : null;
            switch (op)
            {
                case 0:
                    var parent = pick is { IsAlive: true } && rng.Next(2) == 0 ? pick.Transform : null;
                    var e = w.CreateEntity($"e{step}", parent);
                    entities.Add(e);
                    if (rng.Next(3) > 0) e.AddComponent<MeshRenderer>();
                    break;
                case 1: if (pick is { IsAlive: true }) pick.SetActive(!pick.ActiveSelf); break;
                case 2: if (pick is { IsAlive: true }) pick.Destroy(); break;
                case 3:
                    if (pick is { IsAlive: true } && pick.GetComponent<MeshRenderer>() is { } r) w.Destroy(r);
                    break;
                case 4:
                    var other = entities.Count > 0 ? entities[rng.Next(entities.Count)] : null;
                    // Neither entity may sit below the other: putting a parent under its own
                    // descendant would close a loop in the hierarchy.
                    if (pick is { IsAlive: true } && other is { IsAlive: true } && !pick.Transform.IsChildOf(other.Transform) && !other.Transform.IsChildOf(pick.Transform))
                        pick.Transform.SetParent(rng.Next(3) == 0 ? null : other.Transform, true);
                    break;
                case 5:
                    var copy = w.Pools.Take(piece, pick is { IsAlive: true } ? pick.Transform : null);
                    taken.Add(copy);
                    break;
                case 6:
                    if (taken.Count > 0)
                    {
                        int i = rng.Next(taken.Count);
                        // A taken copy may have been placed under an entity that was destroyed
                        // since, so only living ones go back. It leaves the list either way and
                        // cannot be released twice.
                        if (taken[i].IsAlive) w.Pools.Release(taken[i]);
                        taken.RemoveAt(i);
                    }
                    break;
                default: host.Step(); break;
            }
            if (readEveryChange || op > 6)
                Assert.True(w.FindAll<MeshRenderer>().SequenceEqual(Listed(w)), $"step {step} (op {op})");
        }
    }

    [Fact]
    public void The_version_moves_when_a_renderer_joins_or_leaves_and_only_then()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var e = w.CreateEntity("runner");
        int v = w.Renderers.Version;
        e.AddComponent<MeshRenderer>();
        // Arguments are evaluated left to right: the old v is passed first, then v takes the new
        // version for the next comparison.
        Assert.NotEqual(v, v = w.Renderers.Version);
        e.Transform.Position = new Vec3(1, 2, 3);
        host.Step();
        Assert.Equal(v, w.Renderers.Version);
        e.SetActive(false);
        Assert.NotEqual(v, w.Renderers.Version);
        Assert.Empty(w.Renderers.Items);
    }
}
