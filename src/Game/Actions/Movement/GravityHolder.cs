namespace Korvo.Actions.Movement;

/// <summary>A character's own vertical speed under its own gravity.</summary>
public class GravityHolder
{
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public const float Gravity = -25.0f;

    /// <summary>Vertical speed in world units per second; negative is falling.</summary>
    public float gravityCoefficient;
}
