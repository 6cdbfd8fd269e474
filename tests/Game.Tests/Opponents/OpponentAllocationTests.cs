using Engine;
using Game.Tests.Passables;
using static Game.Tests.Collectibles.PieceKit;

namespace Game.Tests.Opponents;

/// <summary>An opponent's running frames (choosing, walking, re-choosing) make no garbage.</summary>
[Collection("GameStatics")]
public sealed class OpponentAllocationTests
{
    // carried against the gate's need: 0 of 30 only collects; 3 of 2 alternates between collecting and passing every frame.
    [Theory]
    [InlineData(0, 30)]
    [InlineData(3, 2)]
    public void Steady_frames_allocate_nothing(int carried, int needed)
    {
        var kit = new OpponentKit(seed: 4).Arena((typeof(RecordingPassable), needed), (null, 0));
        var red = Atlas("Red", RedColor);
        var blue = Atlas("Blue", BlueColor);
        // Alone: a bump is an event with its own hop and recovery routines, not a steady frame.
        var o = kit.Add(red, new Vec3(-2f, 0f, 0f));
        // Pieces it cannot take keep it roaming from one to the next; the gate lies beyond the eye.
        for (int i = 0; i < 8; i++) kit.Piece(blue, new Vec3(i % 4 * 2f - 3f, 0.2f, 2f + i / 4 * 3f));
        kit.Host.Step();
        o.SetDraw(55);
        if (carried > 0) kit.Kit.Carry(o.Collector, carried);
        kit.StartRace();
        // Long enough for first-use growth of lists, pair tables and compiled paths to settle.
        kit.Host.Step(600);

        int choices = 0;
        Vec3 last = o.Agent.Destination;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 900; f++)
        {
            kit.Host.Step();
            if (o.Agent.Destination != last) { choices++; last = o.Agent.Destination; }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(choices >= 30, $"the opponent kept choosing new destinations ({choices})");
        // The physics grid makes a small list (72 bytes) the first time anything reaches a cell;
        // a few of those may still come. Garbage per frame or per choice (30 and more here) would be more.
        Assert.True(allocated <= 576, $"{allocated} bytes over 900 frames, {choices} choices");
    }
}
