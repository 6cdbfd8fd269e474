using Engine;
using Korvo.Actions.Movement;

namespace Korvo.CharacterInteractions;

/// <summary>A trigger volume along an open edge of the arena: characters that reach it fall.</summary>
public class Fallable : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        var fall = other.Entity.GetComponent<CharacterFallFromEdge>();
        if (fall == null) return;
        World.Log.Debug("FALLL");
        Vec3 v = (other.Entity.Transform.Position - Transform.Position).Normalized;
        bool isPlayer = other.Entity.Transform.Parent?.Entity.GetComponent<PlayerJoystickMovement>() != null;
        fall.FallCharacter(v, isPlayer);
    }
}
