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

    // Handles the hops run on, made with the character: the last hop's serves again once that hop
    // has ended and left the scheduler; a hop started while the last one is still listed (cut
    // short in this frame, as the finish does) takes the other.
    readonly RoutineHandle?[] _handles = new RoutineHandle?[2];

    protected override void OnCreated()
    {
        _arcs = new RoutinePool<SlerpToPosition>(() => new SlerpToPosition(this));
        for (int i = 0; i < _handles.Length; i++) _handles[i] = World.Routines.NewHandle(this);
    }

    public void Activate(ref VectorLerpData data)
    {
        IsActive = true;
        var arc = _arcs?.Get() ?? new SlerpToPosition(this);
        arc.Set(Transform.Position, data.targetPosition, data.targetRotation, data.duration);
        rutine = StartRoutine(arc, FreeHandle());
    }

    RoutineHandle? FreeHandle()
    {
        if (rutine is { IsReusable: true }) return rutine;
        for (int i = 0; i < _handles.Length; i++)
            if (_handles[i] is { IsReusable: true } h) return h;
        return rutine;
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
