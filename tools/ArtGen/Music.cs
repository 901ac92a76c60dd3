using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>The ambient music: 8 bars at 80 BPM (24 s), built on a wrap-around buffer so it loops without a seam.</summary>
public static class Music
{
    const float Bpm = 80f;
    const float Beat = 60f / Bpm;       // 0.75 s
    const int Bars = 8;
    const float LoopSeconds = Bars * 4 * Beat;

    // Am  F  C  G  Am  F  Dm  E (roots as MIDI notes, chord tones above them).
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (45, new[] { 57, 60, 64, 67 }),
        (41, new[] { 57, 60, 65, 69 }),
        (48, new[] { 55, 60, 64, 67 }),
        (43, new[] { 55, 59, 62, 67 }),
        (45, new[] { 57, 60, 64, 69 }),
        (41, new[] { 53, 57, 60, 64 }),
        (50, new[] { 53, 57, 62, 65 }),
        (40, new[] { 56, 59, 64, 68 }),
    };

    public static float[] Loop()
    {
        var pad = new float[Samples(LoopSeconds)];
        var bass = new float[pad.Length];
        var arp = new float[pad.Length];
        var drums = new float[pad.Length];
        var noise = new Noise(2026);
        float bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * bar);

            // Pad: two slightly detuned saws per chord tone, soft attack, overlapping into the next bar.
            foreach (var n in chord)
            {
                float hz = MidiToHz(n);
                var v = Buffer(bar + 1.2f);
                var s1 = Tone(bar + 1.2f, Wave.Saw, hz * 1.003f);
                var s2 = Tone(bar + 1.2f, Wave.Saw, hz * 0.997f, 0.37f);
                for (int i = 0; i < v.Length; i++) v[i] = s1[i] + s2[i];
                LowPass(LowPass(v, 900f), 1400f);
                ApplyASR(v, 0.9f, 1.4f);
                MixIntoLoop(pad, v, at, 0.05f);
            }

            // Bass: root on beats 1 and 3, a fifth as a pickup before beat 3 and at bar end.
            (float beat, int note, float len)[] line =
            {
                (0f, root, 1.4f), (1.5f, root + 12, 0.4f), (2f, root, 1.2f), (3.5f, root + 7, 0.4f),
            };
            foreach (var (beat, note, len) in line)
            {
                var v = Tone(len * Beat, Wave.Triangle, MidiToHz(note));
                var sub = Tone(len * Beat, Wave.Sine, MidiToHz(note));
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.5f + sub[i];
                Declick(ApplyAD(v, 0.01f, 0.5f), 0.01f);
                MixIntoLoop(bass, v, at + Samples(beat * Beat), 0.22f);
            }

            // Arpeggio: eighth notes climbing through the chord an octave up.
            for (int step = 0; step < 8; step++)
            {
                int note = chord[(step * 3 + b) % chord.Length] + 12 + (step >= 4 && step % 2 == 1 ? 12 : 0);
                var v = Tone(0.5f, Wave.Triangle, MidiToHz(note));
                var bell = Tone(0.5f, Wave.Sine, MidiToHz(note) * 2f);
                for (int i = 0; i < v.Length; i++) v[i] += bell[i] * 0.25f;
                Declick(ApplyAD(v, 0.004f, 0.12f), 0.005f);
                MixIntoLoop(arp, v, at + Samples(step * Beat / 2f), 0.09f);
            }

            // Drums: soft kick on 1 and 3, brushed hats on the off-beats.
            for (int beat = 0; beat < 4; beat++)
            {
                if (beat % 2 == 0)
                {
                    var kick = Tone(0.4f, Wave.Sine, t => 110f * MathF.Exp(-t * 25f) + 42f);
                    Declick(ApplyAD(kick, 0.002f, 0.12f), 0.003f);
                    MixIntoLoop(drums, kick, at + Samples(beat * Beat), 0.35f);
                }
                var hat = HighPass(WhiteNoise(0.08f, (uint)(500 + b * 4 + beat)), 6000f);
                Declick(ApplyAD(hat, 0.001f, 0.02f), 0.002f);
                MixIntoLoop(drums, hat, at + Samples((beat + 0.5f) * Beat), 0.05f + 0.02f * noise.Next());
            }
        }

        EchoLoop(arp, Beat * 0.75f, 0.45f, 0.5f);
        var mix = new float[pad.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = pad[i] + bass[i] + arp[i] + drums[i];
        return Normalize(mix, 0.7f);
    }
}
