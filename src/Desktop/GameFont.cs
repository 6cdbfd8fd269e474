using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's typeface (League Spartan Bold, under content/Fonts with its licence), rasterised at
/// a few pixel sizes as the window asks for them, so text is drawn close to the size it was
/// rasterised at instead of scaled up from one small atlas. Every text is drawn with a dark outline
/// so it reads over sky, track and podium alike. Falls back to Raylib's own font, with one warning,
/// when the file is missing or unreadable.
/// </summary>
sealed unsafe class GameFont : IDisposable
{
    public const string FileName = "LeagueSpartan-Bold.otf";

    // Atlas sizes in pixels; a text is drawn from the smallest atlas at least as large, so it is
    // only ever scaled down (which stays sharp with bilinear filtering).
    internal static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96, 128, 176 };

    readonly string _path;
    readonly Font?[] _fonts = new Font?[AtlasSizes.Length];
    // Atlases rasterised ahead on another thread, uploaded here when first drawn; null when none were.
    FontAtlases? _prepared;
    // Each text is encoded here as it is drawn: a cache of encodings would grow with every new
    // number on the HUD, and encoding a short text costs less than one of its draw calls.
    byte[] _utf8 = new byte[256];
    bool _missing;

    /// <param name="contentRoot">The content folder played; a folder without the font (another
    /// game's content given on the command line) borrows the one shipped beside the program.</param>
    /// <param name="prepared">The font's atlases rasterised ahead (see StartupWarmUp); this font owns
    /// them from now on. Ignored when they are of another file.</param>
    public GameFont(string contentRoot, FontAtlases? prepared = null)
    {
        _path = PathFor(contentRoot);
        if (prepared != null && prepared.Path != _path) prepared.Dispose();
        else _prepared = prepared;
        if (!File.Exists(_path))
        {
            Console.Error.WriteLine($"HeelRace: font {_path} not found; using the built-in font");
            _missing = true;
        }
    }

    /// <summary>The font file a game of the content in <paramref name="contentRoot"/> draws with.</summary>
    public static string PathFor(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "Fonts", FileName);
        return File.Exists(path) ? path : Path.Combine(Engine.ContentLibrary.DefaultRoot, "Fonts", FileName);
    }

    /// <summary>Spacing between letters for a size (the face is already well spaced).</summary>
    public static float Spacing(float size) => size * 0.02f;

    /// <summary>Outline thickness that reads at a size without clogging small letters.</summary>
    public static float OutlineWidth(float size) => MathF.Max(1.5f, size * 0.06f);

    Font FontFor(float size)
    {
        if (_missing) return Raylib.GetFontDefault();
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < size) i++;
        if (_fonts[i] is { } f) return f;
        Font font;
        if (_prepared?.Take(i) is { } ready) font = ready;
        else
        {
            // Raylib warns for every glyph taller than the nominal size (brackets are); harmless.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib.LoadFontEx(_path, AtlasSizes[i], null, 0);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Console.Error.WriteLine($"HeelRace: could not read the font {_path}; using the built-in font");
            _missing = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
    }

    /// <summary>Width and height of a text at a size in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        var font = FontFor(size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>The size at most <paramref name="size"/> at which the text fits in <paramref name="maxWidth"/> pixels.</summary>
    public float Fit(string text, float size, float maxWidth)
    {
        if (maxWidth <= 0f) return size;
        float w = Measure(text, size).X;
        return w <= maxWidth ? size : MathF.Max(size * maxWidth / w, 4f);
    }

    /// <summary>
    /// Draws a text with its top-left corner at <paramref name="pos"/>, filled with
    /// <paramref name="fill"/> over an outline of <paramref name="outline"/>.
    /// </summary>
    public void Draw(string text, Vector2 pos, float size, Color fill, Color outline)
    {
        var font = FontFor(size);
        float spacing = Spacing(size);
        fixed (byte* p = Utf8(text))
        {
            var s = (sbyte*)p;
            if (outline.A > 0)
            {
                float o = OutlineWidth(size);
                // Eight offsets around the letters make an even outline out of the face itself.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * o;
                    Raylib.DrawTextEx(font, s, pos + d, size, spacing, outline);
                }
                // A deeper shadow below gives the letters weight over a bright sky.
                Raylib.DrawTextEx(font, s, pos + new Vector2(0, o * 1.6f), size, spacing, outline);
            }
            Raylib.DrawTextEx(font, s, pos, size, spacing, fill);
        }
    }

    /// <summary>Draws a text centred on a point.</summary>
    public void DrawCentered(string text, Vector2 centre, float size, Color fill, Color outline)
    {
        var m = Measure(text, size);
        Draw(text, centre - m * 0.5f, size, fill, outline);
    }

    /// <summary>The text in UTF-8 with a closing zero, in a buffer the next call reuses.</summary>
    byte[] Utf8(string s)
    {
        int most = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        _prepared?.Dispose();
        _prepared = null;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
