using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

// Collider registry, ownership by bodies and controllers, change tracking; the shared state of the step.
public sealed partial class Physics
{
    const float CellSize = 2f;
    // Colliders spanning more cells than this (floors, long walls) live in one list every query sees.
    const int MaxCellsPerCollider = 64;
    // Trigger queries over more cells than this (a box spanning a large part of the level) test every collider instead.
    const int MaxCellsPerQuery = 1024;
    // Large static colliders up to this many cells are also stored by cell, for trigger queries.
    const int MaxCellsPerWideCollider = 4096;
    // Large colliders of a body or controller up to this many cells are stored by cell as well:
    // they move, and are stored anew whenever they reach other cells.
    const int MaxCellsPerMovingWideCollider = 256;

    readonly List<Collider?> _slots = new(256);
    readonly List<int> _freeSlots = new(512);
    readonly List<Rigidbody> _bodies = new(256);
    // Where a body or controller came or went since the last query. A collider's owner is the nearest
    // body (or else controller) above it, so only colliders under these can have another owner now;
    // re-deriving every collider's owner at each stage fill cost a fifth of that frame.
    readonly List<Transform> _ownerRoots = new(64);
    // Colliders whose owner is settled at the next query, by slot (so owners are set in slot order).
    bool[] _ownerPending = new bool[64];
    int _ownerPendingMin = int.MaxValue, _ownerPendingMax = -1;
    // Places where something bodies may rest on appeared, moved or went away since the last step.
    readonly List<Aabb> _wakeRegions = new(256);

    // Sized for a level, so a race's first visits of cells and its busiest moments don't grow them.
    readonly Dictionary<long, Chunk> _chunks = new(256);
    readonly List<int> _oversize = new();
    int _queryId;

    // A trigger pair lives with one of its colliders, its home (the larger when one is stored in
    // wide cells, else the one whose query found it): its per-step state sits in the home's own
    // list beside the home's other pairs, so a moving volume's query over hundreds of pairs reads
    // them in a row (from the list it has just walked) instead of a cache line each from one list
    // shared by every pair. The other collider keeps a note of where the pair lives.
    // Stamp: the step it was last confirmed; Budget and Epochs: while the two slots' epochs add up
    // to Epochs and their travel to less than Budget, one is still clearly inside the other (see
    // UpdateTriggers). OtherPos: where the other's note of it sits in the other's list of notes.
    internal struct HomePair { public int Other, OtherPos, Stamp, Epochs; public double Budget; }
    // A note of a pair living with another collider: that home's slot and the pair's place in its list.
    internal struct AwayPair { public int Home, HomePos; }
    const int SlotPairRoom = 16;
    // The registered collider's own lists (see Collider._homePairs, _awayPairs) by slot, and their counts.
    HomePair[]?[] _slotHome = new HomePair[64][];
    int[] _slotHomeCount = new int[64];
    AwayPair[]?[] _slotAway = new AwayPair[64][];
    int[] _slotAwayCount = new int[64];
    int _pairCount;

    int _partnerQuery;
    int _stepStamp = 1;

    struct TriggerEvent
    {
        public Collider A, B;
        public Entity? BodyA, BodyB;
        public bool Enter;
        public long OrderA, OrderB;
    }
    // Room for the exits of a whole stack's pieces switched off at once (the finish's podium).
    readonly List<TriggerEvent> _events = new(2048);
    readonly List<TriggerEvent> _dispatch = new(2048);
    static readonly Comparison<TriggerEvent> s_eventOrder = CompareEvents;

    readonly HashSet<(long, long)> _ignored = new(256);

    // Slots marked changed since the last trigger pass, each once, in the order they were marked.
    readonly List<int> _changed = new(256);
    readonly ColliderList _query = new(512);

    // What the trigger pass reads and writes of every candidate, kept together by slot in 32 bytes:
    // a query over hundreds of colliders then touches half a cache line per collider instead of one
    // per array or the collider objects themselves, and a large stage's entries stay in a core's cache.
    struct SlotInfo
    {
        public int Changed;         // the step at which it is re-tested
        // The owning body's or controller's creation number, its low half (see _slotOwner for all of it).
        public int OwnerKey;
        public int PartnerMark, PartnerPair;   // see MarkPartners
        // How far its box has moved in all (an upper bound, summed over its refreshes), and a count
        // of the times its shape changed other than by moving.
        public double Travel;
        public int Epoch;
        public byte Layer;          // the layer's bit (layers meet by the low five bits)
        byte _flags;

