using Engine;

namespace Korvo.Navigation.Utility;

/// <summary>
/// A one-way barrier along the course (+z): whatever enters the trigger from behind passes through
/// the solid box, whatever enters it from the front side is held back by it.
/// </summary>
public class CharacterFallBackAvoider : Component
{
    public Collider? _fallBackCollider;

    protected override void OnTriggerEntered(Collider other)
    {
        if (_fallBackCollider == null) return;
        if (other.Transform.Position.Z < Transform.Position.Z)
        {
            World.Physics.IgnoreCollision(other, _fallBackCollider, true);
            World.Log.Debug("HERE");
        }
        else
        {
            World.Physics.IgnoreCollision(other, _fallBackCollider, false);
        }
    }
}
