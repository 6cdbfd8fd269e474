namespace Engine;

/// <summary>
/// Surface look of a renderer. One material object shared by several renderers changes them all;
/// a renderer's own copy (<see cref="MeshRenderer.Material"/>) changes that renderer alone.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>Base colour of the surface.</summary>
    public Rgba Color = Rgba.White;
    /// <summary>Light the surface gives off on its own, 0..1 (signs, glows).</summary>
    public float Emission;

    /// <summary>A white material.</summary>
    public Material() { }
    /// <summary>A material of <paramref name="color"/>.</summary>
    public Material(Rgba color) => Color = color;

    /// <summary>An independent copy; changing it leaves this material alone.</summary>
    public Material Clone() => new() { Color = Color, Emission = Emission, AssetPath = AssetPath };
}

/// <summary>Which shape a renderer draws.</summary>
public enum MeshKind
{
    /// <summary>A box of the renderer's size.</summary>
    Box,
    /// <summary>A sphere; the size's x is the diameter.</summary>
    Sphere,
    /// <summary>An upright cylinder; x is the diameter, y the height.</summary>
    Cylinder,
    /// <summary>An upright capsule; x is the diameter, y the height.</summary>
    Capsule,
    /// <summary>The renderer's own triangle mesh.</summary>
    Custom,
}

/// <summary>A small custom triangle mesh in local space.</summary>
public sealed class Mesh : DataAsset
{
    /// <summary>Corners in local space.</summary>
    public Vec3[] Vertices = Array.Empty<Vec3>();
    /// <summary>Corner indices, three per triangle.</summary>
    public int[] Triangles = Array.Empty<int>();
    /// <summary>One normal per vertex for smooth shading (round things); empty draws flat faces.</summary>
    public Vec3[] Normals = Array.Empty<Vec3>();
}

/// <summary>Draws one primitive (or a custom mesh) in its material's colour.</summary>
public sealed class MeshRenderer : Component
{
    Material? _instance;
    // Left the world's list of drawn renderers, not yet taken out of it (see RendererList).
    internal bool _leaving;
    // Joined it, not yet merged in.
    internal bool _joining;

    /// <summary>Which primitive to draw.</summary>
    public MeshKind Mesh = MeshKind.Box;
    /// <summary>Size of the primitive in local units (box edges; sphere, cylinder and capsule use x for diameter, y for height).</summary>
    public Vec3 Size = Vec3.One;
    /// <summary>Local offset of the primitive's centre.</summary>
    public Vec3 Offset;
    /// <summary>The triangles drawn when <see cref="Mesh"/> is Custom.</summary>
    public Mesh? CustomMesh;
    /// <summary>Material shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial;

    /// <summary>
    /// This renderer's own material: copied from the shared one on first use, and copied again if
    /// a different shared material has been set since.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_instance == null || !ReferenceEquals(_instance, SharedMaterial))
            {
                _instance = SharedMaterial?.Clone() ?? new Material();
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; SharedMaterial = value; }
    }

    // Counted with the world's renderers as soon as it exists (a renderer of an entity made
    // inactive is created only when first shown), so their list has room for every one made.
    internal override void AddedToWorld() => World.Renderers.Made(+1);
    internal override void RemovedFromWorld() => World.Renderers.Made(-1);

    /// <summary>Joins the world's list of drawn renderers.</summary>
    protected internal override void OnEnabled() => World.Renderers.Add(this);

    /// <summary>Leaves the world's list of drawn renderers.</summary>
    protected internal override void OnDisabled() => World.Renderers.Remove(this);

    /// <summary>World bounds of the drawn primitive.</summary>
    public Aabb Bounds
    {
        get
        {
            var t = Transform;
            Vec3 half = Vec3.Scale(Size * 0.5f, t.LossyScale);
            Quat r = t.Rotation;
            Vec3 ax = r * new Vec3(half.X, 0, 0), ay = r * new Vec3(0, half.Y, 0), az = r * new Vec3(0, 0, half.Z);
            var e = new Vec3(
                MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
                MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
                MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
            return new Aabb(t.TransformPoint(Offset), e);
        }
    }
}
