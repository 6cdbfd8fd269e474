using Raylib_cs;

namespace Desktop;

/// <summary>
/// Work the window's first frames would otherwise do on the main thread, begun on other threads:
/// the game font's atlases rasterised as soon as the command line says there will be a window
/// (the first start screen needed two, 7-8 ms of its first frame), the X server's click counter
/// connected once the window is open, and the audio device opened with its sounds made once the
/// first frame is up (the start screen's first frames make no sound, and opening the device
/// beside the window's own opening slowed both). The window takes them as they are ready; what
/// it never takes is let go.
/// </summary>
static class StartupWarmUp
{
    static FontAtlases? s_font, s_rasterising;
    static Task<GameAudio>? s_audio;
    static Task<X11Clicks?>? s_clicks;

    /// <summary>Starts the font's work for a window that will play the content in <paramref name="contentRoot"/>.</summary>
    public static void Begin(string contentRoot)
    {
        if (s_font != null) return;
        var font = new FontAtlases(GameFont.PathFor(contentRoot));
        s_font = font;
        s_rasterising = font;
        Task.Run(font.RasteriseAll);
    }

    /// <summary>Starts opening the audio device on the thread pool, once (call on the window's thread).</summary>
    public static void BeginAudio()
    {
        if (s_audio != null || s_audioTaken) return;
        // Opened muted: the window sets the player's choice when it takes it.
        s_audio = Task.Run(static () =>
        {
            lock (QuietLog) return new GameAudio(muted: true);
        });
    }

    static bool s_audioTaken;

    /// <summary>
    /// Held while the window library's log is hushed for a while (the font's glyph warnings, the
    /// audio device's search): that setting is the whole library's, so one hush must not end another.
    /// </summary>
    internal static readonly object QuietLog = new();

    /// <summary>
    /// Connects the X server's click counter (DeviceInput) on the thread pool; call once the window
    /// is open, when the window library has made its X connection and Xlib safe across threads.
    /// Only the window's thread uses the counter after it is taken. Also finds the OpenGL entries
    /// the window calls itself (GlDriver).
    /// </summary>
    public static void BeginClicks()
    {
        s_clicks ??= Task.Run(X11Clicks.TryOpen);
        // The OpenGL library's entries the window calls itself, found beside the shaders' warm-up.
        Task.Run(GlDriver.Look);
    }

    /// <summary>
    /// The click counter begun by <see cref="BeginClicks"/> (waiting for it to connect; null where it
    /// can't count), true when it was begun; the caller owns it from now on.
    /// </summary>
    public static bool TryTakeClicks(out X11Clicks? clicks)
    {
        var c = s_clicks;
        s_clicks = null;
        clicks = c?.GetAwaiter().GetResult();
        return c != null;
    }

    /// <summary>The atlases begun by <see cref="Begin"/>, if any; the caller owns them from now on.</summary>
    public static FontAtlases? TakeFont()
    {
        var f = s_font;
        s_font = null;
        return f;
    }

    /// <summary>
    /// The audio begun by <see cref="BeginAudio"/> once it has opened (the caller owns it from now
    /// on), or null while it is still opening or was never begun.
    /// </summary>
    public static GameAudio? TakeAudioIfOpen()
    {
        var a = s_audio;
        if (a == null || !a.IsCompleted) return null;
        s_audio = null;
        s_audioTaken = true;
        return a.GetAwaiter().GetResult();
    }

    /// <summary>The audio begun by <see cref="BeginAudio"/> (waiting for it to open), or null; the caller owns it from now on.</summary>
    static GameAudio? TakeAudio()
    {
        var a = s_audio;
        s_audio = null;
        return a?.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs, on the calling thread, the generic library code the scene's buffers use whose
    /// compiled form the program does not carry (filling a shape's colours and extra values):
    /// compiled here, by the loading thread while the window opens, instead of in the window's
    /// first drawing.
    /// </summary>
    public static void CompileDrawingCode()
    {
        Span<Color> colours = stackalloc Color[16];
        colours.Fill(Color.White);
        Span<System.Numerics.Vector2> extra = stackalloc System.Numerics.Vector2[16];
        extra.Fill(new System.Numerics.Vector2(1f, 0f));
    }

    /// <summary>The window's first frame is on the screen: the rest of the warm-up may have the processor.</summary>
    public static void FirstFrameShown()
    {
        s_rasterising?.Continue();
        s_rasterising = null;
        BeginAudio();
        Engine.ContentLibrary.CompileHeldSetters();
    }

    /// <summary>Lets go of whatever was begun and not taken (the run ended before its window did).</summary>
    public static void Abandon()
    {
        TakeFont()?.Dispose();
        TakeAudio()?.Dispose();
        if (TryTakeClicks(out var clicks)) clicks?.Dispose();
    }
}

/// <summary>
/// The game font rasterised at every atlas size off the window's thread (glyphs and atlas image on
/// the CPU); <see cref="GameFont"/> uploads a size's atlas on the window's thread the first time it
/// draws at that size.
/// </summary>
sealed unsafe class FontAtlases : IDisposable
{
    // What the window library uses for its own fonts' atlases: room for bilinear filtering.
    const int Padding = 4;
    // The printable ASCII range, 32 to 126, which is what a font loaded without a list of codepoints has.
    const int GlyphCount = 95;

