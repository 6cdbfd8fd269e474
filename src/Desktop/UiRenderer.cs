using System.Numerics;
using System.Text;
using Engine;
using Korvo.Navigation.Utility;
using Korvo.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the screen-space UI in hierarchy order (later entities on top, the same order taps are
/// routed in): images, outlined text in the game's font, the race HUD and obstacle signs, and the
/// joystick while it is held during the race, faint over the player's runner. The end screen's
/// texts are stacked clear of the podium as the camera glides to it (see EndScreenLayout).
/// </summary>
sealed unsafe class UiRenderer
{
    readonly GameFont _font;
    readonly HudDrawer _hud;
    World _world = null!;
    float _screenWidth;
    bool _raceShown;
    readonly List<TrophyLocation> _trophies = new(16);
    object? _scene;
    readonly UiOrder _order = new();

    // The end screen as laid out this frame; empty while it isn't shown.
    TextLabel? _endTitle, _endHint;
    Entity? _emoji;
    EndPlacement _end;
    ScreenRect _emojiDesigned, _emojiPlaced;
    bool _inEmoji;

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
        if (!ReferenceEquals(world.Scenes.Active, _scene))
        {
            _scene = world.Scenes.Active;
            ScreenClearance.PrepareLookups(world);
            // The joystick's shapes, drawn once unseen: the first call through an entry point of
            // the window library sets it up (and allocates), which would otherwise fall on the
            // race frame the thumb first goes down in.
            DrawJoystickShapes(default, default, 0f, 0f);
        }
        _screenWidth = world.Screen.Width;
        // Without a race HUD in the scene (the demo) the joystick shows whenever it is held.
        _raceShown = !Paused && (world.FindFirst<RaceHud>() is not { } hud || hud.Visible);
        _endTitle = _endHint = null;
        _emoji = null;
        _order.Update(world);
        var drawn = _order.Entities;
        for (int i = 0; i < drawn.Count; i++) Visit(drawn[i]);
    }

    void Visit(Entity e)
    {
        if (!e.ActiveInHierarchy) return;
        // The emoji's parts follow the emoji to where the end screen places it, or are hidden with it.
        _inEmoji = _emoji != null && UiOrder.IsWithin(e, _emoji);
        if (_inEmoji && !_end.Emoji.Shown) return;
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
                case UIEnd end: ArrangeEnd(end); break;
                case RaceHud hud:
                    _hud.DrawYouMarker(hud, _world);
                    _hud.DrawHud(hud, _world.Screen.Width, _world.Screen.Height);
                    break;
                case GateSigns signs: _hud.DrawSigns(signs, _world); break;
            }
        }
    }

    void DrawImage(UIImage img)
    {
        if (img.Color.A <= 0f) return;
        var r = UILayout.RectOf(img.Entity);
        if (_inEmoji) r = Moved(r);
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

    /// <summary>A label's letter size as designed, fitted to its box and the screen, and its middle's height.</summary>
    float Designed(TextLabel label, out ScreenRect r, out float centreY)
    {
        r = UILayout.RectOf(label.Entity);
        float size = MathF.Max(label.FontSize * UILayout.ScaleOf(label.Entity), 4f);
        // A title never runs off its box or the screen, however narrow the window.
        float room = MathF.Min(r.Width, _screenWidth * 0.92f);
        centreY = r.Y + r.Height * Mathf.Clamp01(label.VerticalPosition);
        return _font.Fit(label.Text, size, room);
    }

    void DrawText(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) return;
        float size = Designed(label, out var r, out float centreY);
        if (label == _endTitle || label == _endHint)
        {
            var slot = label == _endTitle ? _end.Title : _end.Hint;
            if (!slot.Shown) return;
            size *= slot.Scale;
            centreY = slot.CentreY;
        }
        Vector2 extent = _font.Measure(label.Text, size);
        float x = label.Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - extent.X,
            _ => r.Center.X - extent.X * 0.5f,
        };
        float y = centreY - extent.Y * 0.5f;
        var fill = SceneRenderer.ToColor(label.Color);
        var outline = label.Shadow ? new Color(28, 24, 64, (int)(230 * label.Color.A)) : new Color(0, 0, 0, 0);
        _font.Draw(label.Text, new Vector2(x, y), size, fill, outline);
    }

    /// <summary>
    /// Works out where the end screen's title, emoji and hint go this frame, clear of the podium
    /// wherever the camera's glide has it on screen.
    /// </summary>
    void ArrangeEnd(UIEnd end)
    {
        var title = end.wowText;
        var hint = end.endText;
        if (title == null || hint == null || !title.Entity.ActiveInHierarchy) return;
        int h = _world.Screen.Height;
        float gap = 12f * HudDrawer.UnitOf(_world.Screen.Width, h);
        var titleItem = new EndItem(_font.Measure(title.Text, Designed(title, out _, out float titleY)).Y, titleY);
        var hintItem = new EndItem(_font.Measure(hint.Text, Designed(hint, out _, out float hintY)).Y, hintY);
        EndItem? emojiItem = null;
        if (end.emoji is { } emoji && emoji.ActiveInHierarchy)
        {
            _emojiDesigned = UILayout.RectOf(emoji);
            emojiItem = new EndItem(_emojiDesigned.Height, _emojiDesigned.Center.Y);
        }
        _end = EndScreenLayout.Arrange(h, titleItem, emojiItem, hintItem, ScreenClearance.PodiumOnScreen(_world, _hud.Poses, _trophies), gap);
        _endTitle = title;
        _endHint = hint;
        _emoji = emojiItem != null ? end.emoji : null;
        if (_emoji != null)
        {
            float k = _end.Emoji.Scale;
            var c = _emojiDesigned.Center;
            _emojiPlaced = new ScreenRect(c.X - _emojiDesigned.Width * k * 0.5f, _end.Emoji.CentreY - _emojiDesigned.Height * k * 0.5f,
                _emojiDesigned.Width * k, _emojiDesigned.Height * k);
        }
    }

    /// <summary>A rectangle inside the emoji, carried along with the emoji to where it is placed.</summary>
    ScreenRect Moved(ScreenRect r)
    {
        float k = _emojiDesigned.Width > 0f ? _emojiPlaced.Width / _emojiDesigned.Width : 1f;
        return new ScreenRect(_emojiPlaced.X + (r.X - _emojiDesigned.X) * k, _emojiPlaced.Y + (r.Y - _emojiDesigned.Y) * k, r.Width * k, r.Height * k);
    }

    // Faint, so the runner and its stack show through wherever the thumb goes down, and fainter
    // still where it lies over them; the input is the same wherever it is drawn.
    void DrawJoystick(Joystick stick)
    {
        if (!stick.IsHeld) return;
        float r = stick.RadiusPixels;
        var figure = ScreenClearance.PlayerOnScreen(_world, _hud.Poses);
        float fade = MathF.Min(ScreenClearance.JoystickFade(stick.BasePosition, r, figure),
            ScreenClearance.JoystickFade(stick.KnobPosition, r * 0.36f, figure));
        DrawJoystickShapes(new Vector2(stick.BasePosition.X, stick.BasePosition.Y), new Vector2(stick.KnobPosition.X, stick.KnobPosition.Y), r, fade);
    }

    static void DrawJoystickShapes(Vector2 b, Vector2 k, float r, float fade)
    {
        Raylib.DrawCircleV(b, r, White(28 * fade));
        Raylib.DrawRing(b, r - MathF.Max(2f, r * 0.04f), r, 0, 360, 48, White(90 * fade));
        Raylib.DrawCircleV(k, r * 0.36f, White(110 * fade));
    }

    static Color White(float alpha) => new((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(alpha, 0f, 255f));
}
