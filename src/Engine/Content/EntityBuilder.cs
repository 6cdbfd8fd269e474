namespace Engine;

/// <summary>
/// Builds pending entity trees from node trees: entities and components first, then every field
/// (so references may point at anything in the same template or scene), nested template copies
/// with their overrides. Nothing is committed here: no phase runs.
/// </summary>
internal sealed class EntityBuilder
{
    readonly ContentLibrary _lib;
    readonly World _world;
    readonly Action<ContentException>? _collect;
    readonly List<string> _templateStack = new();

    /// <summary>Every root entity this builder created, so a failed build can be taken down.</summary>
    public List<Entity> CreatedRoots { get; } = new();

    readonly record struct Pending(object Target, FieldDef Field, ContentScope Scope);

    public EntityBuilder(ContentLibrary lib, World world, Action<ContentException>? collect)
    {
        _lib = lib;
        _world = world;
        _collect = collect;
    }

    bool Guard(Action step)
    {
        if (_collect == null) { step(); return true; }
        try { step(); return true; }
        catch (ContentException e) { _collect(e); return false; }
    }

    /// <summary>Builds a copy of the template under <paramref name="parent"/>; its own references are resolved inside it.</summary>
    public Entity? BuildTemplate(FileTemplate template, Transform? parent)
    {
        _templateStack.Add(template.Path);
        try
        {
            Entity? root = null;
            var scope = new ContentScope
            {
                Library = _lib,
                File = template.File,
                Collect = _collect,
                FindEntity = p => root == null ? null : p.Length == 0 ? root : root.Transform.Find(p)?.Entity,
            };
            var pending = new List<Pending>();
            root = BuildNode(template.Root, parent, scope, pending);
            SetFields(pending);
            return root;
        }
        finally { _templateStack.RemoveAt(_templateStack.Count - 1); }
    }

    /// <summary>Builds a scene's roots in order; references resolve by path from a root entity's name.</summary>
    public List<Entity> BuildScene(SceneDef scene)
    {
        var roots = new List<Entity>();
        var scope = new ContentScope { Library = _lib, File = scene.File, Collect = _collect, FindEntity = p => FindInRoots(roots, p) };
        var pending = new List<Pending>();
        foreach (var node in scene.Roots)
        {
            var e = BuildNode(node, null, scope, pending);
            if (e != null) roots.Add(e);
        }
        SetFields(pending);
        return roots;
    }

    static Entity? FindInRoots(List<Entity> roots, string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            if (r.Transform.Find(path[(slash + 1)..]) is { } t) return t.Entity;
        }
        return null;
    }

    Entity? BuildNode(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
    {
        Entity? built = null;
        Guard(() => built = node.Template != null ? Place(node, parent, scope, pending) : Create(node, parent, scope, pending));
        return built;
    }

    Entity Create(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
    {
        var e = _world.CreatePendingEntity(node.Name ?? "Entity", parent);
        if (parent == null) CreatedRoots.Add(e);
        ApplyEntityValues(e, node, scope);
        foreach (var cd in node.Components)
        {
            Guard(() =>
            {
                Component c;
                try { c = e.AddComponent(cd.Type); }
                catch (Exception ex) when (ex is not ContentException)
                {
                    throw scope.Fail(cd.Place, $"creating {cd.Type.Name} failed: {(ex.InnerException ?? ex).Message}");
                }
                if (cd.Enabled is { } en) c.Enabled = en;
                foreach (var f in cd.Fields) pending.Add(new Pending(c, f, scope));
            });
        }
        foreach (var child in node.Children) BuildNode(child, e.Transform, scope, pending);
        return e;
    }

    Entity Place(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
    {
        string place = node.Place + ".template";
        var template = _lib.TemplateForReference(node.Template!, scope, place);
        if (_templateStack.Contains(template.Path))
            throw scope.Fail(place, $"template '{template.Path}' places itself ({string.Join(" → ", _templateStack)} → {template.Path})");
        var e = BuildTemplate(template, parent) ?? throw scope.Fail(place, $"template '{template.Path}' could not be built");
        if (node.Name != null) e.Name = node.Name;
        ApplyEntityValues(e, node, scope);

        // Overrides are set after the copy's own fields, and resolve references in the placing file.
        foreach (var o in node.Overrides)
        {
            Guard(() =>
            {
                var target = o.Path.Length == 0 ? e : e.Transform.Find(o.Path)?.Entity
                    ?? throw scope.Fail(o.Place + ".path", $"the placed template '{template.Path}' has no entity at '{o.Path}'");
                var c = target.GetComponent(o.Type)
                    ?? throw scope.Fail(o.Place + ".type", $"entity '{(o.Path.Length == 0 ? target.Name : o.Path)}' of '{template.Path}' has no {o.Type.Name}");
                if (o.Enabled is { } en) c.Enabled = en;
                foreach (var f in o.Fields) pending.Add(new Pending(c, f, scope));
            });
        }
        return e;
    }

    void ApplyEntityValues(Entity e, NodeDef node, ContentScope scope)
    {
        if (node.Tag != null) e.Tag = node.Tag;
        if (node.Layer != null)
        {
            try { e.Layer = _world.Physics.LayerIndex(node.Layer); }
            catch (InvalidOperationException ex) { throw scope.Fail(node.Place + ".layer", ex.Message); }
        }
        var t = e.Transform;
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalRotation = Quat.Euler(r);
        if (node.Scale is { } s) t.LocalScale = s;
        if (node.Active is { } a) e.SetActive(a);
    }

    void SetFields(List<Pending> pending)
    {
        foreach (var p in pending)
        {
            Guard(() =>
            {
                var value = ValueReader.Read(p.Field.Value, p.Field.Member.Type, p.Field.Place, p.Scope);
                ValueReader.Assign(p.Target, p.Field.Member, value, p.Field.Place, p.Scope);
            });
        }
    }

    /// <summary>
    /// Takes down whatever a failed or scratch build left in the world. Pending entities never ran a
    /// phase, so destroying them runs none either; <paramref name="now"/> completes it at once
    /// (scratch worlds only: in a live world it would complete other destroys early too).
    /// </summary>
    public void DestroyCreated(bool now)
    {
        foreach (var r in CreatedRoots) if (r.IsAlive) _world.Destroy(r);
        if (now) _world.CompleteDestroys();
        CreatedRoots.Clear();
    }
}
