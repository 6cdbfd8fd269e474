namespace Engine;

/// <summary>
/// The renderers of a world that are drawn: those live on active entities, in creation order
/// (the order a scene query gives). Kept up to date as renderers are enabled and
/// disabled, so a host reads it each frame instead of testing every renderer the world holds
/// (copies waiting in the pools' stocks are most of them in a race).
/// </summary>
public sealed class RendererList
{
    readonly List<MeshRenderer> _items = new(1024);

    /// <summary>The drawn renderers; one destroyed during this frame stays until the frame ends (test <see cref="Component.IsAlive"/>).</summary>
    public IReadOnlyList<MeshRenderer> Items
    {
        get
        {
            Flush();
            return _items;
        }
    }

    // Renderers that leave or join are taken out and merged in together, at the end of the step
    // or when the list is next read: a stack's pieces leaving at once, or a stage's fill coming
    // into play, made one shift of the whole list each.
    int _leaving;
    readonly List<MeshRenderer> _joining = new(256);
    long[] _joiningKeys = new long[256];
    // Beside the list, in its order: each renderer's creation number and whether it is leaving.
    // Searching and taking out read these arrays instead of every renderer object, which a stage's
    // fill (hundreds of searches) and the finish (hundreds leaving) made a walk all over memory.
    long[] _keys = new long[1024];
    bool[] _leavingAt = new bool[1024];

    /// <summary>Changes whenever a renderer joins or leaves the list.</summary>
    public int Version { get; private set; }

    int _made;

    // Renderers made so far, drawn or not: a level makes its pooled copies while it loads, so the
    // list grows then, not when those copies come into play.
    internal void Made(int change)
    {
        _made += change;
        if (_items.Capacity < _made) _items.Capacity = Math.Max(_made, _items.Capacity * 2);
        EnsureSide(_items.Capacity);
    }

    void EnsureSide(int capacity)
    {
        if (_keys.Length >= capacity) return;
        int size = Math.Max(capacity, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _leavingAt, size);
    }

    internal void Add(MeshRenderer r)
    {
        if (r._leaving)
        {
            // Back before it was taken out: it never left.
            r._leaving = false;
            _leavingAt[Search(r.CreationNumber)] = false;
            _leaving--;
            Version++;
            return;
        }
        if (r._joining) return;
        int at = Search(r.CreationNumber);
        if (at >= 0) return;
        r._joining = true;
        _joining.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r._joining)
        {
            // Gone again before it was merged in: it never joined.
            r._joining = false;
            Version++;
            return;
        }
        if (r._leaving) return;
        int at = Search(r.CreationNumber);
        if (at < 0) return;
        r._leaving = true;
        _leavingAt[at] = true;
        _leaving++;
        Version++;
    }

    /// <summary>Takes out the renderers that left, in one pass keeping the order of the rest.</summary>
    internal void Flush()
    {
        if (_leaving > 0) TakeOutLeaving();
        if (_joining.Count > 0) MergeJoining();
    }

    void TakeOutLeaving()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        var keys = _keys;
        var leaving = _leavingAt;
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            if (leaving[i])
            {
                leaving[i] = false;
                span[i]._leaving = false;
                continue;
            }
            if (kept != i)
            {
                span[kept] = span[i];
                keys[kept] = keys[i];
            }
            kept++;
        }
        span[kept..].Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_items, kept);
        _leaving = 0;
    }

    // The joining renderers still flagged, in creation order, merged into the list from its end.
    void MergeJoining()
    {
        int n = 0;
        for (int i = 0; i < _joining.Count; i++)
        {
            var r = _joining[i];
            if (!r._joining) continue;
            r._joining = false;
            _joining[n++] = r;
        }
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_joining, n);
        if (n == 0) return;
        if (_joiningKeys.Length < n) _joiningKeys = new long[Math.Max(n, _joiningKeys.Length * 2)];
        var add = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_joining);
        var keys = _joiningKeys.AsSpan(0, n);
        for (int i = 0; i < n; i++) keys[i] = add[i].CreationNumber;
        keys.Sort(add);

        int old = _items.Count;
        if (_items.Capacity < old + n) _items.Capacity = Math.Max(old + n, _items.Capacity * 2);
        EnsureSide(old + n);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_items, old + n);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        var have = _keys;
        int a = old - 1, b = n - 1;
        for (int w = old + n - 1; b >= 0; w--)
        {
            if (a >= 0 && have[a] > keys[b])
            {
                items[w] = items[a];
                have[w] = have[a--];
            }
            else
            {
                items[w] = add[b];
                have[w] = keys[b--];
            }
        }
        _joining.Clear();
    }

    /// <summary>Where a creation number stands in the list, or the complement of where it would go.</summary>
    int Search(long number)
    {
        var keys = _keys;
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = keys[mid];
            if (m == number) return mid;
            if (m < number) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }
}
