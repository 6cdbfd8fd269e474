using Engine;
using Korvo.Actions.Movement;
using Korvo.Navigation.Utility;

namespace Desktop;

/// <summary>
/// Where the parts of the scene a player must see (their runner and stack, the podium) land on
/// screen, and how the UI keeps off them: the joystick fades over the runner, the end screen's
/// texts are stacked above and below the podium.
/// </summary>
static class ScreenClearance
{
    /// <summary>How faint the joystick gets where it lies right over the runner (1 = as drawn elsewhere).</summary>
    public const float CoveredFade = 0.3f;

    /// <summary>
    /// The screen rectangle around a world box as a camera with this pose sees it; null when no
    /// corner is in front of the camera. Corners behind the camera are left out.
    /// </summary>
    public static ScreenRect? Project(Vec3 cameraPosition, Quat cameraRotation, float fieldOfView, float nearClip, Aabb box, int width, int height)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        Vec3 lo = box.Min, hi = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            if (!Camera.Project(cameraPosition, cameraRotation, fieldOfView, nearClip, corner, width, height, out var p)) continue;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (minX > maxX) return null;
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>A runner's height with its arms up, for the room the podium's figures take.</summary>
    const float FigureHeight = 2.4f;
    const float FigureHalfWidth = 0.6f;

    /// <summary>
    /// Sets up the world's lists of the types found here, as a level loads: the first lookup of a
    /// type builds its list, which would otherwise happen mid-race (the joystick, the finish).
    /// </summary>
    public static void PrepareLookups(World world)
    {
        world.ComponentsOfType<PlayerJoystickMovement>();
        world.ComponentsOfType<TrophyLocation>();
    }

    /// <summary>A world box on screen through the world's main camera, posed as the window draws it.</summary>
    public static ScreenRect? OnScreen(World world, PoseInterpolation? poses, Aabb box)
    {
        var cam = world.MainCamera;
        if (cam == null) return null;
        return Project(poses?.Position(cam.Transform) ?? cam.Transform.Position, poses?.Rotation(cam.Transform) ?? cam.Transform.Rotation,
            cam.FieldOfView, cam.NearClip, box, world.Screen.Width, world.Screen.Height);
    }

    /// <summary>The player's runner with its stack on screen (its collider grows with the stack); null without a player.</summary>
    public static ScreenRect? PlayerOnScreen(World world, PoseInterpolation? poses)
    {
        if (world.FindFirst<PlayerJoystickMovement>()?.GetComponent<CharacterController>() is not { } body) return null;
        var b = body.Bounds;
        if (poses != null) b = new Aabb(b.Center + (poses.Position(body.Transform) - body.Transform.Position), b.Extents);
        // A little wider than the capsule: arms and hair reach past it.
        return OnScreen(world, poses, new Aabb(b.Center, b.Extents + new Vec3(0.25f, 0.15f, 0.25f)));
    }

    /// <summary>The podium's steps and the figures standing on them, on screen; null when there is no podium in view.</summary>
    /// <param name="scratch">A list to find the podium spots with, so a frame allocates nothing.</param>
    public static ScreenRect? PodiumOnScreen(World world, PoseInterpolation? poses, List<TrophyLocation> scratch)
    {
        scratch.Clear();
        world.FindAll(scratch);
        ScreenRect? all = null;
        foreach (var spot in scratch)
        {
            Vec3 p = spot.Transform.Position;
            float baseY = p.Y;
            if (spot.Transform.Parent?.Entity.GetComponent<Collider>() is { } step)
            {
                all = Union(all, OnScreen(world, poses, step.Bounds));
                baseY = MathF.Max(baseY, step.Bounds.Max.Y);
            }
            var figure = new Aabb(new Vec3(p.X, baseY + FigureHeight * 0.5f, p.Z), new Vec3(FigureHalfWidth, FigureHeight * 0.5f, FigureHalfWidth));
            all = Union(all, OnScreen(world, poses, figure));
        }
        scratch.Clear();
        return all;
    }

