using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// Level7's music, the storm fortress: 12 bars at 150 BPM in D minor (19.2 s), fast and hard. Driven saw bass in
/// eighths, power-chord stabs, a sixteenth-note lead with echo, kick on every beat, snare on 2 and 4, running hats
/// and a low thunder swell every four bars. Every note is mixed into a wrap-around buffer, so it loops without a seam.
/// </summary>
public static class MusicLevel7
{
    const float Bpm = 150f;
    const float Beat = 60f / Bpm;       // 0.4 s
    const int Bars = 12;
    const float LoopSeconds = Bars * 4 * Beat;

    // Dm Dm Bb Bb C C A A Dm Bb Gm A: roots (MIDI) and the chord tones the lead runs through.
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (38, new[] { 62, 65, 69, 74 }), (38, new[] { 62, 65, 69, 72 }),
        (34, new[] { 62, 65, 70, 74 }), (34, new[] { 62, 65, 70, 77 }),
        (36, new[] { 64, 67, 72, 76 }), (36, new[] { 64, 67, 72, 79 }),
        (33, new[] { 61, 64, 69, 73 }), (33, new[] { 61, 64, 69, 76 }),
        (38, new[] { 62, 65, 69, 74 }), (34, new[] { 62, 65, 70, 74 }),
        (31, new[] { 62, 67, 70, 74 }), (33, new[] { 61, 64, 69, 73 }),
    };

    public static float[] Loop()
    {
        var bass = new float[Samples(LoopSeconds)];
        var stabs = new float[bass.Length];
        var lead = new float[bass.Length];
        var drums = new float[bass.Length];
        var storm = new float[bass.Length];
        var noise = new Noise(7007);
        float bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * bar);

            // Bass: eighths on the root with an octave kick on the off-beats of 2 and 4, driven for grit.
            for (int e = 0; e < 8; e++)
            {
                int note = root + (e == 3 || e == 7 ? 12 : 0);
                var v = Tone(Beat * 0.48f, Wave.Saw, MidiToHz(note));
                var sub = Tone(Beat * 0.48f, Wave.Sine, MidiToHz(note));
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.6f + sub[i];
                Drive(LowPass(v, 650f), 2.2f);
                Declick(ApplyAD(v, 0.003f, 0.16f), 0.004f);
                MixIntoLoop(bass, v, at + Samples(e * Beat / 2f), 0.22f);
            }

            // Stabs: a root-fifth-octave power chord on 1, the and of 2, and 4.
            foreach (var beat in new[] { 0f, 1.5f, 3f })
            {
                float len = Beat * 0.7f;
                var v = Buffer(len);
                foreach (var n in new[] { root + 24, root + 31, root + 36 })
                {
                    var s1 = Tone(len, Wave.Square, MidiToHz(n) * 1.004f);
                    var s2 = Tone(len, Wave.Saw, MidiToHz(n) * 0.996f, 0.3f);
                    for (int i = 0; i < v.Length; i++) v[i] += s1[i] * 0.5f + s2[i] * 0.5f;
                }
                Drive(LowPass(v, 1700f), 1.8f);
                Declick(ApplyAD(v, 0.004f, 0.22f), 0.004f);
                MixIntoLoop(stabs, v, at + Samples(beat * Beat), 0.07f);
            }

            // Lead: sixteenths up and down the chord, an octave higher in the second half of each four bars.
            for (int s = 0; s < 16; s++)
            {
                int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
                int note = chord[order[(s + b) % order.Length]] + (b % 4 >= 2 && s >= 8 ? 12 : 0);
                float len = Beat / 4f;
                var v = Tone(len, Wave.Square, MidiToHz(note));
                var tri = Tone(len, Wave.Triangle, MidiToHz(note) * 2f);
                for (int i = 0; i < v.Length; i++) v[i] = v[i] * 0.6f + tri[i] * 0.4f;
                BandPass(v, 1800f, 0.8f);
                Declick(ApplyAD(v, 0.002f, 0.07f), 0.003f);
                float accent = s % 4 == 0 ? 1f : 0.7f;
                MixIntoLoop(lead, v, at + Samples(s * len), 0.10f * accent);
            }

            // Drums: kick on every beat (a double kick before the bar's end), snare on 2 and 4, sixteenth hats.
            for (int beat = 0; beat < 4; beat++)
            {
                var kick = Tone(0.3f, Wave.Sine, t => 130f * MathF.Exp(-t * 30f) + 45f);
                Declick(ApplyAD(kick, 0.001f, 0.1f), 0.002f);
                MixIntoLoop(drums, kick, at + Samples(beat * Beat), 0.5f);
                if (beat == 3)
                    MixIntoLoop(drums, kick, at + Samples((beat + 0.5f) * Beat), 0.35f);
                if (beat % 2 == 1)
                {
                    var snare = BandPass(WhiteNoise(0.22f, (uint)(900 + b * 8 + beat)), 1900f, 0.6f);
                    var body = Tone(0.22f, Wave.Triangle, t => 200f * MathF.Exp(-t * 12f) + 150f);
                    for (int i = 0; i < snare.Length; i++) snare[i] = snare[i] * 1.4f + body[i] * 0.5f;
                    Declick(ApplyAD(snare, 0.001f, 0.09f), 0.002f);
                    MixIntoLoop(drums, snare, at + Samples(beat * Beat), 0.3f);
                }
                for (int h = 0; h < 4; h++)
                {
                    var hat = HighPass(WhiteNoise(0.05f, (uint)(300 + b * 16 + beat * 4 + h)), 7000f);
                    Declick(ApplyAD(hat, 0.001f, h == 2 ? 0.03f : 0.012f), 0.001f);
                    MixIntoLoop(drums, hat, at + Samples((beat + h / 4f) * Beat), (h == 2 ? 0.07f : 0.04f) + 0.01f * noise.Next());
                }
            }

            // Thunder: a low noise swell rolling in over every fourth bar.
            if (b % 4 == 3)
            {
                var rumble = LowPass(LowPass(WhiteNoise(bar * 1.5f, (uint)(4100 + b)), 180f), 120f);
                ApplyASR(rumble, bar * 0.6f, bar * 0.8f);
                MixIntoLoop(storm, rumble, at, 1.2f);
            }
        }

        EchoLoop(lead, Beat * 0.75f, 0.35f, 0.35f);
        var mix = new float[bass.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = bass[i] + stabs[i] + lead[i] + drums[i] + storm[i];
        return Normalize(mix, 0.75f);
    }
}
