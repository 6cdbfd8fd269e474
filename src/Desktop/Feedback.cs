using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// The desktop's stand-in for phone vibrations: a camera shake whose size and length follow the
/// kind (a light impact is a small, short nudge; a success a stronger, longer shake), and a rumble
/// on a connected gamepad. Pure apart from the rumble callback, so the shake can be tested.
/// </summary>
public sealed class Feedback
{
    /// <summary>Seconds and world-unit strength of a shake of a kind.</summary>
    public static (float seconds, float strength) ShakeOf(HapticKind kind) => kind switch
    {
        HapticKind.Success => (0.45f, 0.22f),
        _ => (0.12f, 0.05f),
    };

    /// <summary>Motor strengths (low, high) and seconds of a gamepad rumble of a kind.</summary>
    public static (float low, float high, float seconds) RumbleOf(HapticKind kind) => kind switch
    {
        HapticKind.Success => (0.8f, 0.8f, 0.4f),
        _ => (0.25f, 0.15f, 0.08f),
    };

    readonly Random _random = new(1);
    readonly Action<float, float, float>? _rumble;
    float _left, _length, _strength;

    /// <param name="rumble">Starts a rumble (low motor, high motor, seconds); null without a gamepad layer.</param>
    public Feedback(Action<float, float, float>? rumble) => _rumble = rumble;

    /// <summary>Screen shake is on (the player's choice).</summary>
    public bool ShakeEnabled { get; set; } = true;

    /// <summary>Seconds of shake left.</summary>
    public float ShakeLeft => _left;

    /// <summary>A haptic feedback from the game.</summary>
    public void Play(HapticKind kind)
    {
        var (low, high, seconds) = RumbleOf(kind);
        _rumble?.Invoke(low, high, seconds);
        if (!ShakeEnabled) return;
        var (length, strength) = ShakeOf(kind);
        // A light tap during a success shake does not cut it short.
        if (_left > 0f && _strength * (_left / _length) >= strength) return;
        _left = _length = length;
        _strength = strength;
    }

    /// <summary>The camera offset for this frame, fading out over the shake; zero when none is running.</summary>
    public Vector3 Offset(float dt)
    {
        if (_left <= 0f || !ShakeEnabled)
        {
            _left = 0f;
            return Vector3.Zero;
        }
        float k = _strength * (_left / _length);
        _left -= dt;
        return new Vector3((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1), 0) * k;
    }
}
