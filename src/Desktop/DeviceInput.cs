using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Matches the X server's raw press count against the presses the window library saw. A raw
/// press may be read a moment before the library takes in the same click, so it is only taken
/// for a click the library missed once a whole poll has passed without the library seeing it.
/// </summary>
public sealed class ClickMatcher
{
    int _waiting;

    /// <summary>
    /// One poll: raw presses counted since the last one, whether the library saw a press, and
    /// whether the press could be ours (our window has focus and the pointer is over it).
    /// Returns how many clicks the library missed.
    /// </summary>
    public int Poll(int rawPresses, bool libraryPressed, bool ours)
    {
        if (!ours)
        {
            _waiting = 0;
            return 0;
        }
        int seen = libraryPressed ? 1 : 0;
        int explained = Math.Min(_waiting, seen);
        _waiting -= explained;
        seen -= explained;
        int missed = _waiting;
        _waiting = Math.Max(rawPresses - seen, 0);
        return missed;
    }
}

/// <summary>Where a gamepad's tap button touches the screen.</summary>
public static class GamepadTap
{
    /// <summary>
    /// The middle of a tap area that a touch there would reach (the start or end screen's), if
    /// one is up; <paramref name="scratch"/> is reused for the search.
    /// </summary>
    public static Vec2? Point(World world, List<TapControl> scratch)
    {
        scratch.Clear();
        world.FindAll(scratch);
        foreach (var tap in scratch)
        {
            var centre = tap.HitRect.Center;
            if (PointerRouting.TopmostAt(world, centre) == tap) return centre;
        }
        return null;
    }
}

/// <summary>
/// Reads mouse, touch, keys and the first gamepad after each poll of the window's events and
/// hands them to the input latch; also says which of the window's own keys (F3, F9, F12) went
/// down, counting presses that came and went between two polls.
/// </summary>
sealed class DeviceInput : IDisposable
{
    const float StickDeadZone = 0.15f;
    /// <summary>Stick values are rounded to this step, so a resting stick's noise isn't a new input every step.</summary>
    const float StickStep = 1f / 64f;

    static readonly (Key key, KeyboardKey raylib)[] s_keys = BuildKeyMap();

    readonly InputLatch _latch;
    // Connected while the game loaded, when the program began it then (StartupWarmUp).
    readonly X11Clicks? _x11 = StartupWarmUp.TryTakeClicks(out var early) ? early : X11Clicks.TryOpen();
    readonly ClickMatcher _clicks = new();
    readonly bool[] _pressed = new bool[512];
    readonly List<TapControl> _taps = new();
    bool _touching;

    public DeviceInput(InputLatch latch) => _latch = latch;

    /// <summary>F3 (debug shapes), F9 (save the replay) and F12 (screenshot) went down since the last read.</summary>
    public bool F3 { get; private set; }
    public bool F9 { get; private set; }
    public bool F12 { get; private set; }

    /// <summary>The pointer went down since the last read (a quick tap too).</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The key went down since the last read, even if it is up again.</summary>
    public bool WentDown(KeyboardKey key) => (int)key > 0 && (int)key < _pressed.Length && _pressed[(int)key];

    /// <summary>Call once after every poll of the window's events.</summary>
    public void Read(World world)
    {
        Array.Clear(_pressed);
        // The library queues every key that went down, even one already up again.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < _pressed.Length) _pressed[k] = true;
        F3 = _pressed[(int)KeyboardKey.F3];
        F9 = _pressed[(int)KeyboardKey.F9];
        F12 = _pressed[(int)KeyboardKey.F12];
        foreach (var (key, rk) in s_keys)
            _latch.PollKey(key, Raylib.IsKeyDown(rk), _pressed[(int)rk], Raylib.IsKeyReleased(rk));

        ReadPointer();
        ReadGamepad(world);
    }

    void ReadPointer()
    {
        if (Raylib.GetTouchPointCount() > 0)
        {
            var t = Raylib.GetTouchPosition(0);
            PointerWentDown = !_touching;
            _latch.PollPointer(new Vec2(t.X, t.Y), true, !_touching, false);
            _touching = true;
            return;
        }
        var m = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left) || _touching;
        _touching = false;
        bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        int missed = _clicks.Poll(_x11?.TakePresses() ?? 0, pressed, ours);
        // Only a press the library saw has a drag measured from it.
        var at = new Vec2(m.X, m.Y);
        var pressedAt = pressed ? PressedAt(at) : at;
        if (missed > 0)
        {
            // It went down and up again between two polls.
            pressed = true;
            released = true;
        }
        PointerWentDown = pressed;
        _latch.PollPointer(at, down, pressed, released, pressedAt);
    }

    /// <summary>
    /// Where the button went down, when the pointer moved on before this poll. The window library
    /// keeps only the latest position, but its gesture tracker measures the drag from the press
    /// (as a fraction of the screen); anything off the window falls back to the position now.
    /// </summary>
    static Vec2 PressedAt(Vec2 now)
    {
        var drag = Raylib.GetGestureDragVector();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var at = new Vec2(now.X - drag.X * w, now.Y - drag.Y * h);
        bool inside = float.IsFinite(at.X) && float.IsFinite(at.Y) && at.X >= 0 && at.Y >= 0 && at.X <= w && at.Y <= h;
        return inside ? at : now;
    }

    void ReadGamepad(World world)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            _latch.PollStick(default);
            return;
        }
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // The pad's y grows downward; the stick's "up" is away from the player.
        float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        var stick = new Vec2(x, y);
        stick = stick.SqrLength < StickDeadZone * StickDeadZone ? default
            : new Vec2(MathF.Round(x / StickStep) * StickStep, MathF.Round(y / StickStep) * StickStep);
        _latch.PollStick(stick);

        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown) && GamepadTap.Point(world, _taps) is { } at)
            _latch.QueueTap(at);
    }

    public void Dispose() => _x11?.Dispose();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (Key k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.F12, KeyboardKey.F12));
        return list.ToArray();
    }
}
