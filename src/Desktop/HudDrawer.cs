using System.Globalization;
using System.Numerics;
using Engine;
using Korvo.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws what the game's HUD models say: the race bar along the top (level, place, a progress bar
/// with a dot per runner, the heel count), the signs over the obstacles, the "you" marker over the
/// player, and the host's own notices (pause screen, sound and shake toasts). Sizes follow the
/// window: one unit is a pixel of the 540 x 960 window the game opens with.
/// </summary>
sealed class HudDrawer
{
    /// <summary>The window's blended poses: signs are placed through the camera as the scene draws it.</summary>
    public PoseInterpolation? Poses { get; set; }

    bool ToScreen(Camera cam, Vec3 world, int w, int h, out Vec2 screen)
        => Camera.Project(Poses?.Position(cam.Transform) ?? cam.Transform.Position, Poses?.Rotation(cam.Transform) ?? cam.Transform.Rotation,
            cam.FieldOfView, cam.NearClip, world, w, h, out screen);

    static readonly Color Ink = new(28, 24, 64, 235);
    static readonly Color Panel = new(255, 255, 255, 235);
    static readonly Color PanelShadow = new(28, 24, 64, 90);
    static readonly Color Dim = new(28, 24, 64, 150);

    readonly GameFont _font;
    readonly string[] _numbers = new string[1000];
    // Where the race bar drew this frame: signs keep clear of it.
    readonly List<Rectangle> _blocked = new(16);

