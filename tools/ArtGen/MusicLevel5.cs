using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// Level5's loop, fog over a dark sea: C minor in 3/4 at 60 BPM, 8 bars (24 s). Slow swelling pads, a low
/// foghorn every four bars, waves washing in filtered noise, a sparse bell melody with a long echo and a buoy's
/// bell. Every part is mixed into a wrap-around buffer, so the loop has no seam.
/// </summary>
public static class MusicLevel5
{
    const float Bpm = 60f;
    const float Beat = 60f / Bpm;           // 1 s
    const int BeatsPerBar = 3;
    const int Bars = 8;
    const float Bar = BeatsPerBar * Beat;
    const float LoopSeconds = Bars * Bar;

    // Cm  Ab  Eb  Bb  Cm  Fm  Ab  G7 (roots as MIDI notes, chord tones above them).
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (36, new[] { 55, 60, 63, 67 }),
        (44, new[] { 56, 60, 63, 68 }),
        (39, new[] { 55, 58, 63, 67 }),
        (46, new[] { 53, 58, 62, 65 }),
        (36, new[] { 55, 60, 63, 67 }),
        (41, new[] { 53, 56, 60, 65 }),
        (44, new[] { 56, 60, 63, 68 }),
        (43, new[] { 55, 59, 62, 65 }),
    };

    // The bell melody: (bar, beat, note, beats held).
    static readonly (int Bar, float Beat, int Note, float Len)[] Melody =
    {
        (0, 0f, 79, 1.5f), (0, 2f, 75, 1f),
        (1, 0f, 72, 2.5f),
        (2, 0f, 70, 1.2f), (2, 1.5f, 67, 0.8f), (2, 2f, 75, 1f),
        (3, 0f, 74, 2.5f),
        (4, 0f, 79, 1f), (4, 1f, 80, 1f), (4, 2f, 79, 1f),
        (5, 0f, 77, 1.5f), (5, 2f, 72, 1f),
        (6, 0f, 75, 1.4f), (6, 1.5f, 72, 1.4f),
        (7, 0f, 71, 1.5f), (7, 2f, 74, 1f),
    };

    public static float[] Loop()
    {
        int length = Samples(LoopSeconds);
        var pad = new float[length];
        var horn = new float[length];
        var sea = new float[length];
        var bells = new float[length];
        var bass = new float[length];

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * Bar);

            // Pad: a sine and a quiet triangle per chord tone, slow swell, overlapping into the next bar.
            foreach (var n in chord)
            {
                float hz = MidiToHz(n);
                float len = Bar + 1.8f;
                var v = Tone(len, Wave.Sine, hz * 1.002f);
                var t = Tone(len, Wave.Triangle, hz * 0.998f, 0.21f);
                for (int i = 0; i < v.Length; i++) v[i] += t[i] * 0.35f;
                LowPass(v, 1100f);
                ApplyASR(v, 1.3f, 1.6f);
                MixIntoLoop(pad, v, at, 0.06f);
            }

            // Bass: a deep sine on the downbeat with its octave as a soft pickup on beat 3.
            var low = Tone(2.2f * Beat, Wave.Sine, MidiToHz(root));
            Declick(ApplyAD(low, 0.05f, 1.4f), 0.01f);
            MixIntoLoop(bass, low, at, 0.26f);
            var up = Tone(0.8f * Beat, Wave.Sine, MidiToHz(root + 12));
            Declick(ApplyAD(up, 0.03f, 0.5f), 0.01f);
            MixIntoLoop(bass, up, at + Samples(2f * Beat), 0.1f);

            // Waves: low-passed noise swelling in and drawing back, twice a bar, each swell its own seed.
            for (int w = 0; w < 2; w++)
            {
                var wash = LowPassSweep(WhiteNoise(2.6f, (uint)(5100 + b * 2 + w)), t => 300f + 900f * MathF.Sin(MathF.PI * MathF.Min(t / 2.6f, 1f)));
                ApplyASR(wash, 1.1f, 1.3f);
                MixIntoLoop(sea, wash, at + Samples(w * 1.5f * Beat), 0.09f);
            }
        }

        // The foghorn: two low detuned saws a fifth apart under a closed filter, on bars 1 and 5.
        for (int b = 0; b < Bars; b += 4)
        {
            float len = 4.2f;
            var h1 = Tone(len, Wave.Saw, MidiToHz(36) * 1.004f);
            var h2 = Tone(len, Wave.Saw, MidiToHz(43) * 0.996f, 0.4f);
            for (int i = 0; i < h1.Length; i++) h1[i] += h2[i] * 0.6f;
            LowPass(LowPass(h1, 260f), 420f);
            ApplyASR(h1, 0.6f, 1.5f);
            MixIntoLoop(horn, h1, Samples(b * Bar + 0.5f * Beat), 0.22f);
        }

        // The bell melody: a sine with a bright inharmonic partial, struck and ringing out.
        foreach (var (bar, beat, note, len) in Melody)
        {
            float hz = MidiToHz(note);
            float ring = len * Beat + 1.2f;
            var v = Tone(ring, Wave.Sine, hz);
            var p = Tone(ring, Wave.Sine, hz * 2.76f);
            var q = Tone(ring, Wave.Sine, hz * 5.4f);
            for (int i = 0; i < v.Length; i++) v[i] += p[i] * 0.22f + q[i] * 0.06f;
            Declick(ApplyAD(v, 0.003f, ring * 0.8f), 0.004f);
            MixIntoLoop(bells, v, Samples(bar * Bar + beat * Beat), 0.1f);
        }

        // The buoy's bell: a high double ping at the end of bars 2 and 6, far away.
        foreach (int b in new[] { 1, 5 })
            for (int k = 0; k < 2; k++)
            {
                var ping = Tone(1.6f, Wave.Sine, MidiToHz(91));
                var over = Tone(1.6f, Wave.Sine, MidiToHz(91) * 2.4f);
                for (int i = 0; i < ping.Length; i++) ping[i] += over[i] * 0.3f;
                Declick(ApplyAD(ping, 0.002f, 1.2f), 0.003f);
                MixIntoLoop(bells, ping, Samples(b * Bar + (2.25f + k * 0.35f) * Beat), 0.035f);
            }

        EchoLoop(bells, Beat * 0.75f, 0.5f, 0.45f);
        var mix = new float[length];
        for (int i = 0; i < length; i++) mix[i] = pad[i] + horn[i] + sea[i] + bells[i] + bass[i];
        return Normalize(mix, 0.7f);
    }
}
