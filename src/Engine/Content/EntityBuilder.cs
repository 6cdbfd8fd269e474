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

    /// <summary>A component this builder added, with where it is written, for the check of required members.</summary>
    readonly record struct Added(Component Component, string Place, ContentScope Scope);

    // Only types with required members are kept: most components have none.
    readonly List<Added> _withRequired = new();
    // Templates and scenes being built, outermost first; the required check waits for the outermost.
    int _nesting;

    public EntityBuilder(ContentLibrary lib, World world, Action<ContentException>? collect)
    {
        _lib = lib;
        _world = world;
        _collect = collect;
    }

    /// <summary>Builds a copy of the template under <paramref name="parent"/>; its own references are resolved inside it.</summary>
    public Entity? BuildTemplate(FileTemplate template, Transform? parent)
    {
        _templateStack.Add(template.Path);
        _nesting++;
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
            // Sized from the last copy: a small template can have dozens of fields, and growing the list is most of its garbage.
            var pending = new List<Pending>(template.PendingFieldCount);
            root = BuildNode(template.Root, parent, scope, pending);
            if (pending.Count > template.PendingFieldCount) template.PendingFieldCount = pending.Count;
            SetFields(pending);
            // A placing file's overrides come after a nested copy's own fields: check once all are set.
            if (_nesting == 1) CheckRequired();
            return root;
        }
        finally
        {
            _templateStack.RemoveAt(_templateStack.Count - 1);
            _nesting--;
        }
    }

    /// <summary>Builds a scene's roots in order; references resolve by path from a root entity's name.</summary>
    public List<Entity> BuildScene(SceneDef scene)
    {
        var roots = new List<Entity>();
        var scope = new ContentScope { Library = _lib, File = scene.File, Collect = _collect, FindEntity = p => FindInRoots(roots, p) };
        var pending = new List<Pending>();
        _nesting++;
        try
        {
            foreach (var node in scene.Roots)
            {
                var e = BuildNode(node, null, scope, pending);
                if (e != null) roots.Add(e);
            }
            SetFields(pending);
            CheckRequired();
        }
        finally { _nesting--; }
        return roots;
    }

    void CheckRequired()
    {
        for (int i = 0; i < _withRequired.Count; i++)
        {
            var a = _withRequired[i];
            var type = a.Component.GetType();
            foreach (var m in RequiredMembers.Of(type))
            {
                if (!RequiredMembers.IsMissing(m, a.Component)) continue;
                Report(a.Scope.Fail($"{a.Place}.fields.{m.Name}",
                    $"{type.Name} on '{a.Component.Entity.Path}' needs '{m.Name}', and it is not set"));
            }
            if (a.Component is IContentValidated validated && validated.ContentProblem() is { } problem)
                Report(a.Scope.Fail(a.Place, $"{type.Name} on '{a.Component.Entity.Path}': {problem}"));
            foreach (var need in RequiredMembers.Besides(type))
            {
                if (a.Component.Entity.GetComponent(need) != null) continue;
                Report(a.Scope.Fail(a.Place,
                    $"{type.Name} on '{a.Component.Entity.Path}' needs a {need.Name} on the same entity, and there is none"));
            }
        }
        _withRequired.Clear();
    }

    void Report(ContentException e)
    {
        if (_collect == null) throw e;
        _collect(e);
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

    // Each step below runs straight when loading for the game (a problem throws); when checking
    // content, a failed step is collected and the build goes on with the next one.

    Entity? BuildNode(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
    {
        if (_collect == null) return BuildNodeStep(node, parent, scope, pending);
        try { return BuildNodeStep(node, parent, scope, pending); }
        catch (ContentException e) { _collect(e); return null; }
    }

    Entity BuildNodeStep(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
        => node.Template != null ? Place(node, parent, scope, pending) : Create(node, parent, scope, pending);

    Entity Create(NodeDef node, Transform? parent, ContentScope scope, List<Pending> pending)
    {
        var e = _world.CreatePendingEntity(node.Name ?? "Entity", parent);
        if (parent == null) CreatedRoots.Add(e);
        ApplyEntityValues(e, node, scope);
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (_collect == null) { AddComponent(e, components[i], scope, pending); continue; }
            try { AddComponent(e, components[i], scope, pending); }
            catch (ContentException ex) { _collect(ex); }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) BuildNode(children[i], e.Transform, scope, pending);
        return e;
    }

    void AddComponent(Entity e, ComponentDef cd, ContentScope scope, List<Pending> pending)
    {
        Component c;
        try { c = e.AddComponent(cd.Type); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw scope.Fail(cd.Place, $"creating {cd.Type.Name} failed: {(ex.InnerException ?? ex).Message}");
        }
        if (cd.Enabled is { } en) c.Enabled = en;
        if (RequiredMembers.AnyFor(cd.Type)) _withRequired.Add(new Added(c, cd.Place, scope));
        var fields = cd.Fields;
        for (int i = 0; i < fields.Count; i++) pending.Add(new Pending(c, fields[i], scope));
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
        var overrides = node.Overrides;
        for (int i = 0; i < overrides.Count; i++)
        {
            if (_collect == null) { ApplyOverride(e, template, overrides[i], scope, pending); continue; }
            try { ApplyOverride(e, template, overrides[i], scope, pending); }
            catch (ContentException ex) { _collect(ex); }
        }
        return e;
    }

    static void ApplyOverride(Entity e, FileTemplate template, OverrideDef o, ContentScope scope, List<Pending> pending)
    {
        var target = o.Path.Length == 0 ? e : e.Transform.Find(o.Path)?.Entity
            ?? throw scope.Fail(o.Place + ".path", $"the placed template '{template.Path}' has no entity at '{o.Path}'");
        var c = target.GetComponent(o.Type)
            ?? throw scope.Fail(o.Place + ".type", $"entity '{(o.Path.Length == 0 ? target.Name : o.Path)}' of '{template.Path}' has no {o.Type.Name}");
        if (o.Enabled is { } en) c.Enabled = en;
        foreach (var f in o.Fields) pending.Add(new Pending(c, f, scope));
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
        for (int i = 0; i < pending.Count; i++)
        {
            if (_collect == null) { SetField(pending[i]); continue; }
            try { SetField(pending[i]); }
            catch (ContentException e) { _collect(e); }
        }
    }

    void SetField(in Pending p)
    {
        var f = p.Field;
        object? value;
        if (p.Scope.Collect != null) value = ValueReader.Read(f.Value, f.Member.Type, f.Place, p.Scope);
        else
        {
            // Loading for the game: the value is worked out on the first copy and made from that after.
            var plan = f.Plan;
            if (plan == null || plan.Generation != _lib.Generation)
            {
                plan = ValuePlans.For(f.Value, f.Member.Type, f.Place, p.Scope);
                f.Plan = plan;
                if (plan.HoldsLibraryObjects) _lib.PlanMade(f);
            }
            value = plan.Make(p.Scope);
        }
        ValueReader.Assign(p.Target, f.Member, value, f.Place, p.Scope);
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