        const byte TriggerBit = 1, DetectBit = 2, IgnoresBit = 4, TriggerNowBit = 8, WideBit = 16, OwnedBit = 32;

        void Set(byte bit, bool on) => _flags = (byte)(on ? _flags | bit : _flags & ~bit);

        public bool Trigger { readonly get => (_flags & TriggerBit) != 0; set => Set(TriggerBit, value); }
        public bool Detect { readonly get => (_flags & DetectBit) != 0; set => Set(DetectBit, value); }
        public bool Ignores { readonly get => (_flags & IgnoresBit) != 0; set => Set(IgnoresBit, value); }
        // IsTrigger as it is now, not as of the last refresh: the controller, bodies and rays skip
        // triggers by it without reading the collider.
        public bool TriggerNow { readonly get => (_flags & TriggerNowBit) != 0; set => Set(TriggerNowBit, value); }
        // Stored in the wide cells (see UpdateGrid): trigger queries find it through them.
        public bool Wide { readonly get => (_flags & WideBit) != 0; set => Set(WideBit, value); }
        // It belongs to a body or a controller.
        public bool Owned { readonly get => (_flags & OwnedBit) != 0; set => Set(OwnedBit, value); }
        public void ClearFlags() => _flags = 0;
    }
    SlotInfo[] _slotInfo = new SlotInfo[64];
    // The collider's ignore bits (see Collider._ignoreBits) and its own bit, by slot: read by the
    // trigger pass only for pairs of two colliders that ignore something.
    struct IgnoreBits { public ulong Partners, Self; }
    IgnoreBits[] _slotIgnore = new IgnoreBits[64];
    // The owner's creation number by slot, read only when two owners' low halves are alike.
    long[] _slotOwner = new long[64];
    // The last query that listed the slot: only colliders stored in more than one cell, and the large ones, are marked.
    int[] _slotMark = new int[64];
    WorldShape[] _slotShape = new WorldShape[64];
    // Each shape's bounds again, packed: most candidates a query tests are ruled out by their bounds
    // alone, which then come from neighbouring memory instead of one whole shape apart each.
    Aabb[] _slotBounds = new Aabb[64];

    /// <summary>Number of colliders taking part in physics now.</summary>
    public int ColliderCount => _slots.Count - _freeSlots.Count;

    /// <summary>Number of trigger pairs currently overlapping.</summary>
    public int TriggerPairCount => _pairCount;