    public HudDrawer(GameFont font)
    {
        _font = font;
        // Made now, not as a count first reaches a number mid-race.
        for (int n = 0; n < _numbers.Length; n++) _numbers[n] = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Pixels per unit for a window: the HUD is laid out for 540 x 960 and scaled to fit.</summary>
    public static float UnitOf(int width, int height) => MathF.Max(0.3f, MathF.Min(width / 540f, height / 960f));


    string Number(int n)
    {
        if (n < 0 || n >= _numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return _numbers[n];
    }

    public void DrawHud(RaceHud hud, int width, int height)
    {
        _blocked.Clear();
        if (!hud.Visible) return;
        float u = UnitOf(width, height);
        float margin = 14f * u;

        // Top row: the level on a pill, then the progress bar to the finish flag.
        float levelSize = 28f * u;
        var levelText = _font.Measure(hud.LevelText, levelSize);
        var levelRect = new Rectangle(margin, margin, levelText.X + 24f * u, 44f * u);
        Pill(levelRect, Panel);
        _font.Draw(hud.LevelText, new Vector2(levelRect.X + 12f * u, levelRect.Y + (levelRect.Height - levelText.Y) * 0.5f + 2f * u), levelSize, Ink, default);
        _blocked.Add(new Rectangle(0, 0, width, levelRect.Y + levelRect.Height + 4f * u));

        // Second row: the heel count on the left, the place on the right in the player's colour.
        float heelSize = 34f * u;
        string count = Number(hud.PlayerHeels);
        var cm = _font.Measure(count, heelSize);
        // The number pops when it changes; the pill keeps its size so nothing around it moves.
        float popSize = heelSize * (1f + 0.3f * hud.HeelPulse);
        var pm = _font.Measure(count, popSize);
        var heelRect = new Rectangle(margin, levelRect.Y + levelRect.Height + 10f * u, 44f * u + cm.X + 20f * u, 46f * u);
        Pill(heelRect, Panel);
        Heel(new Rectangle(heelRect.X + 10f * u, heelRect.Y + 7f * u, 32f * u, 32f * u), SceneRenderer.ToColor(hud.PlayerColour), Ink);
        _font.Draw(count, new Vector2(heelRect.X + 48f * u + (cm.X - pm.X) * 0.5f, heelRect.Y + (heelRect.Height - pm.Y) * 0.5f + 2f * u), popSize, Ink, default);
        _blocked.Add(Grow(heelRect, 4f * u));

        string place = hud.PlayerPlaceText;
        if (place.Length > 0)
        {
            float placeSize = 52f * u;
            var m = _font.Measure(place, placeSize);
            var at = new Vector2(width - margin - m.X, heelRect.Y + (heelRect.Height - m.Y) * 0.5f);
            float placePop = placeSize * (1f + 0.25f * hud.PlacePulse);
            var placeM = _font.Measure(place, placePop);
            _font.Draw(place, at + (m - placeM) * 0.5f, placePop, SceneRenderer.ToColor(hud.PlayerColour), Ink);
            _blocked.Add(Grow(new Rectangle(at.X, at.Y, m.X, m.Y), 6f * u));
        }

        // A dot per runner along the bar, the player's on top and ringed.
        float barLeft = levelRect.X + levelRect.Width + 22f * u;
        float barRight = width - margin - 26f * u;
        float barY = levelRect.Y + levelRect.Height * 0.5f;
        if (barRight - barLeft < 60f * u) return;
        float barH = 10f * u;
        var bar = new Rectangle(barLeft, barY - barH * 0.5f, barRight - barLeft, barH);
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y + 2f * u, bar.Width, bar.Height), 1f, 8, PanelShadow);
        Raylib.DrawRectangleRounded(bar, 1f, 8, Panel);
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * hud.PlayerProgress), bar.Height), 1f, 8,
            SceneRenderer.ToColor(hud.PlayerColour));
        Flag(new Vector2(barRight + 8f * u, barY), 16f * u);
        var runners = hud.Runners;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < runners.Count; i++)
            {
                var r = runners[i];
                if (r.IsPlayer != (pass == 1)) continue;
                var c = new Vector2(bar.X + bar.Width * r.Progress, barY);
                float radius = (r.IsPlayer ? 11f : 8f) * u;
                Raylib.DrawCircleV(c + new Vector2(0, 2f * u), radius + 2f * u, PanelShadow);
                Raylib.DrawCircleV(c, radius + 2.5f * u, r.IsPlayer ? Color.White : Ink);
                Raylib.DrawCircleV(c, radius, SceneRenderer.ToColor(r.Colour));
            }
        }
    }

    public void DrawSigns(GateSigns signs, World world)
    {
        if (!signs.Visible) return;
        var cam = world.MainCamera;
        if (cam == null) return;
        int w = world.Screen.Width, h = world.Screen.Height;
        float u = UnitOf(w, h);
        float focal = h * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var camPos = Poses?.Position(cam.Transform) ?? cam.Transform.Position;
        var camFwd = (Poses?.Rotation(cam.Transform) ?? cam.Transform.Rotation) * Vec3.Forward;
        var list = signs.Signs;
        // Far signs first, so a near one is drawn over a far one behind it.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (s.State == GateSignState.Passed) continue;
            if (!ToScreen(cam, s.Anchor, w, h, out var p)) continue;
            float depth = Vec3.Dot(s.Anchor - camPos, camFwd);
            // The size a sign 0.8 units tall would have there, kept readable far off and modest close up.
            float size = Math.Clamp(0.8f * focal / depth, 20f * u, 64f * u);
            // Only an obstacle that is on screen gets a sign; the sign itself is then kept inside the window.
            if (p.X < 0 || p.X > w || p.Y > h) continue;
            var at = new Vector2(p.X, p.Y);
            if (s.Kind == GateSignKind.Finish)
            {
                float bs = size * 1.1f;
                // A far finish near the horizon would sit under the race bar: its banner waits just below it.
                if (KeepOnScreen(BannerRect(s.Text, at, bs), w, h, 8f * u, _blocked, pushBelow: true) is { } rect)
                    Banner(s.Text, rect, bs, u);
            }
            else if (KeepOnScreen(SignRect(s, at, size), w, h, 8f * u, _blocked, pushBelow: false) is { } rect)
                Sign(s, rect, size, signs.PlayerColour, u);
        }
    }

    Rectangle SignRect(GateSign s, Vector2 at, float size)
    {
        bool enough = s.State == GateSignState.Enough;
        var m = _font.Measure(s.Text, size);
        float width = size * 0.3f + size * 0.9f + size * 0.15f + m.X + size * 0.3f + (enough ? size * 0.9f : 0f);
        float height = size * 1.3f;
        return new Rectangle(at.X - width * 0.5f, at.Y - height * 0.5f, width, height);
    }

    void Sign(GateSign s, Rectangle rect, float size, Rgba playerColour, float u)
    {
        bool enough = s.State == GateSignState.Enough;
        var text = s.Text;
        var m = _font.Measure(text, size);
        float icon = size * 0.9f;
        float padX = size * 0.3f;
        float height = rect.Height;
        var fill = enough ? SceneRenderer.ToColor(playerColour) : Panel;
        var ink = enough ? Color.White : Ink;
        Pill(rect, fill);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.5f, 10, MathF.Max(1.5f, size * 0.06f), enough ? Color.White : Dim);
        float x = rect.X + padX;
        Heel(new Rectangle(x, rect.Y + (height - icon) * 0.5f, icon, icon), enough ? Color.White : new Color(255, 79, 154, 255), ink);
        x += icon + size * 0.15f;
        _font.Draw(text, new Vector2(x, rect.Y + (height - m.Y) * 0.5f + size * 0.06f), size, ink, enough ? new Color(28, 24, 64, 120) : default);
        if (enough) Tick(new Vector2(x + m.X + size * 0.55f, rect.Y + height * 0.5f), size * 0.38f, u);
    }

    Rectangle BannerRect(string text, Vector2 at, float size)
    {
        var m = _font.Measure(text, size);
        float width = m.X + size * 0.8f + size * 0.32f * 4f;
        float height = size * 1.35f;
        return new Rectangle(at.X - width * 0.5f, at.Y - height * 0.5f, width, height);
    }

    void Banner(string text, Rectangle rect, float size, float u)
    {
        var m = _font.Measure(text, size);
        float cell = size * 0.32f;
        float height = rect.Height;
        var at = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + height * 0.5f);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y + 3f * u, rect.Width, rect.Height), PanelShadow);
        Raylib.DrawRectangleRec(rect, Ink);
        // Chequered ends, the way a finish banner looks.
        for (int side = 0; side < 2; side++)
        {
            float x0 = side == 0 ? rect.X : rect.X + rect.Width - cell * 2f;
            for (int cx = 0; cx < 2; cx++)
                for (int cy = 0; cy * cell < height; cy++)
                    if ((cx + cy) % 2 == 0)
                        Raylib.DrawRectangleRec(new Rectangle(x0 + cx * cell, rect.Y + cy * cell, cell, MathF.Min(cell, height - cy * cell)), Color.White);
        }
        _font.Draw(text, new Vector2(at.X - m.X * 0.5f, rect.Y + (height - m.Y) * 0.5f + size * 0.06f), size, Color.White, default);
    }

    public void DrawYouMarker(RaceHud hud, World world)
    {
        if (!hud.ShowYouMarker) return;
        var cam = world.MainCamera;
        if (cam == null) return;
        int w = world.Screen.Width, h = world.Screen.Height;
        if (!ToScreen(cam, hud.YouMarkerTarget, w, h, out var p)) return;
        float u = UnitOf(w, h);
        byte a = (byte)(255 * Mathf.Clamp01(hud.YouMarkerAlpha));
        // A gentle bob draws the eye without moving far from the runner.
        float bob = MathF.Sin(world.Time.Time * 6f) * 5f * u;
        var tip = new Vector2(p.X, p.Y - 6f * u + bob);
        float aw = 20f * u, ah = 22f * u;
        var colour = SceneRenderer.ToColor(hud.PlayerColour);
        colour.A = a;
        var ink = new Color(Ink.R, Ink.G, Ink.B, (byte)(a * 0.9f));
        float o = 3f * u;
        Raylib.DrawTriangle(new Vector2(tip.X - aw - o, tip.Y - ah - o), tip + new Vector2(0, o * 1.6f), new Vector2(tip.X + aw + o, tip.Y - ah - o), ink);
        Raylib.DrawTriangle(new Vector2(tip.X - aw, tip.Y - ah), tip, new Vector2(tip.X + aw, tip.Y - ah), colour);
        float size = 34f * u;
        var m = _font.Measure("YOU", size);
        _font.Draw("YOU", new Vector2(tip.X - m.X * 0.5f, tip.Y - ah - 4f * u - m.Y), size, new Color((byte)255, (byte)255, (byte)255, a), ink);
    }

    /// <summary>The pause screen: the race dims under a "PAUSED" title and a hint to carry on.</summary>
    public void DrawPaused(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(20, 16, 48, 150));
        float u = UnitOf(width, height);
        float title = _font.Fit("PAUSED", 110f * u, width * 0.9f);
        _font.DrawCentered("PAUSED", new Vector2(width * 0.5f, height * 0.4f), title, Color.White, Ink);
        const string hint = "TAP OR PRESS P TO GO ON";
        float hs = _font.Fit(hint, 34f * u, width * 0.86f);
        _font.DrawCentered(hint, new Vector2(width * 0.5f, height * 0.4f + title * 0.9f), hs, Color.White, Ink);
    }

    /// <summary>A short notice ("SOUND OFF") on a pill, fading as <paramref name="alpha"/> falls.</summary>
    public void DrawToast(string text, float alpha, int width, int height)
    {
        if (alpha <= 0f) return;
        float u = UnitOf(width, height);
        float size = _font.Fit(text, 32f * u, width * 0.8f);
        var m = _font.Measure(text, size);
        // At the foot of the screen: the one place no title, hint or podium uses on any screen.
        var rect = new Rectangle(width * 0.5f - m.X * 0.5f - 18f * u, height - 16f * u - (m.Y + 20f * u), m.X + 36f * u, m.Y + 20f * u);
        byte a = (byte)(230 * Mathf.Clamp01(alpha));
        Raylib.DrawRectangleRounded(rect, 0.6f, 10, new Color((byte)28, (byte)24, (byte)64, a));
        _font.Draw(text, new Vector2(rect.X + 18f * u, rect.Y + 10f * u + size * 0.06f), size, new Color((byte)255, (byte)255, (byte)255, a), default);
    }

    /// <summary>
    /// A sign's place inside the window: moved in from the sides, and (for a banner) down below the
    /// race bar it would hide behind; null where it can't be shown (a gate sign under the bar, or
    /// nothing left of it above the bottom).
    /// </summary>
    internal static Rectangle? KeepOnScreen(Rectangle r, int width, int height, float margin, IReadOnlyList<Rectangle> blocked, bool pushBelow)
    {
        r.X = r.Width <= width - 2f * margin ? Math.Clamp(r.X, margin, width - margin - r.Width) : (width - r.Width) * 0.5f;
        for (int pass = 0; pass <= blocked.Count; pass++)
        {
            bool moved = false;
            for (int i = 0; i < blocked.Count; i++)
            {
                var b = blocked[i];
                if (!Overlaps(r, b)) continue;
                if (!pushBelow) return null;
                r.Y = b.Y + b.Height + margin * 0.5f;
                moved = true;
            }
            if (!moved) break;
        }
        return r.Y + r.Height > height ? null : r;
    }

    static bool Overlaps(Rectangle r, Rectangle b)
        => r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height;

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static void Pill(Rectangle r, Color fill)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + r.Height * 0.08f, r.Width, r.Height), 0.5f, 10, PanelShadow);
        Raylib.DrawRectangleRounded(r, 0.5f, 10, fill);
    }

    /// <summary>A high-heeled pump seen from the side, in a square box: pointed toe, arched sole, thin heel.</summary>
    static void Heel(Rectangle box, Color fill, Color ink)
    {
        Vector2 P(float x, float y) => new(box.X + box.Width * x, box.Y + box.Height * y);
        Vector2 toe = P(0.02f, 0.9f), ball = P(0.4f, 0.9f), vamp = P(0.26f, 0.58f), dip = P(0.56f, 0.56f),
            back = P(0.9f, 0.12f), seat = P(0.9f, 0.5f);
        // A fan from the ball of the foot covers the whole upper.
        Both(ball, seat, back, fill);
        Both(ball, back, dip, fill);
        Both(ball, dip, vamp, fill);
        Both(ball, vamp, toe, fill);
        Raylib.DrawCircleV(P(0.2f, 0.8f), box.Width * 0.12f, fill);
        // The sole and the stiletto, dark so the shape reads on any panel.
        float sole = MathF.Max(1.2f, box.Width * 0.07f);
        Raylib.DrawLineEx(toe, ball, sole, ink);
        Raylib.DrawLineEx(ball, seat, sole, ink);
        Raylib.DrawLineEx(P(0.86f, 0.48f), P(0.86f, 0.98f), MathF.Max(1.5f, box.Width * 0.1f), ink);
    }

    // Raylib fills only counter-clockwise triangles; drawing both windings spares working out which.
    static void Both(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    static void Tick(Vector2 centre, float r, float u)
    {
        Raylib.DrawCircleV(centre, r, Color.White);
        var green = new Color(40, 170, 90, 255);
        float t = r * 0.3f;
        var a = centre + new Vector2(-r * 0.5f, 0);
        var b = centre + new Vector2(-r * 0.12f, r * 0.4f);
        var c = centre + new Vector2(r * 0.55f, -r * 0.42f);
        Raylib.DrawLineEx(a, b, t, green);
        Raylib.DrawLineEx(b, c, t, green);
        Raylib.DrawCircleV(b, t * 0.5f, green);
    }

    static void Flag(Vector2 at, float size)
    {
        float cell = size / 3f;
        Raylib.DrawLineEx(at + new Vector2(0, -size * 0.6f), at + new Vector2(0, size * 0.6f), MathF.Max(1.5f, size * 0.12f), Ink);
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
                Raylib.DrawRectangleRec(new Rectangle(at.X + 1f + x * cell, at.Y - size * 0.6f + y * cell, cell, cell), (x + y) % 2 == 0 ? Ink : Color.White);
    }
}
