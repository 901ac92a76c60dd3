using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>
/// Level4's loop, high over an airless moon: 8 bars at 72 BPM (26.7 s) in E lydian, glassy sine pads that
/// swell and shimmer, bell tones falling through a long echo, a sub drone and a slow heartbeat instead of
/// drums. Everything is mixed into a wrap-around buffer, so the loop has no seam.
/// </summary>
public static class MusicLevel4
{
    const float Bpm = 72f;
    const float Beat = 60f / Bpm;
    const int Bars = 8;
    const float LoopSeconds = Bars * 4 * Beat;

    // Emaj9  F#/E  C#m9  Amaj7#11  Emaj9  G#m7  Amaj7  Bsus4 (root, pad voicing as MIDI notes).
    static readonly (int Root, int[] Chord)[] Progression =
    {
        (40, new[] { 56, 59, 63, 66 }),
        (40, new[] { 54, 58, 61, 66 }),
        (37, new[] { 52, 56, 59, 63 }),
        (33, new[] { 56, 61, 63, 64 }),
        (40, new[] { 56, 59, 63, 66 }),
        (44, new[] { 54, 59, 63, 66 }),
        (45, new[] { 56, 61, 64, 68 }),
        (47, new[] { 54, 59, 64, 66 }),
    };

    // Bell line: (beat within the bar, scale step above the chord's top voice, length in beats), per bar.
    static readonly (float Beat, int Note, float Len)[][] Bells =
    {
        new[] { (0f, 78, 3f), (2.5f, 75, 1.5f) },
        new[] { (0.5f, 73, 2f), (2f, 80, 2f) },
        new[] { (0f, 76, 2f), (1.5f, 71, 1.5f), (3f, 75, 1f) },
        new[] { (0.5f, 80, 3.5f) },
        new[] { (0f, 78, 1.5f), (1.5f, 83, 1f), (2.5f, 82, 1.5f) },
        new[] { (0.5f, 78, 3f) },
        new[] { (0f, 76, 1.5f), (1.5f, 73, 1f), (2.5f, 80, 1.5f) },
        new[] { (0f, 78, 2f), (2f, 76, 2f) },
    };

    public static float[] Loop()
    {
        var pad = new float[Samples(LoopSeconds)];
        var bells = new float[pad.Length];
        var low = new float[pad.Length];
        var air = new float[pad.Length];
        float bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            var (root, chord) = Progression[b];
            int at = Samples(b * bar);

            // Pad: a sine and its octave per tone with a slow, per-voice vibrato, swelling over the bar.
            for (int k = 0; k < chord.Length; k++)
            {
                float hz = MidiToHz(chord[k]);
                float rate = 0.21f + 0.07f * k;
                float len = bar + 1.8f;
                var v = Tone(len, Wave.Sine, t => hz * (1f + 0.0035f * MathF.Sin(TwoPi * rate * t)));
                var o = Tone(len, Wave.Sine, t => 2f * hz * (1f - 0.003f * MathF.Sin(TwoPi * rate * 1.3f * t)), 0.25f);
                var tri = Tone(len, Wave.Triangle, hz * 0.5f * 1.002f);
                for (int i = 0; i < v.Length; i++) v[i] = v[i] + 0.35f * o[i] + 0.18f * tri[i];
                ApplyASR(LowPass(v, 2200f), 1.6f, 1.8f);
                MixIntoLoop(pad, v, at, 0.06f);
            }

            // Sub drone on the root, and a soft double heartbeat on beats 1 and 3.
            var sub = Tone(bar + 1f, Wave.Sine, MidiToHz(root - 12 < 28 ? root : root - 12));
            var sub5 = Tone(bar + 1f, Wave.Sine, MidiToHz((root - 12 < 28 ? root : root - 12) + 7));
            for (int i = 0; i < sub.Length; i++) sub[i] += 0.3f * sub5[i];
            ApplyASR(sub, 0.8f, 1f);
            MixIntoLoop(low, sub, at, 0.2f);
            for (int beat = 0; beat < 4; beat += 2)
                for (int h = 0; h < 2; h++)
                {
                    var thump = Tone(0.35f, Wave.Sine, t => 70f * MathF.Exp(-t * 18f) + 38f);
                    Declick(ApplyAD(thump, 0.004f, 0.18f), 0.004f);
                    MixIntoLoop(low, thump, at + Samples(beat * Beat + h * 0.28f), h == 0 ? 0.22f : 0.12f);
                }

            // Bells: partials at 1, 2.76 and 5.4 times the note, the upper ones dying first.
            foreach (var (beat, note, len) in Bells[b])
            {
                float hz = MidiToHz(note);
                float secs = len * Beat + 1.5f;
                var v = Tone(secs, Wave.Sine, hz);
                var p2 = ApplyAD(Tone(secs, Wave.Sine, hz * 2.76f), 0.002f, 0.6f);
                var p3 = ApplyAD(Tone(secs, Wave.Sine, hz * 5.4f), 0.001f, 0.25f);
                ApplyAD(v, 0.003f, secs * 0.7f);
                for (int i = 0; i < v.Length; i++) v[i] += 0.35f * p2[i] + 0.15f * p3[i];
                Declick(v, 0.01f);
                MixIntoLoop(bells, v, at + Samples(beat * Beat), 0.1f);
            }

            // Air: band-passed noise that swells and fades once a bar, a breath under the pads.
            var breath = BandPassSweep(WhiteNoise(bar, (uint)(4400 + b)), t => 1800f + 1400f * MathF.Sin(MathF.PI * t / bar), 2.5f);
            ApplyASR(breath, bar * 0.45f, bar * 0.5f);
            MixIntoLoop(air, breath, at, 0.05f);
        }

        EchoLoop(bells, Beat * 1.5f, 0.55f, 0.6f);
        EchoLoop(pad, Beat * 2f, 0.35f, 0.3f);
        var mix = new float[pad.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = pad[i] + bells[i] + low[i] + air[i];
        return Normalize(mix, 0.7f);
    }
}
