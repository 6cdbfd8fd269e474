/*
 * Checks that a tap control fires once when a pointer goes down on it, raising its OnTap event and
 * calling a method bound by name on a target component. Button sets up a fixture with one control;
 * presses, drags and releases are then sent through the fixture as frames. Other tests cover which
 * of several overlapping controls gets the press, and bindings that fail, which are logged without
 * stopping the frame.
 */
using Engine;

namespace Engine.Tests.UI;

public class TapControlTests
{
    sealed class Receiver : Component
    {
        public int Calls;
        /// <summary>
        /// Private on purpose: the binding has to find it by name all the same.
        /// </summary>
        void Hidden() => Calls++;
        public void Boom() => throw new InvalidOperationException("boom");
    }

    class ReceiverBase : Component
    {
        public int BaseCalls;
        /// <summary>
        /// Private in the base class. Reflection on the derived type doesn't list private methods
        /// of its bases, so the lookup has to climb the hierarchy to find this one.
        /// </summary>
        void OnTapped() => BaseCalls++;
    }

    sealed class DerivedReceiver : ReceiverBase { }

    /// <summary>
    /// The default rectangle spans x from 300 to 700 and y from 900 to 1100.
    /// </summary>
    static (UiFixture f, TapControl tap) Button(float cx = 500, float cy = 1000, float w = 400, float h = 200)
    {
        var f = new UiFixture();
        var tap = f.Rect("Button", cx, cy, w, h).AddComponent<TapControl>();
        return (f, tap);
    }

    /// <summary>
    /// Left and top edges are inside, right and bottom ones outside, so two controls side by side
    /// never both claim a press on their shared edge.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 1)]   // centre
    [InlineData(300, 900, 1)]    // top-left corner is inside
    [InlineData(700, 1100, 0)]   // bottom-right corner belongs to the neighbour
    [InlineData(299, 1000, 0)]
    [InlineData(500, 1101, 0)]
    public void A_press_inside_the_rectangle_taps(float x, float y, int taps)
    {
        var (f, tap) = Button();
        int raised = 0;
        tap.OnTap.Subscribe(() => raised++);
        f.Press(x, y);
        Assert.Equal(taps, raised);
        Assert.Equal(taps, tap.TapCount);
    }

    [Fact]
    public void Holding_or_releasing_does_not_tap_again()
    {
        var (f, tap) = Button();
        f.Press(500, 1000);
        f.Frame(500, 1000, true);
        f.Frame(510, 1000, true);
        f.Release(510, 1000);
        Assert.Equal(1, tap.TapCount);
        // Only a new press after the release counts, which brings the total to 2.
        f.Press(500, 1000);
        Assert.Equal(2, tap.TapCount);
    }

    [Fact]
    public void Topmost_control_wins_an_overlapping_press()
    {
        var f = new UiFixture();
        var back = f.Rect("Back", 500, 1000, 0, 0).AddComponent<TapControl>();       // whole screen
        var panel = f.Rect("Panel", 500, 1000, 600, 600);
        // The centre is measured from the panel's top left at (200, 700), which puts it at (500,
        // 1000). Front then spans 400 to 600 by 900 to 1100, and the press at (400, 900) lands on
        // its inside corner.
        var front = f.Rect("Front", 300, 300, 200, 200, panel.Transform).AddComponent<TapControl>();
        var stick = f.Rect("Stick", 500, 1500, 1000, 1000).AddComponent<Joystick>();  // after Back: above it

        f.Press(400, 900);            // inside Front (a child of Panel placed at its top-left region)
        f.Release(400, 900);
        f.Press(100, 100);            // only Back
        f.Release(100, 100);
        f.Press(500, 1800);           // Back and Stick: the stick is later, so it takes the press
        Assert.Equal(1, front.TapCount);
        Assert.Equal(1, back.TapCount);
        Assert.True(stick.IsHeld);
    }

    [Fact]
    public void A_control_below_takes_the_press_when_the_top_one_is_inactive()
    {
        var f = new UiFixture();
        var back = f.Rect("Back", 500, 1000, 0, 0).AddComponent<TapControl>();
        var front = f.Rect("Front", 500, 1000, 0, 0).AddComponent<TapControl>();
        // Disables the component only; its entity stays active, and the press must still fall
        // through to Back.
        front.Enabled = false;
        f.Press(500, 1000);
        Assert.Equal(1, back.TapCount);
        Assert.Equal(0, front.TapCount);
    }

    [Fact]
    public void Tap_calls_the_bound_method_even_when_private_or_inherited()
    {
        var (f, tap) = Button();
        var r = f.World.CreateEntity("Target").AddComponent<Receiver>();
        tap.Target = r;
        tap.Method = "Hidden";
        f.Press(500, 1000);
        Assert.Equal(1, r.Calls);

        var d = f.World.CreateEntity("Derived").AddComponent<DerivedReceiver>();
        tap.Target = d;
        tap.Method = "OnTapped";
        // The pointer is still down from the first press, so it has to be released before another
        // press can register.
        f.Release(500, 1000);
        f.Press(500, 1000);
        Assert.Equal(1, d.BaseCalls);
    }

    [Theory]
    [InlineData("Missing", "no parameterless method 'Missing'")]
    [InlineData("Boom", "boom")]
    public void Bad_bindings_are_logged_and_the_frame_goes_on(string method, string logged)
    {
        var (f, tap) = Button();
        var r = f.World.CreateEntity("Target").AddComponent<Receiver>();
        tap.Target = r;
        tap.Method = method;
        int raised = 0;
        tap.OnTap.Subscribe(() => raised++);
        f.Press(500, 1000);
        // The event reaches its subscribers even though the bound method is missing or throws.
        Assert.Equal(1, raised);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(logged));
    }

    [Fact]
    public void A_method_without_a_target_is_logged()
    {
        var (f, tap) = Button();
        // The method name is set but Target is left unset; a control with neither, as in the tests
        // above, is a valid one.
        tap.Method = "Hidden";
        f.Press(500, 1000);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no target"));
    }
}
