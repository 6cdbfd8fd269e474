namespace Engine;

/// <summary>Scales the canvas from its reference resolution to the screen, blending width and height matching.</summary>
public sealed class CanvasScaler : Component
{
    public Vec2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            float lw = MathF.Log2(s.Width / ReferenceResolution.X), lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(MatchWidthOrHeight)));
        }
    }
}

/// <summary>A rectangle on the screen-space canvas, anchored to a point of the screen.</summary>
public sealed class UIRect : Component
{
    /// <summary>Anchor point as a fraction of the screen (0,0 top left; 1,1 bottom right).</summary>
    public Vec2 Anchor = new(0.5f, 0.5f);
    /// <summary>Offset of the rectangle's centre from the anchor, in canvas units.</summary>
    public Vec2 Offset;
    /// <summary>Size in canvas units; a zero component stretches over the whole screen on that axis.</summary>
    public Vec2 Size = new(200, 100);
}

/// <summary>A line of text on the canvas.</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public float FontSize = 64f;
    public Rgba Color = Rgba.White;
}

/// <summary>A filled rectangle on the canvas.</summary>
public sealed class UIImage : Component
{
    public Rgba Color = new(0, 0, 0, 0.5f);
}

/// <summary>Raises <see cref="OnTap"/> when a click or touch lands inside its rectangle; can call a method by name.</summary>
public sealed class TapControl : Component
{
    public readonly Signal OnTap = new();
    /// <summary>Component whose parameterless method <see cref="Method"/> a tap calls (bound in content).</summary>
    public Component? Target;
    public string Method = "";
}

/// <summary>An on-screen joystick whose base appears where the pointer goes down.</summary>
public sealed class Joystick : Component
{
    /// <summary>Knob travel in canvas units.</summary>
    public float Radius = 120f;
    public float DeadZone = 0.05f;
    public bool SnapX, SnapY;

    public float Horizontal { get; internal set; }
    public float Vertical { get; internal set; }
    public bool IsHeld { get; internal set; }
}
