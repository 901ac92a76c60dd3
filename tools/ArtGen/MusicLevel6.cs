using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// The fortress's march: 12 bars at 128 BPM in D minor (22.5 s), driving and martial. A low ostinato in eighths,
/// snare rolls and a timpani on the downbeats, brass stabs on the off-beats and a horn call over them; built on a
/// wrap-around buffer so it loops without a seam.
/// </summary>
public static class MusicLevel6
{
    const float Bpm = 128f;
    const float Beat = 60f / Bpm;       // 0.469 s
    const int Bars = 12;
    const float LoopSeconds = Bars * 4 * Beat;

    // Dm Dm Bb C | Dm Gm A A | Dm Bb Gm A (roots as MIDI notes, brass chord tones above them).
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (38, new[] { 57, 62, 65 }),
        (38, new[] { 57, 62, 65 }),
        (34, new[] { 58, 62, 65 }),
        (36, new[] { 55, 60, 64 }),
        (38, new[] { 57, 62, 65 }),
        (43, new[] { 58, 62, 67 }),
        (45, new[] { 57, 61, 64 }),
        (45, new[] { 57, 61, 64 }),
        (38, new[] { 57, 62, 65 }),
        (34, new[] { 58, 62, 65 }),
        (43, new[] { 58, 62, 67 }),
        (45, new[] { 57, 61, 64 }),
    };

    // The horn call: (bar, beat, MIDI note, length in beats); rests where nothing is listed.
    static readonly (int Bar, float Beat, int Note, float Len)[] Horn =
    {
        (0, 0f, 62, 1.5f), (0, 1.5f, 65, 0.5f), (0, 2f, 69, 2f),
        (1, 0f, 67, 0.75f), (1, 0.75f, 65, 0.25f), (1, 1f, 64, 1f), (1, 2f, 62, 2f),
        (2, 0f, 65, 1.5f), (2, 1.5f, 67, 0.5f), (2, 2f, 70, 2f),
        (3, 0f, 69, 1f), (3, 1f, 67, 1f), (3, 2f, 64, 2f),
        (4, 0f, 62, 1.5f), (4, 1.5f, 65, 0.5f), (4, 2f, 69, 1f), (4, 3f, 74, 1f),
        (5, 0f, 74, 0.75f), (5, 0.75f, 72, 0.25f), (5, 1f, 70, 1f), (5, 2f, 67, 2f),
        (6, 0f, 69, 3f), (6, 3f, 73, 1f),
        (7, 0f, 76, 2f), (7, 2f, 73, 1f), (7, 3f, 69, 1f),
        (8, 0f, 74, 1.5f), (8, 1.5f, 72, 0.5f), (8, 2f, 69, 2f),
        (9, 0f, 70, 1f), (9, 1f, 69, 1f), (9, 2f, 65, 2f),
        (10, 0f, 67, 1.5f), (10, 1.5f, 69, 0.5f), (10, 2f, 70, 2f),
        (11, 0f, 69, 2f), (11, 2f, 61, 1f), (11, 3f, 64, 1f),
    };

    public static float[] Loop()
    {
        int n = Samples(LoopSeconds);
        var bass = new float[n];
        var brass = new float[n];
        var horn = new float[n];
        var drums = new float[n];
        var noise = new Noise(1066);
        float bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * bar);

            // Ostinato: driven saw eighths on the root, the octave on each fourth eighth, a fifth before the next bar.
            for (int e = 0; e < 8; e++)
            {
                int note = e == 7 ? root + 7 : e % 4 == 3 ? root + 12 : root;
                float len = Beat * 0.45f;
                var v = Tone(len, Wave.Saw, MidiToHz(note));
                var sub = Tone(len, Wave.Sine, MidiToHz(note));
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.6f + sub[i];
                LowPass(Drive(v, 1.6f), 700f);
                Declick(ApplyAD(v, 0.004f, 0.18f), 0.004f);
                MixIntoLoop(bass, v, at + Samples(e * Beat / 2f), e % 2 == 0 ? 0.3f : 0.22f);
            }

            // Brass stabs on the off-beats of 2 and 4, and a held chord swelling through the last beat of each fourth bar.
            foreach (var stabBeat in new[] { 1.5f, 3.5f })
            {
                foreach (var c in chord)
                {
                    float hz = MidiToHz(c);
                    var v = Tone(0.28f, Wave.Saw, hz * 1.004f);
                    var w = Tone(0.28f, Wave.Saw, hz * 0.996f, 0.41f);
                    for (int i = 0; i < v.Length; i++) v[i] += w[i];
                    LowPassSweep(v, t => 2600f - t * 6000f);
                    Declick(ApplyAD(v, 0.01f, 0.2f), 0.006f);
                    MixIntoLoop(brass, v, at + Samples(stabBeat * Beat), 0.045f);
                }
            }
            if (b % 4 == 3)
            {
                foreach (var c in chord)
                {
                    float hz = MidiToHz(c);
                    var v = Tone(Beat * 1.1f, Wave.Saw, hz);
                    LowPassSweep(v, t => 600f + t * 4000f);
                    ApplyASR(v, Beat * 0.8f, 0.06f);
                    MixIntoLoop(brass, v, at + Samples(3f * Beat), 0.05f);
                }
            }

            // Timpani on beat 1 (and beat 3 in odd bars): a falling sine with a little skin noise.
            foreach (var tb in b % 2 == 1 ? new[] { 0f, 2f } : new[] { 0f })
            {
                float f0 = MidiToHz(root + 12);
                var v = Tone(0.7f, Wave.Sine, t => f0 * (1f + 0.25f * MathF.Exp(-t * 30f)));
                var skin = LowPass(WhiteNoise(0.7f, (uint)(7000 + b * 3 + (int)tb)), 400f);
                for (int i = 0; i < v.Length; i++) v[i] += skin[i] * 0.6f;
                Declick(ApplyAD(v, 0.003f, 0.45f), 0.004f);
                MixIntoLoop(drums, v, at + Samples(tb * Beat), 0.45f);
            }

            // Snare: backbeat on 2 and 4, a sixteenth roll into every second bar, ghost notes between.
            for (int s = 0; s < 16; s++)
            {
                bool back = s == 4 || s == 12;
                bool roll = b % 2 == 1 && s >= 12;
                bool ghost = s % 4 == 2 || s == 7 || s == 15;
                if (!back && !roll && !ghost) continue;
                float gain = back ? 0.32f : roll ? 0.12f + 0.03f * (s - 12) : 0.06f;
                var v = BandPass(WhiteNoise(0.16f, (uint)(9000 + b * 16 + s)), 2200f, 0.8f);
                var body = Tone(0.16f, Wave.Triangle, t => 220f * MathF.Exp(-t * 12f) + 160f);
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 2.2f + body[i] * 0.4f;
                Declick(ApplyAD(v, 0.001f, back ? 0.09f : 0.05f), 0.002f);
                MixIntoLoop(drums, v, at + Samples(s * Beat / 4f), gain * (1f + 0.1f * noise.Next()));
            }

            // Kick on every beat: the march's step.
            for (int beat = 0; beat < 4; beat++)
            {
                var kick = Tone(0.3f, Wave.Sine, t => 120f * MathF.Exp(-t * 30f) + 45f);
                Declick(ApplyAD(kick, 0.002f, 0.1f), 0.003f);
                MixIntoLoop(drums, kick, at + Samples(beat * Beat), 0.3f);
            }
        }

        // The horn: a square through a low-pass with a slow attack and a touch of vibrato.
        foreach (var (hb, beat, note, len) in Horn)
        {
            float hz = MidiToHz(note);
            float secs = len * Beat * 0.95f;
            var v = Tone(secs, Wave.Square, t => hz * (1f + 0.004f * MathF.Sin(t * 2f * MathF.PI * 5.5f)));
            var s2 = Tone(secs, Wave.Saw, hz * 0.5f);
            for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.7f + s2[i] * 0.3f;
            LowPass(LowPass(v, 1500f), 2200f);
            ApplyASR(v, 0.05f, 0.08f);
            MixIntoLoop(horn, v, Samples((hb * 4 + beat) * Beat), 0.08f);
        }

        EchoLoop(horn, Beat * 0.75f, 0.3f, 0.3f);
        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = bass[i] + brass[i] + horn[i] + drums[i];
        return Normalize(mix, 0.7f);
    }
}
