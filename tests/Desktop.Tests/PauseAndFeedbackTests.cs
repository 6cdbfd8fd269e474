/*
 * Covers what the player notices around the race: pausing, screen shake with gamepad rumble, and
 * the message for the sound key. PauseControl is fed one frame at a time and remembers earlier
 * frames. Feedback sends rumble through a callback and gives the shake as an offset for each
 * frame, so the test can watch the two separately.
 */
using Desktop;
using Engine;

namespace Desktop.Tests;

public class PauseAndFeedbackTests
{
    // Each row is a run of frames: P pressed, a tap, window focused, race running; then whether
    // the race is paused after the last frame.
    public static TheoryData<string, bool, (bool p, bool tap, bool focus, bool running)[], bool> PauseCases => new()
    {
        { "P pauses", false, new[] { (false, false, true, true), (true, false, true, true) }, true },
        { "P again resumes", false, new[] { (true, false, true, true), (true, false, true, true) }, false },
        { "a tap resumes", false, new[] { (true, false, true, true), (false, true, true, true) }, false },
        { "a tap does not pause", false, new[] { (false, true, true, true) }, false },
        { "losing focus pauses", false, new[] { (false, false, true, true), (false, false, false, true) }, true },
        { "staying unfocused after a resume does not pause again", false,
            new[] { (false, false, false, true), (false, true, false, true), (false, false, false, true) }, false },
        { "a bot's run never pauses on focus", true, new[] { (false, false, true, true), (false, false, false, true) }, false },
        { "a bot's run still pauses on P", true, new[] { (true, false, true, true) }, true },
        { "no pause on the start or end screen", false, new[] { (true, false, true, false) }, false },
        { "the race ending lifts the pause", false, new[] { (true, false, true, true), (false, false, true, false) }, false },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void Pause_follows_P_taps_and_focus(string name, bool bot, (bool p, bool tap, bool focus, bool running)[] frames, bool paused)
    {
        // One control lives through the whole row, because losing focus pauses only at the change.
        // In the row that stays unfocused, frame 1 pauses, the tap in frame 2 resumes, and frame
        // 3, still unfocused, must leave the race running.
        var pause = new PauseControl(bot);
        bool result = false;
        foreach (var f in frames) result = pause.Update(f.p, f.tap, f.focus, f.running);
        // Assert.True is used for its message, which names the failing row.
        Assert.True(paused == result, name);
        Assert.Equal(result, pause.Paused);
    }

    [Fact]
    public void A_success_shakes_harder_and_longer_than_a_light_impact_and_shake_can_be_turned_off()
    {
        var light = Feedback.ShakeOf(HapticKind.LightImpact);
        var success = Feedback.ShakeOf(HapticKind.Success);
        Assert.True(success.strength > light.strength * 2 && success.seconds > light.seconds);

        // Both Feedback objects add to this list, so the final count of 3 is two plays on the
        // first and one on the second, whose shake is off.
        var rumbles = new List<(float, float, float)>();
        var f = new Feedback((l, h, s) => rumbles.Add((l, h, s)));
        f.Play(HapticKind.Success);
        Assert.Equal(success.seconds, f.ShakeLeft);
        // A light tap during the big shake leaves it running.
        f.Play(HapticKind.LightImpact);
        // No frame time has been passed in since the first Play, so the full success length must
        // remain; restarting with the light impact's shorter time would lower it.
        Assert.Equal(success.seconds, f.ShakeLeft);
        Assert.NotEqual(System.Numerics.Vector3.Zero, f.Offset(1 / 60f));

        var off = new Feedback((l, h, s) => rumbles.Add((l, h, s))) { ShakeEnabled = false };
        off.Play(HapticKind.Success);
        Assert.Equal(System.Numerics.Vector3.Zero, off.Offset(1 / 60f));
        // The gamepad still rumbles: the setting is about the screen.
        Assert.Equal(3, rumbles.Count);
    }

    /// <summary>
    /// Without a device the muted flag makes no difference: both rows give the same text.
    /// </summary>
    [Theory]
    [InlineData(true, true, "SOUND OFF")]
    [InlineData(true, false, "SOUND ON")]
    [InlineData(false, true, "NO SOUND DEVICE")]
    [InlineData(false, false, "NO SOUND DEVICE")]
    public void The_sound_key_says_what_became_of_the_sound_or_that_there_is_no_device(bool deviceReady, bool muted, string expected)
        => Assert.Equal(expected, Presentation.SoundToast(deviceReady, muted));
}
