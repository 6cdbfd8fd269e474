using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the screen-space UI in hierarchy order (later entities on top, the same order taps are
/// routed in): images, text with Raylib's default font, and each joystick while it is held.
/// </summary>
sealed unsafe class UiRenderer
{
    // Raylib takes UTF-8; caching the bytes per string keeps steady frames free of garbage.
    readonly Dictionary<string, byte[]> _utf8 = new();
    Font _font;

    public void Draw(World world)
    {
        _font = Raylib.GetFontDefault();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform);
    }

    void Visit(Engine.Transform t)
    {
        var e = t.Entity;
        if (!e.ActiveInHierarchy) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case UIImage img: DrawImage(img); break;
                case TextLabel label: DrawText(label); break;
                case Joystick stick: DrawJoystick(stick); break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
    }

    static void DrawImage(UIImage img)
    {
        if (img.Color.A <= 0f) return;
        var r = UILayout.RectOf(img.Entity);
        var col = SceneRenderer.ToColor(img.Color);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (img.Shape)
        {
            case ImageShape.Rect: Raylib.DrawRectangleRec(rect, col); break;
            case ImageShape.Rounded: Raylib.DrawRectangleRounded(rect, Mathf.Clamp01(img.Roundness), 12, col); break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.Center.X, r.Center.Y), MathF.Min(r.Width, r.Height) * 0.5f, col);
                break;
        }
    }

    void DrawText(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) return;
        var r = UILayout.RectOf(label.Entity);
        float size = MathF.Max(label.FontSize * UILayout.ScaleOf(label.Entity), 4f);
        float spacing = size / 10f;
        var bytes = Utf8(label.Text);
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(_font, text, size, spacing);
            float x = label.Alignment switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - extent.X,
                _ => r.Center.X - extent.X * 0.5f,
            };
            float y = r.Center.Y - extent.Y * 0.5f;
            if (label.Shadow)
            {
                float o = MathF.Max(2f, size * 0.06f);
                var shadow = new Color(30, 30, 60, (int)(90 * label.Color.A));
                Raylib.DrawTextEx(_font, text, new Vector2(x + o, y + o), size, spacing, shadow);
            }
            Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, spacing, SceneRenderer.ToColor(label.Color));
        }
    }

    static void DrawJoystick(Joystick stick)
    {
        if (!stick.IsHeld) return;
        float r = stick.RadiusPixels;
        var b = new Vector2(stick.BasePosition.X, stick.BasePosition.Y);
        var k = new Vector2(stick.KnobPosition.X, stick.KnobPosition.Y);
        Raylib.DrawCircleV(b, r, new Color(255, 255, 255, 70));
        Raylib.DrawRing(b, r - MathF.Max(3f, r * 0.05f), r, 0, 360, 48, new Color(255, 255, 255, 170));
        Raylib.DrawCircleV(k + new Vector2(0, r * 0.06f), r * 0.45f, new Color(40, 40, 80, 60));
        Raylib.DrawCircleV(k, r * 0.45f, new Color(255, 255, 255, 235));
    }

    byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        if (_utf8.Count > 512) _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }
}
