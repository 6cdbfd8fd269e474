namespace Engine;

/// <summary>A rectangle in screen pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge, in pixels.</summary>
    public float Right => X + Width;
    /// <summary>Bottom edge, in pixels.</summary>
    public float Bottom => Y + Height;
    /// <summary>Centre point.</summary>
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so neighbours never both claim a pixel.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <inheritdoc/>
    public override string ToString() => FormattableString.Invariant($"[{X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#}]");
}

/// <summary>
/// Scales the canvas under its entity from a reference resolution to the screen. The match factor
/// blends between fitting the reference width (0) and the reference height (1), in log space so
/// that a blend of two scales is their geometric mean.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The canvas size the layout was designed for, in canvas units.</summary>
    public Vec2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 scales by width, 1 by height; values between blend.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor => Compute(ReferenceResolution, MatchWidthOrHeight, World.Screen.Width, World.Screen.Height);

    /// <summary>The scale for a reference size, a match factor and a screen size in pixels.</summary>
    public static float Compute(Vec2 reference, float match, int screenWidth, int screenHeight)
    {
        // A minimised window reports a zero size; keep the factor finite so layout never sees NaN.
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / reference.X), lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(match)));
    }
}

/// <summary>
/// A rectangle on the screen-space canvas. It is placed inside its parent rectangle (the nearest
/// <see cref="UIRect"/> above it, else the whole screen) and sized in canvas units, which the
/// nearest <see cref="CanvasScaler"/> above it (or on it) turns into pixels.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Anchor point as a fraction of the parent rectangle (0,0 top left; 1,1 bottom right).</summary>
    public Vec2 Anchor = new(0.5f, 0.5f);
    /// <summary>Offset of the rectangle's centre from the anchor, in canvas units, y down.</summary>
    public Vec2 Offset;
    /// <summary>Size in canvas units; a zero component stretches over the whole parent on that axis.</summary>
    public Vec2 Size = new(200, 100);

    /// <summary>This rectangle in screen pixels for the current screen size.</summary>
    public ScreenRect GetScreenRect()
    {
        float scale = UILayout.ScaleOf(Entity);
        ScreenRect parent = UILayout.ParentRectOf(Entity);
        float w = Size.X > 0 ? Size.X * scale : parent.Width;
        float h = Size.Y > 0 ? Size.Y * scale : parent.Height;
        float cx = parent.X + parent.Width * Anchor.X + Offset.X * scale;
        float cy = parent.Y + parent.Height * Anchor.Y + Offset.Y * scale;
        // A stretched axis ignores the anchor so it lines up with the parent.
        if (Size.X <= 0) cx = parent.X + parent.Width * 0.5f + Offset.X * scale;
        if (Size.Y <= 0) cy = parent.Y + parent.Height * 0.5f + Offset.Y * scale;
        return new ScreenRect(cx - w * 0.5f, cy - h * 0.5f, w, h);
    }
}

/// <summary>Layout helpers shared by the UI components, the pointer routing and the host.</summary>
public static class UILayout
{
    /// <summary>The whole screen as a rectangle.</summary>
    public static ScreenRect Screen(World world) => new(0, 0, world.Screen.Width, world.Screen.Height);

    /// <summary>Pixels per canvas unit for an entity: the nearest canvas scaler on it or above it, else 1.</summary>
    public static float ScaleOf(Entity e)
    {
        for (Transform? t = e.Transform; t != null; t = t.Parent)
        {
            var s = t.Entity.GetComponent<CanvasScaler>();
            if (s != null) return s.ScaleFactor;
        }
        return 1f;
    }

    /// <summary>The screen rectangle an entity's UI occupies: its own <see cref="UIRect"/>, else its parent's, else the screen.</summary>
    public static ScreenRect RectOf(Entity e)
    {
        for (Transform? t = e.Transform; t != null; t = t.Parent)
        {
            var r = t.Entity.GetComponent<UIRect>();
            if (r != null) return r.GetScreenRect();
        }
        return Screen(e.World);
    }

    internal static ScreenRect ParentRectOf(Entity e)
    {
        var p = e.Transform.Parent;
        return p == null ? Screen(e.World) : RectOf(p.Entity);
    }
}

/// <summary>Horizontal alignment of a label's text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Flush with the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Flush with the right edge.</summary>
    Right,
}

/// <summary>A line (or lines) of text inside its entity's rectangle; the host draws it with its default font.</summary>
public sealed class TextLabel : Component
{
    /// <summary>The text shown; line breaks start new lines.</summary>
    public string Text = "";
    /// <summary>Letter height in canvas units.</summary>
    public float FontSize = 64f;
    /// <summary>Colour of the letters.</summary>
    public Rgba Color = Rgba.White;
    /// <summary>Where the lines sit across the rectangle.</summary>
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>
    /// Where the text's middle sits in its rectangle, as a fraction of its height from the top:
    /// a label over a whole-screen tap area can sit low without shrinking the area.
    /// </summary>
    public float VerticalPosition = 0.5f;
    /// <summary>A soft drop shadow under the letters, so white text reads on a bright sky.</summary>
    public bool Shadow = true;
}

/// <summary>Outline of a filled UI image.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners (see <see cref="UIImage.Roundness"/>).</summary>
    Rounded,
    /// <summary>An ellipse filling the rectangle.</summary>
    Circle,
}

/// <summary>A filled shape covering its entity's rectangle.</summary>
public sealed class UIImage : Component
{
    /// <summary>Fill colour; the alpha blends it over what is behind.</summary>
    public Rgba Color = new(0, 0, 0, 0.5f);
    /// <summary>Outline of the fill.</summary>
    public ImageShape Shape = ImageShape.Rect;
    /// <summary>Corner radius of a rounded shape, as a fraction (0..1) of the shorter side's half.</summary>
    public float Roundness = 0.35f;
}