    // ---- registration ---------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0) { slot = _freeSlots[^1]; _freeSlots.RemoveAt(_freeSlots.Count - 1); _slots[slot] = c; }
        else { slot = _slots.Count; _slots.Add(c); GrowSlotArrays(_slots.Count); }
        c._slot = slot;
        c._inGrid = false;
        c.Transform._physicsColliders++;
        _slotMark[slot] = 0;
        _slotInfo[slot].TriggerNow = c.IsTrigger;
        _slotInfo[slot].Epoch++;
        WriteSlotInfo(c);
        // Bodies and controllers may already be live above it; the owner is settled before the next query.
        if (c is CharacterController) _ownerRoots.Add(c.Transform);
        else QueueOwner(slot);
        Refresh(c);
        c._homePairs ??= new HomePair[SlotPairRoom];
        c._awayPairs ??= new AwayPair[SlotPairRoom];
        ReservePairs(c, c._shape.Bounds);
        _slotHome[slot] = c._homePairs;
        _slotAway[slot] = c._awayPairs;
        _slotHomeCount[slot] = 0;
        _slotAwayCount[slot] = 0;
    }

    // A large collider gets room for its pairs in proportion to the ground it covers (a few per
    // cell) when it joins, so that a volume sweeping over a crowded stage doesn't grow its lists
    // mid-race: its pairs live with it when it moves into things, and with them when they move into it.
    static void ReservePairs(Collider c, in Aabb bounds)
    {
        float cells = (bounds.Size.X / CellSize + 1f) * (bounds.Size.Z / CellSize + 1f);
        if (!(cells > SlotPairRoom / 8)) return;
        int want = (int)MathF.Min(cells * 8f, 4096f);
        if (c._homePairs!.Length < want) c._homePairs = new HomePair[want];
        if (c._awayPairs!.Length < want) c._awayPairs = new AwayPair[want];
    }

    // The slot arrays are sized for every collider that exists, enabled or not: a level makes its
    // pieces ahead of play, so the arrays grow while it loads, not when the pieces come into play.
    int _colliderObjects;

    internal void ColliderCreated(Collider c)
    {
        GrowSlotArrays(++_colliderObjects);
        // Its lists of pairs are made with it (while a level loads) and stay with it, with whatever
        // room they have grown to, when it leaves and joins again.
        // A controller's capsule may grow tall over whatever it carries and touch all of it.
        int room = c is CharacterController ? CharacterPairRoom : SlotPairRoom;
        c._homePairs ??= new HomePair[room];
        c._awayPairs ??= new AwayPair[room];
    }

    internal void ColliderDestroyed() => _colliderObjects--;

    void GrowSlotArrays(int needed)
    {
        if (needed <= _slotInfo.Length) return;
        int size = Math.Max(needed, _slotInfo.Length * 2);
        Array.Resize(ref _slotInfo, size);
        Array.Resize(ref _slotIgnore, size);
        Array.Resize(ref _slotOwner, size);
        Array.Resize(ref _slotMark, size);
        Array.Resize(ref _slotShape, size);
        Array.Resize(ref _slotBounds, size);
        Array.Resize(ref _slotQueued, size);
        Array.Resize(ref _ownerPending, size);
        Array.Resize(ref _slotHome, size);
        Array.Resize(ref _slotHomeCount, size);
        Array.Resize(ref _slotAway, size);
        Array.Resize(ref _slotAwayCount, size);
        // The slot list itself, and the body list (a body carries a collider or more), alike.
        if (_slots.Capacity < size) _slots.Capacity = size;
        // Lists of slots (and of the transforms that carry them) changed in one step: at most all of them.
        if (_changed.Capacity < size) _changed.Capacity = size;
        if (_syncSlots.Capacity < size) _syncSlots.Capacity = size;
        if (_movedTransforms.Capacity < size) _movedTransforms.Capacity = size;
        if (_bodies.Capacity < size) _bodies.Capacity = size;
        if (_ownerRoots.Capacity < size) _ownerRoots.Capacity = size;
        if (_bodyKinematic.Length < size) Array.Resize(ref _bodyKinematic, size);
        if (_forceClears.Capacity < size) _forceClears.Capacity = size;
    }

    void WriteSlotInfo(Collider c)
    {
        if (c._slot < 0) return;
        ref var info = ref _slotInfo[c._slot];
        long owner = c._owner?.CreationNumber ?? -1;
        _slotOwner[c._slot] = owner;
        info.OwnerKey = (int)owner;
        info.Owned = owner >= 0;
        info.Layer = (byte)(c._cachedLayer & 31);
        info.Trigger = c._cachedTrigger;
        info.Detect = c._cachedDetect;
        info.Ignores = c._ignoreCount > 0;
        _slotIgnore[c._slot] = new IgnoreBits { Partners = c._ignoreBits, Self = IgnoreBit(c) };
    }

    /// <summary>Re-tests the collider's pairs at the next trigger pass.</summary>
    void MarkChanged(Collider c)
    {
        if (c._slot < 0) return;
        ref int changed = ref _slotInfo[c._slot].Changed;
        if (changed == _stepStamp) return;
        changed = _stepStamp;
        _changed.Add(c._slot);
    }

    internal void Unregister(Collider c)
    {
        if (c._slot < 0) return;
        int slot = c._slot;
        RemoveFromGrid(c);
        while (_slotHomeCount[slot] > 0)
        {
            int i = _slotHomeCount[slot] - 1;
            QueueEvent(c, _slots[_slotHome[slot]![i].Other]!, enter: false);
            RemoveHomePair(slot, i);
        }
        while (_slotAwayCount[slot] > 0)
        {
            var away = _slotAway[slot]![_slotAwayCount[slot] - 1];
            QueueEvent(_slots[away.Home]!, c, enter: false);
            RemoveHomePair(away.Home, away.HomePos);
        }
        if (!c.IsTrigger && (c._owner == null || c._body is { IsKinematic: true })) _wakeRegions.Add(c._shape.Bounds);
        SetOwner(c, null);
        _slots[slot] = null;
        _slotHome[slot] = null;
        _slotAway[slot] = null;
        ref var info = ref _slotInfo[slot];
        _slotOwner[slot] = 0;
        info.OwnerKey = 0;
        info.Layer = 0;
        info.ClearFlags();
        _slotShape[slot] = default;
        _slotBounds[slot] = default;
        _freeSlots.Add(slot);
        c._slot = -1;
        c.Transform._physicsColliders--;
        if (c is CharacterController) _ownerRoots.Add(c.Transform);
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._bodyIndex >= 0) return;
        rb._bodyIndex = _bodies.Count;
        _bodies.Add(rb);
        if (_bodyKinematic.Length < _bodies.Count) Array.Resize(ref _bodyKinematic, Math.Max(_bodies.Count, _bodyKinematic.Length * 2));
        _bodyKinematic[rb._bodyIndex] = rb.IsKinematic;
        if (rb.IsKinematic) _forceClears.Add(rb);
        rb._sleeping = false;
        rb._restTime = 0f;
        _ownerRoots.Add(rb.Transform);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        int i = rb._bodyIndex;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i]._bodyIndex = i;
        _bodyKinematic[i] = _bodyKinematic[last];
        _bodies.RemoveAt(last);
        rb._bodyIndex = -1;
        rb._force = rb._torque = rb._angularAccel = Vec3.Zero;
        _ownerRoots.Add(rb.Transform);
    }

    // Whether each body (by its index in _bodies) is kinematic, so the step passes over resting
    // kinematic pieces without reading them; and the bodies made kinematic since the last step,
    // whose forces the step drops (forces are refused while a body is kinematic).
    bool[] _bodyKinematic = new bool[256];
    readonly List<Rigidbody> _forceClears = new(64);

    internal void KinematicChanged(Rigidbody rb)
    {
        _bodyKinematic[rb._bodyIndex] = rb.IsKinematic;
        if (rb.IsKinematic) _forceClears.Add(rb);
    }

    // ---- ownership ------------------------------------------------------------------------

    void EnsureOwners()
    {
        for (int i = 0; i < _ownerRoots.Count; i++) QueueOwners(_ownerRoots[i]);
        _ownerRoots.Clear();
        if (_ownerPendingMax < 0) return;
        int last = _ownerPendingMax;
        for (int slot = _ownerPendingMin; slot <= last; slot++)
        {
            if (!_ownerPending[slot]) continue;
            _ownerPending[slot] = false;
            var c = _slots[slot];
            if (c != null) UpdateOwner(c);
        }
        _ownerPendingMin = int.MaxValue;
        _ownerPendingMax = -1;
    }

    void QueueOwners(Transform t)
    {
        if (t._physicsColliders > 0)
        {
            var comps = t.Entity._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { _slot: >= 0 } c) QueueOwner(c._slot);
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) QueueOwners(children[i]);
    }

    void QueueOwner(int slot)
    {
        _ownerPending[slot] = true;
        if (slot < _ownerPendingMin) _ownerPendingMin = slot;
        if (slot > _ownerPendingMax) _ownerPendingMax = slot;
    }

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
                if (comp is Rigidbody rb && rb._bodyIndex >= 0) { owner = rb; break; }
                if (controller == null && comp is CharacterController cc && cc._slot >= 0) controller = cc;
            }
            owner ??= controller;
        }
        if (owner != c._owner)
        {
            SetOwner(c, owner);
            MarkChanged(c);
            // Its new owner may detect collisions otherwise: re-read at the next sync.
            QueueSync(c);
        }
    }

    void SetOwner(Collider c, Component? owner)
    {
        if (c._body != null) RemoveByReference(c._body._colliders, c);
        c._owner = owner;
        c._body = owner as Rigidbody;
        c._body?._colliders.Add(c);
        WriteSlotInfo(c);
        // What rides with a character (its eye, the boxes it hits and is hit by) may stand in
        // another character's whole carried stack as it passes: it gets the room the controller's
        // own lists have. Owners are settled when the character is placed, while a level loads.
        if (owner is CharacterController) EnsurePairRoom(c, CharacterPairRoom);
    }

    const int CharacterPairRoom = 8 * SlotPairRoom;

    // Grows a collider's lists to hold at least room pairs, keeping the pairs it is in.
    void EnsurePairRoom(Collider c, int room)
    {
        if (c._homePairs!.Length < room)
        {
            Array.Resize(ref c._homePairs, room);
            if (c._slot >= 0) _slotHome[c._slot] = c._homePairs;
        }
        if (c._awayPairs!.Length < room)
        {
            Array.Resize(ref c._awayPairs, room);
            if (c._slot >= 0) _slotAway[c._slot] = c._awayPairs;
        }
    }

    // As the list's own removal, without the runtime setting up an equality comparer for
    // colliders at its first use (in the first race's first frame that removes a piece).
    static void RemoveByReference(List<Collider> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) { list.RemoveAt(i); return; }
    }

    // ---- change tracking ------------------------------------------------------------------

    static bool Same(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh(Collider c)
    {
        var t = c.Transform;
        bool moved = t.Version != c._version;
        c._version = t.Version;
        c._cachedCenter = c.Center;
        c._cachedParams = c.ShapeParams;
        c._cachedLayer = c.Entity.Layer;
        c._cachedTrigger = c.IsTrigger;
        if (moved && (t.Parent != c._ownerParent || t.Root != c._ownerRoot)) UpdateOwner(c);
        c._cachedDetect = c._body?.DetectCollisions ?? true;
        // Something bodies may rest on changes: sleeping bodies near where it was and is look again.
        bool support = !c.IsTrigger && (c._owner == null || c._body is { IsKinematic: true });
        if (support && c._inGrid) _wakeRegions.Add(c._shape.Bounds);
        var was = c._shape;
        c.ComputeShape(out c._shape);
        _slotShape[c._slot] = c._shape;
        _slotBounds[c._slot] = c._shape.Bounds;
        float travel = Geometry.Travel(was, c._shape);
        if (float.IsFinite(travel)) _slotInfo[c._slot].Travel += travel;
        else _slotInfo[c._slot].Epoch++;
        WriteSlotInfo(c);
        UpdateGrid(c);
        if (_slotInfo[c._slot].Wide != c._wide)
        {
            _slotInfo[c._slot].Wide = c._wide;
            if (c._oversize) _oversizeDirty = true;
        }
        MarkChanged(c);
        if (support) _wakeRegions.Add(c._shape.Bounds);
    }

    // Colliders to re-read at the next step, by slot: those whose transform moved or whose settings
    // were set since. The step reads just these instead of polling every collider's object, which on
    // a large stage of resting pieces was the largest share of a step.
    readonly List<Transform> _movedTransforms = new(256);
    readonly List<int> _syncSlots = new(256);
    bool[] _slotQueued = new bool[64];

    internal void TransformMoved(Transform t)
    {
        t._physicsQueued = true;
        _movedTransforms.Add(t);
    }

    internal void ColliderSettingsChanged(Entity e)
    {
        var comps = e._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) QueueSync(c);
    }

    internal void QueueSync(Collider c)
    {
        int slot = c._slot;
        if (slot < 0) return;
        if (_slotInfo[slot].TriggerNow != c.IsTrigger)
        {
            _slotInfo[slot].TriggerNow = c.IsTrigger;
            if (c._oversize) _oversizeDirty = true;
        }
        if (_slotQueued[slot]) return;
        _slotQueued[slot] = true;
        _syncSlots.Add(slot);
    }

    /// <summary>
    /// Refreshes the colliders that moved or changed since the last step, in slot order as a poll of
    /// every collider would. Without the broadphase every collider is polled, so the reference the
    /// tests compare with does not depend on a change having been reported.
    /// </summary>
    void Sync()
    {
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t._physicsQueued = false;
            ColliderSettingsChanged(t.Entity);
        }
        _movedTransforms.Clear();
        if (!UseBroadphase)
        {
            for (int i = 0; i < _slots.Count; i++)
            {
                var c = _slots[i];
                if (c != null && HasChanged(c)) Refresh(c);
            }
        }
        else
        {
            CollectionsMarshal.AsSpan(_syncSlots).Sort();
            // A refresh that finds a new owner queues its collider again; by index, so that one is
            // seen (and found unchanged) before the list is emptied.
            for (int i = 0; i < _syncSlots.Count; i++)
            {
                _slotQueued[_syncSlots[i]] = false;
                var c = _slots[_syncSlots[i]];
                if (c != null && HasChanged(c)) Refresh(c);
            }
        }
        foreach (int slot in CollectionsMarshal.AsSpan(_syncSlots)) _slotQueued[slot] = false;
        _syncSlots.Clear();
    }

    void MarkAllChanged()
    {
        for (int i = 0; i < _slots.Count; i++) _slotInfo[i].Changed = _stepStamp;
        _allChanged = true;
    }

    // Set when every slot is to be re-tested: the trigger pass then lists them all instead of using _changed.
    bool _allChanged;
}
