using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// Level3's loop, the canyon: 10 bars at 100 BPM (24 s) in E minor, a plucked guitar on a boom-chick pattern,
/// a whistled tune that echoes off the walls, wood-block hoof beats and a bowed drone; mixed into a wrap-around
/// buffer so it loops without a seam.
/// </summary>
public static class MusicLevel3
{
    const float Bpm = 100f;
    const float Beat = 60f / Bpm;       // 0.6 s
    const int Bars = 10;
    const float LoopSeconds = Bars * 4 * Beat;

    // Em | D | C | B7 | Em | D | C | Am | B7 | B7: the bass's root and fifth, the strummed chord's tones.
    static readonly (int Root, int Fifth, int[] Chord)[] Progression =
    {
        (40, 47, new[] { 52, 55, 59, 64 }),
        (38, 45, new[] { 50, 54, 57, 62 }),
        (36, 43, new[] { 48, 52, 55, 60 }),
        (35, 42, new[] { 51, 54, 57, 59 }),
        (40, 47, new[] { 52, 55, 59, 64 }),
        (38, 45, new[] { 50, 54, 57, 62 }),
        (36, 43, new[] { 48, 52, 55, 60 }),
        (45, 40, new[] { 48, 52, 57, 60 }),
        (35, 42, new[] { 51, 54, 57, 59 }),
        (35, 42, new[] { 51, 54, 57, 63 }),
    };

    // The whistled tune: (bar, beat, MIDI note, length in beats), E minor pentatonic with the leading D#.
    static readonly (int Bar, float Beat, int Note, float Len)[] Tune =
    {
        (0, 0f, 71, 1.5f), (0, 1.5f, 74, 0.5f), (0, 2f, 76, 2f),
        (1, 0f, 74, 1f), (1, 1f, 71, 1f), (1, 2f, 69, 2f),
        (2, 0f, 67, 1.5f), (2, 1.5f, 69, 0.5f), (2, 2f, 71, 1f), (2, 3f, 67, 1f),
        (3, 0f, 66, 3f), (3, 3f, 63, 1f),
        (4, 0f, 64, 1f), (4, 1f, 67, 1f), (4, 2f, 71, 1.5f), (4, 3.5f, 74, 0.5f),
        (5, 0f, 76, 2f), (5, 2f, 78, 1f), (5, 3f, 76, 1f),
        (6, 0f, 74, 1.5f), (6, 1.5f, 71, 0.5f), (6, 2f, 72, 2f),
        (7, 0f, 69, 2f), (7, 2f, 72, 1f), (7, 3f, 71, 1f),
        (8, 0f, 71, 4f),
        (9, 0f, 66, 1f), (9, 1f, 69, 1f), (9, 2f, 63, 2f),
    };

    public static float[] Loop()
    {
        int n = Samples(LoopSeconds);
        var guitar = new float[n];
        var bass = new float[n];
        var whistle = new float[n];
        var hooves = new float[n];
        var drone = new float[n];
        float bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            var (root, fifth, chord) = Progression[b];
            int at = Samples(b * bar);

            // Boom: the root on 1, the fifth on 3, a low pluck with a round sine under it.
            foreach (var (beat, note) in new[] { (0f, root), (2f, fifth) })
            {
                var v = Pluck(1.4f * Beat, MidiToHz(note), (uint)(700 + b * 2 + (int)beat), 0.996f);
                var sub = Tone(1.4f * Beat, Wave.Sine, MidiToHz(note));
                ApplyAD(sub, 0.005f, 0.35f);
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.6f + sub[i] * 0.5f;
                MixIntoLoop(bass, Declick(v, 0.004f), at + Samples(beat * Beat), 0.42f);
            }

            // Chick: the chord strummed on 2 and 4, and a lighter upstroke on the "and" of 4.
            foreach (var (beat, gain, down) in new[] { (1f, 0.36f, true), (3f, 0.36f, true), (3.5f, 0.2f, false) })
                Strum(guitar, chord, at + Samples(beat * Beat), gain, down, (uint)(900 + b * 8 + (int)(beat * 2)));

            // Hoof beats: a two-tone wood block galloping in triplets (da-da-DUM) on every beat.
            for (int beat = 0; beat < 4; beat++)
            {
                float t0 = beat * Beat;
                Block(hooves, at + Samples(t0), 1400f, 0.10f, (uint)(3000 + b * 16 + beat * 3));
                Block(hooves, at + Samples(t0 + Beat / 3f), 1100f, 0.07f, (uint)(3001 + b * 16 + beat * 3));
                Block(hooves, at + Samples(t0 + 2f * Beat / 3f), 900f, 0.13f, (uint)(3002 + b * 16 + beat * 3));
            }
            // A soft low drum on 1 of every bar.
            var thump = Tone(0.5f, Wave.Sine, t => 90f * MathF.Exp(-t * 18f) + 48f);
            MixIntoLoop(hooves, Declick(ApplyAD(thump, 0.002f, 0.16f), 0.003f), at, 0.3f);

            // Drone: a bowed open fifth on the bar's root, swelling and fading into the next bar.
            foreach (var note in new[] { root + 12, fifth + 12 })
            {
                float hz = MidiToHz(note);
                var v = Tone(bar + 1f, Wave.Saw, t => hz * (1f + 0.002f * MathF.Sin(TwoPi * 5f * t)));
                LowPass(LowPass(v, 700f), 900f);
                ApplyASR(v, 1.0f, 1.2f);
                MixIntoLoop(drone, v, at, 0.035f);
            }
        }

