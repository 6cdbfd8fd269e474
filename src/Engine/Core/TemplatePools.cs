namespace Engine;

/// <summary>
/// Stocks of template copies made ahead of play, so that what a level creates over and over (pieces,
/// effects) is taken from a stock instead of being built mid-frame. A stocked copy has run its
/// created, enabled and disabled phases once and waits, inactive, under a hidden root of the scene;
/// taking it runs its enabled phase (and its started phase before its next frame), as a new copy
/// would, and its frame phases run behind everything already in the scene, where a new copy's run.
/// Stocks belong to the scene: a scene load destroys them with everything else.
/// </summary>
public sealed class TemplatePools
{
    readonly World _world;
    readonly Dictionary<EntityTemplate, Stock> _stocks = new();
    Entity? _holder;

    sealed class Stock
    {
        public readonly Queue<Entity> Parked = new();
        public int Made;
        public Vec3 LocalPosition;
        public Quat LocalRotation;
        public Vec3 LocalScale;
        // Whether a copy has a component with a frame or late-frame phase anywhere in it (the
        // copies of one template are alike). Without one, taking a copy has no phase to move
        // and its tree is not walked for them: a fill takes eighty pieces of fifteen entities.
        public bool HasPhases;
    }

    internal TemplatePools(World world) => _world = world;

    /// <summary>Copies of <paramref name="template"/> made so far in this scene, parked or in use.</summary>
    public int Made(EntityTemplate template) => StockOf(template, create: false)?.Made ?? 0;

    /// <summary>Copies of <paramref name="template"/> parked and ready to take.</summary>
    public int Parked(EntityTemplate template) => StockOf(template, create: false)?.Parked.Count ?? 0;

    /// <summary>
    /// Makes copies until at least <paramref name="count"/> of <paramref name="template"/> exist in
    /// this scene (parked or in use). Call it while a level loads.
    /// </summary>
    public void Reserve(EntityTemplate template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var stock = StockOf(template, create: true)!;
        while (stock.Made < count) Park(stock, MakeCopy(template, stock));
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> at the template's own pose, like <see cref="World.Instantiate(EntityTemplate, Transform?)"/>.</summary>
    public Entity Take(EntityTemplate template, Transform? parent = null) => TakeCopy(template, parent, null, null);

    /// <summary>A copy of <paramref name="template"/> at a world pose, like <see cref="World.Instantiate(EntityTemplate, Vec3, Quat, Transform?)"/>.</summary>
    public Entity Take(EntityTemplate template, Vec3 position, Quat rotation, Transform? parent = null)
        => TakeCopy(template, parent, position, rotation);

    /// <summary>
    /// Parks a copy taken from a stock again (its disabled phases run and its routines end); anything
    /// else is destroyed. Only for copies whose components start afresh when enabled again.
    /// </summary>
    public void Release(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.IsAlive) return;
        var template = entity._pooledFrom;
        var stock = template == null ? null : StockOf(template, create: false);
        if (stock == null || stock.Parked.Contains(entity)) { if (stock == null) _world.Destroy(entity); return; }
        Park(stock, entity);
    }

    Entity TakeCopy(EntityTemplate template, Transform? parent, Vec3? position, Quat? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var stock = StockOf(template, create: true)!;
        Entity? copy = null;
        while (stock.Parked.Count > 0 && copy == null)
        {
            var e = stock.Parked.Dequeue();
            if (e.IsAlive) copy = e;
        }
        if (copy == null)
        {
            // An empty stock grows by one, made just as World.Instantiate makes it.
            copy = template.BuildPending(_world);
            Adopt(stock, copy, template);
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } at) copy.Transform.Position = at;
            if (rotation is { } turn) copy.Transform.Rotation = turn;
            _world.Commit(copy);
            return copy;
        }

        // The pose is set while parked (the holder sits at the origin), before any phase runs.
        var t = copy.Transform;
        t.LocalScale = stock.LocalScale;
        if (position is { } p && rotation is { } r)
        {
            t.SetLocalPositionAndRotation(p, r);
            if (stock.HasPhases) _world.MovePhasesToEnd(t);
            t.SetParent(parent, keepWorldPose: true);
        }
        else
        {
            t.SetLocalPositionAndRotation(stock.LocalPosition, stock.LocalRotation);
            if (stock.HasPhases) _world.MovePhasesToEnd(t);
            t.SetParent(parent, keepWorldPose: false);
        }
        return copy;
    }

    Entity MakeCopy(EntityTemplate template, Stock stock)
    {
        var root = template.BuildPending(_world);
        Adopt(stock, root, template);
        // Live once, so its created phases (and the allocations they make) happen now, not in play.
        _world.Commit(root);
        return root;
    }

    static void Adopt(Stock stock, Entity root, EntityTemplate template)
    {
        if (stock.Made == 0)
        {
            // The template's own pose, read from the first copy before anything moved it.
            var t = root.Transform;
            stock.LocalPosition = t.LocalPosition;
            stock.LocalRotation = t.LocalRotation;
            stock.LocalScale = t.LocalScale;
            stock.HasPhases = HasPhases(t);
        }
        root._pooledFrom = template;
        stock.Made++;
    }

    static bool HasPhases(Transform t)
    {
        if (t.Entity._phaseComponents > 0) return true;
        for (int i = 0; i < t._children.Count; i++) if (HasPhases(t._children[i])) return true;
        return false;
    }

    void Park(Stock stock, Entity copy)
    {
        copy.Transform.SetParent(Holder().Transform, keepWorldPose: false);
        stock.Parked.Enqueue(copy);
    }

    Entity Holder()
    {
        if (_holder is { IsAlive: true }) return _holder;
        // The last scene took the old holder and its copies with it.
        _stocks.Clear();
        _holder = _world.CreateEntity("(pooled copies)");
        _holder.SetActive(false);
        return _holder;
    }

    Stock? StockOf(EntityTemplate template, bool create)
    {
        if (_holder is not { IsAlive: true })
        {
            if (!create) return null;
            Holder();
        }
        if (_stocks.TryGetValue(template, out var stock)) return stock;
        if (!create) return null;
        stock = new Stock();
        _stocks[template] = stock;
        return stock;
    }
}
