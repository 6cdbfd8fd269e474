using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>A replay file that can't be read, with a message that says why in a player's words.</summary>
public sealed class RecordingFormatException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public RecordingFormatException(string message) : base(message) { }
}

/// <summary>One recorded simulation step: the input it was fed and the screen size it ran at.</summary>
public readonly record struct RecordedStep(InputFrame Input, int ScreenWidth, int ScreenHeight);

/// <summary>
/// The header of a recorded run: what has to be the same for the steps to play out the same
/// way (the content the game loaded, the seed of its random source and the level it started on).
/// </summary>
public readonly record struct RecordingHeader(string ContentVersion, int Seed, int Level);

/// <summary>
/// The replay file format (docs/replay-format.md): a small header, then every step's input as
/// the change from the step before, then a CRC-32 of all of it. Little-endian throughout.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The version this game writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>The first four bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "HRRP"u8;

    /// <summary>The usual ending of a replay file's name.</summary>
    public const string Extension = ".hrreplay";

    /// <summary>The most steps a replay holds: a day of play. More can only be a damaged count.</summary>
    public const int MaxSteps = 24 * 60 * 60 * 60;

    internal const int MaxContentVersionLength = 64;
    internal const int MaxScreenSide = 16384;

    internal const byte PointerDown = 1, PointerMoved = 2, KeysChanged = 4, StickChanged = 8, ScreenChanged = 16;
    internal const byte KnownFlags = PointerDown | PointerMoved | KeysChanged | StickChanged | ScreenChanged;
}

/// <summary>
/// Records a run's steps as it goes, already encoded (a few bytes a step), so a window can keep
/// recording for hours and save the run so far at any moment.
/// </summary>
public sealed class InputRecorder
{
    readonly MemoryStream _body = new();
    readonly List<Key> _lastKeys = new();
    readonly Key[] _keyScratch = new Key[(int)Key.F12 + 1];
    Vec2 _lastPointer, _lastStick;
    int _lastWidth, _lastHeight;

    /// <summary>Starts an empty recording of a run with this header.</summary>
    public InputRecorder(RecordingHeader header)
    {
        CheckContentVersion(header.ContentVersion, nameof(header));
        Header = header;
    }

    /// <summary>What the recorded run started from.</summary>
    public RecordingHeader Header { get; private set; }

    /// <summary>
    /// Sets the content version of a recording begun before it was worked out (a window works it
    /// out after its first frame); the seed and level stay.
    /// </summary>
    public void SetContentVersion(string contentVersion)
    {
        CheckContentVersion(contentVersion, nameof(contentVersion));
        Header = Header with { ContentVersion = contentVersion };
    }

    static void CheckContentVersion(string version, string parameter)
    {
        if (version.Length > ReplayFormat.MaxContentVersionLength || Encoding.UTF8.GetByteCount(version) != version.Length)
            throw new ArgumentException($"A content version is at most {ReplayFormat.MaxContentVersionLength} ASCII characters.", parameter);
    }

    /// <summary>Steps recorded so far.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Makes sure at least <paramref name="bytes"/> more of encoded steps fit without growing the
    /// buffer, so recording them allocates nothing (a window calls it every frame between races).
    /// When it must grow, it makes room for twice as many, so calls every frame seldom copy.
    /// </summary>
    public void Reserve(int bytes)
    {
        bytes = Math.Max(bytes, 0);
        if (_body.Capacity - _body.Length >= bytes) return;
        _body.Capacity = (int)Math.Min(_body.Length + 2L * bytes, int.MaxValue);
    }

    /// <summary>True once <see cref="ReplayFormat.MaxSteps"/> steps are in: later steps are not recorded.</summary>
    public bool Full => Count >= ReplayFormat.MaxSteps;

