namespace Engine;

/// <summary>Keys the game and the developer aids read.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
#pragma warning disable CS1591 // each key is named by what is printed on it
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right, Space, Enter, Escape, F12,
#pragma warning restore CS1591
}

/// <summary>One frame of raw input as the host (or a test script) sees it.</summary>
public struct InputFrame
{
    /// <summary>Pointer (mouse or first touch) in screen pixels, y down.</summary>
    public Vec2 Pointer;
    /// <summary>True while the pointer (mouse button or touch) is down.</summary>
    public bool PointerDown;
    /// <summary>Keys held down this frame.</summary>
    public Key[]? KeysHeld;
    /// <summary>A gamepad's steering stick, each axis -1 to 1, x right and y up (away from the player).</summary>
    public Vec2 Stick;

    /// <summary>No pointer and no keys.</summary>
    public static InputFrame None => default;
    /// <summary>The pointer at (<paramref name="x"/>, <paramref name="y"/>) pixels, down or up.</summary>
    public static InputFrame PointerAt(float x, float y, bool down) => new() { Pointer = new Vec2(x, y), PointerDown = down };
    /// <summary>Only <paramref name="keys"/> held.</summary>
    public static InputFrame Keys(params Key[] keys) => new() { KeysHeld = keys };
}

/// <summary>
/// Input state of the current frame, taken as a snapshot at the start of the frame so every
/// component sees the same values.
/// </summary>
public sealed class InputState
{
    readonly bool[] _held = new bool[(int)Key.F12 + 1];
    readonly bool[] _prev = new bool[(int)Key.F12 + 1];
    InputFrame _next;

    /// <summary>Pointer position in screen pixels (y down) at this frame's snapshot.</summary>
    public Vec2 PointerPosition { get; private set; }
    /// <summary>True while the pointer is down in this frame.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>True in the one frame the pointer went down.</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>True in the one frame the pointer went up.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>The gamepad stick this frame, each axis -1 to 1, y up; zero without a gamepad.</summary>
    public Vec2 Stick { get; private set; }

    /// <summary>Sets what the next frame's snapshot will see.</summary>
    public void Feed(in InputFrame frame) => _next = frame;

    /// <summary>True while <paramref name="k"/> is held in this frame.</summary>
    public bool KeyHeld(Key k) => _held[(int)k];
    /// <summary>The key went down in this frame.</summary>
    public bool KeyPressed(Key k) => _held[(int)k] && !_prev[(int)k];

    internal void Snapshot()
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Clear(_held);
        if (_next.KeysHeld != null) foreach (var k in _next.KeysHeld) _held[(int)k] = true;
        bool was = PointerHeld;
        PointerHeld = _next.PointerDown;
        PointerPressed = PointerHeld && !was;
        PointerReleased = !PointerHeld && was;
        PointerPosition = _next.Pointer;
        Stick = _next.Stick;
    }
}

/// <summary>The screen (window) size in pixels.</summary>
public sealed class ScreenState
{
    /// <summary>Width in pixels; the host sets it before each frame.</summary>
    public int Width { get; set; } = 540;
    /// <summary>Height in pixels; the host sets it before each frame.</summary>
    public int Height { get; set; } = 960;
    /// <summary>Width over height; 1 for a zero height.</summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
