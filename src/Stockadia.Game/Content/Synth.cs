namespace Stockadia.Game.Content;

/// <summary>
/// The small synthesiser the game's sounds are made with: oscillators, noise, envelopes and simple
/// filters writing into float buffers at 44,100 Hz. Deterministic: noise comes from a seeded generator.
/// </summary>
public sealed class Synth
{
    public const int Rate = Stockadia.Platform.Audio.AudioClip.SampleRate;
    private uint _state;

    public Synth(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in [-1, 1].</summary>
    public float Noise()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float Osc(Wave w, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(p * MathF.Tau),
            Wave.Square => p < 0.5f ? 0.8f : -0.8f,
            Wave.Saw => 2f * p - 1f,
            _ => 1f - 4f * MathF.Abs(p - 0.5f), // triangle
        };
    }

    /// <summary>A tone whose frequency glides exponentially from f0 to f1, shaped by an envelope.</summary>
    public void Tone(float[] buf, float start, float dur, Wave w, float f0, float f1, float amp, Env env,
                     float vibratoHz = 0f, float vibratoDepth = 0f, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(dur);
        double phase = 0;
        float lnRatio = MathF.Log(f1 / f0);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            float f = lnRatio == 0f ? f0 : f0 * MathF.Exp(lnRatio * u);
            if (vibratoDepth > 0) f *= 1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += f / Rate;
            Add(buf, s0 + i, Osc(w, (float)phase) * amp * env.At(t, dur), wrap);
        }
    }

    /// <summary>Noise through a one-pole low-pass (cutoff gliding c0 to c1 Hz) and optional high-pass.</summary>
    public void NoiseBurst(float[] buf, float start, float dur, float amp, Env env, float c0, float c1,
                           float highPass = 0f, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(dur);
        float lp = 0, hpPrev = 0, hpOut = 0;
        float hpA = highPass > 0 ? Rc(highPass) : 0;
        float lnRatio = MathF.Log(c1 / c0), a = 1f - MathF.Exp(-MathF.Tau * c0 / Rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            if (lnRatio != 0f && (i & 15) == 0) a = 1f - MathF.Exp(-MathF.Tau * c0 * MathF.Exp(lnRatio * u) / Rate);
            lp += a * (Noise() - lp);
            float v = lp;
            if (highPass > 0) { hpOut = hpA * (hpOut + v - hpPrev); hpPrev = v; v = hpOut; }
            Add(buf, s0 + i, v * amp * env.At(t, dur), wrap);
        }
    }

    /// <summary>A struck metal or bell: a few inharmonic partials with their own decays.</summary>
    public void Bell(float[] buf, float start, float dur, float f, float amp, float[] ratios, float decay, bool wrap = false)
    {
        int s0 = Samples(start), n = Samples(dur);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, v = 0;
            for (int k = 0; k < ratios.Length; k++)
                v += MathF.Sin(MathF.Tau * f * ratios[k] * t) * MathF.Exp(-t / (decay / (1 + k * 0.6f))) / (1 + k);
            float fade = i > n - 64 ? (n - i) / 64f : 1f;
            Add(buf, s0 + i, v * amp * Math.Min(1f, t * 2000f) * fade, wrap);
        }
    }

    /// <summary>A low "thump": a sine dropping fast in pitch (kicks, impacts, gun bodies).</summary>
    public void Thump(float[] buf, float start, float dur, float f0, float f1, float amp, float decay, bool wrap = false) =>
        Tone(buf, start, dur, Wave.Sine, f0, f1, amp, Env.Decay(decay, 0.001f), 0, 0, wrap);

    private static float Rc(float hz) { float rc = 1f / (MathF.Tau * hz); float dt = 1f / Rate; return rc / (rc + dt); }

    private static void Add(float[] buf, int i, float v, bool wrap)
    {
        if (wrap) { i %= buf.Length; if (i < 0) i += buf.Length; buf[i] += v; }
        else if ((uint)i < (uint)buf.Length) buf[i] += v;
    }

    /// <summary>Scales a buffer so its peak is exactly <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in buf) m = MathF.Max(m, MathF.Abs(v));
        if (m > 1e-9f) { float k = peak / m; for (int i = 0; i < buf.Length; i++) buf[i] *= k; }
        return buf;
    }

    /// <summary>Soft saturation that keeps loud mixes round instead of clipped.</summary>
    public static void SoftClip(float[] buf, float drive = 1.5f)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
    }

    /// <summary>One-pole low-pass over a whole buffer (optionally circular, for loops).</summary>
    public static void LowPass(float[] buf, float hz, bool circular = false)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / Rate);
        float y = 0;
        if (circular) for (int i = 0; i < buf.Length; i++) y += a * (buf[i] - y); // warm up on one lap
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>A short echo: delayed, quieter copies (gun tails in the open).</summary>
    public static void Echo(float[] buf, float delay, float feedback, int taps)
    {
        int d = Samples(delay);
        for (int k = 1; k <= taps; k++)
        {
            float g = MathF.Pow(feedback, k);
            for (int i = buf.Length - 1; i >= d * k; i--) buf[i] += buf[i - d * k] * g * 0.5f;
        }
    }

    /// <summary>Fades the last milliseconds so a one-shot never ends on a click.</summary>
    public static float[] FadeTail(float[] buf, float seconds = 0.01f)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
        return buf;
    }
}

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>An amplitude envelope: attack, hold, decay to sustain, release at the end of the note.</summary>
public readonly record struct Env(float Attack, float DecayTime, float Sustain, float Release, bool Exponential)
{
    /// <summary>A percussive envelope: quick attack, exponential decay with time constant tau.</summary>
    public static Env Decay(float tau, float attack = 0.002f) => new(attack, tau, 0f, 0.005f, true);
    public static Env Adsr(float a, float d, float s, float r) => new(a, d, s, r, false);

    public float At(float t, float dur)
    {
        float v;
        if (t < Attack) v = t / Attack;
        else if (Exponential) v = MathF.Exp(-(t - Attack) / MathF.Max(1e-4f, DecayTime));
        else if (t < Attack + DecayTime) v = 1f - (1f - Sustain) * (t - Attack) / DecayTime;
        else v = Sustain;
        float rel = dur - t;
        if (rel < Release) v *= MathF.Max(0f, rel / Release);
        return v;
    }
}
