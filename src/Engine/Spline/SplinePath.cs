namespace Engine;

/// <summary>What a distance past either end of a path means.</summary>
public enum PathEndMode
{
    /// <summary>Distances are clamped to the path: past the end stays at the end.</summary>
    Stop,
    /// <summary>Distances wrap: past the end continues from the start.</summary>
    Loop,
}

/// <summary>
/// A smooth path through a list of vertices in the entity's local space: a centripetal
/// Catmull-Rom curve (no cusps or loops on uneven spacing) with an arc-length table, so positions
/// and rotations can be asked at a distance in world units along the path.
/// </summary>
/// <remarks>
/// The table is rebuilt on demand when the vertices, <see cref="Closed"/> or the entity's world
/// rotation or scale change (a compare of a few floats per query), or at once by
/// <see cref="Rebuild"/>. Queries allocate nothing.
/// </remarks>
public sealed class SplinePath : Component
{
    /// <summary>Vertices in the entity's local space.</summary>
    public List<Vec3> Vertices = new();

    /// <summary>A closed path has a segment from the last vertex back to the first.</summary>
    public bool Closed;

    // Samples per segment grow with the segment's chord so long segments stay accurate.
    const int MinSamplesPerSegment = 16;
    const float SamplesPerUnit = 8f;
    const int MaxSamplesPerSegment = 512;

    Vec3[] _cachedVertices = Array.Empty<Vec3>();
    int _cachedCount = -1;
    bool _cachedClosed;
    Quat _cachedRotation;
    Vec3 _cachedScale;

    // Arc-length table: sample k lies on segment _sampleSegment[k] at curve parameter _sampleT[k],
    // _sampleDistance[k] world units from the start (ascending).
    float[] _sampleDistance = Array.Empty<float>();
    float[] _sampleT = Array.Empty<float>();
    int[] _sampleSegment = Array.Empty<int>();
    int _sampleCount;
    float _length;

    /// <summary>Total length in world units.</summary>
    public float Length { get { EnsureTable(); return _length; } }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => Vertices.Count;

    /// <summary>Vertex <paramref name="index"/> in the entity's local space.</summary>
    public Vec3 GetLocalVertex(int index) => Vertices[index];

    /// <summary>Vertex <paramref name="index"/> in world space.</summary>
    public Vec3 GetWorldVertex(int index) => Transform.TransformPoint(Vertices[index]);

    /// <summary>Recomputes the arc-length table now (queries also notice changes by themselves).</summary>
    public void Rebuild()
    {
        Snapshot();
        BuildTable();
    }

    /// <summary>World position at <paramref name="distance"/> world units from the start.</summary>
    public Vec3 GetPointAtDistance(float distance, PathEndMode mode = PathEndMode.Stop)
    {
        EnsureTable();
        if (Vertices.Count == 0) return Transform.Position;
        if (Vertices.Count == 1) return Transform.TransformPoint(Vertices[0]);
        Locate(WrapDistance(distance, mode), out int seg, out float t);
        return Transform.TransformPoint(Evaluate(seg, t));
    }

    /// <summary>World rotation at a distance: forward along the path, world up as up (no roll).</summary>
    public Quat GetRotationAtDistance(float distance, PathEndMode mode = PathEndMode.Stop)
        => Quat.LookRotation(GetDirectionAtDistance(distance, mode), Vec3.Up);

    /// <summary>World unit direction of travel at a distance.</summary>
    public Vec3 GetDirectionAtDistance(float distance, PathEndMode mode = PathEndMode.Stop)
    {
        EnsureTable();
        if (Vertices.Count < 2) return Transform.Forward;
        Locate(WrapDistance(distance, mode), out int seg, out float t);
        Vec3 d = Transform.TransformVector(Derivative(seg, t)).Normalized;
        if (d.IsZero)
        {
            // Repeated vertices give a zero tangent: fall back to the chord of the segment.
            GetSegmentPoints(seg, out _, out var p1, out var p2, out _);
            d = Transform.TransformVector(p2 - p1).Normalized;
        }
        return d.IsZero ? Transform.Forward : d;
    }

