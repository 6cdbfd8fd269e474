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

    // Arc routines, one per hop still running (a hop cut short takes one more step beside the next).
    RoutinePool<SlerpToPosition>? _arcs;

    // The handle the first hop runs on, made with the character.
    RoutineHandle? _firstHandle;

    protected override void OnCreated()
    {
        _arcs = new RoutinePool<SlerpToPosition>(() => new SlerpToPosition(this));
        _firstHandle = World.Routines.NewHandle(this);
    }

    public void Activate(ref VectorLerpData data)
    {
        IsActive = true;
        var arc = _arcs?.Get() ?? new SlerpToPosition(this);
        arc.Set(Transform.Position, data.targetPosition, data.targetRotation, data.duration);
        // The last hop's handle serves again once that hop has ended.
        rutine = StartRoutine(arc, rutine ?? _firstHandle);
    }

    /// <summary>Stops the hop; its routine notices on its next frame, after one more step.</summary>
    public void Deactivate() => IsActive = false;

    /// <summary>One hop's arc routine, reused hop after hop.</summary>
    sealed class SlerpToPosition : ReusableRoutine
    {
        readonly LerpMovementBase _owner;
        Vec3 startPoint, endPoint;
        Quat endRotation;
        float duration;
        float percent;
        Vec3 center, riseRelCenter, setRelCenter;
        int _step;

        public SlerpToPosition(LerpMovementBase owner) => _owner = owner;

        public void Set(Vec3 start, Vec3 end, Quat rotation, float seconds)
        {
            startPoint = start;
            endPoint = end;
            endRotation = rotation;
            duration = seconds;
        }

        protected override void Begin()
        {
            _step = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                percent = 0f;
                center = (startPoint + endPoint) * 0.5f;
                center.Y -= CenterDrop;
                riseRelCenter = startPoint - center;
                setRelCenter = endPoint - center;
                if (!_owner.IsActive) return End();
                _step = 1;
                return true;
            }
            if (_step != 1) return false;

            var t = _owner.Transform;
            // The values before this frame's advance: the first frame stands at the start, unturned.
            t.Position = center + Vec3.Slerp(riseRelCenter, setRelCenter, percent);
            // Blending from the rotation of the previous frame: the turn starts slowly and closes fast.
            t.Rotation = Quat.Lerp(t.Rotation, endRotation, percent);
            percent += _owner.World.Time.DeltaTime / duration;
            if (percent >= 1f)
            {
                t.Position = endPoint;
                t.Rotation = endRotation;
                return End();
            }
            if (!_owner.IsActive) return End();
            return true;
        }

        bool End()
        {
            _step = 2;
            return false;
        }
    }
}