    /// <summary>Adds the step that is about to run with this input at this screen size (nothing once <see cref="Full"/>).</summary>
    public void Add(in InputFrame input, int screenWidth, int screenHeight)
    {
        // A replay must start where the run did, so a full one keeps its beginning.
        if (Full) return;
        byte flags = input.PointerDown ? ReplayFormat.PointerDown : (byte)0;
        if (BitsDiffer(input.Pointer, _lastPointer)) flags |= ReplayFormat.PointerMoved;
        int keyCount = SortedKeys(input.KeysHeld);
        if (!SameKeys(keyCount)) flags |= ReplayFormat.KeysChanged;
        if (BitsDiffer(input.Stick, _lastStick)) flags |= ReplayFormat.StickChanged;
        int w = Math.Clamp(screenWidth, 0, ReplayFormat.MaxScreenSide), h = Math.Clamp(screenHeight, 0, ReplayFormat.MaxScreenSide);
        if (Count == 0 || w != _lastWidth || h != _lastHeight) flags |= ReplayFormat.ScreenChanged;

        Span<byte> b = stackalloc byte[8];
        _body.WriteByte(flags);
        if ((flags & ReplayFormat.PointerMoved) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b, input.Pointer.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], input.Pointer.Y);
            _body.Write(b);
            _lastPointer = input.Pointer;
        }
        if ((flags & ReplayFormat.KeysChanged) != 0)
        {
            _body.WriteByte((byte)keyCount);
            _lastKeys.Clear();
            for (int i = 0; i < keyCount; i++)
            {
                _body.WriteByte((byte)_keyScratch[i]);
                _lastKeys.Add(_keyScratch[i]);
            }
        }
        if ((flags & ReplayFormat.StickChanged) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b, input.Stick.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], input.Stick.Y);
            _body.Write(b);
            _lastStick = input.Stick;
        }
        if ((flags & ReplayFormat.ScreenChanged) != 0)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)w);
            BinaryPrimitives.WriteUInt16LittleEndian(b[2..], (ushort)h);
            _body.Write(b[..4]);
            _lastWidth = w;
            _lastHeight = h;
        }
        Count++;
    }

    /// <summary>Writes the whole recording so far (header, steps, checksum) to <paramref name="stream"/>.</summary>
    public void WriteTo(Stream stream)
    {
        var head = new MemoryStream();
        head.Write(ReplayFormat.Magic);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b, ReplayFormat.Version);
        head.Write(b[..2]);
        head.WriteByte((byte)Header.ContentVersion.Length);
        head.Write(Encoding.ASCII.GetBytes(Header.ContentVersion));
        BinaryPrimitives.WriteInt32LittleEndian(b, Header.Seed);
        head.Write(b);
        BinaryPrimitives.WriteInt32LittleEndian(b, Header.Level);
        head.Write(b);
        BinaryPrimitives.WriteInt32LittleEndian(b, Count);
        head.Write(b);

        var body = _body.GetBuffer().AsSpan(0, (int)_body.Length);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, head.GetBuffer().AsSpan(0, (int)head.Length)), body);
        stream.Write(head.GetBuffer(), 0, (int)head.Length);
        stream.Write(body);
        BinaryPrimitives.WriteUInt32LittleEndian(b, Crc32.Finish(crc));
        stream.Write(b);
    }

    /// <summary>
    /// Saves the recording so far to a file, creating its folder; written beside it first and then
    /// moved into place, so a reader never finds half a file.
    /// </summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".part";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            WriteTo(f);
        File.Move(temp, full, overwrite: true);
    }

    int SortedKeys(Key[]? keys)
    {
        if (keys == null) return 0;
        // Keys as a set in code order: the same held keys always encode the same way.
        Span<bool> seen = stackalloc bool[_keyScratch.Length];
        foreach (var k in keys)
            if (k > Key.None && (int)k < seen.Length) seen[(int)k] = true;
        int n = 0;
        for (int i = 0; i < seen.Length; i++) if (seen[i]) _keyScratch[n++] = (Key)i;
        return n;
    }

    bool SameKeys(int count)
    {
        if (count != _lastKeys.Count) return false;
        for (int i = 0; i < count; i++) if (_keyScratch[i] != _lastKeys[i]) return false;
        return true;
    }

    // Compared bit for bit: a replay must feed exactly the floats the run saw.
    static bool BitsDiffer(Vec2 a, Vec2 b)
        => BitConverter.SingleToInt32Bits(a.X) != BitConverter.SingleToInt32Bits(b.X)
        || BitConverter.SingleToInt32Bits(a.Y) != BitConverter.SingleToInt32Bits(b.Y);
}

/// <summary>A replay file read back: its header and every step, ready to feed a world.</summary>
public sealed class InputRecording
{
    readonly List<RecordedStep> _steps;

    InputRecording(RecordingHeader header, List<RecordedStep> steps)
    {
        Header = header;
        _steps = steps;
    }

    /// <summary>What the recorded run started from.</summary>
    public RecordingHeader Header { get; }

    /// <summary>The recorded steps, in order.</summary>
    public IReadOnlyList<RecordedStep> Steps => _steps;