        // The whistle, an octave above the written tune: a pure tone with a breathy edge, sliding up into each note, vibrato growing as it holds.
        foreach (var (b, beat, note, len) in Tune)
        {
            float hz = MidiToHz(note + 12), secs = len * Beat;
            var v = Tone(secs + 0.15f, Wave.Sine, t =>
                hz * (1f - 0.03f * MathF.Exp(-t * 30f)) * (1f + 0.012f * MathF.Min(1f, t / 0.5f) * MathF.Sin(TwoPi * 5.5f * t)));
            var breath = BandPass(WhiteNoise(secs + 0.15f, (uint)(5000 + b * 8 + (int)(beat * 2))), hz, 6f);
            Normalize(breath, 0.15f);
            for (int i = 0; i < v.Length; i++) v[i] += breath[i];
            ApplyASR(v, 0.04f, 0.12f);
            MixIntoLoop(whistle, v, Samples(b * bar + beat * Beat), 0.11f);
        }

        // The canyon: a long echo on the whistle, a shorter one on the guitar.
        EchoLoop(whistle, Beat * 1.5f, 0.42f, 0.45f);
        EchoLoop(guitar, Beat * 0.75f, 0.25f, 0.25f);

        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = guitar[i] + bass[i] + whistle[i] + hooves[i] + drone[i];
        return Normalize(mix, 0.7f);
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst circulating through a damped, averaged delay line.</summary>
    static float[] Pluck(float seconds, float hz, uint seed, float damping)
    {
        var b = Buffer(seconds);
        int period = Math.Max(2, (int)MathF.Round(Rate / hz));
        var line = WhiteNoise(period / (float)Rate + 0.001f, seed);
        int p = line.Length;
        for (int i = 0; i < b.Length; i++)
        {
            int j = i % p;
            float next = line[(j + 1) % p];
            float s = line[j];
            b[i] = s;
            line[j] = (s + next) * 0.5f * damping;
        }
        LowPass(b, 3200f);
        return ApplyAD(b, 0.002f, seconds * 0.45f);
    }

    /// <summary>The chord's strings plucked one after another, low to high (down) or high to low (up).</summary>
    static void Strum(float[] dst, int[] chord, int offset, float gain, bool down, uint seed)
    {
        for (int k = 0; k < chord.Length; k++)
        {
            int note = chord[down ? k : chord.Length - 1 - k];
            var v = Pluck(0.9f * Beat, MidiToHz(note), seed + (uint)k, 0.993f);
            ApplyAD(v, 0.002f, 0.12f);
            MixIntoLoop(dst, Declick(v, 0.01f), offset + Samples(k * 0.012f), gain);
        }
    }

    /// <summary>A wood block: a short band of noise ringing at one pitch.</summary>
    static void Block(float[] dst, int offset, float centre, float gain, uint seed)
    {
        var v = BandPass(WhiteNoise(0.07f, seed), centre, 9f);
        var ring = Tone(0.07f, Wave.Sine, centre * 0.5f);
        Normalize(v, 1f);
        for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.6f + ring[i] * 0.5f;
        Declick(ApplyAD(v, 0.001f, 0.015f), 0.002f);
        MixIntoLoop(dst, v, offset, gain);
    }
}
