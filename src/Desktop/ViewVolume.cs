using System.Numerics;

namespace Desktop;

/// <summary>
/// What a perspective camera sees, for skipping things out of view and choosing how finely to
/// draw the rest: bounding spheres are tested against the view's six planes, and their size on
/// screen is measured in pixels. Pure maths in the engine's world space, no window needed.
/// </summary>
public readonly struct ViewVolume
{
    readonly Vector3 _pos, _fwd, _up, _right;
    readonly float _near, _far;
    // Side planes as (cos, sin) of the half angles: a point is inside while x*cos - z*sin <= 0.
    readonly float _cosH, _sinH, _cosV, _sinV;
    readonly float _pixelsPerUnitAtOne;

    /// <param name="fovY">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    /// <param name="screenHeight">Height of the picture in pixels.</param>
    public ViewVolume(Vector3 position, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far, float screenHeight)
    {
        _pos = position;
        _fwd = Vector3.Normalize(forward);
        // The camera's up need not be square to its forward; the picture's up is.
        var right = Vector3.Cross(up, _fwd);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, _fwd);
        _right = Vector3.Normalize(right);
        _up = Vector3.Cross(_fwd, _right);
        _near = near;
        _far = far;
        float tanV = MathF.Tan(Math.Clamp(fovY, 1f, 179f) * MathF.PI / 360f);
        float tanH = tanV * MathF.Max(aspect, 1e-3f);
        float v = MathF.Atan(tanV), h = MathF.Atan(tanH);
        (_sinV, _cosV) = MathF.SinCos(v);
        (_sinH, _cosH) = MathF.SinCos(h);
        _pixelsPerUnitAtOne = screenHeight / (2f * tanV);
    }

    /// <summary>Whether any of the sphere may show: false only when it is wholly outside one plane.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - _pos;
        float z = Vector3.Dot(d, _fwd);
        if (z < _near - radius || z > _far + radius) return false;
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        if (MathF.Abs(x) * _cosH - z * _sinH > radius) return false;
        if (MathF.Abs(y) * _cosV - z * _sinV > radius) return false;
        return true;
    }

    /// <summary>About how many pixels across the sphere shows; very large when the camera is at or in it.</summary>
    public float PixelsAcross(Vector3 centre, float radius)
    {
        float dist = Vector3.Distance(centre, _pos);
        if (dist <= radius) return float.MaxValue;
        return 2f * radius * _pixelsPerUnitAtOne / MathF.Max(dist, _near);
    }
}
