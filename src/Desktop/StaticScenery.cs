using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// What a renderer looked like when last drawn: its pose's version and every field that shapes
/// its picture. A renderer that has looked the same for a while is scenery (track, walls, podium,
/// pieces at rest) and is drawn from buffers kept on the GPU instead of being rebuilt each frame.
/// </summary>
sealed class TrackedRenderer
{
    public MeshRenderer Renderer { get; private set; }
    /// <summary>The frame this renderer was last found in the scene.</summary>
    public int Seen;
    /// <summary>The simulation step at which it last changed (or was first seen).</summary>
    public int ChangedAtStep;
    /// <summary>The slab holding it while it is scenery, and its place in the slab's list.</summary>
    public SceneSlab? Slab;
    public int SlabIndex;

    int _version = -1;
    Material? _material;
    Rgba _colour;
    float _emission;
    MeshKind _mesh;
    Vec3 _size, _offset;
    Engine.Mesh? _custom;

    // Round parts (spheres, cylinders) as drawn into the slab: their bounding spheres in the
    // world and the level of detail each was drawn at, so the slab is rebuilt when one should change.
    Vector4 _round0, _round1, _round2;
    byte _level0, _level1, _level2;
    public int RoundParts;

    public TrackedRenderer(MeshRenderer renderer) => Renderer = renderer;

    /// <summary>A spare, made ahead; <see cref="Reset"/> gives it its renderer.</summary>
    public TrackedRenderer() => Renderer = null!;

    /// <summary>Starts afresh on another renderer, as if just made for it (the window keeps spare ones: renderers come and go with the pools).</summary>
    public void Reset(MeshRenderer renderer)
    {
        Renderer = renderer;
        Seen = 0;
        ChangedAtStep = 0;
        Slab = null;
        SlabIndex = 0;
        // An impossible version: the first comparison sees a change and records everything else.
        _version = -1;
        _material = null;
        _custom = null;
        RoundParts = 0;
    }

    /// <summary>Compares the renderer with what it was last frame; true when anything that shows has changed.</summary>
    public bool Changed()
    {
        var r = Renderer;
        var m = r.SharedMaterial;
        Rgba colour = m?.Color ?? Rgba.White;
        float emission = m?.Emission ?? 0f;
        int version = r.Transform.Version;
        bool same = version == _version && ReferenceEquals(m, _material)
            && colour.R == _colour.R && colour.G == _colour.G && colour.B == _colour.B && colour.A == _colour.A
            && emission == _emission && r.Mesh == _mesh && r.Size == _size && r.Offset == _offset
            && ReferenceEquals(r.CustomMesh, _custom);
        if (same) return false;
        _version = version;
        _material = m;
        _colour = colour;
        _emission = emission;
        _mesh = r.Mesh;
        _size = r.Size;
        _offset = r.Offset;
        _custom = r.CustomMesh;
        return true;
    }

    public void ForgetRoundParts() => RoundParts = 0;

    /// <summary>Notes a round part drawn into the slab at <paramref name="level"/>.</summary>
    public void AddRoundPart(Vector3 centre, float radius, int level)
    {
        var s = new Vector4(centre, radius);
        switch (RoundParts)
        {
            case 0: _round0 = s; _level0 = (byte)level; break;
            case 1: _round1 = s; _level1 = (byte)level; break;
            case 2: _round2 = s; _level2 = (byte)level; break;
            default: return;
        }
        RoundParts++;
    }

    /// <summary>Whether any round part would now be drawn at another level of detail.</summary>
    public bool DetailChanged(Func<Vector3, float, int> levelOf)
    {
        if (RoundParts > 0 && levelOf(new Vector3(_round0.X, _round0.Y, _round0.Z), _round0.W) != _level0) return true;
        if (RoundParts > 1 && levelOf(new Vector3(_round1.X, _round1.Y, _round1.Z), _round1.W) != _level1) return true;
        if (RoundParts > 2 && levelOf(new Vector3(_round2.X, _round2.Y, _round2.Z), _round2.W) != _level2) return true;
        return false;
    }
}

/// <summary>
/// Scenery within one square patch of the ground: its shapes sit in GPU buffers built once
/// and rebuilt only when one of its renderers changes, leaves or needs finer detail. Closed shapes
/// are drawn with their back faces skipped; open content meshes apart, with both sides.
/// </summary>
sealed class SceneSlab : IDisposable
{
    /// <summary>Which patch it is (see <see cref="IndexOf"/>); set once, when the slab is put to use.</summary>
    public long Index { get; set; }
    // Room for a patch that gathers a stage's worth of settled pieces; a patch that fills past it
    // (a fallen stack, a pile swept together) takes a bigger list from the renderer's stock.
    public List<TrackedRenderer> Members { get; private set; } = new(64);
    // Most patches hold a few pieces; bigger contents take more buffers, a big mesh one of its own.
    public readonly MergedPass Closed = new(1024), Open = new(1024);
    public bool Dirty;
    public Vector3 Min, Max;

    /// <summary>
    /// The patch of <paramref name="size"/> by <paramref name="size"/> (in x and z) holding a point.
    /// Things much bigger than a patch (floors, walls) go to patches of their own at the same
    /// place, so that their size doesn't keep the small things beside them in view.
    /// </summary>
    public static long IndexOf(Vector3 p, float size, bool big = false)
    {
        long x = (long)MathF.Floor(Math.Clamp(p.X / size, -1e6f, 1e6f));
        long z = (long)MathF.Floor(Math.Clamp(p.Z / size, -1e6f, 1e6f));
        return ((z & 0x3FFFFFFFL) << 32) ^ (x & 0xFFFFFFFFL) ^ (big ? 1L << 62 : 0L);
    }

    /// <summary>
    /// Adds a member; when the list is full, its members move to a roomier list from
    /// <paramref name="roomier"/> (lists made at load) instead of the list growing mid-race.
    /// </summary>
    public void Add(TrackedRenderer t, Stack<List<TrackedRenderer>>? roomier = null)
    {
        if (Members.Count == Members.Capacity && roomier != null && roomier.TryPeek(out var bigger) && bigger.Capacity > Members.Count)
        {
            roomier.Pop();
            bigger.Clear();
            bigger.AddRange(Members);
            Members = bigger;
        }
        t.Slab = this;
        t.SlabIndex = Members.Count;
        Members.Add(t);
        Dirty = true;
    }

    public void Remove(TrackedRenderer t)
    {
        int i = t.SlabIndex;
        int last = Members.Count - 1;
        if (i != last)
        {
            Members[i] = Members[last];
            Members[i].SlabIndex = i;
        }
        Members.RemoveAt(last);
        t.Slab = null;
        t.SlabIndex = -1;
        Dirty = true;
    }

    public void BeginBuild()
    {
        Closed.Begin();
        Open.Begin();
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Grows the slab's bounds by a shape's bounding sphere.</summary>
    public void Include(Vector3 centre, float radius)
    {
        Min = Vector3.Min(Min, centre - new Vector3(radius));
        Max = Vector3.Max(Max, centre + new Vector3(radius));
    }

    public bool HasBounds => Min.X <= Max.X;

    public void Dispose()
    {
        Closed.Dispose();
        Open.Dispose();
    }
}
