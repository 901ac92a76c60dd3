namespace Stratojet.ArtGen;

/// <summary>Small deterministic synthesis toolkit: oscillators, noise, envelopes, filters, mixing.</summary>
public static class Synth
{
    public const int Rate = WavWriter.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);
    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    // ---- noise --------------------------------------------------------------

    /// <summary>xorshift32 noise source; the same seed always gives the same stream.</summary>
    public sealed class Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
        public float Range(float a, float b) => a + (Next() * 0.5f + 0.5f) * (b - a);
    }

    public static float[] WhiteNoise(float seconds, uint seed)
    {
        var n = new Noise(seed);
        var b = Buffer(seconds);
        for (int i = 0; i < b.Length; i++) b[i] = n.Next();
        return b;
    }

    // ---- oscillators --------------------------------------------------------

    public enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>One sample of a waveform at a phase in cycles; dt (cycles per sample) smooths the
    /// saw and square edges (polyBLEP) so high notes do not alias.</summary>
    public static float Osc(Wave wave, float phase01, float dt = 0f)
    {
        var p = phase01 - MathF.Floor(phase01);
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(p * TwoPi);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            case Wave.Saw: return 2f * p - 1f - Blep(p, dt);
            default:
                var q = p + 0.5f; q -= MathF.Floor(q);
                return (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(q, dt);
        }
    }

    static float Blep(float p, float dt)
    {
        if (dt <= 0f) return 0f;
        if (p < dt) { var x = p / dt; return x + x - x * x - 1f; }
        if (p > 1f - dt) { var x = (p - 1f) / dt; return x * x + x + x + 1f; }
        return 0f;
    }

    /// <summary>Oscillator with a frequency that may change per sample (glides, vibrato).</summary>
    public static float[] Tone(float seconds, Wave wave, Func<float, float> freqAt, float phase0 = 0f)
    {
        var b = Buffer(seconds);
        double phase = phase0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float dt = freqAt(t) / Rate;
            b[i] = Osc(wave, (float)phase, dt);
            phase += dt;
        }
        return b;
    }

    public static float[] Tone(float seconds, Wave wave, float freq, float phase0 = 0f) => Tone(seconds, wave, _ => freq, phase0);

    // ---- envelopes ----------------------------------------------------------

    /// <summary>Attack-decay envelope: linear rise, then exponential fall with the given time constant.</summary>
    public static float[] ApplyAD(float[] b, float attack, float decay)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float e = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            b[i] *= e;
        }
        return b;
    }

    /// <summary>Attack-sustain-release envelope over the whole buffer.</summary>
    public static float[] ApplyASR(float[] b, float attack, float release)
    {
        float len = b.Length / (float)Rate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float e = 1f;
            if (t < attack) e = t / attack;
            if (t > len - release) e = MathF.Min(e, MathF.Max(0f, (len - t) / release));
            b[i] *= e;
        }
        return b;
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public static float[] Declick(float[] b, float seconds = 0.004f)
    {
        int n = Math.Min(Samples(seconds), b.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            b[i] *= g;
            b[b.Length - 1 - i] *= g;
        }
        return b;
    }

    // ---- filters ------------------------------------------------------------

    public static float[] LowPass(float[] b, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        float y = 0;
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] = y; }
        return b;
    }

    /// <summary>One-pole low-pass whose cutoff follows a curve over time (sweeps).</summary>
    public static float[] LowPassSweep(float[] b, Func<float, float> cutoffAt)
    {
        float y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float a = 1f - MathF.Exp(-TwoPi * cutoffAt(i / (float)Rate) / Rate);
            y += a * (b[i] - y);
            b[i] = y;
        }
        return b;
    }

    public static float[] HighPass(float[] b, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / Rate);
        float low = 0;
        for (int i = 0; i < b.Length; i++) { low += a * (b[i] - low); b[i] -= low; }
        return b;
    }

    /// <summary>Resonant band-pass (RBJ biquad), constant peak gain.</summary>
    public static float[] BandPass(float[] b, float centre, float q)
    {
        float w0 = TwoPi * centre / Rate, alpha = MathF.Sin(w0) / (2f * q), cos = MathF.Cos(w0);
        float a0 = 1 + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float x = b[i];
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            b[i] = y;
        }
        return b;
    }

    /// <summary>State-variable band-pass whose centre follows a curve over time.</summary>
    public static float[] BandPassSweep(float[] b, Func<float, float> centreAt, float q)
    {
        float low = 0, band = 0, damp = 1f / q;
        for (int i = 0; i < b.Length; i++)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centreAt(i / (float)Rate), Rate / 6f) / Rate);
            low += f * band;
            float high = b[i] - low - damp * band;
            band += f * high;
            b[i] = band;
        }
        return b;
    }

    // ---- mixing -------------------------------------------------------------

    public static float[] Gain(float[] b, float g) { for (int i = 0; i < b.Length; i++) b[i] *= g; return b; }

    /// <summary>Adds src into dst starting at the given time, scaled by gain.</summary>
    public static float[] MixInto(float[] dst, float[] src, float atSeconds = 0f, float gain = 1f)
    {
        int o = Samples(atSeconds);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++)
            if (o + i >= 0) dst[o + i] += src[i] * gain;
        return dst;
    }

    /// <summary>Adds src into dst with wrap-around, for seamless loops.</summary>
    public static void MixIntoLoop(float[] dst, float[] src, int offset, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
            dst[(offset + i) % dst.Length] += src[i] * gain;
    }

    public static float[] Normalize(float[] b, float peak = 0.9f)
    {
        float m = 0;
        foreach (var s in b) m = MathF.Max(m, MathF.Abs(s));
        if (m > 1e-6f) Gain(b, peak / m);
        return b;
    }

    /// <summary>Soft saturation, for grit without hard clipping.</summary>
    public static float[] Drive(float[] b, float amount)
    {
        float norm = MathF.Tanh(amount);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * amount) / norm;
        return b;
    }

    /// <summary>Makes a buffer loop seamlessly: the last part is cross-faded into the start, then cut off.</summary>
    public static float[] MakeLoop(float[] b, float crossfadeSeconds)
    {
        int x = Samples(crossfadeSeconds);
        int len = b.Length - x;
        var o = new float[len];
        Array.Copy(b, o, len);
        for (int i = 0; i < x; i++)
        {
            float g = i / (float)x;
            o[i] = b[i] * g + b[len + i] * (1f - g);
        }
        return o;
    }

    /// <summary>Simple feedback echo, for space in the music.</summary>
    public static float[] EchoLoop(float[] b, float delaySeconds, float feedback, float wet)
    {
        int d = Samples(delaySeconds);
        var line = new float[b.Length];
        // Two passes around the loop so the echo tail wraps into the start too.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < b.Length; i++)
            {
                int j = (i - d + b.Length) % b.Length;
                line[i] = b[i] + line[j] * feedback;
            }
        for (int i = 0; i < b.Length; i++) b[i] = b[i] * (1 - wet) + line[i] * wet;
        return b;
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
