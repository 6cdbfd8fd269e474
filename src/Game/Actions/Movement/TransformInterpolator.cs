using Engine;

namespace Korvo.Actions.Movement;

/// <summary>
/// Smoothing values set on a character or camera template: blend factors and the stored starts
/// of the blends. Each user decides when it reads and writes the stored values.
/// </summary>
public class TransformInterpolator
{
    /// <summary>Blend factor for positions or position steps, used clamped to 0..1.</summary>
    public float vectorLerpCoefficient;
    public Vec3 oldVector;
    /// <summary>Blend factor for rotations, used clamped to 0..1.</summary>
    public float quaternionLerpCoefficient;
    public Quat oldQuaternion = Quat.Identity;
}
