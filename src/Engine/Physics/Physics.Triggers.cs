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
        WriteSlotInfo(a);
        WriteSlotInfo(b);
        // Re-test both at the next step: an ignored pair that overlaps leaves, an un-ignored one enters.
        MarkChanged(a);
        MarkChanged(b);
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

    bool PairEligible(int sa, int sb)
    {
        ref readonly var a = ref _slotInfo[sa];
        ref readonly var b = ref _slotInfo[sb];
        if (!a.Owned && !b.Owned) return false;
        if (!a.Trigger && !b.Trigger) return false;
        if (a.Owned && b.Owned && a.OwnerKey == b.OwnerKey && _slotOwner[sa] == _slotOwner[sb]) return false;
        if (!a.Detect || !b.Detect) return false;
        if (!LayersMeet(a.Layer, b.Layer)) return false;
        if (a.Ignores && b.Ignores && _ignored.Contains(IgnoreKey(_slots[sa]!, _slots[sb]!))) return false;
        return true;
    }

    void UpdateTriggers()
    {
        int stamp = _stepStamp;
        if (!UseBroadphase) MarkAllChanged();

        // The changed slots in slot order, those since freed left out, as a scan of every slot would give.
        if (_allChanged)
        {
            _changed.Clear();
            for (int i = 0; i < _slots.Count; i++) _changed.Add(i);
        }
        else CollectionsMarshal.AsSpan(_changed).Sort();
        int live = 0;
        for (int i = 0; i < _changed.Count; i++)
            if (_slots[_changed[i]] != null) _changed[live++] = _changed[i];
        _changed.RemoveRange(live, _changed.Count - live);

        var shapes = _slotShape;
        var bounds = _slotBounds;
        var pairs = _pairState;
        // A pair whose boxes were clearly one inside the other when last tested keeps without a test
        // while they have moved less, together, than the room the inner had; not without the grid,
        // which tests every pair.
        bool keepInside = UseBroadphase;
        for (int i = 0; i < _changed.Count; i++)
        {
            int sa = _changed[i];
            if (!_slotInfo[sa].Detect) continue;
            ref readonly var shapeA = ref shapes[sa];
            var boundsA = shapeA.Bounds;
            // A trigger query may walk far more cells than a collider is stored in: an eye-sized
            // volume reads about a hundred cells, much less than testing every collider.
            GatherSlots(shapeA.Bounds);
            int partners = MarkPartners(sa);
            double travelA = _slotInfo[sa].Travel;
            int epochA = _slotInfo[sa].Epoch;
            for (int j = 0; j < _querySlotCount; j++)
            {
                int sb = _querySlots[j];
                // Changed slots are processed in slot order: one below this was processed already.
                if (sb == sa || (sb < sa && _slotInfo[sb].Changed == stamp)) continue;
                if (!PairEligible(sa, sb)) continue;
                bool paired = _slotInfo[sb].PartnerMark == partners;
                double travel = travelA + _slotInfo[sb].Travel;
                int epochs = epochA + _slotInfo[sb].Epoch;
                if (paired && keepInside)
                {
                    ref var kept = ref pairs[_slotInfo[sb].PartnerPair];
                    if (kept.Epochs == epochs && travel < kept.Budget)
                    {
                        kept.Stamp = stamp;
                        continue;
                    }
                }
                if (!boundsA.Intersects(bounds[sb])) continue;
                if (!Geometry.Overlap(shapeA, shapes[sb], out float clearance)) continue;
                if (!paired)
                {
                    AddPair(sa, sb, stamp);
                    pairs = _pairState;
                    QueueEvent(_slots[sa]!, _slots[sb]!, enter: true);
                }
                ref var p = ref pairs[paired ? _slotInfo[sb].PartnerPair : _pairs.Count - 1];
                p.Stamp = stamp;
                p.Budget = clearance + travel;
                p.Epochs = epochs;
            }
        }

        // A pair with a re-tested member that was not confirmed this step has ended.
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            if (_pairState[i].Stamp == stamp) continue;
            var p = _pairs[i];
            if (_slotInfo[p.A].Changed != stamp && _slotInfo[p.B].Changed != stamp) continue;
            QueueEvent(_slots[p.A]!, _slots[p.B]!, enter: false);
            RemovePairAt(i);
        }
        _changed.Clear();
        _allChanged = false;
        _stepStamp++;
    }

    /// <summary>Marks the partners of slot <paramref name="slot"/>'s pairs with a new mark, which it returns.</summary>
    int MarkPartners(int slot)
    {
        int mark = ++_partnerQuery;
        var refs = _slotPairs[slot];
        for (int i = 0; i < _slotPairCount[slot]; i++)
        {
            var r = refs![i];
            _slotInfo[r.Other].PartnerMark = mark;
            _slotInfo[r.Other].PartnerPair = r.Pair;
        }
        return mark;
    }

    void AddPair(int sa, int sb, int stamp)
    {
        int index = _pairs.Count;
        int a = Math.Min(sa, sb), b = Math.Max(sa, sb);
        _pairs.Add(new Pair { A = a, B = b, PosA = AddPairRef(a, b, index), PosB = AddPairRef(b, a, index) });
        // Grows with the list of pairs, so only where that grows too.
        if (_pairState.Length < _pairs.Capacity) Array.Resize(ref _pairState, _pairs.Capacity);
        _pairState[index] = new PairState { Stamp = stamp };
    }

    int AddPairRef(int slot, int other, int pair)
    {
        ref var refs = ref _slotPairs[slot];
        int n = _slotPairCount[slot];
        if (n == refs!.Length)
        {
            var grown = new PairRef[n * 2];
            Array.Copy(refs, grown, n);
            refs = grown;
            _slots[slot]!._pairRefs = grown;
        }
        refs[n] = new PairRef { Other = other, Pair = pair };
        _slotPairCount[slot] = n + 1;
        return n;
    }

    void RemovePairRef(int slot, int pos)
    {
        var refs = _slotPairs[slot]!;
        int last = --_slotPairCount[slot];
        if (pos == last) return;
        var moved = refs[last];
        refs[pos] = moved;
        ref var p = ref CollectionsMarshal.AsSpan(_pairs)[moved.Pair];
        if (p.A == slot) p.PosA = pos;
        else p.PosB = pos;
    }

    void RemovePairAt(int i)
    {
        var p = _pairs[i];
        RemovePairRef(p.A, p.PosA);
        RemovePairRef(p.B, p.PosB);
        int last = _pairs.Count - 1;
        if (i != last)
        {
            var moved = _pairs[last];
            _pairs[i] = moved;
            _pairState[i] = _pairState[last];
            _slotPairs[moved.A]![moved.PosA].Pair = i;
            _slotPairs[moved.B]![moved.PosB].Pair = i;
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