    /// <summary>The smallest rectangle holding both; a missing one adds nothing.</summary>
    public static ScreenRect? Union(ScreenRect? a, ScreenRect? b)
    {
        if (a is not { } r) return b;
        if (b is not { } s) return a;
        float x = MathF.Min(r.X, s.X), y = MathF.Min(r.Y, s.Y);
        return new ScreenRect(x, y, MathF.Max(r.Right, s.Right) - x, MathF.Max(r.Bottom, s.Bottom) - y);
    }

    /// <summary>
    /// How strongly to draw a joystick disc of this centre and radius: 1 clear of the runner, down
    /// to <see cref="CoveredFade"/> once it reaches half a radius into the runner's rectangle. The
    /// change is gradual, so a ring the runner drifts across doesn't flicker.
    /// </summary>
    public static float JoystickFade(Vec2 centre, float radius, ScreenRect? figure)
    {
        if (figure is not { } f || radius <= 0f) return 1f;
        float dx = MathF.Max(0f, MathF.Max(f.X - centre.X, centre.X - f.Right));
        float dy = MathF.Max(0f, MathF.Max(f.Y - centre.Y, centre.Y - f.Bottom));
        float reach = radius - MathF.Sqrt(dx * dx + dy * dy);
        float depth = Mathf.Clamp01(reach / (radius * 0.5f));
        return 1f - (1f - CoveredFade) * depth;
    }
}

/// <summary>One thing on the end screen, as designed: its height in pixels and where its middle sits.</summary>
readonly record struct EndItem(float Height, float CentreY);

/// <summary>Where one end-screen item goes: its middle and how much it is scaled (0 = not shown).</summary>
readonly record struct EndSlot(float CentreY, float Scale)
{
    public bool Shown => Scale > 0f;
}

/// <summary>Where the end screen's title, emoji and hint go this frame.</summary>
readonly record struct EndPlacement(EndSlot Title, EndSlot Emoji, EndSlot Hint);

/// <summary>
/// Lays out the end screen around the podium, which the camera is still gliding toward when the
/// texts appear: the title and emoji in the space above it, the hint below it, each where the
/// scene puts it when there is room, moved, shrunk (the emoji first, and left out before a text
/// gets small) or sent to the other side when there isn't. Nothing overlaps the podium, another
/// item or the screen's edge.
/// </summary>
static class EndScreenLayout
{
    /// <summary>Texts shrink to this fraction of their size before they move to the other side of the podium.</summary>
    public const float MinTextScale = 0.55f;
    /// <summary>The emoji shrinks to this fraction of its size before it is left out.</summary>
    public const float MinEmojiScale = 0.45f;

    const int Title = 0, Emoji = 1, Hint = 2;

    /// <param name="height">Screen height in pixels.</param>
    /// <param name="title">The verdict as designed.</param>
    /// <param name="emoji">The emoji as designed; null when it isn't shown (a loss).</param>
    /// <param name="hint">The "TAP TO ..." line as designed.</param>
    /// <param name="podium">The podium (with its figures) on screen; null when it isn't in view.</param>
    /// <param name="gap">Space kept between items, and from the podium and the screen's edges.</param>
    public static EndPlacement Arrange(float height, EndItem title, EndItem? emoji, EndItem hint, ScreenRect? podium, float gap)
    {
        // Worked out every frame the end screen shows: on the stack, nothing allocated.
        Span<EndItem> items = [title, emoji ?? default, hint];
        Span<EndSlot> upper = stackalloc EndSlot[3], lower = stackalloc EndSlot[3];
        var full = (Top: gap, Bottom: height - gap);
        if (podium is not { } p || p.Bottom <= 0f || p.Y >= height)
        {
            Stack(full, items, emoji != null, Title, Hint, gap, upper);
            return Result(upper);
        }

        var above = (Top: gap, Bottom: p.Y - gap);
        var below = (Top: p.Bottom + gap, Bottom: height - gap);
        float aboveRoom = above.Bottom - above.Top, belowRoom = below.Bottom - below.Top;
        bool titleFitsAbove = aboveRoom >= title.Height * MinTextScale;
        bool hintFitsBelow = belowRoom >= hint.Height * MinTextScale;
        if (titleFitsAbove && hintFitsBelow)
        {
            Stack(above, items, emoji != null, Title, Emoji, gap, upper);
            Stack(below, items, false, Hint, Hint, gap, lower);
            return new EndPlacement(upper[Title], upper[Emoji], lower[Hint]);
        }
        // No room on one side: everything goes on the other, the larger one if neither has room.
        var side = titleFitsAbove || (!hintFitsBelow && aboveRoom >= belowRoom) ? above : below;
        Stack(side, items, emoji != null, Title, Hint, gap, upper);
        return Result(upper);
    }

