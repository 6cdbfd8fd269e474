/*
 * Keeps the registry of colliders and rigid bodies and turns overlaps with trigger volumes into
 * enter and exit callbacks. A registered collider holds a slot in _slots, and the grid cells, the
 * oversize list and the pairs refer to it by that number. Step settles which body or controller
 * owns each collider, refreshes changed colliders, simulates bodies, re-tests the pairs of
 * colliders stamped with the current _stepStamp, then delivers the queued events. Changes made
 * between steps stamp colliders or queue events; the pair tests and callbacks wait for the next
 * Step.
 */
using System.Runtime.InteropServices;

namespace Engine;

// Collider registry, change tracking, the uniform grid and trigger pairs.
public sealed partial class Physics
{
    /// <summary>
    /// Edge of a square grid cell in world units. Cells divide x and z only, so colliders stacked
    /// at different heights share cells and are told apart by the bounds test.
    /// </summary>
    const float CellSize = 2f;
    // Colliders spanning more cells than this (floors, long walls) live in one list every query sees.
    const int MaxCellsPerCollider = 64;

    /// <summary>
    /// A null entry is a free slot waiting in _freeSlots. Entries are never shifted, because cells
    /// and pairs store the indices.
    /// </summary>
    readonly List<Collider?> _slots = new();
    readonly List<int> _freeSlots = new();
    readonly List<Rigidbody> _bodies = new();
    bool _ownersDirty;
    // Places where something bodies may rest on appeared, moved or went away since the last step.
    readonly List<Aabb> _wakeRegions = new();

    /// <summary>
    /// Lists that become empty stay in the dictionary, so a collider returning to a cell reuses its
    /// list.
    /// </summary>
    readonly Dictionary<long, List<int>> _cells = new();
    readonly List<int> _oversize = new();
    /// <summary>
    /// Number of the latest Gather; a collider whose _queryMark equals it is already in the
    /// results.
    /// </summary>
    int _queryId;

    /// <summary>
    /// A and B are slots with A below B; Stamp is the last step whose test confirmed the overlap.
    /// </summary>
    struct Pair { public int A, B, Stamp; }
    readonly List<Pair> _pairs = new();
    /// <summary>
    /// Maps PairKey to the pair's index in _pairs, so it must be updated whenever a pair changes
    /// place.
    /// </summary>
    readonly Dictionary<long, int> _pairIndex = new();
    int _stepStamp = 1;

    /// <summary>
    /// Body entities and creation numbers are copied when the event is queued, because Unregister
    /// clears the collider's owner before the event is delivered.
    /// </summary>
    struct TriggerEvent
    {
        public Collider A, B;
        public Entity? BodyA, BodyB;
        public bool Enter;
        public long OrderA, OrderB;
    }
    readonly List<TriggerEvent> _events = new();
    /// <summary>
    /// The batch being delivered, kept apart from _events so that callbacks can queue new events
    /// during the loop.
    /// </summary>
    readonly List<TriggerEvent> _dispatch = new();
    static readonly Comparison<TriggerEvent> s_eventOrder = CompareEvents;

    /// <summary>
    /// Keyed by creation numbers rather than slots, since a slot can pass to another collider while
    /// an ignored pair must stay ignored.
    /// </summary>
    readonly HashSet<(long, long)> _ignored = new();

    readonly List<Collider> _changed = new();
    readonly List<Collider> _query = new();

    /// <summary>Number of colliders taking part in physics now.</summary>
    public int ColliderCount => _slots.Count - _freeSlots.Count;

    /// <summary>Number of trigger pairs currently overlapping.</summary>
    public int TriggerPairCount => _pairs.Count;

