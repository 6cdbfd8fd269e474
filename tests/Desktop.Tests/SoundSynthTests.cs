using Desktop;
using Korvo.UI;

namespace Desktop.Tests;

public class SoundSynthTests
{
    public static TheoryData<SoundKind> Kinds()
    {
        var data = new TheoryData<SoundKind>();
        foreach (var k in Enum.GetValues<SoundKind>()) data.Add(k);
        return data;
    }

    // Every cue the game raises has a sound: short, loud enough, and without a click at either end.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_cue_has_a_short_clean_sound(SoundKind kind)
    {
        var s = SoundSynth.Make(kind);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.05f, 1.5f);
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 20000, 32767);
        Assert.InRange(Math.Abs((int)s[0]), 0, 300);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 300);
    }
}
