using System.Runtime.CompilerServices;
namespace Engine;

// The uniform grid of the broadphase and its queries.
public sealed partial class Physics
{
    // ---- grid -----------------------------------------------------------------------------

    // Cells are kept in square chunks of 16 x 16, found by chunk coordinates: a query walking a
    // hundred cells looks up a handful of chunks instead of hashing every cell.
    const int ChunkShift = 4;
    const int ChunkMask = (1 << ChunkShift) - 1;

    /// <summary>
    /// The colliders of one cell, by slot, in the order they were stored; no room (null) for a cell
    /// that holds none. A collider stored in more than one cell is stored as the slot's complement
    /// (negative): only those can be met twice in one walk, so only those are marked as they are met. Kept in the chunk's array itself, so a query walking a hundred cells reads
    /// each cell's count and room from neighbouring memory instead of an object per cell.
    /// </summary>
    struct CellList
    {
        public int[]? Items;
        public int Count;

        public void Add(int item)
        {
            if (Count == Items!.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }

        public void Remove(int item)
        {
            int i = Array.IndexOf(Items!, item, 0, Count);
            if (i < 0) return;
            Count--;
            if (i < Count) Array.Copy(Items!, i + 1, Items!, i, Count - i);
        }
    }

    sealed class Chunk
    {
        // Colliders that fit the grid, and large static ones (also in _oversize), by cell.
        public readonly CellList[] Cells = new CellList[1 << (2 * ChunkShift)];
        // Large colliders (floors, eyes) by wide cell, WideShift cells a side: an eye's query
        // reads a dozen of these instead of a hundred cell lists that each hold the same floor.
        public readonly CellList[] Wide = new CellList[1 << (2 * (ChunkShift - WideShift))];
        // Cells of either kind that hold a list.
        public int Used;
    }

    // The room of emptied cell lists, and emptied chunks, are kept for the cells something moves
    // into next, so a body or a character reaching places nothing has been before allocates nothing.
    readonly Stack<int[]> _freeLists = new(256);
    readonly Stack<Chunk> _freeChunks = new(16);
    // Results of the trigger pass's queries.
    int[] _querySlots = new int[512];
    int _querySlotCount;

