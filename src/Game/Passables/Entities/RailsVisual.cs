using Engine;

namespace Korvo.Passables.Entities;

/// <summary>
/// What the rails look like, built once from the rails' own path when they load: two round bars
/// running under the path, a rider's width apart and at the height its stack slides on, carried
/// by round posts standing on the floor. The bars and the posts
/// are drawn by the MeshRenderers of the child entities "Bars" and "Posts", whose custom meshes
/// this fills. Looks only: nothing here collides.
/// </summary>
public class RailsVisual : Component
{
    // Template values; the defaults fit a rider carrying the few pieces left after the toll.
    /// <summary>Distance between the two bars' centre lines, in world units.</summary>
    internal float gauge = 0.6f;
    internal float barRadius = 0.06f;
    /// <summary>How far the bars' centre lines run below the path.</summary>
    internal float drop = 1.15f;
    /// <summary>How far the bars reach past either end of the path, along it.</summary>
    internal float overhang = 0.4f;
    /// <summary>
    /// When above 0: the bars (and the first post) begin this far along the path instead of reaching
    /// back past its start, so they come out clear of a wall standing at the start.
    /// </summary>
    internal float startClearance = 0f;
    internal float postSpacing = 2.4f;
    internal float postRadius = 0.045f;
    /// <summary>Height of the floor the posts stand on, in this entity's local space.</summary>
    internal float floorHeight = -1.2f;
    /// <summary>Sides around each bar and post; more is rounder.</summary>
    internal int sides = 12;
    /// <summary>Length of one straight piece of a bar along a curved path.</summary>
    internal float sampleSpacing = 0.25f;

    const int CapRings = 3;

    /// <summary>The bars' mesh, in the "Bars" entity's local space; null until built.</summary>
    public Mesh? BarsMesh { get; private set; }
    /// <summary>The posts' mesh, in the "Posts" entity's local space; null until built.</summary>
    public Mesh? PostsMesh { get; private set; }

    protected override void OnCreated() => Build();

    /// <summary>Builds both meshes from the path found under the parent (the rails' own).</summary>
    public void Build()
    {
        var owner = Transform.Parent ?? Transform;
        var path = owner.Entity.GetComponentInChildren<SplinePath>(true);
        if (path == null || path.VertexCount < 2 || path.Length <= 1e-4f)
        {
            World.Log.Error($"{Name}: RailsVisual finds no path with a length under {owner.Entity.Name}");
            return;
        }
        var bars = Renderer("Bars");
        var posts = Renderer("Posts");

        float length = path.Length;
        float start = Math.Clamp(startClearance, 0f, length * 0.5f);
        int samples = Math.Max(2, (int)MathF.Ceiling(length / MathF.Max(sampleSpacing, 0.02f)) + 1);
        var centres = new List<Vec3>(samples + 2);
        var forwards = new List<Vec3>(samples + 2);
        int n = Math.Clamp(sides, 3, 64);

        if (bars != null)
        {
            var b = new MeshBuilder();
            for (int side = -1; side <= 1; side += 2)
            {
                centres.Clear();
                forwards.Clear();
                for (int i = 0; i < samples; i++)
                {
                    float d = start + (length - start) * i / (samples - 1);
                    Vec3 f = path.GetDirectionAtDistance(d);
                    Vec3 p = BarPoint(path.GetPointAtDistance(d), f, side);
                    // The ends reach a little past the path, so a rider gets on and off over bar.
                    if (i == 0 && start <= 0f) p -= f * overhang;
                    if (i == samples - 1) p += f * overhang;
                    centres.Add(p);
                    forwards.Add(f);
                }
                b.Tube(centres, forwards, Vec3.Up, barRadius, n, true, true);
            }
            BarsMesh = b.ToMesh(bars.Transform);
            bars.Mesh = MeshKind.Custom;
            bars.CustomMesh = BarsMesh;
        }

        if (posts != null)
        {
            var b = new MeshBuilder();
            float floorY = Transform.TransformPoint(new Vec3(0f, floorHeight, 0f)).Y;
            float margin = MathF.Min(0.3f, length * 0.25f);
            float first = MathF.Max(margin, start);
            int count = Math.Max(2, (int)MathF.Round((length - margin - first) / MathF.Max(postSpacing, 0.2f)) + 1);
            int m = Math.Max(6, n * 2 / 3);
            for (int k = 0; k < count; k++)
            {
                float d = first + (length - margin - first) * k / (count - 1);
                Vec3 f = path.GetDirectionAtDistance(d);
                Vec3 p = path.GetPointAtDistance(d);
                Vec3 left = BarPoint(p, f, -1), right = BarPoint(p, f, 1);
                // Each post ends inside its bar; one below the floor's height would stand on nothing.
                if (left.Y > floorY) b.Segment(new Vec3(left.X, floorY, left.Z), left, f, postRadius, m, false, false);
                if (right.Y > floorY) b.Segment(new Vec3(right.X, floorY, right.Z), right, f, postRadius, m, false, false);
            }
            PostsMesh = b.ToMesh(posts.Transform);
            posts.Mesh = MeshKind.Custom;
            posts.CustomMesh = PostsMesh;
        }
    }

    /// <summary>A bar's centre for the path point <paramref name="p"/>: sideways by half the gauge, down by the drop.</summary>
    Vec3 BarPoint(Vec3 p, Vec3 forward, int side)
    {
        Vec3 right = Vec3.Cross(Vec3.Up, forward).Normalized;
        if (right.IsZero) right = Transform.Right;
        return p + right * (side * gauge * 0.5f) - Vec3.Up * drop;
    }

