namespace Engine;

/// <summary>
/// An on-screen joystick of the variable-position kind: its base appears where the pointer goes
/// down inside its area (its entity's rectangle, which may cover half the screen), the knob
/// follows the drag up to <see cref="Radius"/>, and the axes read the knob's offset in −1..1.
/// Screen y grows downward; <see cref="Vertical"/> is positive for a drag up. Arrow keys and
/// WASD drive the same axes and win while any of them is held. The state is brought up to date
/// once per frame, by its own frame phase or by the first read of an axis, whichever comes first,
/// so a reader never lags a frame behind whatever order the components run in.
/// </summary>
public sealed class Joystick : Component, IPointerTarget
{
    /// <summary>Knob travel in canvas units.</summary>
    public float Radius = 120f;
    /// <summary>Deflections shorter than this fraction of the radius read as zero.</summary>
    public float DeadZone = 0.1f;
    /// <summary>Round the horizontal or vertical axis to −1, 0 or 1.</summary>
    public bool SnapX, SnapY;
    /// <summary>Whether arrow keys and WASD drive the axes.</summary>
    public bool KeyboardInput = true;

    int _frame = -1;
    float _rawX, _rawY, _h, _v;
    bool _held;
    Vec2 _base, _knob;

    /// <summary>Horizontal axis in −1..1, positive to the right; up to date for this frame whoever reads it first.</summary>
    public float Horizontal { get { Refresh(); return _h; } }
    /// <summary>Vertical axis in −1..1, positive for a drag up; up to date for this frame whoever reads it first.</summary>
    public float Vertical { get { Refresh(); return _v; } }
    /// <summary>The pointer is down on the joystick (the host draws it only then).</summary>
    public bool IsHeld { get { Refresh(); return _held; } }
    /// <summary>Where the base sits, in screen pixels.</summary>
    public Vec2 BasePosition { get { Refresh(); return _base; } }
    /// <summary>Where the knob sits, in screen pixels.</summary>
    public Vec2 KnobPosition { get { Refresh(); return _knob; } }
    /// <summary>The knob travel in screen pixels.</summary>
    public float RadiusPixels => Radius * UILayout.ScaleOf(Entity);

    /// <summary>The area that takes presses: the entity's rectangle on screen.</summary>
    public ScreenRect HitRect => UILayout.RectOf(Entity);

    /// <summary>
    /// Snaps one axis to −1, 0 or 1 by the direction of the whole deflection: the axis is kept
    /// (as its sign) when the direction lies within 67.5° of it, so snapping both axes gives eight
    /// directions. Snapped values snap to themselves.
    /// </summary>
    public static float SnapAxis(float value, float otherAxis)
    {
        float len = MathF.Sqrt(value * value + otherAxis * otherAxis);
        if (len < 1e-6f) return 0f;
        const float Cos675 = 0.38268343f;
        return MathF.Abs(value) / len > Cos675 ? MathF.Sign(value) : 0f;
    }

    /// <summary>This joystick's snapping for the horizontal axis applied to <paramref name="x"/>, taking the vertical axis as the other.</summary>
    public float SnapHorizontal(float x) { Refresh(); return SnapAxis(x, _rawY); }
    /// <summary>This joystick's snapping for the vertical axis applied to <paramref name="y"/>, taking the horizontal axis as the other.</summary>
    public float SnapVertical(float y) { Refresh(); return SnapAxis(y, _rawX); }

    /// <summary>Brings the axes up to date in step 4, if no reader has yet this frame.</summary>
    protected internal override void OnFrame() => Refresh();

    /// <summary>Lets go: a control that is switched off reads zero.</summary>
    protected internal override void OnDisabled()
    {
        _held = false;
        _rawX = _rawY = _h = _v = 0f;
        _frame = -1;
    }

    void Refresh()
    {
        if (Entity == null) return;
        int frame = World.Time.FrameCount;
        if (_frame == frame) return;
        _frame = frame;
        if (!IsActiveAndEnabled) { _held = false; _rawX = _rawY = _h = _v = 0f; return; }

        var input = World.Input;
        float radius = MathF.Max(RadiusPixels, 1e-3f);
        if (input.PointerPressed && PointerRouting.PressOwner(World) == this)
        {
            _held = true;
            _base = input.PointerPosition;
        }
        if (_held && !input.PointerHeld) _held = false;

        if (_held)
        {
            Vec2 d = Vec2.ClampMagnitude(input.PointerPosition - _base, radius);
            _knob = _base + d;
            _rawX = d.X / radius;
            _rawY = -d.Y / radius;
        }
        else
        {
            _knob = _base;
            _rawX = _rawY = 0f;
        }

        if (KeyboardInput && input.Stick.SqrLength > 0f)
        {
            // A gamepad's stick stands in for a dragged pointer, up to the same circle.
            Vec2 s = input.Stick.SqrLength > 1f ? input.Stick.Normalized : input.Stick;
            _rawX = s.X;
            _rawY = s.Y;
        }

        if (KeyboardInput)
        {
            float kx = (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) ? 1f : 0f) - (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) ? 1f : 0f);
            float ky = (input.KeyHeld(Key.Up) || input.KeyHeld(Key.W) ? 1f : 0f) - (input.KeyHeld(Key.Down) || input.KeyHeld(Key.S) ? 1f : 0f);
            if (kx != 0f || ky != 0f)
            {
                // Same circle as the stick: a diagonal is as long as a straight push.
                float len = MathF.Sqrt(kx * kx + ky * ky);
                _rawX = kx / len;
                _rawY = ky / len;
            }
        }

        if (_rawX * _rawX + _rawY * _rawY < DeadZone * DeadZone)
        {
            _h = _v = 0f;
            return;
        }
        _h = SnapX ? SnapAxis(_rawX, _rawY) : _rawX;
        _v = SnapY ? SnapAxis(_rawY, _rawX) : _rawY;
    }
}
