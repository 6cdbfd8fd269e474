namespace Engine;

/// <summary>A scene object: a name, a transform, an active flag and components.</summary>
public sealed class Entity
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _pending;          // under construction: phases wait until the tree is committed
    internal bool _destroyQueued, _destroyed;

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Physics layer index (see <see cref="Physics.LayerIndex"/>).</summary>
    public int Layer { get; set; }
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

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_pending;
    public bool IsAlive => !_destroyQueued && !_destroyed;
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

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());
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

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyQueued) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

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

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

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

    public override string ToString() => Name;
}
