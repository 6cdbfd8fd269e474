using Engine;

namespace Korvo.Actions.Movement;

/// <summary>Common base of the movement actions: a base speed and a factor on it.</summary>
public abstract class MovementBase : Component
{
    /// <summary>Base speed in world units per second; set by the template.</summary>
    protected float maxSpeed;

    /// <summary>Factor on <see cref="maxSpeed"/>; the effective speed is their product.</summary>
    protected float speedMultiplier;

    /// <summary>Sets both fields at once, as a template would, bypassing any override of <see cref="SpeedMultiplier"/>.</summary>
    internal void SetSpeed(float baseSpeed, float multiplier)
    {
        maxSpeed = baseSpeed;
        speedMultiplier = multiplier;
    }

    public virtual float SpeedMultiplier
    {
        get => speedMultiplier;
        set => speedMultiplier = value;
    }
}