    static EndPlacement Result(ReadOnlySpan<EndSlot> s) => new(s[Title], s[Emoji], s[Hint]);

    /// <summary>
    /// Puts items <paramref name="first"/>..<paramref name="last"/> in order from the top into a
    /// band, each as near its designed place as the others and the band allow, writing their
    /// places into <paramref name="slots"/> (the others are left not shown). When they don't fit,
    /// the emoji shrinks, then is left out, then the texts shrink together.
    /// </summary>
    static void Stack((float Top, float Bottom) band, ReadOnlySpan<EndItem> items, bool withEmoji, int first, int last, float gap, Span<EndSlot> slots)
    {
        Span<float> scale = stackalloc float[items.Length];
        for (int i = first; i <= last; i++) scale[i] = i == Emoji && !withEmoji ? 0f : 1f;
        float room = MathF.Max(0f, band.Bottom - band.Top);

        if (scale[Emoji] > 0f && Need(items, scale, first, last, gap) > room)
        {
            float fit = (room - (Need(items, scale, first, last, gap) - items[Emoji].Height)) / items[Emoji].Height;
            scale[Emoji] = fit >= MinEmojiScale ? MathF.Min(1f, fit) : 0f;
        }
        if (Need(items, scale, first, last, gap) > room)
        {
            // Only texts are left: they shrink together until they fit.
            float texts = Need(items, scale, first, last, 0f);
            float k = texts > 0f ? MathF.Max(0f, room - (Need(items, scale, first, last, gap) - texts)) / texts : 0f;
            for (int i = first; i <= last; i++) scale[i] *= k;
        }

        // Down from the top: each item where it was designed to sit, or just below the one before.
        Span<float> tops = stackalloc float[items.Length];
        tops.Clear();
        float floor = band.Top;
        for (int i = first; i <= last; i++)
        {
            if (scale[i] <= 0f) continue;
            float h = items[i].Height * scale[i];
            tops[i] = MathF.Max(items[i].CentreY - h * 0.5f, floor);
            floor = tops[i] + h + gap;
        }
        // Up from the bottom: nothing past the band's foot or into the item after it.
        float ceiling = band.Bottom;
        for (int i = last; i >= first; i--)
        {
            if (scale[i] <= 0f) continue;
            float h = items[i].Height * scale[i];
            tops[i] = MathF.Min(tops[i], ceiling - h);
            ceiling = tops[i] - gap;
        }
        slots.Clear();
        for (int i = first; i <= last; i++)
            if (scale[i] > 0f) slots[i] = new EndSlot(tops[i] + items[i].Height * scale[i] * 0.5f, scale[i]);
    }

    /// <summary>The height the shown items take at their scales, with <paramref name="gap"/> between each two.</summary>
    static float Need(ReadOnlySpan<EndItem> items, ReadOnlySpan<float> scale, int first, int last, float gap)
    {
        float sum = 0f;
        int shown = 0;
        for (int i = first; i <= last; i++)
        {
            if (scale[i] <= 0f) continue;
            sum += items[i].Height * scale[i];
            shown++;
        }
        return sum + gap * MathF.Max(0, shown - 1);
    }
}
