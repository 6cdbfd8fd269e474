namespace Engine;

/// <summary>A scene object: a name, a transform, an active flag and components.</summary>
public sealed class Entity
{
    internal readonly List<Component> _components = new();
    // How many of them have a frame or late-frame phase: a pooled copy taken into use moves only
    // those, and most entities of a copy have none.
    internal int _phaseComponents;
    // Its components that answer trigger events: physics passes over an entity with none.
    internal int _triggerComponents;
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _pending;          // under construction: phases wait until the tree is committed
    internal bool _destroyQueued, _destroyed;
    // Routines in the world's list whose owner is one of this entity's components.
    internal int _routinesListed;
    internal EntityTemplate? _pooledFrom;   // set on copies a TemplatePools stock made

    /// <summary>The world that owns the entity.</summary>
    public World World { get; }
    /// <summary>Position, rotation, scale and place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>Name, used by path lookups (<see cref="Transform.Find"/>) and in error reports.</summary>
    public string Name { get; set; }
    /// <summary>Free label for authoring; the engine gives it no meaning.</summary>
    public string Tag { get; set; } = "";
    /// <summary>Physics layer index (see <see cref="Physics.LayerIndex"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Its colliders meet other layers now: physics re-reads them at the next step.
            if (Transform._physicsColliders > 0) World.Physics.ColliderSettingsChanged(this);
        }
    }
    int _layer;
    /// <summary>Kept across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    internal Entity(World world, string name, bool pending)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        _pending = pending;
        world.AddRoot(this);
        _activeInHierarchy = !pending;
    }

    /// <summary>The entity's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and under active parents, and no longer under construction: only then do its components run.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_pending;
    /// <summary>False from the moment a destroy is requested; lookups and queries skip it from then on.</summary>
    public bool IsAlive => !_destroyQueued && !_destroyed;
    /// <summary>The components in the order they were added, destroyed ones until the end of the frame.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the entity; the components' enabled or disabled phases run inside this call.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World.RefreshActivity(this, was);
    }

    internal void OnHierarchyChanged(bool wasActive) => World.RefreshActivity(this, wasActive);

    /// <summary>Adds a new <typeparamref name="T"/>; on an active entity its created and enabled phases run inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());
    /// <summary>
    /// Adds <paramref name="component"/>, made earlier and never added (a level makes it while it
    /// loads, so adding it mid-race allocates nothing); it takes its creation number now and runs
    /// its phases as a new one would.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Entity != null) throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.Entity.Name}'.");
        return (T)World.AddComponent(this, component);
    }

    /// <summary>Makes room for <paramref name="more"/> components beyond those the entity has, so adding them later grows no list.</summary>
    public void ReserveComponents(int more) => _components.EnsureCapacity(_components.Count + Math.Max(0, more));

    /// <summary>Adds a new component of <paramref name="type"/> (a concrete component class), as the generic form does.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        return World.AddComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>First component of this entity that is a <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyQueued) return t;
        return null;
    }

    /// <summary>The first live component that is a <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyQueued) return _components[i];
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every <typeparamref name="T"/> on this entity, in component order (a new list).</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends every <typeparamref name="T"/> on this entity to <paramref name="results"/>, in component order; allocates nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyQueued) results.Add(t);
    }

    /// <summary>First match on this entity or its descendants, depth first; inactive entities only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var ch = Transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].Entity.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this entity and below it, depth first (a new list).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Appends every <typeparamref name="T"/> on this entity and below it to <paramref name="results"/>, depth first; allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var ch = Transform._children;
        for (int i = 0; i < ch.Count; i++) ch[i].Entity.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this entity or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t.Entity.ActiveInHierarchy) continue;
            var r = t.Entity.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this entity and its parents, nearest first (a new list).</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t._parent)
            if (includeInactive || t.Entity.ActiveInHierarchy) t.Entity.GetComponents(list);
        return list;
    }

    /// <summary>Destroys the entity and its descendants at the end of the frame; queries skip it from now on.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Slash-separated path from the root ("Root/Child/Grandchild").</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t._parent) parts.Add(t.Entity.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
