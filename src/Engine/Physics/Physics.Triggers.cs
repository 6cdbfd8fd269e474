using System.Runtime.CompilerServices;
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
        if (ignore)
        {
            a._ignoreBits |= IgnoreBit(b);
            b._ignoreBits |= IgnoreBit(a);
        }
        // A bit of a pair no longer ignored may stand for another pair still ignored: it stays
        // (it only sends that test on to the set) until the collider ignores nothing.
        if (a._ignoreCount == 0) a._ignoreBits = 0;
        if (b._ignoreCount == 0) b._ignoreBits = 0;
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

    // Only colliders named in some ignored pair are looked up, and of those only pairs whose bits
    // (see Collider._ignoreBits) both name the other, so the usual pair costs no hashing.
    bool Ignored(Collider a, Collider b)
        => a._ignoreCount > 0 && b._ignoreCount > 0
        && (a._ignoreBits & IgnoreBit(b)) != 0 && (b._ignoreBits & IgnoreBit(a)) != 0
        && _ignored.Contains(IgnoreKey(a, b));

    static ulong IgnoreBit(Collider c) => 1UL << (int)(c.CreationNumber & 63);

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PairEligible(int sa, int sb)
    {
        ref readonly var a = ref _slotInfo[sa];
        ref readonly var b = ref _slotInfo[sb];
        if (!a.Owned && !b.Owned) return false;
        if (!a.Trigger && !b.Trigger) return false;
        if (a.Owned && b.Owned && a.OwnerKey == b.OwnerKey && _slotOwner[sa] == _slotOwner[sb]) return false;
        if (!a.Detect || !b.Detect) return false;
        if (!LayersMeet(a.Layer, b.Layer)) return false;
        if (a.Ignores && b.Ignores && MayIgnore(sa, sb) && _ignored.Contains(IgnoreKey(_slots[sa]!, _slots[sb]!))) return false;
        return true;
    }

    // Both colliders' bits name the other: only then can the pair be in the ignored set. A
    // character ignores every wall it has passed, a piece the barrier it came through: most pairs
    // of two such colliders are ruled out here, without hashing.
    bool MayIgnore(int sa, int sb)
    {
        ref readonly var a = ref _slotIgnore[sa];
        ref readonly var b = ref _slotIgnore[sb];
        return (a.Partners & b.Self) != 0 && (b.Partners & a.Self) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            var home = _slotHome[sa]!;
            double travelA = _slotInfo[sa].Travel;
            int epochA = _slotInfo[sa].Epoch;
            // An unturned box (most volumes, an eye on a character running along the course) holds
            // whatever's bounds lie inside its own by a margin well above rounding: those are settled
            // by the bounds alone, without reading the other's shape (apart in memory).
            bool unturned = IsUnturnedBox(shapeA);
            float insideMargin = 1e-3f + (boundsA.Extents.X + boundsA.Extents.Y + boundsA.Extents.Z) * 1e-5f;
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
                    ref var kept = ref PairState(home, sb);
                    if (kept.Epochs == epochs && travel < kept.Budget)
                    {
                        kept.Stamp = stamp;
                        continue;
                    }
                }
                ref readonly var boundsB = ref bounds[sb];
                if (!boundsA.Intersects(boundsB)) continue;
                float clearance;
                if (!(unturned && BoundsInside(boundsA, boundsB, insideMargin, out clearance))
                    && !Geometry.Overlap(shapeA, shapes[sb], out clearance)) continue;
                if (!paired)
                {
                    // A large collider (a volume, an eye) is home to its pairs with the small things
                    // it meets, whichever of the two moved into the other.
                    int at = _slotInfo[sb].Wide && !_slotInfo[sa].Wide ? sb : sa;
                    AddPair(at, at == sa ? sb : sa);
                    home = _slotHome[sa]!;
                    QueueEvent(_slots[sa]!, _slots[sb]!, enter: true);
                    ref var added = ref _slotHome[at]![_slotHomeCount[at] - 1];
                    added.Stamp = stamp;
                    added.Budget = clearance + travel;
                    added.Epochs = epochs;
                    continue;
                }
                ref var p = ref PairState(home, sb);
                p.Stamp = stamp;
                p.Budget = clearance + travel;
                p.Epochs = epochs;
            }
        }

        // A pair with a re-tested member that was not confirmed this step has ended.
        for (int i = 0; i < _changed.Count; i++) EndUnconfirmedPairs(_changed[i], stamp);
        _changed.Clear();
        _allChanged = false;
        _stepStamp++;
    }

    static bool IsUnturnedBox(in WorldShape s)
        => s.Kind == ShapeKind.Box
        && s.AxisX.X == 1f && s.AxisX.Y == 0f && s.AxisX.Z == 0f
        && s.AxisY.X == 0f && s.AxisY.Y == 1f && s.AxisY.Z == 0f
        && s.AxisZ.X == 0f && s.AxisZ.Y == 0f && s.AxisZ.Z == 1f;

    /// <summary>
    /// True when <paramref name="inner"/> lies inside <paramref name="outer"/> (the bounds of an
    /// unturned box, so the box itself) by more than <paramref name="margin"/> on every side;
    /// <paramref name="clearance"/> is then how much closer to a face it may come and still be
    /// inside, less the margin: no more than the exact test would give.
    /// </summary>
    static bool BoundsInside(in Aabb outer, in Aabb inner, float margin, out float clearance)
    {
        Vec3 d = inner.Center - outer.Center;
        float sx = outer.Extents.X - MathF.Abs(d.X) - inner.Extents.X;
        float sy = outer.Extents.Y - MathF.Abs(d.Y) - inner.Extents.Y;
        float sz = outer.Extents.Z - MathF.Abs(d.Z) - inner.Extents.Z;
        clearance = MathF.Min(sx, MathF.Min(sy, sz)) - margin;
        if (clearance > 0f) return true;
        clearance = 0f;
        return false;
    }

    /// <summary>
    /// Marks the partners of slot <paramref name="slot"/>'s pairs with a new mark, which it returns,
    /// and where each pair lives: its place in the slot's own list, or the complement of its place
    /// in the partner's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int MarkPartners(int slot)
    {
        int mark = ++_partnerQuery;
        var home = _slotHome[slot]!;
        for (int i = 0; i < _slotHomeCount[slot]; i++)
        {
            ref var info = ref _slotInfo[home[i].Other];
            info.PartnerMark = mark;
            info.PartnerPair = i;
        }
        var away = _slotAway[slot]!;
        for (int i = 0; i < _slotAwayCount[slot]; i++)
        {
            ref var info = ref _slotInfo[away[i].Home];
            info.PartnerMark = mark;
            info.PartnerPair = ~away[i].HomePos;
        }
        return mark;
    }

    /// <summary>The pair of the slot being processed with marked partner <paramref name="other"/> (see MarkPartners).</summary>
    ref HomePair PairState(HomePair[] home, int other)
    {
        int at = _slotInfo[other].PartnerPair;
        return ref at >= 0 ? ref home[at] : ref _slotHome[other]![~at];
    }

    void EndUnconfirmedPairs(int slot, int stamp)
    {
        var home = _slotHome[slot]!;
        // From the end: a removal moves the last entry into the place removed.
        for (int i = _slotHomeCount[slot] - 1; i >= 0; i--)
        {
            if (home[i].Stamp == stamp) continue;
            QueueEvent(_slots[slot]!, _slots[home[i].Other]!, enter: false);
            RemoveHomePair(slot, i);
        }
        var away = _slotAway[slot]!;
        for (int i = _slotAwayCount[slot] - 1; i >= 0; i--)
        {
            var a = away[i];
            if (_slotHome[a.Home]![a.HomePos].Stamp == stamp) continue;
            QueueEvent(_slots[a.Home]!, _slots[slot]!, enter: false);
            RemoveHomePair(a.Home, a.HomePos);
        }
    }

    /// <summary>Adds the pair of <paramref name="home"/> and <paramref name="other"/>, last in the home's list.</summary>
    void AddPair(int home, int other)
    {
        int hp = _slotHomeCount[home], ap = _slotAwayCount[other];
        // The colliders themselves (apart in memory) are read only when a list grows.
        if (hp == _slotHome[home]!.Length) _slots[home]!._homePairs = Grown(ref _slotHome[home]!, hp);
        if (ap == _slotAway[other]!.Length) _slots[other]!._awayPairs = Grown(ref _slotAway[other]!, ap);
        _slotHome[home]![hp] = new HomePair { Other = other, OtherPos = ap };
        _slotAway[other]![ap] = new AwayPair { Home = home, HomePos = hp };
        _slotHomeCount[home] = hp + 1;
        _slotAwayCount[other] = ap + 1;
        _pairCount++;
    }

    // A slot's full list of n entries, doubled; handed back to its collider by the caller.
    static T[] Grown<T>(ref T[] list, int n)
    {
        var grown = new T[n * 2];
        Array.Copy(list, grown, n);
        list = grown;
        return grown;
    }

    void RemoveHomePair(int slot, int pos)
    {
        var home = _slotHome[slot]!;
        var e = home[pos];
        RemoveAwayPair(e.Other, e.OtherPos);
        int last = --_slotHomeCount[slot];
        _pairCount--;
        if (pos == last) return;
        var moved = home[last];
        home[pos] = moved;
        _slotAway[moved.Other]![moved.OtherPos].HomePos = pos;
    }

    void RemoveAwayPair(int slot, int pos)
    {
        var away = _slotAway[slot]!;
        int last = --_slotAwayCount[slot];
        if (pos == last) return;
        var moved = away[last];
        away[pos] = moved;
        _slotHome[moved.Home]![moved.HomePos].OtherPos = pos;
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
        int n = _dispatch.Count;
        bool byKeys = SortEventKeys();
        if (!byKeys) CollectionsMarshal.AsSpan(_dispatch).Sort(s_eventOrder);
        // Callbacks may enable, disable or destroy colliders; what they cause is queued for the next step.
        for (int i = 0; i < n; i++)
        {
            var e = _dispatch[byKeys ? (int)((ulong)_eventKeys[i] & EventIndexMask) : i];
            Deliver(e.A.Entity, e.B, e.Enter);
            if (e.BodyA != null) Deliver(e.BodyA, e.B, e.Enter);
            Deliver(e.B.Entity, e.A, e.Enter);
            if (e.BodyB != null) Deliver(e.BodyB, e.A, e.Enter);
        }
        _dispatch.Clear();
    }

    // The events' order as one number each, sorted as plain numbers: exits before enters, then by
    // the two creation numbers, with the event's place in the low bits. Sorting the events
    // themselves by a comparison was most of a frame that switches a few hundred pairs off at once
    // (the finish taking the carried stacks down). Creation numbers past what the key holds (not
    // met in practice) fall back to that sort; the order is the same either way.
    UInt128[] _eventKeys = new UInt128[2048];
    const int EventIndexBits = 20;
    const ulong EventIndexMask = (1UL << EventIndexBits) - 1;

    bool SortEventKeys()
    {
        int n = _dispatch.Count;
        if (n > (1 << EventIndexBits)) return false;
        if (_eventKeys.Length < n) _eventKeys = new UInt128[Math.Max(n, _eventKeys.Length * 2)];
        var events = CollectionsMarshal.AsSpan(_dispatch);
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref events[i];
            if ((ulong)e.OrderB >> (64 - EventIndexBits) != 0) return false;
            ulong high = (e.Enter ? 1UL << 63 : 0UL) | (ulong)e.OrderA;
            ulong low = ((ulong)e.OrderB << EventIndexBits) | (uint)i;
            _eventKeys[i] = new UInt128(high, low);
        }
        _eventKeys.AsSpan(0, n).Sort();
        return true;
    }

    void Deliver(Entity entity, Collider other, bool enter)
    {
        // Most entities a trigger meets (pieces, the floor) have nothing that answers it: their
        // component lists, apart in memory, are left unread.
        if (entity._triggerComponents == 0) return;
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
