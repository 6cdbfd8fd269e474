/*
 * Drives an on-screen joystick through simulated frames of pointer, key and gamepad input and
 * checks the axes it reports. Make places the stick on the lower half of the screen; a test then
 * presses, which fixes the base, and sends further frames whose offset from that base becomes the
 * deflection. The axes run from -1 to 1 with up positive, although screen y grows downward.
 * Further tests cover the dead zone, snapping, which input wins, and what happens when the stick
 * is disabled or read early in a frame.
 */
using Engine;

namespace Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// At 100 pixels of travel, a drag offset in pixels reads directly as a percentage of the axis.
    /// </summary>
    const float R = 100f;

    /// <summary>
    /// Returns the fixture with the stick because the input goes through the fixture. Snapping is
    /// off by default so that tests see raw axes unless they ask otherwise.
    /// </summary>
    static (UiFixture f, Joystick stick) Make(bool snapX = false, bool snapY = false, float deadZone = 0.1f)
    {
        var f = new UiFixture();
        // The lower half of a 1000 x 2000 screen.
        var e = f.Rect("Joystick", 500, 1500, 1000, 1000);
        var stick = e.AddComponent<Joystick>();
        stick.Radius = R;
        stick.SnapX = snapX;
        stick.SnapY = snapY;
        stick.DeadZone = deadZone;
        return (f, stick);
    }

    /// <summary>
    /// The offset is divided by the radius and cut to length 1. For (300, -400) the length is 500,
    /// so the direction (0.6, -0.8) is kept, and flipping y gives 0.6 and 0.8.
    /// </summary>
    [Theory]
    // drag from the press point (screen y grows downward), expected axes
    [InlineData(100, 0, 1, 0)]
    [InlineData(-50, 0, -0.5, 0)]
    [InlineData(0, -100, 0, 1)]      // dragging up is positive vertical
    [InlineData(0, 60, 0, -0.6)]
    [InlineData(300, 0, 1, 0)]       // beyond the radius the knob stops at the rim
    [InlineData(300, -400, 0.6, 0.8)]
    public void Drag_gives_axes_from_the_knob_offset(float dx, float dy, float h, float v)
    {
        var (f, stick) = Make();
        f.Press(400, 1400);
        // The press frame alone has no offset, so a second frame with the pointer still down is
        // needed to deflect the stick.
        f.Frame(400 + dx, 1400 + dy, true);

        Assert.True(stick.IsHeld);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.Equal(new Vec2(400, 1400), stick.BasePosition);
        Assert.True((stick.KnobPosition - stick.BasePosition).Length <= R + 1e-3f);
    }

    [Fact]
    public void Release_returns_to_zero_and_hides_the_stick()
    {
        var (f, stick) = Make();
        f.Press(400, 1400);
        f.Frame(480, 1400, true);
        Assert.Equal(0.8f, stick.Horizontal, 3);

        f.Release(480, 1400);
        // Compared without a tolerance: a released stick must be exactly zero, not merely close to
        // it.
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void Base_moves_to_each_new_press_point()
    {
        var (f, stick) = Make();
        f.Press(200, 1200);
        f.Release(200, 1200);
        f.Press(700, 1800);
        Assert.Equal(new Vec2(700, 1800), stick.BasePosition);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Press_outside_its_area_is_ignored_even_when_dragged_inside()
    {
        var (f, stick) = Make();
        // Ownership of a pointer is settled when it goes down. Entering the area later with the
        // pointer still held must not start a drag.
        f.Press(500, 500);               // upper half: not the joystick's
        f.Frame(500, 1500, true);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>
    /// A dead zone of 0.1 is 10 pixels here. The diagonal (6, -7) is about 9.2 long, or 0.092, and
    /// gives zero; 12 pixels gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0)]         // half the dead zone
    [InlineData(6, -7, 0, 0)]        // just inside it, on a diagonal
    [InlineData(12, 0, 0.12, 0)]     // just outside: kept as it is, not rescaled
    [InlineData(0, -15, 0, 0.15)]
    public void Dead_zone_zeroes_small_deflections(float dx, float dy, float h, float v)
    {
        var (f, stick) = Make(deadZone: 0.1f);
        f.Press(400, 1400);
        f.Frame(400 + dx, 1400 + dy, true);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
    }

    /// <summary>
    /// Whether an axis snaps to 1 or to 0 depends on the other one: 0.3 beside 0.8 drops to 0, but
    /// equal values of 0.6 both go to 1. An axis that doesn't snap keeps its raw value even when
    /// the other does.
    /// </summary>
    [Theory]
    // drag, snap x, snap y, expected axes
    [InlineData(80, -30, true, true, 1, 0)]        // mostly right: vertical drops
    [InlineData(60, -60, true, true, 1, 1)]        // diagonal: both
    [InlineData(-20, 80, true, true, 0, -1)]       // mostly down
    [InlineData(80, -30, true, false, 1, 0.3)]     // only x snaps; y keeps its raw value
    [InlineData(30, -80, false, true, 0.3, 1)]
    public void Snapping_rounds_each_chosen_axis(float dx, float dy, bool sx, bool sy, float h, float v)
    {
        var (f, stick) = Make(sx, sy);
        f.Press(400, 1400);
        f.Frame(400 + dx, 1400 + dy, true);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
    }

    /// <summary>
    /// The sign comes from the value alone, and the other axis counts only by its size. Two zeros
    /// must give a plain 0, not a NaN from comparing their ratio.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-0.3f, 0.1f, -1f)]
    [InlineData(0.1f, -0.9f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void SnapAxis_gives_minus_one_zero_or_one(float value, float other, float expected)
        => Assert.Equal(expected, Joystick.SnapAxis(value, other));

    /// <summary>
    /// Two keys at right angles give 1/√2 on each axis, so a diagonal is no stronger than a single
    /// key. Opposite keys cancel. Keys don't count as holding the stick.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1, 0)]
    [InlineData(new[] { Key.A }, -1, 0)]
    [InlineData(new[] { Key.W }, 0, 1)]
    [InlineData(new[] { Key.Down }, 0, -1)]
    [InlineData(new[] { Key.Up, Key.D }, 0.7071, 0.7071)]
    [InlineData(new[] { Key.Left, Key.Right }, 0, 0)]
    public void Arrow_keys_and_wasd_drive_the_axes(Key[] keys, float h, float v)
    {
        var (f, stick) = Make();
        f.Keys(keys);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.False(stick.IsHeld);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    // A pad's corner reads past the circle; it is brought back to it, like a drag.
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    // Inside the dead zone a resting stick's drift is nothing.
    [InlineData(0.05f, 0.02f, 0f, 0f)]
    public void A_gamepad_stick_drives_the_axes(float x, float y, float h, float v)
    {
        var (f, stick) = Make();
        // Queues a raw frame because the fixture's pointer helpers carry no gamepad value; the
        // step then consumes it.
        f.Host.Queue(new InputFrame { Stick = new Vec2(x, y) });
        f.Host.Step();
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
    }

    [Fact]
    public void Held_keys_override_a_drag_and_the_drag_returns_after()
    {
        var (f, stick) = Make();
        f.Press(400, 1400);
        // The drag alone would give vertical 1. The expected vertical of 0 shows that the keys
        // replace the drag and are not added to it.
        f.Host.Queue(new InputFrame { Pointer = new Vec2(400, 1300), PointerDown = true, KeysHeld = new[] { Key.Left } });
        f.Host.Step();
        Assert.Equal(-1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);

        // The pointer has stayed down throughout, so the drag still measures from the base at
        // (400, 1400) once the keys are gone.
        f.Frame(400, 1300, true);
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(1f, stick.Vertical, 3);
    }

    [Fact]
    public void A_reader_earlier_in_the_frame_sees_this_frames_axes()
    {
        var f = new UiFixture();
        // The reader is created before the joystick, so its frame phase runs first.
        var reader = f.World.CreateEntity("Reader").AddComponent<AxisReader>();
        var stick = f.Rect("Joystick", 500, 1000, 0, 0).AddComponent<Joystick>();
        stick.Radius = R;
        reader.Stick = stick;

        f.Press(500, 1000);
        f.Frame(600, 1000, true);
        // The press frame left the axis at 0, so reading last frame's value would show 0 here, not
        // 1.
        Assert.Equal(1f, reader.LastHorizontal, 3);
    }

    [Fact]
    public void Disabling_while_held_releases()
    {
        var (f, stick) = Make();
        f.Press(400, 1400);
        f.Frame(500, 1400, true);
        stick.Entity.SetActive(false);
        // Read with no frame in between, so the release can't wait for the next step.
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
        stick.Entity.SetActive(true);
        f.Frame(500, 1400, true);   // still down, but the press was lost with the disable
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void Radius_is_in_canvas_units()
    {
        var f = new UiFixture(500, 1000);
        // A 500-pixel screen against a reference width of 1000 gives scale 0.5. The radius of 100
        // units is then 50 pixels, and the 50-pixel drag below reaches full deflection.
        f.Canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vec2(1000, 2000);   // half scale
        var stick = f.Rect("Joystick", 500, 1500, 0, 0).AddComponent<Joystick>();
        stick.Radius = 100;
        Assert.Equal(50f, stick.RadiusPixels, 3);
        f.Press(250, 700);
        f.Frame(300, 700, true);
        Assert.Equal(1f, stick.Horizontal, 3);
    }

    sealed class AxisReader : Component
    {
        /// <summary>
        /// Must be set before the first frame runs, since OnFrame reads through it without a null
        /// check.
        /// </summary>
        public Joystick? Stick;
        public float LastHorizontal;
        protected override void OnFrame() => LastHorizontal = Stick!.Horizontal;
    }
}
