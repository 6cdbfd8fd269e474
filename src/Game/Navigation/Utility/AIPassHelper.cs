using Engine;
using Korvo.Actions.Management;
using Korvo.Actions.Movement;
using Korvo.Passables;
using Korvo.Passables.Character;

namespace Korvo.Navigation.Utility;

/// <summary>
/// A volume at an obstacle: an opponent that may pass gets a short hop forward and up over it,
/// and its navigation running back when it leaves. The player is never pushed.
/// </summary>
public sealed class AIPassHelper : Component
{
    static readonly Vec3 s_lift = new(0f, 0.4f, 0f);

    /// <summary>Seconds of the hop.</summary>
    public float duration = 0.5f;
    /// <summary>Length of the hop along world forward.</summary>
    public float distance = 2.3f;

    protected override void OnTriggerEntered(Collider other) => OnPassPush(other);

    protected override void OnTriggerExited(Collider other)
    {
        // A collider switched off inside the volume (the finish takes a placed character's colliders
        // away) did not walk out of it: its podium hop must not be replaced by running.
        if (!other.Enabled) return;
        if (other.Entity.GetComponent<AINavigationMovement>() == null) return;
        other.Entity.GetComponent<ActionSchedulerBase>()?.StartAction<AINavigationMovement>();
    }

    public void OnPassPush(Collider other)
    {
        var pass = other.Entity.GetComponent<CharacterPassBehaviourBase>();
        if (pass == null) return;
        var passable = GetComponentInParent<PassableBase>(true);
        // Only the carried count matters: an opponent is pushed even past a stage it already passed.
        if (passable == null || !pass.CanCharacterPassNextState(passable)) return;
        if (other.Entity.GetComponent<AINavigationMovement>() == null) return;
        var target = other.Transform.Position + Vec3.Forward * distance + s_lift;
        other.Entity.GetComponent<ActionSchedulerBase>()?
            .StartAction<LerpMovementBase, VectorLerpData>(new VectorLerpData(Quat.Identity, target, duration));
    }
}
