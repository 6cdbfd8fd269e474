namespace Engine;

/// <summary>
/// Sits between a window's devices and the simulation's steps. The window polls its devices once
/// per drawn frame, but a frame may run no step (a fast display) or several (a slow one), and a
/// quick press may go down and up between two polls. The latch keeps every press and release
/// until a step has seen it: each step gets one <see cref="InputFrame"/>, and a press that came
/// and went since the last step still shows as down for one step and up for the next.
/// </summary>
public sealed class InputLatch
{
    /// <summary>Presses and releases one button may hold back at most; older ones go first, in pairs.</summary>
    const int MaxPending = 8;

    readonly Channel _pointer = new();
    readonly Queue<Vec2> _pointerAt = new(MaxPending);
    readonly Channel[] _keys = new Channel[(int)Key.F12 + 1];
    readonly Key[][] _keyBuffers = new Key[(int)Key.F12 + 2][];
    Vec2 _pointerPosition;
    Vec2 _stick;

    /// <summary>Makes an empty latch: nothing held, nothing pending.</summary>
    public InputLatch()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = new Channel();
        for (int i = 0; i < _keyBuffers.Length; i++) _keyBuffers[i] = new Key[i];
    }

    /// <summary>
    /// Reports the pointer (mouse or first touch) at this poll: where it is, whether it is down,
    /// and whether it went down or up since the last poll (both may be true for a quick tap).
    /// </summary>
    public void PollPointer(Vec2 position, bool down, bool pressed, bool released)
        => PollPointer(position, down, pressed, released, position);

    /// <summary>
    /// As <see cref="PollPointer(Vec2, bool, bool, bool)"/>, with where the press happened when the
    /// pointer went down and moved before this poll: the step that sees the press sees it there (a
    /// joystick centres where the finger landed), later steps where the pointer is now.
    /// </summary>
    public void PollPointer(Vec2 position, bool down, bool pressed, bool released, Vec2 pressedAt)
    {
        _pointerPosition = position;
        _pointer.Poll(down, pressed, released, _pointerAt, position, pressedAt);
    }

    /// <summary>Reports one key at this poll, the same way as <see cref="PollPointer(Vec2, bool, bool, bool)"/>.</summary>
    public void PollKey(Key key, bool down, bool pressed, bool released)
    {
        if (key <= Key.None || (int)key >= _keys.Length) return;
        _keys[(int)key].Poll(down, pressed, released, null, default, default);
    }

    /// <summary>Reports a gamepad stick, each axis -1 to 1, y up.</summary>
    public void PollStick(Vec2 stick) => _stick = stick;

    /// <summary>
    /// A tap at a screen point that no pointer made (a gamepad button standing in for a touch):
    /// a press there for one step, then a release. Ignored while the pointer is held.
    /// </summary>
    public void QueueTap(Vec2 at)
    {
        if (_pointer.Raw || _pointer.Last) return;
        _pointer.Push(true, _pointerAt, at);
        _pointer.Push(false, _pointerAt, at);
    }

    /// <summary>True while some press or release waits for a step.</summary>
    public bool HasPending
    {
        get
        {
            if (_pointer.Pending > 0) return true;
            foreach (var k in _keys) if (k.Pending > 0) return true;
            return false;
        }
    }

    /// <summary>
    /// The input of the next simulation step; it takes the oldest waiting press or release of every
    /// button. The returned key array is reused by later calls.
    /// </summary>
    public InputFrame NextStep()
    {
        bool down = _pointer.Next(_pointerAt, out var at, out bool queued);
        // A queued edge happened where it was polled; with nothing queued the pointer is where it is now.
        Vec2 pointer = queued ? at : _pointerPosition;
        int n = 0;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Next(null, out _, out _)) n++;
        var held = _keyBuffers[n];
        n = 0;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i].Delivered) held[n++] = (Key)i;
        return new InputFrame { Pointer = pointer, PointerDown = down, KeysHeld = held, Stick = _stick };
    }

    /// <summary>One button: its state at the last poll and the states steps still have to go through.</summary>
    sealed class Channel
    {
        readonly Queue<bool> _queue = new(MaxPending);

        /// <summary>Down at the last poll.</summary>
        public bool Raw { get; private set; }
        /// <summary>Down in the last step, or as the last waiting state leaves it.</summary>
        public bool Last => _queue.Count > 0 ? _tail : _delivered;
        public int Pending => _queue.Count;
        /// <summary>What the last step got.</summary>
        public bool Delivered => _delivered;

        bool _delivered, _tail;

        public void Poll(bool down, bool pressed, bool released, Queue<Vec2>? at, Vec2 where, Vec2 pressedAt)
        {
            bool s = Raw;
            // Replay what happened since the last poll in an order that can happen: from up, a
            // press comes first; from down, a release does.
            if (!s)
            {
                if (pressed) { Push(true, at, pressedAt); s = true; }
                if (s && released) { Push(false, at, where); s = false; }
            }
            else
            {
                if (released) { Push(false, at, where); s = false; }
                if (!s && pressed) { Push(true, at, pressedAt); s = true; }
            }
            if (s != down) Push(down, at, where);
            Raw = down;
        }

        public void Push(bool state, Queue<Vec2>? at, Vec2 where)
        {
            if (state == Last) return;
            if (_queue.Count >= MaxPending)
            {
                // States alternate, so dropping the two oldest keeps the rest in step.
                _queue.Dequeue(); _queue.Dequeue();
                if (at != null) { at.Dequeue(); at.Dequeue(); }
            }
            _queue.Enqueue(state);
            at?.Enqueue(where);
            _tail = state;
        }

        public bool Next(Queue<Vec2>? at, out Vec2 where, out bool queued)
        {
            where = default;
            queued = _queue.Count > 0;
            if (queued)
            {
                _delivered = _queue.Dequeue();
                if (at != null) where = at.Dequeue();
            }
            else _delivered = Raw;
            return _delivered;
        }
    }
}
