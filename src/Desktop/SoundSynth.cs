using Korvo.UI;

namespace Desktop;

/// <summary>
/// Makes the game's sounds from scratch as 16-bit mono samples: short tones, sweeps and noise with
/// quick decays, in the bright, toy-like register of an arcade phone game. Nothing is loaded from
/// disk, so there is no sound file to ship or license.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The samples of one sound.</summary>
    public static short[] Make(SoundKind kind) => kind switch
    {
        SoundKind.Pickup => Render(0.09f, (t, _) => Rich(Phase(t, 620f, 980f, 0.06f)) * Env(t, 0.004f, 0.09f)),
        SoundKind.GatePass => Render(0.32f, (t, _) =>
            0.6f * Bell(t, 784f, 0f, 0.28f) + 0.6f * Bell(t, 1175f, 0.09f, 0.23f)),
        SoundKind.Toll => Render(0.36f, (t, n) =>
            0.55f * Rich(Phase(t, 420f, 180f, 0.3f)) * Env(t, 0.005f, 0.36f)
            + 0.45f * n * Pulses(t, 0.06f, 5, 0.03f)),
        SoundKind.Bump => Render(0.22f, (t, n) =>
            0.9f * MathF.Sin(Phase(t, 150f, 55f, 0.18f)) * Env(t, 0.002f, 0.22f) + 0.35f * n * Env(t, 0.001f, 0.04f)),
        SoundKind.Fall => Render(0.75f, (t, _) =>
            0.6f * Rich(Phase(t, 950f, 180f, 0.75f) + 0.6f * MathF.Sin(t * 40f)) * Env(t, 0.01f, 0.75f)),
        SoundKind.RailSlide => Render(0.8f, (t, n) =>
            (0.35f * n + 0.3f * MathF.Sin(Phase(t, 320f, 560f, 0.8f))) * Swell(t, 0.8f)),
        SoundKind.Win => Render(1.05f, (t, _) =>
            Note(t, 523.3f, 0.00f, 0.16f) + Note(t, 659.3f, 0.13f, 0.16f) + Note(t, 784.0f, 0.26f, 0.16f)
            + Note(t, 1046.5f, 0.39f, 0.62f) + 0.5f * Note(t, 784.0f, 0.39f, 0.62f)),
        SoundKind.Lose => Render(1.1f, (t, _) =>
            Wah(t, 392.0f, 0.0f, 0.26f) + Wah(t, 370.0f, 0.28f, 0.26f) + Wah(t, 349.2f, 0.56f, 0.5f)),
        _ => Array.Empty<short>(),
    };

    delegate float Voice(float t, float noise);

    static short[] Render(float seconds, Voice voice)
    {
        int n = (int)(seconds * SampleRate);
        var samples = new short[n];
        uint seed = 0x9E3779B9u;
        float peak = 1e-6f;
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float noise = (seed >> 8) / 8388608f - 1f;
            raw[i] = voice(i / (float)SampleRate, noise);
            peak = MathF.Max(peak, MathF.Abs(raw[i]));
        }
        // Every sound is brought to the same peak; the mix sets the loudness per play.
        float gain = 0.85f / peak;
        for (int i = 0; i < n; i++)
        {
            // A short fade at both ends keeps clicks out.
            float edge = MathF.Min(1f, MathF.Min(i, n - 1 - i) / (SampleRate * 0.003f));
            samples[i] = (short)(Math.Clamp(raw[i] * gain * edge, -1f, 1f) * 32767f);
        }
        return samples;
    }

    // Attack then exponential-ish decay to silence at `length`.
    static float Env(float t, float attack, float length)
    {
        if (t < 0f || t > length) return 0f;
        if (t < attack) return t / attack;
        float x = (t - attack) / MathF.Max(1e-4f, length - attack);
        return (1f - x) * (1f - x);
    }

    static float Swell(float t, float length)
    {
        float x = t / length;
        return x < 0f || x > 1f ? 0f : MathF.Sin(MathF.PI * x) * (1f - 0.4f * x);
    }

    // Phase of a tone whose frequency glides linearly from `from` to `to` over `over` seconds.
    static float Phase(float t, float from, float to, float over)
    {
        float tc = MathF.Min(t, over);
        float p = from * tc + 0.5f * (to - from) / over * tc * tc;
        if (t > over) p += to * (t - over);
        return 2f * MathF.PI * p;
    }

    // A soft tone at a phase: the fundamental with a little octave, close to a sine but brighter.
    static float Rich(float phase) => MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase);

    static float Bell(float t, float freq, float start, float length)
    {
        float lt = t - start;
        if (lt < 0f) return 0f;
        return (MathF.Sin(2f * MathF.PI * freq * lt) + 0.3f * MathF.Sin(2f * MathF.PI * freq * 2.76f * lt)) * Env(lt, 0.003f, length);
    }

    static float Note(float t, float freq, float start, float length)
    {
        float lt = t - start;
        if (lt < 0f || lt > length) return 0f;
        // A square-ish wave softened by a few odd harmonics: the brass of a tiny fanfare.
        float w = 2f * MathF.PI * freq * lt;
        float s = MathF.Sin(w) + MathF.Sin(3f * w) / 3f + MathF.Sin(5f * w) / 5f;
        return 0.45f * s * Env(lt, 0.008f, length);
    }

    static float Wah(float t, float freq, float start, float length)
    {
        float lt = t - start;
        if (lt < 0f || lt > length) return 0f;
        float vibrato = 1f + 0.025f * MathF.Sin(2f * MathF.PI * 6f * lt);
        float w = 2f * MathF.PI * freq * vibrato * lt;
        return 0.5f * (MathF.Sin(w) + 0.5f * MathF.Sin(2f * w)) * Env(lt, 0.02f, length);
    }

    static float Pulses(float t, float every, int count, float length)
    {
        int k = (int)(t / every);
        if (k >= count) return 0f;
        return Env(t - k * every, 0.001f, length);
    }
}
