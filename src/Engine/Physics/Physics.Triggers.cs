using System.Runtime.InteropServices;

namespace Engine;

// Collision ignoring, the step's order, trigger pairs and their callbacks.
public sealed partial class Physics
{
    // ---- collision ignoring ---------------------------------------------------------------

    static (long, long) IgnoreKey(Collider a, Collider b)
        => a.CreationNumber < b.CreationNumber ? (a.CreationNumber, b.CreationNumber) : (b.CreationNumber, a.CreationNumber);

    /// <summary>Stops or restarts contacts between two colliders: the controller, bodies and trigger events obey it.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        bool changed = ignore ? _ignored.Add(IgnoreKey(a, b)) : _ignored.Remove(IgnoreKey(a, b));
        if (!changed) return;
        int d = ignore ? 1 : -1;
        a._ignoreCount += d;
        b._ignoreCount += d;
        // Re-test both at the next step: an ignored pair that overlaps leaves, an un-ignored one enters.
        a._changedStamp = _stepStamp;
        b._changedStamp = _stepStamp;
        if (!ignore)
        {
            if (a._slot >= 0) _wakeRegions.Add(a._shape.Bounds);
            if (b._slot >= 0) _wakeRegions.Add(b._shape.Bounds);
        }
    }

    /// <summary>True when contacts between <paramref name="a"/> and <paramref name="b"/> are switched off.</summary>
    public bool IsCollisionIgnored(Collider a, Collider b) => Ignored(a, b);

    // Only colliders named in some ignored pair are looked up, so the usual pair costs no hashing.
    bool Ignored(Collider a, Collider b) => a._ignoreCount > 0 && b._ignoreCount > 0 && _ignored.Contains(IgnoreKey(a, b));

    // ---- step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        EnsureOwners();
        Sync();
        if (dt > 0f) SimulateBodies(dt);
        _wakeRegions.Clear();
        UpdateTriggers();
        DispatchEvents();
    }

    // ---- triggers -------------------------------------------------------------------------

    bool PairEligible(Collider a, Collider b)
    {
        if (a._owner == null && b._owner == null) return false;
        if (!a._cachedTrigger && !b._cachedTrigger) return false;
        if (a._owner != null && a._owner == b._owner) return false;
        if (!a._cachedDetect || !b._cachedDetect) return false;
        if (!LayersMeet(a._cachedLayer, b._cachedLayer)) return false;
        if (Ignored(a, b)) return false;
        return true;
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void UpdateTriggers()
    {
        int stamp = _stepStamp;
        if (!UseBroadphase) MarkAllChanged();

        _changed.Clear();
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c != null && c._changedStamp == stamp) _changed.Add(c);
        }

        for (int i = 0; i < _changed.Count; i++)
        {
            var a = _changed[i];
            a._processedStamp = stamp;
            if (!a._cachedDetect) continue;
            // A trigger query may walk far more cells than a collider is stored in: an eye-sized
            // volume reads about a hundred cells, much less than testing every collider.
            Gather(a._shape.Bounds, _query, MaxCellsPerQuery);
            for (int j = 0; j < _query.Count; j++)
            {
                var b = _query[j];
                if (b == a || b._processedStamp == stamp) continue;
                if (!PairEligible(a, b)) continue;
                if (!a._shape.Bounds.Intersects(b._shape.Bounds)) continue;
                if (!Geometry.Overlap(a._shape, b._shape)) continue;
                long key = PairKey(a._slot, b._slot);
                if (_pairIndex.TryGetValue(key, out int idx))
                {
                    var p = _pairs[idx];
                    p.Stamp = stamp;
                    _pairs[idx] = p;
                }
                else
                {
                    _pairIndex[key] = _pairs.Count;
                    _pairs.Add(new Pair { A = Math.Min(a._slot, b._slot), B = Math.Max(a._slot, b._slot), Stamp = stamp });
                    a._pairCount++;
                    b._pairCount++;
                    QueueEvent(a, b, enter: true);
                }
            }
        }

        // A pair with a re-tested member that was not confirmed this step has ended.
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.Stamp == stamp) continue;
            var a = _slots[p.A]!;
            var b = _slots[p.B]!;
            if (a._changedStamp != stamp && b._changedStamp != stamp) continue;
            QueueEvent(a, b, enter: false);
            RemovePairAt(i);
        }
        _stepStamp++;
    }

    void RemovePairAt(int i)
    {
        var p = _pairs[i];
        _pairIndex.Remove(PairKey(p.A, p.B));
        _slots[p.A]!._pairCount--;
        _slots[p.B]!._pairCount--;
        int last = _pairs.Count - 1;
        if (i != last)
        {
            var moved = _pairs[last];
            _pairs[i] = moved;
            _pairIndex[PairKey(moved.A, moved.B)] = i;
        }
        _pairs.RemoveAt(last);
    }

    void QueueEvent(Collider a, Collider b, bool enter)
    {
        if (b.CreationNumber < a.CreationNumber) (a, b) = (b, a);
        _events.Add(new TriggerEvent
        {
            A = a, B = b, Enter = enter,
            BodyA = BodyEntity(a), BodyB = BodyEntity(b),
            OrderA = a.CreationNumber, OrderB = b.CreationNumber,
        });
    }

    static Entity? BodyEntity(Collider c)
    {
        var rb = c._body;
        return rb != null && rb.Entity != c.Entity ? rb.Entity : null;
    }

    static int CompareEvents(TriggerEvent x, TriggerEvent y)
    {
        if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
        int c = x.OrderA.CompareTo(y.OrderA);
        return c != 0 ? c : x.OrderB.CompareTo(y.OrderB);
    }

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _dispatch.Clear();
        _dispatch.AddRange(_events);
        _events.Clear();
        CollectionsMarshal.AsSpan(_dispatch).Sort(s_eventOrder);
        // Callbacks may enable, disable or destroy colliders; what they cause is queued for the next step.
        for (int i = 0; i < _dispatch.Count; i++)
        {
            var e = _dispatch[i];
            Deliver(e.A.Entity, e.B, e.Enter);
            if (e.BodyA != null) Deliver(e.BodyA, e.B, e.Enter);
            Deliver(e.B.Entity, e.A, e.Enter);
            if (e.BodyB != null) Deliver(e.BodyB, e.A, e.Enter);
        }
        _dispatch.Clear();
    }

    void Deliver(Entity entity, Collider other, bool enter)
    {
        var comps = entity._components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._isLive || c._destroyQueued || c is Collider) continue;
            try
            {
                if (enter) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception ex) { _world.Log.Exception(c, ex); }
        }
    }
}
