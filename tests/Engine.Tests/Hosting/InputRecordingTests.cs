/*
 * Checks that recorded input survives being written and read back, and that spoiled files are
 * refused. InputRecorder collects one input frame and screen size per step and writes them as
 * bytes; InputRecording.Read turns those into a header and a list of steps. Most tests share
 * Sample, a five-step recording, and Bytes, which writes it to memory. Load and Save do the same
 * through a file.
 */
using Engine;

namespace Engine.Tests.Hosting;

public class InputRecordingTests
{
    /// <summary>
    /// The seed is negative so that a sign lost in writing would show up.
    /// </summary>
    static readonly RecordingHeader Header = new("0123456789abcdef", Seed: -42, Level: 7);

    static InputFrame Frame(float x, float y, bool down, Vec2 stick = default, params Key[] keys)
        => new() { Pointer = new Vec2(x, y), PointerDown = down, KeysHeld = keys, Stick = stick };

    /// <summary>
    /// Writing doesn't end the recording: the size test calls this, adds more steps and calls it
    /// again.
    /// </summary>
    static byte[] Bytes(InputRecorder r)
    {
        var m = new MemoryStream();
        r.WriteTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// The steps differ in chosen ways: the pointer goes down and moves, then the stick and two
    /// keys join, then only the screen size and the key order change, and at last the stick and
    /// pointer are let go and another key is held.
    /// </summary>
    static InputRecorder Sample()
    {
        var r = new InputRecorder(Header);
        r.Add(Frame(0, 0, false), 540, 960);
        r.Add(Frame(270.25f, 800.125f, true), 540, 960);
        // Floats come back bit for bit, odd ones too.
        r.Add(Frame(MathF.BitIncrement(270.25f), 1e-7f, true, new Vec2(-0.015625f, 1f), Key.Left, Key.W), 540, 960);
        r.Add(Frame(MathF.BitIncrement(270.25f), 1e-7f, true, new Vec2(-0.015625f, 1f), Key.W, Key.Left), 300, 600);
        r.Add(Frame(10, 10, false, default, Key.F12), 300, 600);
        return r;
    }

    [Fact]
    public void Every_step_comes_back_as_it_was_recorded()
    {
        var r = Sample();
        var back = InputRecording.Read(Bytes(r));
        Assert.Equal(Header, back.Header);
        Assert.Equal(5, back.Steps.Count);
        var s = back.Steps;
        Assert.Equal((540, 960), (s[0].ScreenWidth, s[0].ScreenHeight));
        Assert.Equal((300, 600), (s[3].ScreenWidth, s[3].ScreenHeight));
        // Compares the raw bits. BitIncrement gives the very next float above 270.25, so the
        // slightest rounding on the way would show.
        Assert.Equal(BitConverter.SingleToInt32Bits(MathF.BitIncrement(270.25f)), BitConverter.SingleToInt32Bits(s[2].Input.Pointer.X));
        Assert.Equal(1e-7f, s[2].Input.Pointer.Y);
        Assert.Equal(new Vec2(-0.015625f, 1f), s[3].Input.Stick);
        Assert.Equal(new[] { false, true, true, true, false }, s.Select(x => x.Input.PointerDown));
        // Held keys are a set: the order they came in doesn't matter.
        Assert.Equal(new[] { Key.W, Key.Left }, s[3].Input.KeysHeld);
        Assert.Equal(new[] { Key.F12 }, s[4].Input.KeysHeld);
        // The step before had the stick pushed, so its return to zero must be stored too, or the
        // old value would carry over.
        Assert.Equal(default, s[4].Input.Stick);
    }

    [Fact]
    public void A_step_that_changes_nothing_takes_one_byte()
    {
        var r = new InputRecorder(Header);
        r.Add(Frame(1, 2, true), 540, 960);
        // This length already includes the header, the first full step and the ending, so what is
        // added later comes from the repeated steps alone: 100 steps, 100 bytes.
        long first = Bytes(r).Length;
        for (int i = 0; i < 100; i++) r.Add(Frame(1, 2, true), 540, 960);
        Assert.Equal(first + 100, Bytes(r).Length);
    }

    [Fact]
    public void Save_writes_a_file_that_loads()
    {
        string dir = Path.Combine(Path.GetTempPath(), "heelrace-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor "sub" exists yet, so Save has to create both.
            string file = Path.Combine(dir, "sub", "run" + ReplayFormat.Extension);
            Sample().Save(file);
            Assert.Equal(5, InputRecording.Load(file).Steps.Count);
            // No ".part" file may be left beside the finished one.
            Assert.False(File.Exists(file + ".part"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not a Heel Race replay file" },
        { "some other file", _ => "PNG\r\n\x1a\n and so on"u8.ToArray(), "not a Heel Race replay file" },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "newer version of the game (replay format 9)" },
        { "cut in the header", b => b[..12], "cut off" },
        { "cut in the steps", b => b[..^9], "cut off" },
        { "cut before the checksum", b => b[..^2], "cut off" },
        { "a flipped bit in a step", b => { var c = (byte[])b.Clone(); c[^10] ^= 0x40; return c; }, "damaged" },
        { "bytes after the end", b => b.Concat(new byte[] { 0, 0, 0 }).ToArray(), "damaged" },
        { "garbage after the magic", b => b[..4].Concat(Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11))).ToArray(), "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_a_clear_error(string what, Func<byte[], byte[]> spoil, string says)
    {
        var bad = spoil(Bytes(Sample()));
        // Throws accepts exactly this type, so an index or end-of-stream error escaping from the
        // reader fails the test. The message matters as well: a shortened file must be called cut
        // off, while one of full length with a flipped bit must be called damaged.
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Read(bad));
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_missing_file_names_itself()
    {
        // The file system's own error has to be turned into the recording error, with the path in
        // its message.
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Load("/nonexistent/run.hrreplay"));
        Assert.Contains("/nonexistent/run.hrreplay", e.Message);
    }
}
