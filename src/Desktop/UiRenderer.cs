using System.Numerics;
using System.Text;
using Engine;
using Korvo.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the screen-space UI in hierarchy order (later entities on top, the same order taps are
/// routed in): images, outlined text in the game's font, the race HUD and obstacle signs, and the
/// joystick while it is held during the race.
/// </summary>
sealed unsafe class UiRenderer
{
    readonly GameFont _font;
    readonly HudDrawer _hud;
    World _world = null!;
    float _screenWidth;
    bool _raceShown;

    public UiRenderer(GameFont font)
    {
        _font = font;
        _hud = new HudDrawer(font);
    }

    /// <summary>The race is paused: the joystick is not drawn over the pause screen.</summary>
    public bool Paused { get; set; }

    /// <summary>The host's own screens and notices share the UI's font and layout.</summary>
    public HudDrawer Hud => _hud;

    public void Draw(World world)
    {
        _world = world;
        _screenWidth = world.Screen.Width;
        // Without a race HUD in the scene (the demo) the joystick shows whenever it is held.
        _raceShown = !Paused && (world.FindFirst<RaceHud>() is not { } hud || hud.Visible);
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
                case Joystick stick: if (_raceShown) DrawJoystick(stick); break;
                case RaceHud hud:
                    _hud.DrawYouMarker(hud, _world);
                    _hud.DrawHud(hud, _world.Screen.Width, _world.Screen.Height);
                    break;
                case GateSigns signs: _hud.DrawSigns(signs, _world); break;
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
        // A title never runs off its box or the screen, however narrow the window.
        float room = MathF.Min(r.Width, _screenWidth * 0.92f);
        size = _font.Fit(label.Text, size, room);
        Vector2 extent = _font.Measure(label.Text, size);
        float x = label.Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - extent.X,
            _ => r.Center.X - extent.X * 0.5f,
        };
        float y = r.Y + r.Height * Mathf.Clamp01(label.VerticalPosition) - extent.Y * 0.5f;
        var fill = SceneRenderer.ToColor(label.Color);
        var outline = label.Shadow ? new Color(28, 24, 64, (int)(230 * label.Color.A)) : new Color(0, 0, 0, 0);
        _font.Draw(label.Text, new Vector2(x, y), size, fill, outline);
    }

    // Faint, so the runner and its stack show through wherever the thumb goes down.
    static void DrawJoystick(Joystick stick)
    {
        if (!stick.IsHeld) return;
        float r = stick.RadiusPixels;
        var b = new Vector2(stick.BasePosition.X, stick.BasePosition.Y);
        var k = new Vector2(stick.KnobPosition.X, stick.KnobPosition.Y);
        Raylib.DrawCircleV(b, r, new Color(255, 255, 255, 28));
        Raylib.DrawRing(b, r - MathF.Max(2f, r * 0.04f), r, 0, 360, 48, new Color(255, 255, 255, 90));
        Raylib.DrawCircleV(k, r * 0.36f, new Color(255, 255, 255, 110));
    }
}
