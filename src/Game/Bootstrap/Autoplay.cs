using Engine;
using Korvo.UI;

namespace Korvo.Bootstrap;

/// <summary>
/// Plays the game without a person: taps the start screen and, once the level has a player
/// character, drives its joystick. Call <see cref="Next"/> once per frame, before the frame is
/// stepped, and feed the result to the world's input.
/// </summary>
public sealed class Autoplay
{
    public Autoplay(BotProfile profile = BotProfile.Expert, int seed = 0)
    {
        Profile = profile;
        _bot = new PlayerBot(BotSkill.For(profile), seed);
    }

    /// <summary>How the bot plays.</summary>
    public BotProfile Profile { get; }

    /// <summary>Frames the start screen stays up before the tap, so it can be seen.</summary>
    public int StartDelayFrames { get; set; } = 30;

    UIStart? _startScreen;
    int _startSeenFrames;
    bool _pressed;
    Vec2 _pressAt;

    public InputFrame Next(World world)
    {
        if (_pressed)
        {
            // Release where the press went down: a tap is a press and a release at one point.
            _pressed = false;
            return InputFrame.PointerAt(_pressAt.X, _pressAt.Y, false);
        }
        if (TryDrivePlayer(world, out var drive)) return drive;
        return TapStartScreen(world);
    }

    InputFrame TapStartScreen(World world)
    {
        var start = world.FindFirst<UIStart>();
        if (start == null) { _startScreen = null; return InputFrame.None; }
        if (start != _startScreen)
        {
            _startScreen = start;
            _startSeenFrames = 0;
        }
        if (++_startSeenFrames < StartDelayFrames) return InputFrame.None;

        var tap = TapPointOf(start);
        if (tap is not { } at) return InputFrame.None;
        _pressed = true;
        _pressAt = at;
        return InputFrame.PointerAt(at.X, at.Y, true);
    }

    /// <summary>The centre of the start screen's tap area in screen pixels.</summary>
    static Vec2? TapPointOf(UIStart start)
    {
        var tap = start.GetComponentInChildren<TapControl>();
        if (tap == null) return null;
        return tap.HitRect.Center;
    }

    /// <summary>
    /// Joystick input for the level's player character. False while the level has no player.
    /// </summary>
    bool TryDrivePlayer(World world, out InputFrame frame)
    {
        frame = InputFrame.None;
        // The start screen first: until it is gone the race hasn't begun.
        if (world.FindFirst<UIStart>() != null) return false;
        if (Profile == BotProfile.Idle) return false;
        return _bot.TryDrive(world, out frame);
    }

    readonly PlayerBot _bot;

    /// <summary>The joystick bot, once the level has a player.</summary>
    public PlayerBot Bot => _bot;
}
