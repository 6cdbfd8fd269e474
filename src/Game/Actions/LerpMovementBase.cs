using System.Collections;
using Engine;
using Korvo.Actions;

/// <summary>
/// A short hop: from where the character stands to a target position along an arc that bulges
/// upward, turning toward a target rotation, in a given time. The transform is written directly,
/// so no collision or gravity acts during the hop.
/// </summary>
public class LerpMovementBase : Component, IAction<VectorLerpData>
{
    /// <summary>The arc's centre lies this far below the midpoint of the hop.</summary>
    const float CenterDrop = 1f;

    /// <summary>The routine of the last activation.</summary>
    protected RoutineHandle? rutine;

    public bool IsActive { get; private set; }

    public void Activate(ref VectorLerpData data)
    {
        IsActive = true;
        rutine = StartRoutine(SlerpToPosition(Transform.Position, data.targetPosition, data.targetRotation, data.duration));
    }

    /// <summary>Stops the hop; its routine notices on its next frame, after one more step.</summary>
    public void Deactivate() => IsActive = false;

    IEnumerator SlerpToPosition(Vec3 startPoint, Vec3 endPoint, Quat endRotation, float duration)
    {
        float percent = 0f;
        Vec3 center = (startPoint + endPoint) * 0.5f;
        center.Y -= CenterDrop;
        Vec3 riseRelCenter = startPoint - center;
        Vec3 setRelCenter = endPoint - center;
        if (!IsActive) yield break;
        yield return null;

        var t = Transform;
        while (true)
        {
            // The values before this frame's advance: the first frame stands at the start, unturned.
            t.Position = center + Vec3.Slerp(riseRelCenter, setRelCenter, percent);
            // Blending from the rotation of the previous frame: the turn starts slowly and closes fast.
            t.Rotation = Quat.Lerp(t.Rotation, endRotation, percent);
            percent += World.Time.DeltaTime / duration;
            if (percent >= 1f)
            {
                t.Position = endPoint;
                t.Rotation = endRotation;
                yield break;
            }
            if (!IsActive) yield break;
            yield return null;
        }
    }
}
