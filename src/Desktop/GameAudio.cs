using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvo.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays the game's sound cues through Raylib's audio device. Each sound is made once by
/// <see cref="SoundSynth"/> and has a few voices, so quick pick-ups overlap instead of cutting each
/// other off. Without an audio device the game runs silent, saying so once.
/// </summary>
sealed unsafe class GameAudio : IDisposable
{
    const int VoicesPerSound = 4;
    const float MasterVolume = 0.8f;

    readonly Sound[][] _voices;
    readonly int[] _next;
    readonly bool _ready;

    /// <summary>Sound is off (the player's choice); cues are dropped while muted.</summary>
    public bool Muted { get; set; }

    /// <summary>True when an audio device was opened.</summary>
    public bool Ready => _ready;

    public GameAudio(bool muted)
    {
        Muted = muted;
        int kinds = Enum.GetValues<SoundKind>().Length;
        _voices = new Sound[kinds][];
        _next = new int[kinds];
        // Raylib and ALSA report a missing device with many lines of their own; one of ours is enough.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!_ready)
        {
            Console.Error.WriteLine("HeelRace: no audio device found; the game runs silent.");
            return;
        }
        Raylib.SetMasterVolume(MasterVolume);
        for (int k = 0; k < kinds; k++) _voices[k] = Load(SoundSynth.Make((SoundKind)k));
    }

    // ALSA prints its configuration errors straight to stderr unless given a handler of our own.
    // Its handler is variadic; one that reads none of its arguments is safe to call that way.
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    static Sound[] Load(short[] samples)
    {
        if (samples.Length == 0) return Array.Empty<Sound>();
        Sound first;
        fixed (short* p = samples)
        {
            // The sound copies the samples into the device's buffer, so ours may go after this.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            first = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerSound];
        voices[0] = first;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(first);
        return voices;
    }

    /// <summary>Plays one cue on the next voice of its sound.</summary>
    public void Play(SoundCue cue)
    {
        if (!_ready || Muted) return;
        int k = (int)cue.Kind;
        if ((uint)k >= (uint)_voices.Length) return;
        var voices = _voices[k];
        if (voices.Length == 0) return;
        var v = voices[_next[k]];
        _next[k] = (_next[k] + 1) % voices.Length;
        Raylib.SetSoundPitch(v, Math.Clamp(cue.Pitch, 0.25f, 4f));
        Raylib.SetSoundVolume(v, Math.Clamp(cue.Volume, 0f, 1f));
        Raylib.PlaySound(v);
    }

    /// <summary>Plays every cue raised since the last call and clears them.</summary>
    public void Drain(SoundCues? cues)
    {
        if (cues == null) return;
        var pending = cues.Pending;
        for (int i = 0; i < pending.Count; i++) Play(pending[i]);
        cues.Clear();
    }

    public void Dispose()
    {
        if (!_ready) return;
        for (int k = 0; k < _voices.Length; k++)
        {
            var voices = _voices[k];
            if (voices == null || voices.Length == 0) continue;
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        Raylib.CloseAudioDevice();
    }
}
