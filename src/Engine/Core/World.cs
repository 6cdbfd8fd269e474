namespace Engine;

/// <summary>
/// One simulated world: its entities, components and engine services. Stepping a frame runs, in
/// this order: input snapshot; started phases; physics step with trigger callbacks; frame phases;
/// routines and timed calls; late frame phases; deferred destroys and a requested scene load.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? t_current;

    /// <summary>
    /// The world that last stepped a frame or loaded a scene on this thread. It exists for static
    /// code that has no component to ask: error reports from outside any component, and the few
    /// static entry points of the game whose signature has no world. Code that has a component
    /// uses its <see cref="Component.World"/> instead. Creating a world does not change it, so a
    /// second world built beside a running one (a tool, a test) does not re-point those lookups.
    /// </summary>
    public static World? Current => t_current;

    /// <summary>Makes this world <see cref="Current"/> on this thread; stepping and scene loads do it.</summary>
    internal void MakeCurrent() => t_current = this;

    readonly List<Entity> _roots = new();
    readonly List<Component> _components = new();
    // Components whose type has a frame or late-frame phase, in the order those phases run them.
    // A copy taken from a pool leaves a hole (null) where it was, filled in at the end of the frame,
    // so a loop running over the list never skips or repeats one.
    readonly List<Component?> _framePhase = new();
    readonly List<Component?> _lateFramePhase = new();
    bool _phaseHoles;
    // Sized for a stage fill's copies taken from stock, and a stack destroyed at once.
    readonly List<Component> _startQueue = new(2048);
    readonly List<Entity> _destroyQueue = new(256);
    readonly List<Component> _componentDestroyQueue = new(64);
    long _nextCreationNumber;
    bool _anyRemoved;

    // Scene queries by type read these indexes (one per type ever queried) instead of the whole list.
    ComponentIndex?[] _indexBySlot = new ComponentIndex?[64];
    readonly List<ComponentIndex> _indexes = new();
    // For each concrete component type, the indexes it belongs to; cleared when an index is added.
    readonly Dictionary<Type, ComponentIndex[]> _membership = new();
    // Second halves of the destroy queues and snapshots of lists a destroyed phase may change.
    readonly List<Component> _componentDestroyBatch = new(64);
    readonly List<Entity> _destroyBatch = new(256);
    // One snapshot of each kind per level of a destroyed subtree, stocked now: a piece's first
    // destroy in a race would otherwise make a list for each level it has.
    const int SnapshotStock = 16;
    readonly Stack<List<Component>> _componentSnapshots = Stock<Component>(SnapshotStock, 32);
    readonly Stack<List<Transform>> _childSnapshots = Stock<Transform>(SnapshotStock, 64);

    static Stack<List<T>> Stock<T>(int lists, int capacity)
    {
        var stack = new Stack<List<T>>(lists * 2);
        for (int i = 0; i < lists; i++) stack.Push(new List<T>(capacity));
        return stack;
    }
    // Components whose destruction completed this frame, to take out of the lists above.
    readonly List<Component> _removed = new(4096);
    readonly List<int> _holes = new(4096);
    readonly List<(ComponentIndex Index, int At)> _indexHoles = new(4096);

    /// <summary>Frame count, delta and elapsed simulated time; advanced at the start of each step.</summary>
    public TimeState Time { get; } = new();
    /// <summary>The world's one seeded random source; every simulated draw goes through it.</summary>
    public RandomSource Random { get; }
    /// <summary>Messages and errors of this world, with the entity and component that raised them.</summary>
    public Log Log { get; } = new();
    /// <summary>Debug rays and wire shapes for the host to draw.</summary>
    public Gizmos Debug { get; }
    /// <summary>Resumable routines; they resume in step 5.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Timed calls by method name; they fire in step 5, after routines.</summary>
    public TimedCallScheduler TimedCalls { get; }
    /// <summary>The build list and scene loads; a requested load happens in step 7.</summary>
    public SceneManager Scenes { get; }
    /// <summary>Keys and pointer state of this frame, snapshotted in step 1.</summary>
    public InputState Input { get; } = new();
    /// <summary>Screen size in pixels, set by the host.</summary>
    public ScreenState Screen { get; } = new();
    /// <summary>Colliders, bodies, ray casts and triggers; stepped in step 3.</summary>
    public Physics Physics { get; }
    /// <summary>The walkable graph and path planning for navigation agents.</summary>
    public Navigation Navigation { get; }
    /// <summary>Stocks of template copies made at load and taken during play (see <see cref="TemplatePools"/>).</summary>
    public TemplatePools Pools { get; }
    /// <summary>Loader of templates, scenes and data assets; set by whoever hosts the world.</summary>
    public IContentProvider? Content { get; set; }
    /// <summary>Named services the host offers (analytics, haptics...), by interface type.</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>The renderers drawn now (live on active entities), in creation order, for the host's drawing.</summary>
    public RendererList Renderers { get; } = new();

    /// <summary>
    /// Told as each part of a step ends, with the part that ended (a bench times the parts with
    /// it). Null, the default, costs one test per part.
    /// </summary>
    public Action<StepPart>? StepProbe { get; set; }

    /// <summary>An empty world whose random source is seeded with <paramref name="seed"/>.</summary>
    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        Debug = new Gizmos(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCallScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new Physics(this);
        Navigation = new Navigation(this);
        Pools = new TemplatePools(this);
    }

    /// <summary>Root entities in sibling order.</summary>
    public IReadOnlyList<Entity> Roots => _roots;

    /// <summary>Makes room for <paramref name="more"/> root entities beyond those there are, so unparenting them later grows no list.</summary>
    public void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + Math.Max(0, more));

    /// <summary>All components in creation order, including inactive ones (engine services iterate it).</summary>
    internal List<Component> AllComponents => _components;

    // ---- entities ------------------------------------------------------------------------

    /// <summary>Creates an active root entity at the origin.</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = new Entity(this, name, pending: false);
        if (parent != null) e.Transform.SetParent(parent, keepWorldPose: false);
        return e;
    }

    /// <summary>
    /// Creates an entity whose components wait for <see cref="Commit"/> before any phase runs, so a
    /// loader can set fields and references first.
    /// </summary>
    public Entity CreatePendingEntity(string name, Transform? parent = null)
    {
        var e = new Entity(this, name, pending: true);
        if (parent != null) e.Transform.SetParent(parent, keepWorldPose: false);
        return e;
    }

    /// <summary>Ends construction of a pending tree: created and enabled phases run now, depth first in component order.</summary>
    public void Commit(Entity root)
    {
        ClearPending(root.Transform);
        bool parentActive = root.Transform._parent == null || root.Transform._parent.Entity.ActiveInHierarchy;
        Activate(root.Transform, parentActive);
    }

    static void ClearPending(Transform t)
    {
        t.Entity._pending = false;
        for (int i = 0; i < t._children.Count; i++) ClearPending(t._children[i]);
    }

    /// <summary>Instantiates a template; created and enabled phases of the copy run inside this call.</summary>
    public Entity Instantiate(EntityTemplate template, Transform? parent = null)
        => template.Instantiate(this, parent, null, null);

    /// <summary>Instantiates a template at a world pose.</summary>
    public Entity Instantiate(EntityTemplate template, Vec3 position, Quat rotation, Transform? parent = null)
        => template.Instantiate(this, parent, position, rotation);

    /// <summary>
    /// Keeps an entity across scene loads, with its children (also those parented under it later).
    /// A child is first moved to the root, keeping its world pose.
    /// </summary>
    public void KeepAcrossLoads(Entity e)
    {
        if (e.Transform.Parent != null) e.Transform.SetParent(null, true);
        SetPersistent(e.Transform, true);
    }

    internal static void SetPersistent(Transform t, bool persistent)
    {
        t.Entity.IsPersistent = persistent;
        for (int i = 0; i < t._children.Count; i++) SetPersistent(t._children[i], persistent);
    }

    /// <summary>Destroys <paramref name="e"/> and its children at the end of the frame (step 7); queries and lookups skip them at once.</summary>
    public void Destroy(Entity e)
    {
        if (!e.IsAlive) return;
        MarkDestroyQueued(e.Transform);
        _destroyQueue.Add(e);
    }

    /// <summary>
    /// Destroys <paramref name="e"/> as <see cref="Destroy(Entity)"/> does, for many at once:
    /// it leaves at once (deactivated, so it is not drawn and is out of physics; lookups skip it),
    /// and its teardown is done over the following frames, a few entities each, so that one frame
    /// doesn't pay for thousands of components.
    /// </summary>
    public void DestroyOverFrames(Entity e)
    {
        if (!e.IsAlive) return;
        e.SetActive(false);
        // Its disabled phases may have destroyed it already.
        if (!e.IsAlive) return;
        MarkDestroyQueued(e.Transform);
        _laterDestroys.Enqueue(e);
    }

    // Entities left by DestroyOverFrames, oldest first, and how many of them each frame tears down.
    readonly Queue<Entity> _laterDestroys = new(256);
    const int LaterDestroysPerFrame = 12;

    // Hands the oldest waiting entities to this frame's destroys; those left this frame wait, so
    // the frame that leaves them pays only for their deactivation.
    void TakeLaterDestroys(int waiting)
    {
        for (int n = Math.Min(waiting, LaterDestroysPerFrame); n > 0; n--) _destroyQueue.Add(_laterDestroys.Dequeue());
    }

    /// <summary>Queues an already marked entity on its own (it left the subtree it was marked with).</summary>
    internal void QueueDestroy(Entity e)
    {
        if (!e._destroyed) _destroyQueue.Add(e);
    }

    /// <summary>Destroys one component at the end of the frame (step 7); lookups skip it at once.</summary>
    public void Destroy(Component c)
    {
        if (c._destroyQueued || c._destroyed) return;
        c._destroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    internal static void MarkDestroyQueued(Transform t)
    {
        t.Entity._destroyQueued = true;
        var comps = t.Entity._components;
        for (int i = 0; i < comps.Count; i++) comps[i]._destroyQueued = true;
        for (int i = 0; i < t._children.Count; i++) MarkDestroyQueued(t._children[i]);
    }

    /// <summary>Finds an active root entity by name.</summary>
    public Entity? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name && r.IsAlive) return r;
        return null;
    }

    /// <summary>Finds an active entity by slash-separated path from a root ("Canvas/Start/Text").</summary>
    public Entity? Find(string path)
    {
        int slash = path.IndexOf('/');
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        if (root == null || slash < 0) return root;
        return root.Transform.Find(path[(slash + 1)..])?.Entity;
    }

    // ---- scene queries --------------------------------------------------------------------

    /// <summary>
    /// First component of type <typeparamref name="T"/> on an entity active in the hierarchy, not
    /// destroyed, in creation order (the order entities and their components were made).
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        var items = IndexOf<T>();
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i];
            var c = (Component)(object)t;
            if (c.IsAlive && c._created && c.Entity.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>All such components, in creation order, appended to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        var items = IndexOf<T>();
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i];
            var c = (Component)(object)t;
            if (c.IsAlive && c._created && c.Entity.ActiveInHierarchy) results.Add(t);
        }
    }

    /// <summary>
    /// Every component of type <typeparamref name="T"/> in creation order, also inactive, disabled and
    /// destroy-queued ones (filter with <see cref="Component.IsActiveAndEnabled"/>). This is the
    /// world's own list, kept up to date as components come and go: read it, don't change it, and
    /// don't keep it as a snapshot (what is added during a frame appears at once; what is destroyed
    /// leaves at the end of the frame).
    /// </summary>
    public IReadOnlyList<T> ComponentsOfType<T>() where T : class => IndexOf<T>();

    List<T> IndexOf<T>() where T : class
    {
        int id = TypeSlot<T>.Id;
        if (id >= _indexBySlot.Length) Array.Resize(ref _indexBySlot, Math.Max(id + 1, _indexBySlot.Length * 2));
        if (_indexBySlot[id] is ComponentIndex<T> index) return index.Items;
        var created = new ComponentIndex<T>(_components);
        _indexBySlot[id] = created;
        _indexes.Add(created);
        AddToMembership(created);
        return created.Items;
    }

    // The types already looked up keep their entry, now with the new index where it applies:
    // forgetting them all would make the first destroy of each type during play work it out again.
    void AddToMembership(ComponentIndex added)
    {
        if (_membership.Count == 0) return;
        _membershipKeys.Clear();
        foreach (var type in _membership.Keys)
            if (added.Type.IsAssignableFrom(type)) _membershipKeys.Add(type);
        for (int i = 0; i < _membershipKeys.Count; i++)
        {
            var type = _membershipKeys[i];
            var old = _membership[type];
            var grown = new ComponentIndex[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[^1] = added;
            _membership[type] = grown;
        }
        _membershipKeys.Clear();
    }

    readonly List<Type> _membershipKeys = new();

    void AddToIndexes(Component c)
    {
        if (_indexes.Count == 0) return;
        var member = MembershipOf(c.GetType());
        for (int i = 0; i < member.Length; i++) member[i].Add(c);
    }

    ComponentIndex[] MembershipOf(Type type)
    {
        if (_membership.TryGetValue(type, out var member)) return member;
        int n = 0;
        for (int i = 0; i < _indexes.Count; i++) if (_indexes[i].Type.IsAssignableFrom(type)) n++;
        member = new ComponentIndex[n];
        n = 0;
        for (int i = 0; i < _indexes.Count; i++) if (_indexes[i].Type.IsAssignableFrom(type)) member[n++] = _indexes[i];
        _membership[type] = member;
        return member;
    }

    /// <summary>Every <typeparamref name="T"/> on an entity active in the hierarchy and not destroyed, in creation order (a new list).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var cameras = IndexOf<Camera>();
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.Entity.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }

    // ---- frame ----------------------------------------------------------------------------

    /// <summary>Steps one frame with the given delta (clamped to <see cref="TimeState.MaxDeltaTime"/>).</summary>
    public void Step(float deltaTime)
    {
        int laterDestroys = _laterDestroys.Count;
        MakeCurrent();
        float dt = Mathf.Clamp(deltaTime, 0f, Time.MaxDeltaTime);
        Time.DeltaTime = dt;
        Time.Time += dt;
        Time.FrameCount++;

        // 1. input
        Input.Snapshot();

        // 2. started
        RunStarts();
        StepProbe?.Invoke(StepPart.Starts);

        // 3. physics
        try { Physics.Step(dt); }
        catch (Exception e) { Log.Exception(null, e); }
        StepProbe?.Invoke(StepPart.Physics);

        // 4. frame
        int count = _framePhase.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _framePhase[i];
            if (c == null || !c._isLive || !c._started || c._destroyQueued) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Log.Exception(c, e); }
        }
        StepProbe?.Invoke(StepPart.Frame);

        // 5. routines, timed calls
        Routines.Step();
        TimedCalls.Step();
        StepProbe?.Invoke(StepPart.Routines);

        // 6. late frame
        count = _lateFramePhase.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateFramePhase[i];
            if (c == null || !c._isLive || !c._started || c._destroyQueued) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { Log.Exception(c, e); }
        }
        StepProbe?.Invoke(StepPart.LateFrame);

        // 7. destroys, scene load
        TakeLaterDestroys(laterDestroys);
        CompleteDestroys();
        Scenes.CompletePendingLoad();
        CompleteDestroys();
        Renderers.Flush();
        StepProbe?.Invoke(StepPart.Destroys);
    }

    /// <summary>Calls every live component's gizmo phase (the host does, when it shows gizmos).</summary>
    public void DrawGizmos()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if ((c._phases & PhaseMask.Gizmos) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnDrawGizmos(Debug); }
            catch (Exception e) { Log.Exception(c, e); }
        }
    }

    void RunStarts()
    {
        // Components that become live during a started phase start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._started || !c._isLive || c._destroyQueued) continue;
            c._started = true;
            try { c.OnStarted(); }
            catch (Exception e) { Log.Exception(c, e); }
        }
        _startQueue.Clear();
    }

    internal void CompleteDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            // Destroyed phases may queue more: take the queue as a batch, then look again.
            if (_componentDestroyQueue.Count > 0)
            {
                _componentDestroyBatch.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                for (int i = 0; i < _componentDestroyBatch.Count; i++) DestroyComponentNow(_componentDestroyBatch[i]);
                _componentDestroyBatch.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                _destroyBatch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                for (int i = 0; i < _destroyBatch.Count; i++) DestroyEntityNow(_destroyBatch[i]);
                _destroyBatch.Clear();
            }
        }
        if (_anyRemoved)
        {
            TakeOutRemoved();
            _anyRemoved = false;
        }
        if (_phaseHoles)
        {
            CloseHoles(_framePhase);
            CloseHoles(_lateFramePhase);
            _phaseHoles = false;
        }
    }

    // Finds each removed component by its creation number (the lists are in creation order) before
    // any hole is made; then leaves the holes and closes them in one pass. Testing every component's destroyed flag instead would visit thousands of objects
    // all over memory.
    void TakeOutRemoved()
    {
        _holes.Clear();
        _indexHoles.Clear();
        // In creation order, each search goes on from where the last one ended: the components of
        // one entity lie side by side, so most are found in a step or two.
        SortRemovedByCreation();
        int cursor = 0;
        for (int i = 0; i < _indexes.Count; i++) _indexes[i].Cursor = 0;
        for (int r = 0; r < _removed.Count; r++)
        {
            var c = _removed[r];
            _holes.Add(FindByCreation(_components, c, ref cursor));
            var member = MembershipOf(c.GetType());
            for (int i = 0; i < member.Length; i++) _indexHoles.Add((member[i], member[i].Find(c)));
            // The phase lists are not in creation order (a pooled copy moves to the end); each
            // entry is found back from its hint instead of testing every entry's object.
            if ((c._phases & PhaseMask.Frame) != 0)
            {
                int at = FindFrom(_framePhase, c, c._frameHint);
                if (at >= 0) _framePhase[at] = null;
            }
            if ((c._phases & PhaseMask.LateFrame) != 0)
            {
                int at = FindFrom(_lateFramePhase, c, c._lateHint);
                if (at >= 0) _lateFramePhase[at] = null;
            }
        }
        for (int i = 0; i < _holes.Count; i++) if (_holes[i] >= 0) _components[_holes[i]] = null!;
        for (int i = 0; i < _indexHoles.Count; i++) if (_indexHoles[i].At >= 0) _indexHoles[i].Index.HoleAt(_indexHoles[i].At);
        _removed.Clear();
        _holes.Clear();
        _indexHoles.Clear();
        CloseHoles(_components);
        CloseHoles(_framePhase);
        CloseHoles(_lateFramePhase);
        _phaseHoles = false;
        for (int i = 0; i < _indexes.Count; i++) _indexes[i].CloseHoles();
    }

    /// <summary>
    /// Closes the holes (nulls) of a list, keeping the order of the rest. Moved through a span: a
    /// list's own removal checks each moved element's type against the array's, which reads every
    /// object and made a fill's frame walk the whole scene's memory.
    /// </summary>
    internal static void CloseHoles<T>(List<T> list) where T : class?
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int n = span.Length, i = 0;
        while (i < n && span[i] is not null) i++;
        if (i == n) return;
        // The runs between holes move down in blocks (one copy each, not one store per item).
        int kept = i;
        while (i < n)
        {
            while (i < n && span[i] is null) i++;
            int start = i;
            while (i < n && span[i] is not null) i++;
            if (i > start)
            {
                span[start..i].CopyTo(span[kept..]);
                kept += i - start;
            }
        }
        span[kept..].Clear();
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, kept);
    }

    // Sorted by their creation numbers taken out once, not by a comparison that reads two objects
    // per step: a finish destroys thousands of components at once.
    long[] _removedKeys = new long[4096];

    void SortRemovedByCreation()
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_removed);
        if (_removedKeys.Length < items.Length) _removedKeys = new long[Math.Max(items.Length, _removedKeys.Length * 2)];
        var keys = _removedKeys.AsSpan(0, items.Length);
        for (int i = 0; i < items.Length; i++) keys[i] = items[i]._creationNumber;
        keys.Sort(items);
    }

    /// <summary>
    /// Position of <paramref name="c"/> in a list without holes kept in creation order, or −1,
    /// searching from <paramref name="cursor"/> on (callers look components up in creation order)
    /// and moving the cursor past it.
    /// </summary>
    internal static int FindByCreation<T>(List<T> list, Component c, ref int cursor) where T : class
    {
        long n = c._creationNumber;
        int lo = cursor, count = list.Count;
        if (lo >= count) return -1;
        int bound = 1;
        while (lo + bound < count && Number(list[lo + bound]) < n) bound <<= 1;
        int left = lo + (bound >> 1), right = Math.Min(lo + bound, count - 1);
        while (left <= right)
        {
            int mid = (left + right) >>> 1;
            var item = (Component)(object)list[mid];
            long m = item._creationNumber;
            if (m == n)
            {
                cursor = mid + 1;
                return ReferenceEquals(item, c) ? mid : -1;
            }
            if (m < n) left = mid + 1; else right = mid - 1;
        }
        cursor = left;
        return -1;
    }

    static long Number<T>(T item) where T : class => ((Component)(object)item)._creationNumber;

    internal void DestroySceneEntities()
    {
        foreach (var r in _roots.ToArray())
            if (!r.IsPersistent) Destroy(r);
        CompleteDestroys();
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._isLive)
        {
            c._isLive = false;
            try { c.OnDisabled(); } catch (Exception e) { Log.Exception(c, e); }
        }
        if (c._created)
        {
            try { c.OnDestroyed(); } catch (Exception e) { Log.Exception(c, e); }
        }
        Routines.StopAll(c);
        TimedCalls.Cancel(c, null);
        c._destroyed = true;
        c.RemovedFromWorld();
        if (c.Entity._components.Remove(c))
        {
            if ((c._phases & (PhaseMask.Frame | PhaseMask.LateFrame)) != 0) c.Entity._phaseComponents--;
            if ((c._phases & PhaseMask.Trigger) != 0) c.Entity._triggerComponents--;
        }
        _anyRemoved = true;
        _removed.Add(c);
    }

    void DestroyEntityNow(Entity e)
    {
        if (e._destroyed)
        {
            // Destroyed with a subtree it was moved out of meanwhile: take it off its new parent.
            var p = e.Transform._parent;
            if (p == null || !p.Entity._destroyed) e.Transform.Detach();
            return;
        }
        // Disable the whole subtree first, then run destroyed phases, children before parents' removal.
        DisableSubtree(e.Transform);
        DestroySubtree(e.Transform);
        e.Transform.Detach();
    }

    void DisableSubtree(Transform t)
    {
        var comps = SnapshotComponents(t.Entity);
        foreach (var c in comps)
        {
            if (!c._isLive) continue;
            c._isLive = false;
            try { c.OnDisabled(); } catch (Exception ex) { Log.Exception(c, ex); }
        }
        ReturnSnapshot(comps);
        // Snapshot: a disabled phase may move a child away.
        var children = SnapshotChildren(t);
        foreach (var child in children) DisableSubtree(child);
        ReturnSnapshot(children);
    }

    List<Component> SnapshotComponents(Entity e)
    {
        var list = _componentSnapshots.Count > 0 ? _componentSnapshots.Pop() : new List<Component>();
        list.Clear();
        list.AddRange(e._components);
        return list;
    }

    // Cleared on return, so a snapshot never keeps a destroyed object alive.
    void ReturnSnapshot(List<Component> list) { list.Clear(); _componentSnapshots.Push(list); }
    void ReturnSnapshot(List<Transform> list) { list.Clear(); _childSnapshots.Push(list); }

    List<Transform> SnapshotChildren(Transform t)
    {
        var list = _childSnapshots.Count > 0 ? _childSnapshots.Pop() : new List<Transform>();
        list.Clear();
        list.AddRange(t._children);
        return list;
    }

    void DestroySubtree(Transform t)
    {
        var e = t.Entity;
        var comps = SnapshotComponents(e);
        foreach (var c in comps)
        {
            if (c._created && !c._destroyed)
            {
                try { c.OnDestroyed(); } catch (Exception ex) { Log.Exception(c, ex); }
            }
            Routines.StopAll(c);
            TimedCalls.Cancel(c, null);
            if (!c._destroyed) c.RemovedFromWorld();
            c._destroyed = true;
            c._destroyQueued = true;
            _anyRemoved = true;
        _removed.Add(c);
        }
        ReturnSnapshot(comps);
        e._destroyed = true;
        e._destroyQueued = true;
        e._activeInHierarchy = false;
        // Snapshot: a destroyed phase may move a child away (it is then queued on its own).
        var children = SnapshotChildren(t);
        foreach (var child in children) DestroySubtree(child);
        ReturnSnapshot(children);
    }

    // ---- components and activity ---------------------------------------------------------

    internal Component AddComponent(Entity e, Component c)
    {
        if (!e.IsAlive) throw new InvalidOperationException($"Can't add {c.GetType().Name} to destroyed entity '{e.Name}'.");
        c.Entity = e;
        c._creationNumber = _nextCreationNumber++;
        c._phases = PhaseCache.For(c.GetType());
        e._components.Add(c);
        _components.Add(c);
        if ((c._phases & PhaseMask.Frame) != 0) c._frameHint = AddWithHeadroom(_framePhase, c);
        if ((c._phases & PhaseMask.LateFrame) != 0) c._lateHint = AddWithHeadroom(_lateFramePhase, c);
        if ((c._phases & (PhaseMask.Frame | PhaseMask.LateFrame)) != 0) e._phaseComponents++;
        if ((c._phases & PhaseMask.Trigger) != 0) e._triggerComponents++;
        AddToIndexes(c);
        c.AddedToWorld();
        if (!e._pending) UpdateLiveness(c);
        return c;
    }

    // A copy taken from a pool is added again at the end of a phase list and its old place is
    // closed only at the end of the frame: the lists keep room for a whole stage's fill, grown
    // while the level loads rather than in the frame of a fill.
    static int AddWithHeadroom(List<Component?> list, Component c)
    {
        if (list.Capacity < list.Count + list.Count / 4 + 256) list.Capacity = (list.Count + 256) * 2;
        list.Add(c);
        return list.Count - 1;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Entity._pending || c._destroyQueued) return;
        UpdateLiveness(c);
    }

    void UpdateLiveness(Component c)
    {
        var e = c.Entity;
        if (!e.ActiveInHierarchy || c._destroyed) 
        {
            SetLive(c, false);
            return;
        }
        if (!c._created)
        {
            c._created = true;
            try { c.OnCreated(); }
            catch (Exception ex) { Log.Exception(c, ex); }
            // The created phase may have deactivated or destroyed its own entity.
            if (!e.ActiveInHierarchy || c._destroyQueued) return;
        }
        SetLive(c, c.Enabled && !c._destroyQueued);
    }

    void SetLive(Component c, bool live)
    {
        if (c._isLive == live) return;
        c._isLive = live;
        if (live)
        {
            try { c.OnEnabled(); }
            catch (Exception ex) { Log.Exception(c, ex); }
            if (!c._started) _startQueue.Add(c);
        }
        else
        {
            try { c.OnDisabled(); }
            catch (Exception ex) { Log.Exception(c, ex); }
        }
    }

    internal void RefreshActivity(Entity e, bool wasActive)
    {
        if (e._pending) return;
        var parent = e.Transform._parent;
        bool parentActive = parent == null || parent.Entity.ActiveInHierarchy;
        bool now = parentActive && e.ActiveSelf && !e._destroyed;
        if (now == wasActive && now == e._activeInHierarchy) return;
        if (now) Activate(e.Transform, parentActive);
        else Deactivate(e.Transform);
    }

    void Activate(Transform t, bool parentActive)
    {
        // The whole subtree counts as active before any created phase runs, so a root's created
        // phase finds its descendants' components with an active-only lookup.
        MarkActive(t, parentActive);
        RunActivation(t);
    }

    static void MarkActive(Transform t, bool parentActive)
    {
        var e = t.Entity;
        bool active = parentActive && e.ActiveSelf && !e._destroyed && !e._pending;
        e._activeInHierarchy = active;
        for (int i = 0; i < t._children.Count; i++) MarkActive(t._children[i], active);
    }

    void RunActivation(Transform t)
    {
        var e = t.Entity;
        // Iterate by index and re-check: a created phase may add components or children, or
        // deactivate its own entity.
        for (int i = 0; i < e._components.Count; i++)
        {
            if (!e._activeInHierarchy) return;
            UpdateLiveness(e._components[i]);
        }
        for (int i = 0; i < t._children.Count; i++)
        {
            if (!e._activeInHierarchy) return;
            if (t._children[i].Entity._activeInHierarchy) RunActivation(t._children[i]);
        }
    }

    void Deactivate(Transform t)
    {
        var e = t.Entity;
        if (!e._activeInHierarchy) return;
        e._activeInHierarchy = false;
        // Deactivating an entity ends its routines.
        Routines.StopAllOnEntity(e);
        for (int i = 0; i < e._components.Count; i++) SetLive(e._components[i], false);
        for (int i = 0; i < t._children.Count; i++) Deactivate(t._children[i]);
    }

    /// <summary>
    /// A pooled copy taken into use: its frame and late-frame phases move behind everything else's,
    /// where a copy made now would run.
    /// </summary>
    internal void MovePhasesToEnd(Transform t)
    {
        var comps = t.Entity._components;
        for (int i = 0; i < comps.Count && t.Entity._phaseComponents > 0; i++)
        {
            var c = comps[i];
            if ((c._phases & PhaseMask.Frame) != 0) MoveToEnd(_framePhase, c, ref c._frameHint);
            if ((c._phases & PhaseMask.LateFrame) != 0) MoveToEnd(_lateFramePhase, c, ref c._lateHint);
        }
        for (int i = 0; i < t._children.Count; i++) MovePhasesToEnd(t._children[i]);
    }

    void MoveToEnd(List<Component?> list, Component c, ref int hint)
    {
        int i = FindFrom(list, c, hint);
        if (i < 0 || i == list.Count - 1) return;
        list[i] = null;
        list.Add(c);
        hint = list.Count - 1;
        _phaseHoles = true;
    }

    // Searches back from the hint (the entry only ever moves toward the front), then, should the
    // hint be wrong, the rest of the list.
    static int FindFrom(List<Component?> list, Component c, int hint)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = Math.Min(hint, span.Length - 1); i >= 0; i--)
            if (ReferenceEquals(span[i], c)) return i;
        for (int i = Math.Max(hint + 1, 0); i < span.Length; i++)
            if (ReferenceEquals(span[i], c)) return i;
        return -1;
    }

    // ---- roots ----------------------------------------------------------------------------

    internal void AddRoot(Entity e) => _roots.Add(e);
    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);
    internal void SetRootIndex(Entity e, int index)
    {
        _roots.Remove(e);
        _roots.Insert(Mathf.Clamp(index, 0, _roots.Count), e);
    }
}

/// <summary>The parts of <see cref="World.Step"/>, in the order they run (see <see cref="World.StepProbe"/>).</summary>
public enum StepPart
{
    /// <summary>Input snapshot and started phases.</summary>
    Starts,
    /// <summary>The physics step with its trigger callbacks.</summary>
    Physics,
    /// <summary>Frame phases.</summary>
    Frame,
    /// <summary>Routines and timed calls.</summary>
    Routines,
    /// <summary>Late frame phases.</summary>
    LateFrame,
    /// <summary>Deferred destroys, a requested scene load and the drawn-renderer list's update.</summary>
    Destroys,
}