    /// <summary>World position at normalised time <paramref name="t"/> (0 start, 1 end).</summary>
    public Vec3 GetPointAtTime(float t, PathEndMode mode = PathEndMode.Stop)
        => GetPointAtDistance(TimeToDistance(t, mode), mode);

    /// <summary>World rotation at normalised time <paramref name="t"/>, facing along the path.</summary>
    public Quat GetRotationAtTime(float t, PathEndMode mode = PathEndMode.Stop)
        => GetRotationAtDistance(TimeToDistance(t, mode), mode);

    /// <summary>World direction of travel at normalised time <paramref name="t"/>.</summary>
    public Vec3 GetDirectionAtTime(float t, PathEndMode mode = PathEndMode.Stop)
        => GetDirectionAtDistance(TimeToDistance(t, mode), mode);

    float TimeToDistance(float t, PathEndMode mode)
    {
        // Wrap the time itself so that t = 1 in loop mode is exactly the start.
        if (mode == PathEndMode.Loop) t -= MathF.Floor(t);
        return t * Length;
    }

    float WrapDistance(float d, PathEndMode mode)
    {
        if (_length <= 0f || float.IsNaN(d)) return 0f;
        if (mode == PathEndMode.Loop)
        {
            d -= MathF.Floor(d / _length) * _length;
            return d >= _length ? 0f : d;
        }
        return Mathf.Clamp(d, 0f, _length);
    }

    int SegmentCount => Vertices.Count < 2 ? 0 : Closed ? Vertices.Count : Vertices.Count - 1;

    // ---- change detection ---------------------------------------------------------------

    void EnsureTable()
    {
        if (!Changed()) return;
        Snapshot();
        BuildTable();
    }

    bool Changed()
    {
        int n = Vertices.Count;
        if (n != _cachedCount || Closed != _cachedClosed) return true;
        for (int i = 0; i < n; i++)
        {
            Vec3 a = Vertices[i], b = _cachedVertices[i];
            if (a.X != b.X || a.Y != b.Y || a.Z != b.Z) return true;
        }
        // Lengths are in world units: a new world rotation or scale can change them.
        Quat r = Transform.Rotation;
        Vec3 s = Transform.LossyScale;
        return r.X != _cachedRotation.X || r.Y != _cachedRotation.Y || r.Z != _cachedRotation.Z || r.W != _cachedRotation.W
            || s.X != _cachedScale.X || s.Y != _cachedScale.Y || s.Z != _cachedScale.Z;
    }

    void Snapshot()
    {
        int n = Vertices.Count;
        if (_cachedVertices.Length < n) _cachedVertices = new Vec3[n];
        for (int i = 0; i < n; i++) _cachedVertices[i] = Vertices[i];
        _cachedCount = n;
        _cachedClosed = Closed;
        _cachedRotation = Transform.Rotation;
        _cachedScale = Transform.LossyScale;
    }

    void BuildTable()
    {
        int segs = SegmentCount;
        _length = 0f;
        _sampleCount = 0;
        if (segs == 0) return;

        int total = 1;
        for (int s = 0; s < segs; s++) total += SamplesFor(s);
        if (_sampleDistance.Length < total)
        {
            _sampleDistance = new float[total];
            _sampleT = new float[total];
            _sampleSegment = new int[total];
        }

        Vec3 prev = Transform.TransformVector(Evaluate(0, 0f));
        _sampleDistance[0] = 0f; _sampleT[0] = 0f; _sampleSegment[0] = 0;
        int k = 1;
        float dist = 0f;
        for (int s = 0; s < segs; s++)
        {
            int n = SamplesFor(s);
            for (int i = 1; i <= n; i++)
            {
                float t = (float)i / n;
                // Only the linear part of the transform matters for lengths.
                Vec3 p = Transform.TransformVector(Evaluate(s, t));
                dist += (p - prev).Length;
                prev = p;
                _sampleDistance[k] = dist; _sampleT[k] = t; _sampleSegment[k] = s;
                k++;
            }
        }
        _sampleCount = k;
        _length = dist;
    }