    MeshRenderer? Renderer(string child)
    {
        var t = Transform.Find(child);
        var r = t?.Entity.GetComponent<MeshRenderer>();
        if (r == null) World.Log.Error($"{Name}: RailsVisual has no \"{child}\" child with a MeshRenderer");
        return r;
    }

    /// <summary>Collects round tubes in world space, then hands them out as a mesh in one entity's local space.</summary>
    internal sealed class MeshBuilder
    {
        readonly List<Vec3> _points = new();
        readonly List<Vec3> _normals = new();
        readonly List<int> _triangles = new();

        public int VertexCount => _points.Count;

        /// <summary>A straight round piece from <paramref name="a"/> to <paramref name="b"/>.</summary>
        public void Segment(Vec3 a, Vec3 b, Vec3 sideHint, float radius, int sides, bool capA, bool capB)
        {
            Vec3 f = (b - a).Normalized;
            if (f.IsZero) return;
            var centres = new List<Vec3> { a, b };
            var forwards = new List<Vec3> { f, f };
            Tube(centres, forwards, sideHint, radius, sides, capA, capB);
        }

        /// <summary>
        /// A round tube through <paramref name="centres"/> (each with its direction of travel),
        /// with rounded ends where asked. <paramref name="upHint"/> only fixes where the first
        /// side of each ring sits, so neighbouring rings line up.
        /// </summary>
        public void Tube(List<Vec3> centres, List<Vec3> forwards, Vec3 upHint, float radius, int sides, bool capStart, bool capEnd)
        {
            if (centres.Count < 2) return;
            int first = _points.Count;
            int rings = 0;
            if (capStart)
            {
                AddCapTip(centres[0], -forwards[0], radius);
                for (int k = 1; k < CapRings; k++)
                {
                    float a = MathF.PI * 0.5f * (CapRings - k) / CapRings;
                    AddRing(centres[0] - forwards[0] * (radius * MathF.Sin(a)), forwards[0], upHint, radius * MathF.Cos(a), sides, -MathF.Sin(a), MathF.Cos(a));
                    rings++;
                }
            }
            for (int i = 0; i < centres.Count; i++)
            {
                AddRing(centres[i], forwards[i], upHint, radius, sides, 0f, 1f);
                rings++;
            }
            if (capEnd)
            {
                int last = centres.Count - 1;
                for (int k = 1; k < CapRings; k++)
                {
                    float a = MathF.PI * 0.5f * k / CapRings;
                    AddRing(centres[last] + forwards[last] * (radius * MathF.Sin(a)), forwards[last], upHint, radius * MathF.Cos(a), sides, MathF.Sin(a), MathF.Cos(a));
                    rings++;
                }
            }

            int ringStart = first + (capStart ? 1 : 0);
            // Quads between neighbouring rings, wound so each triangle's face points outwards.
            for (int r = 0; r + 1 < rings; r++)
            {
                int a0 = ringStart + r * sides, b0 = a0 + sides;
                for (int s = 0; s < sides; s++)
                {
                    int s1 = (s + 1) % sides;
                    Quad(a0 + s, a0 + s1, b0 + s1, b0 + s);
                }
            }
            if (capStart)
                for (int s = 0; s < sides; s++) Triangle(first, ringStart + (s + 1) % sides, ringStart + s);
            if (capEnd)
            {
                int lastRing = ringStart + (rings - 1) * sides;
                int tip = AddCapTip(centres[^1], forwards[^1], radius);
                for (int s = 0; s < sides; s++) Triangle(tip, lastRing + s, lastRing + (s + 1) % sides);
            }
        }

        int AddCapTip(Vec3 centre, Vec3 outward, float radius)
        {
            _points.Add(centre + outward * radius);
            _normals.Add(outward);
            return _points.Count - 1;
        }

        /// <summary>A ring of <paramref name="sides"/> points; normals lean along the tube by <paramref name="along"/> (caps).</summary>
        void AddRing(Vec3 centre, Vec3 forward, Vec3 upHint, float radius, int sides, float along, float across)
        {
            Vec3 side = Vec3.Cross(upHint, forward).Normalized;
            if (side.IsZero) side = Vec3.Cross(Vec3.Right, forward).Normalized;
            Vec3 up = Vec3.Cross(forward, side);
            for (int s = 0; s < sides; s++)
            {
                var (sin, cos) = MathF.SinCos(s * MathF.Tau / sides);
                Vec3 dir = side * cos + up * sin;
                _points.Add(centre + dir * radius);
                _normals.Add((dir * across + forward * along).Normalized);
            }
        }

        void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        void Triangle(int a, int b, int c)
        {
            // Wound so that the cross product of its edges points the way its corners' normals do.
            Vec3 n = Vec3.Cross(_points[b] - _points[a], _points[c] - _points[a]);
            if (Vec3.Dot(n, _normals[a] + _normals[b] + _normals[c]) < 0f) (b, c) = (c, b);
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>The collected tubes in <paramref name="space"/>'s local coordinates.</summary>
        public Mesh ToMesh(Transform space)
        {
            var vertices = new Vec3[_points.Count];
            var normals = new Vec3[_points.Count];
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] = space.InverseTransformPoint(_points[i]);
                normals[i] = space.InverseTransformDirection(_normals[i]).Normalized;
            }
            return new Mesh { Vertices = vertices, Triangles = _triangles.ToArray(), Normals = normals };
        }
    }
}
