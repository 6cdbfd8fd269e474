using Engine;

namespace Engine.Tests.Hosting;

/// <summary>Room made ahead in a recording: the steps it was made for record without allocating, and record the same bytes.</summary>
public class RecorderRoomTests
{
    static readonly RecordingHeader Header = new("0123456789abcdef", Seed: 3, Level: 1);

    // Every step moves the pointer: the most bytes a step without keys takes.
    static void Record(InputRecorder r, int from, int steps)
    {
        for (int i = from; i < from + steps; i++)
            r.Add(new InputFrame { Pointer = new Vec2(i, i * 0.5f), PointerDown = (i & 1) == 0, KeysHeld = Array.Empty<Key>() }, 540, 960);
    }

    static byte[] Bytes(InputRecorder r)
    {
        var m = new MemoryStream();
        r.WriteTo(m);
        return m.ToArray();
    }

    [Fact]
    public void Steps_recorded_into_reserved_room_allocate_nothing_and_read_back_the_same()
    {
        var plain = new InputRecorder(Header);
        var roomy = new InputRecorder(Header);
        Record(plain, 0, 50);
        Record(roomy, 0, 50);
        // A race of 4,000 steps at 10 bytes each at most.
        roomy.Reserve(40_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Record(roomy, 50, 4000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Record(plain, 50, 4000);
        Assert.Equal(0, allocated);
        Assert.Equal(Bytes(plain), Bytes(roomy));
        // Room already there is not made again: a call every frame copies nothing.
        roomy.Reserve(1000);
        before = GC.GetAllocatedBytesForCurrentThread();
        roomy.Reserve(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