    /// <summary>Reads a replay file; a file that is not one, is cut off or damaged raises <see cref="RecordingFormatException"/>.</summary>
    public static InputRecording Load(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordingFormatException($"{path}: no such replay file.");
            // Ten bytes a step is more than any step takes; anything bigger is not ours.
            if (info.Length > 64L + 10L * ReplayFormat.MaxSteps) throw new RecordingFormatException($"{path}: too large to be a replay file.");
            data = File.ReadAllBytes(path);
        }
        catch (IOException e) { throw new RecordingFormatException($"{path}: can't be read ({e.Message})."); }
        catch (UnauthorizedAccessException e) { throw new RecordingFormatException($"{path}: can't be read ({e.Message})."); }
        try { return Read(data); }
        catch (RecordingFormatException e) { throw new RecordingFormatException($"{path}: {e.Message}"); }
    }

    /// <summary>Reads a replay from its bytes (see <see cref="Load"/>).</summary>
    public static InputRecording Read(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        if (data.Length < ReplayFormat.Magic.Length || !data[..ReplayFormat.Magic.Length].SequenceEqual(ReplayFormat.Magic))
            throw new RecordingFormatException("not a Heel Race replay file.");
        r.Skip(ReplayFormat.Magic.Length);
        int version = r.UInt16("its format version");
        if (version == 0) throw new RecordingFormatException("damaged: format version 0 does not exist.");
        if (version > ReplayFormat.Version)
            throw new RecordingFormatException($"made by a newer version of the game (replay format {version}); this one reads format {ReplayFormat.Version}.");
        // Checked before the steps are decoded, so damage reads as damage and not as some odd step.
        if (data.Length < r.Position + 4 + 4)
            throw new RecordingFormatException("the file ends early: it is cut off.");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        uint actual = Crc32.Finish(Crc32.Update(Crc32.Start, data[..^4]));

        int len = r.Byte("the content version");
        if (len > ReplayFormat.MaxContentVersionLength) Damaged(stored, actual, "the content version is too long");
        var contentVersion = r.Ascii(len, "the content version");
        int seed = r.Int32("the seed");
        int level = r.Int32("the level");
        int count = r.Int32("the step count");
        if (count < 0 || count > ReplayFormat.MaxSteps) Damaged(stored, actual, $"it claims {count} steps");

        var steps = new List<RecordedStep>(Math.Min(count, 1 << 16));
        Vec2 pointer = default, stick = default;
        Key[] keys = Array.Empty<Key>();
        int w = 0, h = 0;
        for (int i = 0; i < count; i++)
        {
            string where = $"step {i + 1} of {count}";
            if (r.Remaining <= 4) Cut(where, data.Length);
            byte flags = r.Byte(where);
            if ((flags & ~ReplayFormat.KnownFlags) != 0) Damaged(stored, actual, $"{where} has unknown flags");
            if (i == 0 && (flags & ReplayFormat.ScreenChanged) == 0) Damaged(stored, actual, "the first step has no screen size");
            if ((flags & ReplayFormat.PointerMoved) != 0) pointer = new Vec2(r.Single(where), r.Single(where));
            if ((flags & ReplayFormat.KeysChanged) != 0)
            {
                int n = r.Byte(where);
                keys = new Key[n];
                for (int k = 0; k < n; k++)
                {
                    int code = r.Byte(where);
                    if (code <= (int)Key.None || code > (int)Key.F12) Damaged(stored, actual, $"{where} holds an unknown key ({code})");
                    keys[k] = (Key)code;
                }
            }
            if ((flags & ReplayFormat.StickChanged) != 0) stick = new Vec2(r.Single(where), r.Single(where));
            if ((flags & ReplayFormat.ScreenChanged) != 0)
            {
                w = r.UInt16(where);
                h = r.UInt16(where);
                if (w == 0 || h == 0 || w > ReplayFormat.MaxScreenSide || h > ReplayFormat.MaxScreenSide)
                    Damaged(stored, actual, $"{where} has a screen of {w} x {h}");
            }
            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y) || !float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
                Damaged(stored, actual, $"{where} has a position that is not a number");
            var frame = new InputFrame { Pointer = pointer, PointerDown = (flags & ReplayFormat.PointerDown) != 0, KeysHeld = keys, Stick = stick };
            steps.Add(new RecordedStep(frame, w, h));
        }
        if (r.Remaining < 4) Cut("its checksum", data.Length);
        if (r.Remaining > 4) Damaged(stored, actual, "it has bytes after its last step");
        if (stored != actual) throw new RecordingFormatException("the file is damaged (its checksum does not match).");
        return new InputRecording(new RecordingHeader(contentVersion, seed, level), steps);
    }

    // A file cut off short also fails its checksum; "cut off" is the likelier story.
    static void Cut(string where, int length)
        => throw new RecordingFormatException($"the file ends early, at {where} ({length} bytes): it is cut off.");

    static void Damaged(uint stored, uint actual, string what)
        => throw new RecordingFormatException(stored != actual
            ? $"the file is damaged ({what}; its checksum does not match)."
            : $"the file is damaged ({what}).");

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> _data;
        int _pos;

        public Reader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

        public readonly int Position => _pos;
        public readonly int Remaining => _data.Length - _pos;

        public void Skip(int n) => _pos += n;

        ReadOnlySpan<byte> Take(int n, string what)
        {
            if (_data.Length - _pos < n) throw new RecordingFormatException($"the file ends early, in {what}: it is cut off.");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];
        public ushort UInt16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public int Int32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
        public float Single(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

        public string Ascii(int n, string what)
        {
            var s = Take(n, what);
            foreach (byte c in s)
                if (c < 0x20 || c > 0x7e) throw new RecordingFormatException($"the file is damaged ({what} is not text).");
            return Encoding.ASCII.GetString(s);
        }
    }
}

/// <summary>CRC-32 (the one zip and PNG use), to tell a damaged replay from a good one.</summary>
static class Crc32
{
    static readonly uint[] s_table = BuildTable();

    public const uint Start = 0xFFFFFFFFu;

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
