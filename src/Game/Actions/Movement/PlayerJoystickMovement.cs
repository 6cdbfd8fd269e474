using Engine;
using Korvo.CharacterInteractions;

namespace Korvo.Actions.Movement;

/// <summary>The player's running: reads the on-screen joystick every frame, blocked for a while after a hit.</summary>
public class PlayerJoystickMovement : CharacterControllerMovementBase
{
    static readonly WaitSeconds s_inputBlock = new(1.5f);

    Joystick? _joystick;
    bool _onHit;
    RoutinePool<DelayedCall>? _inputBlocks;

    protected override void OnCreated()
    {
        base.OnCreated();
        _joystick = FindJoystickIncludingInactive();
        // Raised before Hittable.OnHitMove in the same call, so both blocks start together.
        GetComponentInChildren<Hittable>(true)?.OnHit.Subscribe(OnOnHit);
        _inputBlocks = new RoutinePool<DelayedCall>(() => new DelayedCall(s_inputBlock, UnblockInput), reserve: 6);
    }

    protected override void OnFrame()
    {
        if (!Activated) return;
        base.OnFrame();
        if (!_onHit) GetInput();
    }

    public override void Activate()
    {
        base.Activate();
        if (_joystick == null || !_joystick.IsAlive) _joystick = World.FindFirst<Joystick>();
    }

    /// <summary>Reads the joystick and steps toward its direction.</summary>
    public void GetInput()
    {
        if (_joystick == null || !_joystick.IsAlive) return;
        float x = _joystick.Horizontal;
        if (_joystick.SnapX) x = _joystick.SnapHorizontal(x);
        float z = _joystick.Vertical;
        if (_joystick.SnapY) z = _joystick.SnapVertical(z);
        MoveTo(new Vec3(x, 0f, z));
    }

    internal void OnOnHit(bool hitStatus)
    {
        _onHit = hitStatus;
        RunRoutine(_inputBlocks?.Get() ?? new DelayedCall(s_inputBlock, UnblockInput));
    }

    void UnblockInput() => _onHit = false;

    // The joystick may sit under a canvas that is still hidden when the character is created.
    Joystick? FindJoystickIncludingInactive()
    {
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var e = roots[i];
            if (!e.IsAlive) continue;
            var j = e.GetComponentInChildren<Joystick>(includeInactive: true);
            if (j != null) return j;
        }
        return null;
    }
}
