using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// The caves' music: 6 bars at 60 BPM (24 s) in D minor, slow and echoing. A low sine drone on D and A, a dark
/// filtered pad, glassy bell notes that fall like drips with a long echo, and a soft heartbeat thump. Mixed on a
/// wrap-around buffer so the loop has no seam.
/// </summary>
public static class MusicLevel2
{
    const float Bpm = 60f;
    const float Beat = 60f / Bpm;       // 1 s
    const int Bars = 6;
    const float LoopSeconds = Bars * 4 * Beat;

    // Dm  Bb  Gm  Dm  Bb  A (roots as MIDI notes, chord tones above them).
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (38, new[] { 50, 53, 57, 62 }),
        (34, new[] { 50, 53, 58, 62 }),
        (43, new[] { 50, 55, 58, 62 }),
        (38, new[] { 50, 53, 57, 60 }),
        (34, new[] { 50, 53, 58, 65 }),
        (33, new[] { 49, 52, 57, 61 }),
    };

    // The bell line: (bar, beat, note); sparse, so the echo fills the gaps.
    static readonly (int Bar, float Beat, int Note)[] Bells =
    {
        (0, 0.5f, 74), (0, 2.5f, 69), (1, 1f, 70), (1, 3f, 74), (2, 0.5f, 79), (2, 2f, 74),
        (3, 1.5f, 72), (3, 3f, 69), (4, 0.5f, 77), (4, 2.5f, 74), (5, 1f, 73), (5, 2.5f, 76), (5, 3.5f, 81),
    };

    public static float[] Loop()
    {
        int n = Samples(LoopSeconds);
        var drone = new float[n];
        var pad = new float[n];
        var bells = new float[n];
        var drops = new float[n];
        var beat = new float[n];
        var noise = new Noise(1717);
        float bar = 4 * Beat;

        // Drone: D and A an octave apart, slowly beating against each other; one note across the whole loop.
        {
            float len = LoopSeconds;
            // Whole numbers of cycles per loop, so each voice's phase meets itself at the seam.
            static float Whole(float hz) => MathF.Round(hz * LoopSeconds) / LoopSeconds;
            var d1 = Tone(len, Wave.Sine, t => Whole(MidiToHz(26)) * (1f + 0.002f * MathF.Sin(TwoPi * t / LoopSeconds)));
            var d2 = Tone(len, Wave.Sine, Whole(MidiToHz(38) * 1.001f));
            var a1 = Tone(len, Wave.Sine, Whole(MidiToHz(45) * 0.999f));
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                // Swells twice per loop, so the start and the end meet at the same level.
                float swell = 0.75f + 0.25f * MathF.Cos(TwoPi * 2f * t / LoopSeconds);
                drone[i] = (d1[i] * 0.6f + d2[i] * 0.25f + a1[i] * 0.3f) * swell;
            }
        }

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * bar);

            // Pad: detuned triangles and a quiet saw, dark and slow, overlapping into the next bar.
            foreach (var note in chord)
            {
                float hz = MidiToHz(note);
                float len = bar + 2f;
                var v = Tone(len, Wave.Triangle, hz * 1.004f);
                var s2 = Tone(len, Wave.Triangle, hz * 0.996f, 0.41f);
                var s3 = Tone(len, Wave.Saw, hz * 0.5f);
                for (int i = 0; i < v.Length; i++) v[i] = v[i] + s2[i] + s3[i] * 0.25f;
                LowPass(LowPass(v, 700f), 900f);
                ApplyASR(v, 1.6f, 2f);
                MixIntoLoop(pad, v, at, 0.045f);
            }

            // Bass: the root, long, once a bar, with a fifth before the next bar.
            var bass = Tone(3f, Wave.Sine, MidiToHz(root));
            var bassTop = Tone(3f, Wave.Triangle, MidiToHz(root + 12));
            for (int i = 0; i < bass.Length; i++) bass[i] += bassTop[i] * 0.2f;
            Declick(ApplyAD(bass, 0.05f, 2.6f), 0.01f);
            MixIntoLoop(beat, bass, at, 0.28f);
            var fifth = Tone(0.9f, Wave.Sine, MidiToHz(root + 7));
            Declick(ApplyAD(fifth, 0.03f, 0.8f), 0.01f);
            MixIntoLoop(beat, fifth, at + Samples(3f * Beat), 0.14f);

            // Heartbeat: a low double thump on beat 1, a softer one on beat 3.
            foreach (var (t, g) in new[] { (0f, 0.3f), (0.28f, 0.18f), (2f, 0.16f) })
            {
                var k = Tone(0.5f, Wave.Sine, x => 70f * MathF.Exp(-x * 18f) + 38f);
                Declick(ApplyAD(k, 0.004f, 0.3f), 0.004f);
                MixIntoLoop(beat, LowPass(k, 300f), at + Samples(t * Beat), g);
            }
        }

        // Bells: a sine with a slightly sharp, fast-fading upper partial, like struck glass.
        foreach (var (barIndex, beatAt, note) in Bells)
        {
            float hz = MidiToHz(note);
            var v = Tone(2.2f, Wave.Sine, hz);
            var p2 = Tone(2.2f, Wave.Sine, hz * 2.76f);
            var p3 = Tone(2.2f, Wave.Sine, hz * 5.4f);
            for (int i = 0; i < v.Length; i++)
            {
                float t = i / (float)Rate;
                v[i] += p2[i] * 0.35f * MathF.Exp(-t * 6f) + p3[i] * 0.12f * MathF.Exp(-t * 14f);
            }
            Declick(ApplyAD(v, 0.003f, 1.9f), 0.004f);
            MixIntoLoop(bells, v, Samples(barIndex * bar + beatAt * Beat), 0.11f);
        }

        // Drips: short falling sine blips at scattered off-beat times, high and quiet.
        for (int d = 0; d < 14; d++)
        {
            float at = (d + 0.3f + 0.4f * (noise.Next() * 0.5f + 0.5f)) * LoopSeconds / 14f;
            float top = 1800f + 900f * (noise.Next() * 0.5f + 0.5f);
            var v = Tone(0.12f, Wave.Sine, t => top * MathF.Exp(-t * 9f) + 500f);
            Declick(ApplyAD(v, 0.001f, 0.09f), 0.002f);
            MixIntoLoop(drops, v, Samples(at), 0.05f);
        }

        // The caves' space: long echoes on the bells and drips, a shorter one on the pad.
        EchoLoop(bells, Beat * 0.75f, 0.55f, 0.55f);
        EchoLoop(drops, Beat * 0.5f, 0.5f, 0.6f);
        EchoLoop(pad, Beat * 1.5f, 0.35f, 0.3f);

        var mix = new float[n];
        for (int i = 0; i < n; i++) mix[i] = drone[i] * 0.16f + pad[i] + bells[i] + drops[i] + beat[i];
        return Normalize(mix, 0.7f);
    }
}
