using System.Numerics;
using Engine;
using Korvo.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Everything the window adds around the game's own frame: the UI in the game's font, sound,
/// screen shake and gamepad rumble, pause, and the M (sound) and H (shake) keys with their
/// saved settings. The window loop calls it at four places: before stepping, for the shake, after
/// the scene is drawn, and after stepping.
/// </summary>
sealed class Presentation : IDisposable
{
    const float ToastSeconds = 1.4f;

    readonly World _world;
    readonly GameFont _font;
    // Null until the device has opened (on the thread pool, after the first frame).
    GameAudio? _audio;
    bool _muted;
    readonly Feedback _feedback;
    readonly PauseControl _pause;
    readonly RecordingHaptics? _haptics;
    readonly Action<HapticKind> _onHaptic;
    string _toast = "";
    float _toastLeft;

    public UiRenderer Ui { get; }

    /// <param name="world">The game's world.</param>
    /// <param name="startMuted">Start with the sound off whatever the saved setting says.</param>
    /// <param name="botDriven">A bot steers: losing the window's focus does not pause.</param>
    public Presentation(World world, bool startMuted, bool botDriven)
    {
        _world = world;
        string root = (world.Content as ContentLibrary)?.Root ?? ContentLibrary.DefaultRoot;
        // Rasterised and opened on other threads while the game loaded, when the program began them.
        _font = new GameFont(root, StartupWarmUp.TakeFont());
        Ui = new UiRenderer(_font);
        _muted = startMuted || FeedbackSettings.Muted;
        _feedback = new Feedback(Rumble) { ShakeEnabled = FeedbackSettings.ShakeEnabled };
        _pause = new PauseControl(botDriven);
        _onHaptic = _feedback.Play;
        _haptics = world.Services.Get<IHaptics>() as RecordingHaptics;
        if (_haptics != null) _haptics.Played += _onHaptic;
    }

    /// <summary>The race is paused.</summary>
    public bool Paused => _pause.Paused;

    /// <summary>
    /// Reads the host's own keys and the window's focus before the frame; false when the race is
    /// paused and the world should not be stepped.
    /// </summary>
    /// <param name="wentDown">Whether a key went down since the last frame, counting one already up again.</param>
    /// <param name="tapped">The pointer went down since the last frame.</param>
    public bool BeforeStep(Func<KeyboardKey, bool> wentDown, bool tapped)
    {
        if (wentDown(KeyboardKey.M))
        {
            // Without a device there is nothing to turn on or off: say so, and leave the saved choice
            // alone. While it is still opening, the choice is kept for it.
            bool ready = _audio?.Ready ?? true;
            if (ready)
            {
                _muted = !_muted;
                if (_audio != null) _audio.Muted = _muted;
                FeedbackSettings.Muted = _muted;
            }
            Toast(SoundToast(ready, _muted));
        }
        if (wentDown(KeyboardKey.H))
        {
            _feedback.ShakeEnabled = !_feedback.ShakeEnabled;
            FeedbackSettings.ShakeEnabled = _feedback.ShakeEnabled;
            Toast(_feedback.ShakeEnabled ? "SHAKE ON" : "SHAKE OFF");
        }
        bool running = _world.FindFirst<RaceHud>() is { Visible: true };
        bool paused = _pause.Update(wentDown(KeyboardKey.P), tapped, Raylib.IsWindowFocused(), running);
        return !paused;
    }

    /// <summary>What M says: the sound's new state, or that there is no device to play it on.</summary>
    internal static string SoundToast(bool deviceReady, bool muted)
        => !deviceReady ? "NO SOUND DEVICE" : muted ? "SOUND OFF" : "SOUND ON";

    /// <summary>The camera's shake offset for this frame.</summary>
    public Vector3 Shake(float dt) => _pause.Paused ? Vector3.Zero : _feedback.Offset(dt);

    /// <summary>Plays the sounds the frame asked for (drops them while the device is still opening).</summary>
    public void AfterStep()
    {
        if (_audio == null && StartupWarmUp.TakeAudioIfOpen() is { } audio)
        {
            audio.Muted = _muted;
            _audio = audio;
        }
        var cues = _world.FindFirst<SoundCues>();
        if (_audio != null) _audio.Drain(cues);
        else cues?.Clear();
    }

    /// <summary>Draws the UI over the scene, then the pause screen and any notice.</summary>
    public void DrawUi(float dt)
    {
        Ui.Paused = _pause.Paused;
        Ui.Draw(_world);
        int w = _world.Screen.Width, h = _world.Screen.Height;
        if (_pause.Paused) Ui.Hud.DrawPaused(w, h);
        if (_toastLeft > 0f)
        {
            Ui.Hud.DrawToast(_toast, MathF.Min(1f, _toastLeft / 0.3f), w, h);
            _toastLeft -= dt;
        }
    }

    void Toast(string text)
    {
        _toast = text;
        _toastLeft = ToastSeconds;
    }

    static void Rumble(float low, float high, float seconds)
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            // Where the window library's platform layer has no rumble it says so on every call; a
            // pad that can't rumble simply doesn't.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetGamepadVibration(pad, low, high, seconds);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Dispose()
    {
        if (_haptics != null) _haptics.Played -= _onHaptic;
        _audio?.Dispose();
        _font.Dispose();
    }
}