    int SamplesFor(int seg)
    {
        GetSegmentPoints(seg, out _, out var p1, out var p2, out _);
        float chord = Transform.TransformVector(p2 - p1).Length;
        return Mathf.Clamp((int)MathF.Ceiling(chord * SamplesPerUnit), MinSamplesPerSegment, MaxSamplesPerSegment);
    }

    /// <summary>Segment and curve parameter at a distance already inside 0..Length.</summary>
    void Locate(float d, out int seg, out float t)
    {
        // Binary search for the last sample at or before d.
        int lo = 0, hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_sampleDistance[mid] <= d) lo = mid; else hi = mid;
        }
        float d0 = _sampleDistance[lo], d1 = _sampleDistance[hi];
        float f = d1 > d0 ? Mathf.Clamp01((d - d0) / (d1 - d0)) : 0f;
        seg = _sampleSegment[hi];
        // The sample before the first of a segment has t = 1 on the previous segment: it is t = 0 here.
        float t0 = _sampleSegment[lo] == seg ? _sampleT[lo] : 0f;
        t = t0 + (_sampleT[hi] - t0) * f;
    }

    // ---- the curve ----------------------------------------------------------------------

    void GetSegmentPoints(int seg, out Vec3 p0, out Vec3 p1, out Vec3 p2, out Vec3 p3)
    {
        int n = Vertices.Count;
        p1 = Vertices[seg];
        p2 = Vertices[(seg + 1) % n];
        if (Closed)
        {
            p0 = Vertices[(seg - 1 + n) % n];
            p3 = Vertices[(seg + 2) % n];
        }
        else
        {
            // Open ends: mirror the neighbour so the curve leaves the end vertex along the chord.
            p0 = seg > 0 ? Vertices[seg - 1] : p1 * 2f - p2;
            p3 = seg + 2 < n ? Vertices[seg + 2] : p2 * 2f - p1;
        }
    }

    /// <summary>Knot intervals of centripetal parameterisation, kept away from zero for repeated vertices.</summary>
    static void Knots(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, out float d0, out float d1, out float d2)
    {
        d1 = MathF.Sqrt((p2 - p1).Length);
        if (d1 < 1e-4f) d1 = 1f;
        d0 = MathF.Sqrt((p1 - p0).Length);
        if (d0 < 1e-4f) d0 = d1;
        d2 = MathF.Sqrt((p3 - p2).Length);
        if (d2 < 1e-4f) d2 = d1;
    }

    /// <summary>Local point on segment <paramref name="seg"/> at parameter t in 0..1, as a cubic Hermite through p1, p2.</summary>
    Vec3 Evaluate(int seg, float t)
    {
        HermiteTerms(seg, out var p1, out var p2, out var m1, out var m2);
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return p1 * h00 + m1 * h10 + p2 * h01 + m2 * h11;
    }

    /// <summary>Local derivative with respect to t.</summary>
    Vec3 Derivative(int seg, float t)
    {
        HermiteTerms(seg, out var p1, out var p2, out var m1, out var m2);
        float t2 = t * t;
        float h00 = 6 * t2 - 6 * t, h10 = 3 * t2 - 4 * t + 1, h01 = -6 * t2 + 6 * t, h11 = 3 * t2 - 2 * t;
        return p1 * h00 + m1 * h10 + p2 * h01 + m2 * h11;
    }

    void HermiteTerms(int seg, out Vec3 p1, out Vec3 p2, out Vec3 m1, out Vec3 m2)
    {
        GetSegmentPoints(seg, out var p0, out p1, out p2, out var p3);
        if ((p2 - p1).SqrLength < 1e-10f)
        {
            // A repeated vertex is a point, not a little loop.
            m1 = m2 = Vec3.Zero;
            return;
        }
        Knots(p0, p1, p2, p3, out float d0, out float d1, out float d2);
        // Tangents of the non-uniform Catmull-Rom spline, scaled to the segment's 0..1 parameter.
        m1 = ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1) * d1;
        m2 = ((p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2) * d1;
    }
}
