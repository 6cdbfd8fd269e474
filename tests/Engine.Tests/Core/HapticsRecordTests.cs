using Engine;

namespace Engine.Tests.Core;

public class HapticsRecordTests
{
    [Fact]
    public void A_long_session_keeps_the_latest_feedbacks_in_order_without_growing_and_raises_every_one()
    {
        // A first session on another record, so the runtime's own first-call work (which it may
        // do on this thread, more so on a loaded machine) isn't counted as the record's.
        var warm = new RecordingHaptics();
        warm.Played += _ => { };
        for (int i = 1; i <= 2 * RecordingHaptics.Capacity; i++) { warm.LightImpact(); warm.Success(); }
        var h = new RecordingHaptics();
        int played = 0;
        h.Played += _ => played++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Many races' worth: a success after every 99 taps.
        for (int i = 1; i <= 10 * RecordingHaptics.Capacity; i++)
        {
            if (i % 100 == 0) h.Success();
            else h.LightImpact();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10 * RecordingHaptics.Capacity, played);
        Assert.InRange(h.Record.Count, RecordingHaptics.Capacity / 2, RecordingHaptics.Capacity);
        // The newest is last, and the kept ones are the latest, in order.
        int last = 10 * RecordingHaptics.Capacity;
        for (int k = 0; k < h.Record.Count; k++)
        {
            int i = last - (h.Record.Count - 1 - k);
            Assert.Equal(i % 100 == 0 ? HapticKind.Success : HapticKind.LightImpact, h.Record[k]);
        }
    }
}