    // ---- registration ---------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0) { slot = _freeSlots[^1]; _freeSlots.RemoveAt(_freeSlots.Count - 1); _slots[slot] = c; }
        else { slot = _slots.Count; _slots.Add(c); }
        c._slot = slot;
        c._inGrid = false;
        c._pairCount = 0;
        // Stamps count up from 1, so -1 matches no step and the collider counts as not yet tested.
        c._processedStamp = -1;
        // Bodies and controllers may already be live above it; the owner is settled before the next query.
        _ownersDirty = true;
        // Computes the shape, enters the grid and stamps the collider, so overlaps that already
        // exist raise enter events at the next step.
        Refresh(c);
    }

    /// <summary>
    /// The order matters: exits are queued while the owner is still set, because QueueEvent reads
    /// the body, and pairs are removed while the slot is still filled, because RemovePairAt looks
    /// both colliders up by slot.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c._slot < 0) return;
        int slot = c._slot;
        RemoveFromGrid(c);
        if (c._pairCount > 0)
        {
            // Runs backwards because RemovePairAt moves the last pair into the gap; that pair has
            // then already been checked.
            for (int i = _pairs.Count - 1; i >= 0; i--)
            {
                var p = _pairs[i];
                if (p.A != slot && p.B != slot) continue;
                QueueEvent(_slots[p.A]!, _slots[p.B]!, enter: false);
                RemovePairAt(i);
            }
        }
        // Static and kinematic solids can hold up sleeping bodies, so their last bounds are
        // recorded for waking. This has to read the owner before it is cleared below.
        if (!c.IsTrigger && (c._owner == null || c._body is { IsKinematic: true })) _wakeRegions.Add(c._shape.Bounds);
        SetOwner(c, null);
        _slots[slot] = null;
        _freeSlots.Add(slot);
        c._slot = -1;
        // A controller may own other colliders on its entity or below, and these need a new owner.
        if (c is CharacterController) _ownersDirty = true;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._bodyIndex >= 0) return;
        rb._bodyIndex = _bodies.Count;
        _bodies.Add(rb);
        rb._sleeping = false;
        rb._restTime = 0f;
        _ownersDirty = true;
    }

    /// <summary>
    /// Removes in constant time by moving the last body into the gap. The index of rb is set to -1
    /// only afterwards, because when rb is itself the last body the move writes its old index back.
    /// </summary>
    internal void UnregisterBody(Rigidbody rb)
    {
        int i = rb._bodyIndex;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i]._bodyIndex = i;
        _bodies.RemoveAt(last);
        rb._bodyIndex = -1;
        rb._force = rb._torque = rb._angularAccel = Vec3.Zero;
        _ownersDirty = true;
    }

    // ---- ownership ------------------------------------------------------------------------

    void EnsureOwners()
    {
        if (!_ownersDirty) return;
        _ownersDirty = false;
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c != null) UpdateOwner(c);
        }
    }

    /// <summary>
    /// Walks from the collider's entity up to the root and stops at the first entity with a
    /// registered body or controller; on one entity a body wins over a controller. With a
    /// controller on the parent and a body on the grandparent, the controller is the owner.
    /// </summary>
    void UpdateOwner(Collider c)
    {
        var t = c.Transform;
        c._ownerParent = t.Parent;
        c._ownerRoot = t.Root;
        Component? owner = null;
        for (; t != null && owner == null; t = t.Parent)
        {
            var comps = t.Entity._components;
            Component? controller = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                // A negative index means the body is not registered, so the search goes on past
                // it.
                if (comp is Rigidbody rb && rb._bodyIndex >= 0) { owner = rb; break; }
                if (controller == null && comp is CharacterController cc && cc._slot >= 0) controller = cc;
            }
            owner ??= controller;
        }
        if (owner != c._owner)
        {
            SetOwner(c, owner);
            // A new owner can change which pairs are eligible, so the collider is tested again
            // even if it has not moved.
            c._changedStamp = _stepStamp;
        }
    }

    /// <summary>
    /// Keeps each body's _colliders list in step with the _body of its colliders. With a controller
    /// as owner, or none, _body is null.
    /// </summary>
    static void SetOwner(Collider c, Component? owner)
    {
        c._body?._colliders.Remove(c);
        c._owner = owner;
        c._body = owner as Rigidbody;
        c._body?._colliders.Add(c);
    }

    // ---- change tracking ------------------------------------------------------------------

    static bool Same(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>
    /// Compares live values with those stored by the last Refresh, so public fields can be written
    /// directly without notifying physics.
    /// </summary>
    static bool HasChanged(Collider c)
        => c.Transform.Version != c._version
        || !Same(c.Center, c._cachedCenter)
        || !Same(c.ShapeParams, c._cachedParams)
        || c.Entity.Layer != c._cachedLayer
        || c.IsTrigger != c._cachedTrigger
        || (c._body?.DetectCollisions ?? true) != c._cachedDetect;

    void RefreshIfChanged(Collider c)
    {
        if (c._slot >= 0 && HasChanged(c)) Refresh(c);
    }

    /// <summary>Re-reads a collider's pose and settings: new shape, grid cells, and a re-test of its pairs at the next step.</summary>
    void Refresh(Collider c)
    {
        var t = c.Transform;
        bool moved = t.Version != c._version;
        c._version = t.Version;
        c._cachedCenter = c.Center;
        c._cachedParams = c.ShapeParams;
        c._cachedLayer = c.Entity.Layer;
        c._cachedTrigger = c.IsTrigger;
        // Must come before DetectCollisions is read below, since a new parent can bring a
        // different body.
        if (moved && (t.Parent != c._ownerParent || t.Root != c._ownerRoot)) UpdateOwner(c);
        c._cachedDetect = c._body?.DetectCollisions ?? true;
        // Something bodies may rest on changes: sleeping bodies near where it was and is look again.
        bool support = !c.IsTrigger && (c._owner == null || c._body is { IsKinematic: true });
        // Records the old bounds before ComputeShape overwrites them; the new ones are added at
        // the end.
        if (support && c._inGrid) _wakeRegions.Add(c._shape.Bounds);
        c.ComputeShape(out c._shape);
        UpdateGrid(c);
        c._changedStamp = _stepStamp;
        if (support) _wakeRegions.Add(c._shape.Bounds);
    }

    /// <summary>Polls every collider once per step; those that moved or changed are refreshed.</summary>
    void Sync()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c != null && HasChanged(c)) Refresh(c);
        }
    }

    /// <summary>
    /// Only stamps: shapes and cells are not read again. It serves changes to the rules, such as
    /// layer collisions, where the colliders themselves stayed the same.
    /// </summary>
    void MarkAllChanged()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c != null) c._changedStamp = _stepStamp;
        }
    }

    // ---- grid -----------------------------------------------------------------------------

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>
    /// Finds the inclusive range of cells under a box, or returns false if it is not finite, too
    /// large or too far out. With 2-unit cells, x from -1 to 3 gives columns -1 to 1. A floor from
    /// -10 to 10 on both axes covers 11 by 11 = 121 cells, over the limit of 64, and goes to the
    /// oversize list.
    /// </summary>
    static bool CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        Vec3 min = b.Min, max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return false;
        float fx0 = MathF.Floor(min.X / CellSize), fz0 = MathF.Floor(min.Z / CellSize);
        float fx1 = MathF.Floor(max.X / CellSize), fz1 = MathF.Floor(max.Z / CellSize);
        // Counted in floats before any cast, so a huge box cannot overflow an integer.
        if ((fx1 - fx0 + 1f) * (fz1 - fz0 + 1f) > MaxCellsPerCollider) return false;
        // Keeps the casts below well within the range of int.
        if (MathF.Abs(fx0) > 1e8f || MathF.Abs(fz0) > 1e8f || MathF.Abs(fx1) > 1e8f || MathF.Abs(fz1) > 1e8f) return false;
        x0 = (int)fx0; z0 = (int)fz0; x1 = (int)fx1; z1 = (int)fz1;
        return true;
    }

    void UpdateGrid(Collider c)
    {
        bool fits = CellRange(c._shape.Bounds, out int x0, out int z0, out int x1, out int z1);
        if (c._inGrid)
        {
            // While the collider stays oversize or in the same cells, the lists are already right
            // and are left alone.
            if (!fits && c._oversize) return;
            if (fits && !c._oversize && x0 == c._cellX0 && z0 == c._cellZ0 && x1 == c._cellX1 && z1 == c._cellZ1) return;
            RemoveFromGrid(c);
        }
        c._inGrid = true;
        if (!fits)
        {
            c._oversize = true;
            _oversize.Add(c._slot);
            return;
        }
        c._oversize = false;
        c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = CellKey(x, z);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>(4);
                list.Add(c._slot);
            }
    }

    /// <summary>
    /// Uses the cell range stored on insertion, not the current bounds, because Refresh has
    /// replaced the shape by now. The slot must still be valid here.
    /// </summary>
    void RemoveFromGrid(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._oversize) { _oversize.Remove(c._slot); return; }
        for (int x = c._cellX0; x <= c._cellX1; x++)
            for (int z = c._cellZ0; z <= c._cellZ1; z++)
                if (_cells.TryGetValue(CellKey(x, z), out var list)) list.Remove(c._slot);
    }

    /// <summary>Colliders whose cells meet <paramref name="box"/> (all colliders without the broadphase), each once.</summary>
    void Gather(in Aabb box, List<Collider> results)
    {
        results.Clear();
        int mark = ++_queryId;
        // A query box that fits no cell range falls back to returning every collider. In either
        // case the results are only candidates, and may include the collider that asks.
        if (!UseBroadphase || !CellRange(box, out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _slots.Count; i++)
            {
                var c = _slots[i];
                if (c != null) results.Add(c);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(CellKey(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = _slots[list[i]]!;
                    // A collider spanning several cells appears in each of their lists but is
                    // reported once.
                    if (c._queryMark == mark) continue;
                    c._queryMark = mark;
                    results.Add(c);
                }
            }
        for (int i = 0; i < _oversize.Count; i++)
        {
            var c = _slots[_oversize[i]]!;
            if (c._queryMark == mark) continue;
            c._queryMark = mark;
            results.Add(c);
        }
    }

    // ---- collision ignoring ---------------------------------------------------------------

    static (long, long) IgnoreKey(Collider a, Collider b)
        => a.CreationNumber < b.CreationNumber ? (a.CreationNumber, b.CreationNumber) : (b.CreationNumber, a.CreationNumber);

    /// <summary>Stops or restarts contacts between two colliders: the controller, bodies and trigger events obey it.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        bool changed = ignore ? _ignored.Add(IgnoreKey(a, b)) : _ignored.Remove(IgnoreKey(a, b));
        // Repeating the current setting causes no re-test.
        if (!changed) return;
        // Re-test both at the next step: an ignored pair that overlaps leaves, an un-ignored one enters.
        a._changedStamp = _stepStamp;
        b._changedStamp = _stepStamp;
        // A body may be sleeping where contact has just become possible again.
        if (!ignore)
        {
            if (a._slot >= 0) _wakeRegions.Add(a._shape.Bounds);
            if (b._slot >= 0) _wakeRegions.Add(b._shape.Bounds);
        }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => _ignored.Count > 0 && _ignored.Contains(IgnoreKey(a, b));

    // ---- step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        // Owners come first, because Sync compares each collider with its body's DetectCollisions.
        EnsureOwners();
        Sync();
        // A zero step moves no bodies, but triggers are still updated and delivered.
        if (dt > 0f) SimulateBodies(dt);
        // Cleared before the callbacks run, so a region added by a callback, say by disabling a
        // floor, lasts until the next step.
        _wakeRegions.Clear();
        UpdateTriggers();
        DispatchEvents();
    }

    // ---- triggers -------------------------------------------------------------------------

    bool PairEligible(Collider a, Collider b)
    {
        // Works on the cached settings from the last Refresh. Two colliders without owners never
        // pair, nor do two with the same owner.
        if (a._owner == null && b._owner == null) return false;
        if (!a._cachedTrigger && !b._cachedTrigger) return false;
        if (a._owner != null && a._owner == b._owner) return false;
        if (!a._cachedDetect || !b._cachedDetect) return false;
        if (!LayersMeet(a._cachedLayer, b._cachedLayer)) return false;
        if (_ignored.Count > 0 && _ignored.Contains(IgnoreKey(a, b))) return false;
        return true;
    }

    /// <summary>
    /// The same for either order: slots 7 and 3 both give 3 in the high half and 7 in the low half.
    /// </summary>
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
            // When two changed colliders meet, the first tests the pair and the second skips it.
            // The mark is set even with detection off; the pairs of such a collider go unconfirmed
            // and end below.
            a._processedStamp = stamp;
            if (!a._cachedDetect) continue;
            Gather(a._shape.Bounds, _query);
            for (int j = 0; j < _query.Count; j++)
            {
                var b = _query[j];
                if (b == a || b._processedStamp == stamp) continue;
                if (!PairEligible(a, b)) continue;
                if (!a._shape.Bounds.Intersects(b._shape.Bounds)) continue;
                if (!Geometry.Overlap(a._shape, b._shape)) continue;
                long key = PairKey(a._slot, b._slot);
                // A known pair is only stamped again, so a lasting overlap raises no second enter
                // event.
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
            // If neither collider changed, the pair was not tested; its old stamp proves nothing
            // and it stays.
            if (a._changedStamp != stamp && b._changedStamp != stamp) continue;
            QueueEvent(a, b, enter: false);
            RemovePairAt(i);
        }
        // Advanced last, so whatever the callbacks stamp after this belongs to the next step.
        _stepStamp++;
    }

    /// <summary>
    /// Fills the gap with the last pair and corrects its index entry. Callers that remove inside a
    /// loop must run backwards.
    /// </summary>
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

    /// <summary>
    /// Puts the older collider first, so the event order does not depend on which one was tested
    /// first or on slot numbers.
    /// </summary>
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

    /// <summary>
    /// Null when the body sits on the collider's own entity, which would otherwise receive the
    /// event twice.
    /// </summary>
    static Entity? BodyEntity(Collider c)
    {
        var rb = c._body;
        return rb != null && rb.Entity != c.Entity ? rb.Entity : null;
    }

    /// <summary>
    /// Exits sort before enters whatever their age: an exit of colliders 5 and 9 precedes an enter
    /// of 1 and 2. Within each kind the older A comes first, then the older B.
    /// </summary>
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
            // The side of the older collider hears first, its own entity before its body's entity.
            Deliver(e.A.Entity, e.B, e.Enter);
            if (e.BodyA != null) Deliver(e.BodyA, e.B, e.Enter);
            Deliver(e.B.Entity, e.A, e.Enter);
            if (e.BodyB != null) Deliver(e.BodyB, e.A, e.Enter);
        }
        _dispatch.Clear();
    }

    /// <summary>
    /// The count is fixed at the start, so components added by a callback miss this event; the
    /// second bound covers a list that shrinks meanwhile.
    /// </summary>
    void Deliver(Entity entity, Collider other, bool enter)
    {
        var comps = entity._components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._isLive || c._destroyQueued || c is Collider) continue;
            // An exception is logged against its component, and the remaining components and
            // events are still served.
            try
            {
                if (enter) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception ex) { _world.Log.Exception(c, ex); }
        }
    }
}