    /// <summary>
    /// Makes, while a level loads, a cell list (room for 32) for every grid cell and a chunk for
    /// every chunk the colliders registered now span that holds none yet, so that moving things
    /// entering cells for the first time during play take them from stock instead of allocating.
    /// </summary>
    public void ReserveGrid()
    {
        bool any = false;
        Aabb all = default;
        for (int i = 0; i < _slots.Count; i++)
        {
            var c = _slots[i];
            if (c == null) continue;
            var b = c._shape.Bounds;
            if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Max.Z)) continue;
            all = any ? all.Encapsulate(b) : b;
            any = true;
        }
        if (!any || !CellRange(all, int.MaxValue, out int x0, out int z0, out int x1, out int z1)) return;
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        long wideCells = (long)((x1 >> WideShift) - (x0 >> WideShift) + 1) * ((z1 >> WideShift) - (z0 >> WideShift) + 1);
        long chunks = (long)(((x1 >> ChunkShift) - (x0 >> ChunkShift)) + 1) * (((z1 >> ChunkShift) - (z0 >> ChunkShift)) + 1);
        long usedCells = 0, usedWide = 0;
        foreach (var chunk in _chunks.Values)
        {
            foreach (var list in chunk.Cells) if (list.Items != null) usedCells++;
            foreach (var list in chunk.Wide) if (list.Items != null) usedWide++;
        }
        // Every cell of the course's extent (floors included) that holds no list of either kind yet:
        // small colliders move into cells, and so do large ones of bodies and controllers into wide
        // cells. Bounded, so a stray collider far away can't make the stock absurd.
        int wantLists = (int)Math.Min(cells - Math.Min(usedCells, cells) + (wideCells - Math.Min(usedWide, wideCells)), 1 << 14);
        int wantChunks = (int)Math.Min(chunks - Math.Min(_chunks.Count, chunks), 1 << 8);
        // Lists made so far get the same room: a cell a character's stack moves into holds dozens.
        if (_freeLists.Count > 0)
        {
            var rooms = _freeLists.ToArray();
            _freeLists.Clear();
            for (int i = rooms.Length - 1; i >= 0; i--)
                _freeLists.Push(rooms[i].Length < ReservedCellRoom ? new int[ReservedCellRoom] : rooms[i]);
        }
        // The wide cells too: the large colliders of bodies and controllers (eyes) move through them.
        foreach (var chunk in _chunks.Values)
        {
            for (int i = 0; i < chunk.Cells.Length; i++) Widen(ref chunk.Cells[i]);
            for (int i = 0; i < chunk.Wide.Length; i++) Widen(ref chunk.Wide[i]);
        }
        while (_freeLists.Count < wantLists) _freeLists.Push(new int[ReservedCellRoom]);
        while (_freeChunks.Count < wantChunks) _freeChunks.Push(new Chunk());
        while (_spareCellRoom.Count < SpareCellRooms) _spareCellRoom.Push(new int[SpareCellRoomSize]);
    }

    const int ReservedCellRoom = 32;

    // Room for the few cells that fill past the reserve (a character's whole stack in one cell):
    // such a list takes one of these, made at load, instead of growing its own mid-race.
    readonly Stack<int[]> _spareCellRoom = new(SpareCellRooms);
    const int SpareCellRooms = 64, SpareCellRoomSize = 256;

    void MakeRoom(ref CellList list)
    {
        if (list.Count < list.Items!.Length || _spareCellRoom.Count == 0 || _spareCellRoom.Peek().Length <= list.Count) return;
        var room = _spareCellRoom.Pop();
        Array.Copy(list.Items, room, list.Count);
        list.Items = room;
    }

    // A cell that held a whole stack and keeps a few pieces of it hands its spare room back for a
    // plain one: left in such cells, the spares ran out late in long races (a stack passing a
    // crowded cell then grew its list mid-race). Half a plain room, so a list near the line doesn't
    // swap at every step; the items keep their order.
    void ReturnSpare(ref CellList list)
    {
        if (_freeLists.Count == 0 || _freeLists.Peek().Length < ReservedCellRoom) return;
        var room = _freeLists.Pop();
        Array.Copy(list.Items!, room, list.Count);
        _spareCellRoom.Push(list.Items!);
        list.Items = room;
    }

    static void Widen(ref CellList list)
    {
        if (list.Items != null && list.Items.Length < ReservedCellRoom) Array.Resize(ref list.Items, ReservedCellRoom);
    }

    static long ChunkKey(int x, int z) => ((long)(x >> ChunkShift) << 32) | (uint)(z >> ChunkShift);
    static int CellIndex(int x, int z) => ((x & ChunkMask) << ChunkShift) | (z & ChunkMask);

    // A wide cell is 2^WideShift cells a side; wide cells are numbered like cells (x >> WideShift).
    // A query finds the large colliders of every wide cell its cells touch, a few more than meet
    // it, which its bounds test then leaves out.
    const int WideShift = 2;
    const int WideMask = (1 << (ChunkShift - WideShift)) - 1;
    static long WideChunkKey(int wx, int wz) => ChunkKey(wx << WideShift, wz << WideShift);
    static int WideIndex(int wx, int wz) => ((wx & WideMask) << (ChunkShift - WideShift)) | (wz & WideMask);

    static bool SameWideRange(Collider c, int x0, int z0, int x1, int z1)
        => x0 >> WideShift == c._cellX0 >> WideShift && z0 >> WideShift == c._cellZ0 >> WideShift
            && x1 >> WideShift == c._cellX1 >> WideShift && z1 >> WideShift == c._cellZ1 >> WideShift;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool CellRange(in Aabb b, int maxCells, out int x0, out int z0, out int x1, out int z1)
    {
        Vec3 min = b.Min, max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return false;
        float fx0 = MathF.Floor(min.X / CellSize), fz0 = MathF.Floor(min.Z / CellSize);
        float fx1 = MathF.Floor(max.X / CellSize), fz1 = MathF.Floor(max.Z / CellSize);
        if ((fx1 - fx0 + 1f) * (fz1 - fz0 + 1f) > maxCells) return false;
        if (MathF.Abs(fx0) > 1e8f || MathF.Abs(fz0) > 1e8f || MathF.Abs(fx1) > 1e8f || MathF.Abs(fz1) > 1e8f) return false;
        x0 = (int)fx0; z0 = (int)fz0; x1 = (int)fx1; z1 = (int)fz1;
        return true;
    }

    void UpdateGrid(Collider c)
    {
        var bounds = c._shape.Bounds;
        bool fits = CellRange(bounds, MaxCellsPerCollider, out int x0, out int z0, out int x1, out int z1);
        // A large collider of no body or controller (a floor, a wall, a volume along the course)
        // is also kept in the wide cells, which trigger queries walk instead of testing it each time.
        bool wide = !fits && c._owner == null && CellRange(bounds, MaxCellsPerWideCollider, out x0, out z0, out x1, out z1);
        // So is a moving one of modest size (an opponent's eye), stored anew when it reaches other
        // cells: otherwise every eye's query would test every other eye.
        bool moving = !fits && !wide && c._owner != null && CellRange(bounds, MaxCellsPerMovingWideCollider, out x0, out z0, out x1, out z1);
        bool sameRange = x0 == c._cellX0 && z0 == c._cellZ0 && x1 == c._cellX1 && z1 == c._cellZ1;
        bool wasWide = c._wide && !c._wideMoving;
        if (c._inGrid)
        {
            if (!fits && c._oversize && !wide && !wasWide)
            {
                // Still large and not static: it keeps its place in the list of large colliders (the
                // order the controller and bodies meet them in); only its cells may change.
                // Its cell range is kept as it was stored while its wide cells stay the same.
                if (c._wideMoving && moving && SameWideRange(c, x0, z0, x1, z1)) return;
                if (c._wideMoving) RemoveFromCells(c, wide: true);
                c._wide = c._wideMoving = moving;
                if (!moving) return;
                c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
                AddToCells(c, wide: true);
                return;
            }
            if (!fits && c._oversize && wide && wasWide && sameRange) return;
            if (fits && !c._oversize && sameRange) return;
            RemoveFromGrid(c);
        }
        c._inGrid = true;
        if (!fits)
        {
            c._oversize = true;
            _oversize.Add(c._slot);
            _oversizeDirty = true;
            c._wide = wide || moving;
            c._wideMoving = moving;
            if (!c._wide) return;
            c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
            AddToCells(c, wide: true);
            return;
        }
        c._oversize = false;
        c._wide = c._wideMoving = false;
        c._cellX0 = x0; c._cellZ0 = z0; c._cellX1 = x1; c._cellZ1 = z1;
        AddToCells(c, wide: false);
    }

    // How a collider is stored in its cells (see CellList).
    static int CellItem(Collider c, bool wide)
        => !wide && c._cellX0 == c._cellX1 && c._cellZ0 == c._cellZ1 ? c._slot : ~c._slot;

    // The cells, or wide cells, a collider is stored in.
    static void StoredRange(Collider c, bool wide, out int x0, out int z0, out int x1, out int z1)
    {
        int shift = wide ? WideShift : 0;
        x0 = c._cellX0 >> shift; z0 = c._cellZ0 >> shift; x1 = c._cellX1 >> shift; z1 = c._cellZ1 >> shift;
    }

    static long ListKey(int x, int z, bool wide) => wide ? WideChunkKey(x, z) : ChunkKey(x, z);
    static int ListIndex(int x, int z, bool wide) => wide ? WideIndex(x, z) : CellIndex(x, z);

    void AddToCells(Collider c, bool wide)
    {
        int item = CellItem(c, wide);
        long key = long.MinValue;
        Chunk? chunk = null;
        StoredRange(c, wide, out int x0, out int z0, out int x1, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = ListKey(x, z, wide);
                if (k != key)
                {
                    key = k;
                    if (!_chunks.TryGetValue(k, out chunk))
                        _chunks[k] = chunk = _freeChunks.Count > 0 ? _freeChunks.Pop() : new Chunk();
                }
                var cells = wide ? chunk!.Wide : chunk!.Cells;
                ref var list = ref cells[ListIndex(x, z, wide)];
                if (list.Items == null)
                {
                    list.Items = _freeLists.Count > 0 ? _freeLists.Pop() : new int[4];
                    list.Count = 0;
                    chunk.Used++;
                }
                MakeRoom(ref list);
                list.Add(item);
            }
    }

    void RemoveFromCells(Collider c, bool wide)
    {
        int item = CellItem(c, wide);
        long key = long.MinValue;
        Chunk? chunk = null;
        StoredRange(c, wide, out int x0, out int z0, out int x1, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = ListKey(x, z, wide);
                if (k != key)
                {
                    key = k;
                    _chunks.TryGetValue(k, out chunk);
                }
                if (chunk == null) continue;
                ref var list = ref (wide ? chunk.Wide : chunk.Cells)[ListIndex(x, z, wide)];
                if (list.Items == null) continue;
                list.Remove(item);
                if (list.Count > 0)
                {
                    if (list.Items.Length >= SpareCellRoomSize && list.Count <= ReservedCellRoom / 2) ReturnSpare(ref list);
                    continue;
                }
                // A spare room goes back to the spares: otherwise the 64 made at load run out over a race.
                if (list.Items.Length >= SpareCellRoomSize) _spareCellRoom.Push(list.Items);
                else _freeLists.Push(list.Items);
                list.Items = null;
                if (--chunk.Used > 0) continue;
                // The rest of this chunk's cells are empty too.
                _chunks.Remove(k);
                _freeChunks.Push(chunk);
            }
    }

    void RemoveFromGrid(Collider c)
    {
        if (!c._inGrid) return;
        c._inGrid = false;
        if (c._oversize)
        {
            _oversize.Remove(c._slot);
            _oversizeDirty = true;
            if (c._wide) RemoveFromCells(c, wide: true);
            c._wide = c._wideMoving = false;
            return;
        }
        RemoveFromCells(c, wide: false);
    }

    /// <summary>
    /// Colliders whose cells meet <paramref name="box"/>, then every large collider, each once, in
    /// that order, triggers left out (all colliders without the broadphase). The controller, bodies
    /// and rays use it, and pass over triggers: leaving them out by a flag spares reading every
    /// pick-up around a character, and every other character's eye.
    /// </summary>
    void Gather(in Aabb box, ColliderList results)
    {
        results.Clear();
        if (!UseBroadphase || !CellRange(box, MaxCellsPerCollider, out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _slots.Count; i++)
            {
                var c = _slots[i];
                if (c != null) results.Add(c);
            }
            return;
        }
        int mark = ++_queryId;
        _querySlotCount = 0;
        WalkCells(x0, z0, x1, z1, mark, wide: false);
        if (_oversizeDirty) SortOversize();
        AddUnmarked(_oversizeSolid, mark);
        for (int i = 0; i < _querySlotCount; i++)
        {
            int slot = _querySlots[i];
            if (!_slotInfo[slot].TriggerNow) results.Add(_slots[slot]!);
        }
    }

    /// <summary>
    /// The slots of the colliders whose cells meet <paramref name="box"/>, for the trigger pass:
    /// large static colliders through their cells, up to <see cref="MaxCellsPerQuery"/> cells
    /// before it falls back to every collider. In no particular order.
    /// </summary>
    void GatherSlots(in Aabb box)
    {
        _querySlotCount = 0;
        if (!UseBroadphase || !CellRange(box, MaxCellsPerQuery, out int x0, out int z0, out int x1, out int z1))
        {
            for (int i = 0; i < _slots.Count; i++)
                if (_slots[i] != null) AddSlot(i);
            return;
        }
        int mark = ++_queryId;
        WalkCells(x0, z0, x1, z1, mark, wide: true);
        if (_oversizeDirty) SortOversize();
        AddUnmarked(_oversizeUncelled, mark);
    }

    // The large colliders a query meets one by one, apart from those it would pass over: with
    // thirty eyes on a stage, every character's move and every eye's query used to read all of
    // them. For the controller, bodies and rays those not triggers (in _oversize's order, the order
    // they meet them in); for the trigger pass those not found through the wide cells. Remade
    // when _oversize or a member's trigger or wide flag changes.
    readonly List<int> _oversizeSolid = new(64), _oversizeUncelled = new(64);
    bool _oversizeDirty;

    void SortOversize()
    {
        _oversizeDirty = false;
        _oversizeSolid.Clear();
        _oversizeUncelled.Clear();
        for (int i = 0; i < _oversize.Count; i++)
        {
            int slot = _oversize[i];
            if (!_slotInfo[slot].TriggerNow) _oversizeSolid.Add(slot);
            if (!_slotInfo[slot].Wide) _oversizeUncelled.Add(slot);
        }
    }

    /// <summary>
    /// Adds the unmarked slots of the cells in the range, x by x and z by z; with
    /// <paramref name="wide"/> then those of the wide cells the range touches.
    /// </summary>
    void WalkCells(int x0, int z0, int x1, int z1, int mark, bool wide)
    {
        WalkLists(x0, z0, x1, z1, mark, wide: false);
        if (wide) WalkLists(x0 >> WideShift, z0 >> WideShift, x1 >> WideShift, z1 >> WideShift, mark, wide: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WalkLists(int x0, int z0, int x1, int z1, int mark, bool wide)
    {
        long key = long.MinValue;
        Chunk? chunk = null;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = ListKey(x, z, wide);
                if (k != key)
                {
                    key = k;
                    _chunks.TryGetValue(k, out chunk);
                }
                if (chunk == null) continue;
                AddUnmarkedSlots((wide ? chunk.Wide : chunk.Cells)[ListIndex(x, z, wide)], mark);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // The large colliders of one of the lists kept beside the cells, those this query hasn't met yet.
    void AddUnmarked(List<int> slots, int mark)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            int slot = slots[i];
            if (_slotMark[slot] == mark) continue;
            _slotMark[slot] = mark;
            AddSlot(slot);
        }
    }

    void AddUnmarkedSlots(in CellList list, int mark)
    {
        var items = list.Items;
        if (items == null) return;
        var marks = _slotMark;
        for (int i = 0; i < list.Count; i++)
        {
            int item = items[i];
            // In this cell alone: met once, without reading its entry.
            if (item >= 0)
            {
                AddSlot(item);
                continue;
            }
            int slot = ~item;
            if (marks[slot] == mark) continue;
            marks[slot] = mark;
            AddSlot(slot);
        }
    }

    void AddSlot(int slot)
    {
        if (_querySlotCount == _querySlots.Length) Array.Resize(ref _querySlots, _querySlotCount * 2);
        _querySlots[_querySlotCount++] = slot;
    }

    /// <summary>
    /// A list of colliders for query results. Its entries are a struct around the reference, so
    /// storing one skips the array's element-type check that a Collider[] would make.
    /// </summary>
    sealed class ColliderList
    {
        struct Entry { public Collider C; }

        Entry[] _items;
        public int Count;

        public ColliderList(int capacity) => _items = new Entry[capacity];

        public Collider this[int i] => _items[i].C;

        public void Add(Collider c)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            _items[Count++].C = c;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
    }
}
