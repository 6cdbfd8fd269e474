using Engine;

namespace Korvo.Bootstrap;

/// <summary>How well the joystick bot plays: how late it reacts, how straight it steers, what it sees.</summary>
public sealed record BotSkill
{
    /// <summary>Seconds between seeing something and the thumb answering.</summary>
    public float ReactionSeconds { get; init; }
    /// <summary>Largest angle, in degrees, by which the stick wanders off the intended direction.</summary>
    public float SteerNoiseDegrees { get; init; }
    /// <summary>Chooses only among pieces the camera shows, not the whole stage.</summary>
    public bool OnScreenOnly { get; init; }
    /// <summary>Chance that the bot runs just past a piece it went for.</summary>
    public float MissChance { get; init; }
    /// <summary>It may believe its stack holds up to this many pieces more than it does.</summary>
    public int Overcount { get; init; }
    /// <summary>Keeps this far from a floor's open side: pieces nearer the edge are left, so a bump doesn't knock it off.</summary>
    public float EdgeMargin { get; init; }
    /// <summary>Leaves pieces with a rival this near them (world units); 0 goes for any.</summary>
    public float CrowdRadius { get; init; }
    /// <summary>Frames between two choices of goal.</summary>
    public int RethinkFrames { get; init; } = 6;

    /// <summary>Sees the whole stage, reacts at once and steers straight (the bot the game has always had).</summary>
    public static readonly BotSkill Expert = new();

    /// <summary>Someone new to the game: a third of a second late, a little wobbly, only what is on screen.</summary>
    public static readonly BotSkill Casual = new()
    {
        ReactionSeconds = 0.3f,
        SteerNoiseDegrees = 14f,
        OnScreenOnly = true,
        MissChance = 0.12f,
        Overcount = 2,
        EdgeMargin = 2.5f,
        CrowdRadius = 2.2f,
        RethinkFrames = 9,
    };

    /// <summary>The skill of a profile; idle has none because it never steers.</summary>
    public static BotSkill For(BotProfile profile) => profile == BotProfile.Casual ? Casual : Expert;
}

/// <summary>Whether a world point shows in the main camera's picture.</summary>
public static class ScreenSight
{
    /// <summary>True when <paramref name="point"/> lies inside the camera's view, with a margin in screen fractions.</summary>
    public static bool OnScreen(Camera camera, ScreenState screen, Vec3 point, float margin = 0.05f)
    {
        var t = camera.Transform;
        Vec3 d = point - t.Position;
        float depth = Vec3.Dot(d, t.Forward);
        if (depth <= camera.NearClip || depth >= camera.FarClip) return false;
        float tanV = MathF.Tan(Mathf.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanH = tanV * screen.Aspect;
        float keep = 1f - margin;
        return MathF.Abs(Vec3.Dot(d, t.Up)) <= depth * tanV * keep
            && MathF.Abs(Vec3.Dot(d, t.Right)) <= depth * tanH * keep;
    }
}
