using Engine;
using Korvo.UI;

namespace Desktop;

/// <summary>
/// The entities that carry something the interface draws, in hierarchy order (a parent before its
/// children, siblings in order, roots in the world's order): the order a walk over the whole
/// hierarchy meets them in, found from the world's component indexes instead. The walk visits
/// every entity of the scene (track, pieces, runners: about 1,700 in a race) to find the few dozen
/// that draw; the indexes name those directly. Built again only after the world has stepped.
/// </summary>
public sealed class UiOrder
{
    readonly List<Entity> _entities = new();
    readonly List<Keyed> _keyed = new();
    readonly List<int> _paths = new();
    // A comparison, not the comparer: sorting with an IComparer makes a delegate of it on every sort.
    readonly Comparison<Keyed> _byPath;
    readonly Dictionary<Entity, int> _rootIndex = new();
    readonly List<Transform> _chain = new();
    World? _world;
    int _step = -1, _sizes = -1;

    public UiOrder() => _byPath = new ByPath(_paths).Compare;

    /// <summary>The entities in drawing order as of the last <see cref="Update"/>; some may since be inactive.</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>Brings the list up to date; does nothing when the world has not stepped since.</summary>
    public void Update(World world)
    {
        int sizes = Size<UIImage>(world) + Size<TextLabel>(world) + Size<Joystick>(world)
            + Size<UIEnd>(world) + Size<RaceHud>(world) + Size<GateSigns>(world);
        if (ReferenceEquals(world, _world) && world.Time.FrameCount == _step && sizes == _sizes) return;
        _world = world;
        _step = world.Time.FrameCount;
        if (sizes != _sizes)
        {
            // Room for every entity that could draw (the end screen's come up at the finish).
            _entities.EnsureCapacity(sizes);
            _keyed.EnsureCapacity(sizes);
            _rootIndex.EnsureCapacity(sizes);
            _paths.EnsureCapacity(sizes * 8);
        }
        _sizes = sizes;
        _entities.Clear();
        Collect<UIImage>(world);
        Collect<TextLabel>(world);
        Collect<Joystick>(world);
        Collect<UIEnd>(world);
        Collect<RaceHud>(world);
        Collect<GateSigns>(world);
        Sort(world);
    }

    static int Size<T>(World world) where T : class => world.ComponentsOfType<T>().Count;

    void Collect<T>(World world) where T : class
    {
        var items = world.ComponentsOfType<T>();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not Component c || !c.IsAlive) continue;
            var e = c.Entity;
            if (!e.ActiveInHierarchy || _entities.Contains(e)) continue;
            _entities.Add(e);
        }
    }

    void Sort(World world)
    {
        _keyed.Clear();
        _paths.Clear();
        _rootIndex.Clear();
        for (int i = 0; i < _entities.Count; i++) _rootIndex[_entities[i].Transform.Root.Entity] = -1;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (_rootIndex.ContainsKey(roots[i])) _rootIndex[roots[i]] = i;
        for (int i = 0; i < _entities.Count; i++)
        {
            int start = _paths.Count;
            AddPath(_entities[i]);
            _keyed.Add(new Keyed(_entities[i], start, _paths.Count - start));
        }
        _keyed.Sort(_byPath);
        for (int i = 0; i < _keyed.Count; i++) _entities[i] = _keyed[i].Entity;
    }

    /// <summary>The root's place among the world's roots, then each transform's place among its parent's children.</summary>
    void AddPath(Entity e)
    {
        _chain.Clear();
        for (var t = e.Transform; t != null; t = t.Parent) _chain.Add(t);
        _paths.Add(_rootIndex[_chain[^1].Entity]);
        for (int k = _chain.Count - 2; k >= 0; k--) _paths.Add(IndexIn(_chain[k + 1], _chain[k]));
    }

    static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) == child) return i;
        return -1;
    }

    readonly record struct Keyed(Entity Entity, int Start, int Length);

    sealed class ByPath(List<int> paths) : IComparer<Keyed>
    {
        public int Compare(Keyed a, Keyed b)
        {
            int n = Math.Min(a.Length, b.Length);
            for (int i = 0; i < n; i++)
            {
                int x = paths[a.Start + i], y = paths[b.Start + i];
                if (x != y) return x.CompareTo(y);
            }
            // A parent comes before what is under it.
            return a.Length.CompareTo(b.Length);
        }
    }

    /// <summary>Whether <paramref name="e"/> is <paramref name="ancestor"/> or lies under it.</summary>
    public static bool IsWithin(Entity e, Entity ancestor)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
            if (t.Entity == ancestor) return true;
        return false;
    }
}