    /// <summary>One size's rasterised glyphs, their places in the atlas, and the atlas image.</summary>
    sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    // The start screen at the window's opening size draws at 85 and 36 pixels (atlases 96 and
    // 48): those come first; the other sizes wait until the first frame is shown, so as not to
    // take the processor from it.
    static readonly int[] s_first = { 5, 3 };

    readonly Raster?[] _rasters = new Raster?[GameFont.AtlasSizes.Length];
    // Guards the rasters and the progress below; waited on by Take, pulsed at every size done.
    readonly object _lock = new();
    readonly bool[] _done = new bool[GameFont.AtlasSizes.Length];
    readonly ManualResetEventSlim _rest = new();
    bool _finished, _disposed;

    /// <summary>The font file rasterised.</summary>
    public string Path { get; }

    /// <param name="path">The font file; nothing is read until <see cref="RasteriseAll"/>.</param>
    public FontAtlases(string path) => Path = path;

    /// <summary>Lets the sizes held back for the first frame be rasterised now.</summary>
    public void Continue() => _rest.Set();

    /// <summary>
    /// Rasterises every atlas size, the start screen's first and the rest once <see cref="Continue"/>
    /// is called, each ready for <see cref="Take"/> as soon as it is done; run it once, off the window's thread.
    /// </summary>
    public void RasteriseAll()
    {
        try
        {
            byte[] data;
            // GameFont reads the file itself then, and says what is wrong with it.
            try { data = File.ReadAllBytes(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            foreach (int i in s_first)
                if (!RasteriseOne(data, i)) return;
            // Held back at most a few seconds, in case nothing ever says the first frame is up.
            _rest.Wait(TimeSpan.FromSeconds(5));
            for (int i = 0; i < GameFont.AtlasSizes.Length; i++)
                if (Array.IndexOf(s_first, i) < 0 && !RasteriseOne(data, i)) return;
        }
        finally
        {
            lock (_lock)
            {
                _finished = true;
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>Rasterises size number <paramref name="i"/>; false when the font can't be rasterised or the atlases are disposed.</summary>
    bool RasteriseOne(byte[] data, int i)
    {
        lock (_lock) if (_disposed) return false;
        Raster? raster;
        lock (StartupWarmUp.QuietLog)
        {
            // The window library warns for every glyph taller than the nominal size (brackets are); harmless.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            raster = Rasterise(data, GameFont.AtlasSizes[i]);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (raster == null) return false;
        lock (_lock)
        {
            if (_disposed) Free(raster);
            else _rasters[i] = raster;
            _done[i] = true;
            Monitor.PulseAll(_lock);
        }
        return true;
    }

    static Raster? Rasterise(byte[] data, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* p = data) glyphs = Raylib.LoadFontData(p, data.Length, size, null, GlyphCount, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, GlyphCount, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, GlyphCount);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            return null;
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    /// <summary>
    /// The font at atlas size number <paramref name="index"/>, its atlas uploaded now (call on the
    /// window's thread); waits for the rasterising of a size it does first. Null when that size
    /// isn't ready or the file could not be rasterised: the caller loads the font its own way.
    /// </summary>
    public Font? Take(int index)
    {
        Raster? raster;
        bool first = Array.IndexOf(s_first, index) >= 0;
        // A size held back and wanted already (a larger window): no more holding back, but this
        // one is the caller's to load now rather than wait for its turn.
        if (!first) Continue();
        lock (_lock)
        {
            while (first && !_done[index] && !_finished) Monitor.Wait(_lock);
            raster = _rasters[index];
            _rasters[index] = null;
        }
        if (raster == null) return null;
        var font = new Font
        {
            BaseSize = GameFont.AtlasSizes[index],
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
        };
        Raylib.UnloadImage(raster.Atlas);
        return font;
    }

    static void Free(Raster r)
    {
        Raylib.UnloadFontData(r.Glyphs, GlyphCount);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    public void Dispose()
    {
        Continue();
        lock (_lock)
        {
            _disposed = true;
            for (int i = 0; i < _rasters.Length; i++)
            {
                if (_rasters[i] is { } r) Free(r);
                _rasters[i] = null;
            }
        }
    }
}
