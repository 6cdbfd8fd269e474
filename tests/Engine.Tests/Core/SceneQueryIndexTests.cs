/*
 * Compares the world's component queries with a slow reference answer. Walk collects the matches
 * by visiting the tree, and AssertAgree sets them beside what FindAll and FindFirst return. A
 * random run repeats that check after each of its 400 scene changes, so a failure names the step
 * and can be replayed from the seed. A second test follows components made in the middle of a
 * frame and separates ComponentsOfType, which also lists inactive ones, from FindAll.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Scene queries read a per-type index; whatever happens to the scene, they must answer exactly what
/// a walk over every entity would: live components on active entities, in creation order.
/// </summary>
public class SceneQueryIndexTests
{
    interface IMarked { }
    class Plain : Component { }
    /// <summary>
    /// Matches a query for itself, for its base class and for the interface, so adding one must
    /// show up in three answers. Other shares only the interface.
    /// </summary>
    class Derived : Plain, IMarked { }
    class Other : Component, IMarked { }
    class Spawner : Component
    {
        public Action<Spawner>? Hook;
        protected override void OnFrame() => Hook?.Invoke(this);
    }

    static List<T> Walk<T>(World w) where T : class
    {
        // Held as Component, because T may be an interface without a CreationNumber to sort by;
        // the cast comes last.
        var found = new List<Component>();
        void Visit(Transform t)
        {
            foreach (var c in t.Entity.Components)
                if (c is T && c.IsAlive && t.Entity.ActiveInHierarchy) found.Add(c);
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        foreach (var r in w.Roots) Visit(r.Transform);
        // The walk goes depth first, which stops matching creation order once entities are moved
        // to new parents, hence the sort.
        return found.OrderBy(c => c.CreationNumber).Cast<T>().ToList();
    }

    static void AssertAgree(World w, string when)
    {
        Assert.True(Walk<Plain>(w).SequenceEqual(w.FindAll<Plain>()), $"Plain after {when}");
        Assert.True(Walk<Derived>(w).SequenceEqual(w.FindAll<Derived>()), $"Derived after {when}");
        Assert.True(Walk<IMarked>(w).SequenceEqual(w.FindAll<IMarked>()), $"IMarked after {when}");
        // Must be the very same object as the first one walked, or null on both sides when nothing
        // matches.
        Assert.Same(Walk<IMarked>(w).FirstOrDefault(), w.FindFirst<IMarked>());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Queries_agree_with_a_walk_of_the_scene_through_adds_moves_deactivations_and_destroys(int seed, bool queryFirst)
    {
        var host = new HeadlessHost();
        var w = host.World;
        var rng = new System.Random(seed);
        // Indexes made before any component exists must pick up later ones; made late, must find earlier ones.
        if (queryFirst) AssertAgree(w, "nothing");
        // Destroyed entities stay in this list, so a pick may be dead, and each case that uses one
        // checks IsAlive first.
        var entities = new List<Entity>();
        for (int step = 0; step < 400; step++)
        {
            // Eight equally likely values: 0 and 1 both create an entity, so the scene tends to
            // grow despite the destroys, and 7 falls to the default and steps the host.
            int op = rng.Next(8);
            Entity? pick = entities.Count > 0 ? entities[rng.Next(entities.Count)] : null;
            switch (op)
            {
                case 0:
                case 1:
                    var parent = pick != null && pick.IsAlive && rng.Next(2) == 0 ? pick.Transform : null;
                    var e = w.CreateEntity($"e{step}", parent);
                    entities.Add(e);
                    // Separate rolls, so an entity may get none of the three components or all of
                    // them.
                    if (rng.Next(2) == 0) e.AddComponent<Plain>();
                    if (rng.Next(2) == 0) e.AddComponent<Derived>();
                    if (rng.Next(3) == 0) e.AddComponent<Other>();
                    break;
                case 2: if (pick is { IsAlive: true }) pick.SetActive(!pick.ActiveSelf); break;
                case 3: if (pick is { IsAlive: true }) pick.Destroy(); break;
                case 4:
                    if (pick is { IsAlive: true } && pick.Components.Count > 0) w.Destroy(pick.Components[rng.Next(pick.Components.Count)]);
                    break;
                case 5:
                    var other = entities.Count > 0 ? entities[rng.Next(entities.Count)] : null;
                    // Refuses to move an entity under itself or its own descendant, which would
                    // close a loop in the tree. One allowed move in three goes to the root
                    // instead.
                    if (pick is { IsAlive: true } && other is { IsAlive: true } && !IsUnder(other.Transform, pick.Transform))
                        pick.Transform.SetParent(rng.Next(3) == 0 ? null : other.Transform, true);
                    break;
                case 6: if (pick is { IsAlive: true }) pick.AddComponent<Derived>(); break;
                default: host.Step(); break;
            }
            AssertAgree(w, $"step {step} (op {op})");
        }
    }

    static bool IsUnder(Transform t, Transform ancestor)
    {
        // Starts at t itself, so a transform counts as under itself and the move in case 5 rejects
        // that pair too.
        for (var p = t; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Components_added_during_a_frame_are_found_at_once_and_the_index_keeps_creation_order()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var first = w.CreateEntity("first").AddComponent<Other>();
        // Queries the interface before "made" exists, so the later component has to enter an index
        // already in use.
        Assert.Single(w.FindAll<IMarked>());
        var spawner = w.CreateEntity("spawner").AddComponent<Spawner>();
        Other? made = null;
        spawner.Hook = s =>
        {
            if (made != null) return;
            made = w.CreateEntity("made").AddComponent<Other>();
            // Seen by the query in the same frame it was made.
            Assert.Equal(new IMarked[] { first, made }, w.FindAll<IMarked>());
        };
        host.Step();
        Assert.NotNull(made);
        // The raw index is the same list in creation order, and also lists inactive ones.
        made!.Entity.SetActive(false);
        Assert.Equal(new Other[] { first, made }, w.ComponentsOfType<Other>());
        Assert.Equal(new IMarked[] { first }, w.FindAll<IMarked>());
        made.Entity.Destroy();
        // Lets the destroy complete before the raw index is read, since that list does not leave
        // out inactive components.
        host.Step();
        Assert.Equal(new Other[] { first }, w.ComponentsOfType<Other>());
    }
}
