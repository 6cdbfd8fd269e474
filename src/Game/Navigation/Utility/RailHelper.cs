using Engine;

namespace Korvo.Navigation.Utility;

/// <summary>Marks a character as on a path while it is inside this trigger volume.</summary>
public class RailHelper : Component
{
    const string OnPathParameter = "OnPath";

    protected override void OnTriggerEntered(Collider other)
        => other.Entity.GetComponentInChildren<Animator>()?.SetBool(OnPathParameter, true);

    protected override void OnTriggerExited(Collider other)
        => other.Entity.GetComponentInChildren<Animator>()?.SetBool(OnPathParameter, false);
}
