/*
 * Synthesises the game's sounds and writes each as a WAV file. WriteAll walks the Recipes table,
 * calls each function for its samples and names the file after the entry. A typical recipe here
 * makes tones and noise, shapes them with filters and envelopes, adds them into one buffer, then
 * normalises and fades the ends; loops go through MakeLoop instead of the end fades. The Synth
 * filters, envelopes, Normalize and Drive change the array they are given and also return it, so a
 * call whose result is ignored still counts.
 */
using static Stratojet.ArtGen.Synth;

namespace Stratojet.ArtGen;

/// <summary>The game's sound recipes. Every random source has a fixed seed, so output is repeatable.</summary>
public static class SoundBank
{
    /// <summary>
    /// The name becomes the file name, so it must be unique and valid in a path. Functions are
    /// stored, not called, so nothing is synthesised until WriteAll runs.
    /// </summary>
    public static readonly (string Name, Func<float[]> Make)[] Recipes =
    {
        ("jetEngine", JetEngine),
        ("hoverEngine", HoverEngine),
        ("shot", Shot),
        ("cannon", Cannon),
        ("missileLaunch", MissileLaunch),
        ("laserShot", LaserShot),
        ("laserHum", LaserHum),
        ("explosionSmall", ExplosionSmall),
        ("explosionLarge", ExplosionLarge),
        ("hit", Hit),
        ("brickBreak", BrickBreak),
        ("reload", Reload),
        ("pickup", Pickup),
        ("coin", Coin),
        ("key", Key),
        ("alert", Alert),
        ("click", Click),
        ("doorOpen", DoorOpen),
        ("levelComplete", LevelComplete),
        ("pickupFuel", PickupFuel),
        ("pickupRepair", PickupRepair),
        ("pickupBuff", PickupBuff),
        ("respawn", Respawn),
        ("enemyShot", EnemyShot),
        ("repair", Repair),
        ("refuel", Refuel),
        ("message", MessageChime),
        ("passageLocked", PassageLocked),
        ("music", Music.Loop),
        ("musicLevel2", MusicLevel2.Loop),
        ("musicLevel3", MusicLevel3.Loop),
        ("musicLevel4", MusicLevel4.Loop),
        ("musicLevel5", MusicLevel5.Loop),
        ("musicLevel6", MusicLevel6.Loop),
        ("musicLevel7", MusicLevel7.Loop),
    };

    public static void WriteAll(string soundsDir)
    {
        // The folder must exist before the first write. Each sound is made just before it is
        // written, so an exception leaves the earlier files on disk and skips the rest.
        Directory.CreateDirectory(soundsDir);
        foreach (var (name, make) in Recipes)
            WavWriter.Write(Path.Combine(soundsDir, name + ".wav"), make());
        Console.WriteLine($"sounds: {Recipes.Length} WAV files written under {soundsDir}");
    }

    // ---- loops --------------------------------------------------------------

    /// <summary>Jet engine: low turbine rumble with a faint whine, 2 s seamless loop.</summary>
    static float[] JetEngine()
    {
        // Layers are made xf longer than the loop because MakeLoop cuts that tail off and fades it
        // into the start. The first output sample is then the one that followed the last kept
        // sample, which hides the seam.
        const float len = 2f, xf = 0.25f;
        // Two one-pole passes cut the highs more steeply than one. Filtering also takes away much
        // of the level, hence the Normalize before mixing.
        var rumble = LowPass(LowPass(WhiteNoise(len + xf, 11), 180f), 240f);
        Normalize(rumble, 0.6f);
        // 55 Hz and 880 Hz both fit whole cycles into 2 s (110 and 1760), so the cross-faded tail
        // stays in phase with the start. Keep that when changing pitch or length.
        var hum = Tone(len + xf, Wave.Saw, 55f);
        LowPass(hum, 300f);
        var whine = BandPass(WhiteNoise(len + xf, 12), 1900f, 8f);
        Normalize(whine, 0.12f);
        var tone = Tone(len + xf, Wave.Sine, 880f);
        var mix = Buffer(len + xf);
        MixInto(mix, rumble, 0, 1f);
        MixInto(mix, hum, 0, 0.25f);
        MixInto(mix, whine, 0, 1f);
        MixInto(mix, tone, 0, 0.03f);
        return Normalize(MakeLoop(mix, xf), 0.8f);
    }

    /// <summary>Hover engine: a pulsing fan whir, higher than the main engine, 2 s seamless loop.</summary>
    static float[] HoverEngine()
    {
        const float len = 2f, xf = 0.25f;
        var air = BandPass(WhiteNoise(len + xf, 21), 700f, 1.5f);
        Normalize(air, 0.5f);
        var fan = Tone(len + xf, Wave.Triangle, 110f);
        var mix = Buffer(len + xf);
        for (int i = 0; i < mix.Length; i++)
        {
            float t = i / (float)Rate;
            // Swings the level between 0.5 and 1. A whole number of pulses per loop keeps the
            // throb even across the seam.
            float pulse = 0.75f + 0.25f * MathF.Sin(TwoPi * 12f * t); // 24 pulses per loop
            mix[i] = (air[i] + fan[i] * 0.3f) * pulse;
        }
        return Normalize(MakeLoop(mix, xf), 0.8f);
    }

    /// <summary>Laser emitter hum: buzzing saw with slow wobble, 1.5 s seamless loop.</summary>
    static float[] LaserHum()
    {
        const float len = 1.5f, xf = 0.2f;
        // The pitch moves between 217 and 223 Hz. Six whole wobbles fit into 1.5 s and average 220
        // Hz, or 330 cycles, so the phase meets itself at the seam.
        var buzz = Tone(len + xf, Wave.Saw, t => 220f + 3f * MathF.Sin(TwoPi * 4f * t));
        BandPass(buzz, 900f, 2f);
        var sub = Tone(len + xf, Wave.Sine, 110f);
        var mix = Buffer(len + xf);
        MixInto(mix, buzz, 0, 1f);
        MixInto(mix, sub, 0, 0.3f);
        return Normalize(MakeLoop(mix, xf), 0.7f);
    }

    // ---- weapons ------------------------------------------------------------

    /// <summary>Primary gun: a short bright zap that drops in pitch.</summary>
    static float[] Shot()
    {
        const float len = 0.16f;
        // Falls from 1580 Hz towards 180 Hz, passing about 860 Hz after 40 ms.
        var zap = Tone(len, Wave.Square, t => 1400f * MathF.Exp(-t * 18f) + 180f);
        LowPass(zap, 5000f);
        var crack = HighPass(WhiteNoise(len, 31), 2500f);
        var mix = Buffer(len);
        MixInto(mix, ApplyAD(zap, 0.002f, 0.04f), 0, 0.6f);
        // The noise dies with a 15 ms time constant against the zap's 40 ms, so it colours only
        // the attack.
        MixInto(mix, ApplyAD(crack, 0.001f, 0.015f), 0, 0.5f);
        return Declick(Normalize(mix, 0.8f));
    }

    /// <summary>Secondary cannon: a deep thump with a burst of grit.</summary>
    static float[] Cannon()
    {
        const float len = 0.55f;
        var thump = Tone(len, Wave.Sine, t => 160f * MathF.Exp(-t * 9f) + 45f);
        ApplyAD(thump, 0.003f, 0.14f);
        // The cutoff drops from 3200 Hz towards 200 Hz, so the blast starts bright and ends as a
        // dull rumble.
        var blast = LowPassSweep(WhiteNoise(len, 41), t => 3000f * MathF.Exp(-t * 10f) + 200f);
        ApplyAD(blast, 0.002f, 0.08f);
        var mix = Buffer(len);
        MixInto(mix, thump, 0, 1f);
        MixInto(mix, blast, 0, 0.8f);
        // Drive bends the summed signal and lifts its quieter parts: 0.5 becomes about 0.76. It
        // can pass 1 slightly, so Normalize has to follow it.
        return Declick(Normalize(Drive(mix, 1.8f), 0.9f));
    }

    /// <summary>Missile launch: an ignition pop and a rising rocket whoosh.</summary>
    static float[] MissileLaunch()
    {
        const float len = 0.9f;
        // Dividing by len makes the sweep end at 2400 Hz whatever the length. The release below
        // starts at 0.45 s, so the whoosh fades while it is still rising.
        var swept = BandPassSweep(WhiteNoise(len, 51), t => 400f + 2000f * (t / len), 2.5f);
        ApplyASR(swept, 0.06f, 0.45f);
        var pop = ApplyAD(Tone(0.12f, Wave.Sine, t => 220f * MathF.Exp(-t * 20f) + 60f), 0.002f, 0.04f);
        var mix = Buffer(len);
        MixInto(mix, swept, 0, 1f);
        MixInto(mix, pop, 0, 0.8f);
        return Declick(Normalize(mix, 0.8f));
    }

    /// <summary>Laser bolt: a descending sci-fi pew.</summary>
    static float[] LaserShot()
    {
        const float len = 0.22f;
        var a = Tone(len, Wave.Saw, t => 2400f * MathF.Exp(-t * 14f) + 300f);
        // Runs slightly above the saw, by 25 Hz at the start and about 6 Hz at the end, so the two
        // beat against each other.
        var b = Tone(len, Wave.Sine, t => 2420f * MathF.Exp(-t * 14f) + 305f);
        var mix = Buffer(len);
        MixInto(mix, LowPass(a, 4000f), 0, 0.5f);
        MixInto(mix, b, 0, 0.6f);
        return Declick(Normalize(ApplyAD(mix, 0.003f, 0.07f), 0.75f));
    }

    // ---- impacts ------------------------------------------------------------

    static float[] Boom(float len, uint seed, float bodyHz, float decay, float brightness)
    {
        // Shared body of both explosions. It uses seed, seed + 1 and seed + 2, so callers should
        // keep their seeds at least three apart to get unrelated noise.
        var noise = WhiteNoise(len, seed);
        LowPassSweep(noise, t => brightness * MathF.Exp(-t * 6f) + 120f);
        // A second, fixed low-pass after the sweep, which takes more off the top while the moving
        // cutoff is still high.
        LowPass(noise, brightness);
        ApplyAD(noise, 0.004f, decay);
        var body = Tone(len, Wave.Sine, t => bodyHz * MathF.Exp(-t * 4f) + 30f);
        ApplyAD(body, 0.004f, decay * 0.8f);
        var crackle = HighPass(WhiteNoise(len, seed + 1), 1500f);
        var n = new Noise(seed + 2);
        // Next is spread evenly over -1 to 1, so about 3.5% of the samples pass at full level and
        // the rest drop to a twentieth. That turns steady hiss into scattered crackles.
        for (int i = 0; i < crackle.Length; i++) crackle[i] *= n.Next() > 0.93f ? 1f : 0.05f;
        ApplyAD(crackle, 0.01f, decay * 0.6f);
        var mix = Buffer(len);
        MixInto(mix, noise, 0, 1f);
        MixInto(mix, body, 0, 0.7f);
        MixInto(mix, crackle, 0, 0.25f);
        return Declick(Normalize(Drive(mix, 2f), 0.9f), 0.01f);
    }

    /// <summary>
    /// The small blast starts at 150 Hz with a 0.16 s decay; the large one starts at 110 Hz, rings
    /// longer and is less bright.
    /// </summary>
    static float[] ExplosionSmall() => Boom(0.7f, 61, 120f, 0.16f, 2500f);
    static float[] ExplosionLarge() => Boom(1.8f, 71, 80f, 0.45f, 1800f);

    /// <summary>Hit: a short metallic tick with a ring.</summary>
    static float[] Hit()
    {
        const float len = 0.14f;
        var mix = Buffer(len);
        // The partials are not whole multiples of each other (1870 / 1230 is about 1.52), which
        // makes the ring sound like metal rather than a musical note.
        foreach (var (f, g) in new[] { (1230f, 0.5f), (1870f, 0.35f), (2960f, 0.25f) })
            MixInto(mix, ApplyAD(Tone(len, Wave.Sine, f), 0.001f, 0.03f), 0, g);
        MixInto(mix, ApplyAD(HighPass(WhiteNoise(len, 81), 3000f), 0.001f, 0.01f), 0, 0.6f);
        return Declick(Normalize(mix, 0.7f));
    }

    /// <summary>Brick break: a dull crack, then a short patter of rubble falling away.</summary>
    static float[] BrickBreak()
    {
        const float len = 0.5f;
        var mix = Buffer(len);
        MixInto(mix, ApplyAD(LowPass(WhiteNoise(0.12f, 91), 1400f), 0.002f, 0.05f), 0, 1f);
        MixInto(mix, ApplyAD(Tone(0.15f, Wave.Sine, t => 180f * MathF.Exp(-t * 9f) + 60f), 0.002f, 0.06f), 0, 0.7f);
        var n = new Noise(93);
        for (int i = 0; i < 9; i++)
        {
            // Both values come from one noise stream, so swapping the draws or adding another
            // changes the chips that follow. The latest start, 0.43 s, plus a 0.04 s chip still
            // fits the 0.5 s buffer.
            float at = n.Range(0.05f, 0.43f), f = n.Range(900f, 3500f);
            var chip = ApplyAD(BandPass(WhiteNoise(0.04f, 95 + (uint)i), f, 4f), 0.001f, 0.012f);
            // Later chips are quieter: gain 0.45 at 0.05 s, but 0.07 at 0.43 s.
            MixInto(mix, chip, at, 0.5f * (1f - at / len));
        }
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Reload: a magazine sliding home and a bolt racked, two metallic clacks.</summary>
    static float[] Reload()
    {
        const float len = 0.42f;
        var mix = Buffer(len);
        // The slide: a short band of noise rising in pitch.
        MixInto(mix, ApplyAD(BandPassSweep(WhiteNoise(0.12f, 111), t => 1200f + 9000f * t, 3f), 0.01f, 0.08f), 0, 0.35f);
        foreach (var (at, f) in new[] { (0.1f, 1500f), (0.3f, 1900f) })
        {
            // Each clack gets its own buffer so that the low-pass treats its three layers together
            // without touching what is already in the mix.
            var clack = Buffer(0.1f);
            MixInto(clack, ApplyAD(Tone(0.1f, Wave.Square, f), 0.001f, 0.02f), 0, 0.35f);
            MixInto(clack, ApplyAD(Tone(0.1f, Wave.Sine, f * 0.37f), 0.001f, 0.04f), 0, 0.5f);
            MixInto(clack, ApplyAD(HighPass(WhiteNoise(0.1f, 113), 2500f), 0.0005f, 0.012f), 0, 0.6f);
            MixInto(mix, LowPass(clack, 7000f), at, 1f);
        }
        return Declick(Normalize(mix, 0.7f));
    }

    // ---- rewards and interface ----------------------------------------------

    static float[] Note(float len, float midi, Wave wave, float decay, float attack = 0.004f)
    {
        // MIDI note 69 is 440 Hz and each step is a semitone. decay is a time constant, not a
        // length: with 0.07 s, a 0.22 s note has fallen to about 5% where its buffer ends.
        var b = Tone(len, wave, MidiToHz(midi));
        return ApplyAD(b, attack, decay);
    }

    /// <summary>Pickup: a quick rising three-note chime.</summary>
    static float[] Pickup()
    {
        var mix = Buffer(0.36f);
        float[] notes = { 72, 76, 79 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Starts are 55 ms apart, so the last note ends at 0.33 s, inside the buffer. Adding
            // 12 to a note doubles it an octave higher.
            MixInto(mix, Note(0.22f, notes[i], Wave.Triangle, 0.07f), i * 0.055f, 0.6f);
            MixInto(mix, Note(0.22f, notes[i] + 12, Wave.Sine, 0.05f), i * 0.055f, 0.2f);
        }
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Fuel pickup: a gurgling low slide up into a soft chime.</summary>
    static float[] PickupFuel()
    {
        const float len = 0.45f;
        // The sine takes radians, so t * 90 wobbles about 14 times a second, by 40 Hz either way,
        // over a slide from 140 to 374 Hz.
        var glug = Tone(len, Wave.Triangle, t => 140f + 520f * t + 40f * MathF.Sin(t * 90f));
        ApplyAD(glug, 0.01f, 0.16f);
        var mix = Buffer(len);
        MixInto(mix, glug, 0, 0.6f);
        MixInto(mix, Note(0.25f, 79, Wave.Sine, 0.08f), 0.18f, 0.35f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Repair kit: a warm rising pair of fifths with a wrench-like tick.</summary>
    static float[] PickupRepair()
    {
        var mix = Buffer(0.5f);
        // Notes seven semitones apart form a fifth. The second pair enters 0.12 s later and five
        // semitones higher.
        MixInto(mix, Note(0.3f, 67, Wave.Triangle, 0.1f), 0, 0.5f);
        MixInto(mix, Note(0.3f, 74, Wave.Triangle, 0.1f), 0, 0.3f);
        MixInto(mix, Note(0.34f, 72, Wave.Triangle, 0.12f), 0.12f, 0.5f);
        MixInto(mix, Note(0.34f, 79, Wave.Triangle, 0.12f), 0.12f, 0.3f);
        var tick = HighPass(WhiteNoise(0.03f, 101), 3000f);
        MixInto(mix, ApplyAD(tick, 0.001f, 0.01f), 0, 0.4f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Buff: a bright upward sweep with a shimmering tail.</summary>
    static float[] PickupBuff()
    {
        const float len = 0.6f;
        var sweep = Tone(len, Wave.Saw, t => 300f + 1800f * t);
        LowPass(sweep, 3500f);
        ApplyAD(sweep, 0.02f, 0.2f);
        var mix = Buffer(len);
        MixInto(mix, sweep, 0, 0.35f);
        float[] notes = { 84, 88, 91 };
        // The last note would end at 0.62 s; MixInto drops what lies beyond the 0.6 s buffer and
        // Declick smooths the cut.
        for (int i = 0; i < notes.Length; i++) MixInto(mix, Note(0.3f, notes[i], Wave.Sine, 0.1f), 0.2f + i * 0.06f, 0.35f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Respawn: a swelling chord that opens upward, under a second.</summary>
    static float[] Respawn()
    {
        const float len = 0.9f;
        var mix = Buffer(len);
        float[] notes = { 60, 67, 72, 76 };
        // The 0.12 s attack, in place of Note's 4 ms default, makes the chord swell instead of
        // strike.
        for (int i = 0; i < notes.Length; i++) MixInto(mix, Note(0.8f, notes[i], Wave.Triangle, 0.3f, 0.12f), i * 0.04f, 0.35f);
        var air = BandPass(WhiteNoise(len, 111), 4000f, 2f);
        MixInto(mix, ApplyAD(air, 0.3f, 0.25f), 0, 0.3f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Enemy shot: a nasal downward blip, darker than the jet's guns.</summary>
    static float[] EnemyShot()
    {
        const float len = 0.18f;
        // Starts at 820 Hz, about half the pitch of Shot, and is filtered lower.
        var zap = Tone(len, Wave.Square, t => 700f * MathF.Exp(-t * 14f) + 120f);
        LowPass(zap, 2200f);
        return Declick(Normalize(ApplyAD(zap, 0.002f, 0.05f), 0.7f));
    }

    /// <summary>Coin: the classic two-step ding.</summary>
    static float[] Coin()
    {
        var mix = Buffer(0.4f);
        MixInto(mix, Note(0.08f, 83, Wave.Square, 0.05f), 0, 0.3f);
        MixInto(mix, Note(0.32f, 88, Wave.Square, 0.1f), 0.07f, 0.3f);
        // Filters the finished mix, so one pass softens both square notes.
        LowPass(mix, 6000f);
        return Declick(Normalize(mix, 0.7f));
    }

    /// <summary>Key: a shimmering major arpeggio with a sparkle on top.</summary>
    static float[] Key()
    {
        var mix = Buffer(0.6f);
        float[] notes = { 79, 83, 86, 91 };
        for (int i = 0; i < notes.Length; i++)
            MixInto(mix, Note(0.4f, notes[i], Wave.Sine, 0.15f), i * 0.045f, 0.45f);
        var sparkle = BandPass(WhiteNoise(0.6f, 91), 8000f, 4f);
        MixInto(mix, ApplyAD(sparkle, 0.05f, 0.12f), 0, 0.6f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Alert: two short square beeps, for low fuel or health.</summary>
    static float[] Alert()
    {
        var mix = Buffer(0.5f);
        for (int i = 0; i < 2; i++)
        {
            var beep = LowPass(Tone(0.12f, Wave.Square, 988f), 3500f);
            // Each beep is faded by itself because its edges lie inside the buffer. The second
            // ends at 0.32 s, so the mix already ends in silence and needs no final Declick.
            MixInto(mix, Declick(ApplyASR(beep, 0.005f, 0.02f)), i * 0.2f, 0.5f);
        }
        return Normalize(mix, 0.45f);
    }

    /// <summary>Button click: a tiny soft tick.</summary>
    static float[] Click()
    {
        const float len = 0.05f;
        var mix = Buffer(len);
        MixInto(mix, ApplyAD(Tone(len, Wave.Sine, t => 1800f - 8000f * t), 0.001f, 0.012f), 0, 0.7f);
        MixInto(mix, ApplyAD(HighPass(WhiteNoise(len, 101), 4000f), 0.0005f, 0.004f), 0, 0.4f);
        // Uses a 2 ms fade, since the default 4 ms would eat more of a tick that decays in about
        // 12 ms.
        return Declick(Normalize(mix, 0.6f), 0.002f);
    }

    /// <summary>Door opening: a low sliding hum, a hiss of air and a clunk at the end.</summary>
    static float[] DoorOpen()
    {
        const float len = 1.0f;
        var slide = Tone(len, Wave.Saw, t => 70f + 40f * t);
        LowPass(slide, 400f);
        ApplyASR(slide, 0.05f, 0.25f);
        var air = ApplyASR(BandPass(WhiteNoise(len, 111), 1200f, 0.8f), 0.02f, 0.6f);
        var clunk = ApplyAD(Tone(0.2f, Wave.Sine, t => 140f * MathF.Exp(-t * 12f) + 50f), 0.002f, 0.05f);
        // The extra 0.1 s makes room for the clunk, which runs from 0.82 to 1.02 s, past the end
        // of the slide.
        var mix = Buffer(len + 0.1f);
        MixInto(mix, slide, 0, 0.6f);
        MixInto(mix, air, 0, 0.4f);
        MixInto(mix, clunk, 0.82f, 0.9f);
        return Declick(Normalize(mix, 0.8f));
    }

    /// <summary>Repair: a ratchet of clicks under a rising triad, the hull made whole.</summary>
    static float[] Repair()
    {
        var mix = Buffer(0.9f);
        for (int i = 0; i < 6; i++)
        {
            var click = ApplyAD(BandPass(WhiteNoise(0.05f, 200u + (uint)i), 2600f + 200f * i, 3f), 0.001f, 0.03f);
            MixInto(mix, click, i * 0.06f, 0.5f);
        }
        float[] notes = { 72, 76, 79, 84 };
        // The notes begin at 0.36 s, one 0.06 s step after the last click. The final one runs past
        // 0.9 s, where MixInto cuts it and Declick fades the edge.
        for (int i = 0; i < notes.Length; i++)
            MixInto(mix, Note(0.45f, notes[i], Wave.Triangle, 0.2f), 0.36f + i * 0.07f, 0.4f);
        return Declick(Normalize(mix, 0.75f));
    }

    /// <summary>Refuel: a low bubbling flow with a soft pump pulse, 1 s seamless loop.</summary>
    static float[] Refuel()
    {
        const float len = 1f, xf = 0.2f;
        // The centre moves between 250 and 750 Hz four times a second. That and the pump's two
        // wobbles are whole cycles per 1 s loop, so both motions carry on across the seam.
        var flow = BandPassSweep(WhiteNoise(len + xf, 301), t => 500f + 250f * MathF.Sin(t * MathF.PI * 8f), 2f);
        Normalize(flow, 0.5f);
        var pump = Tone(len + xf, Wave.Sine, t => 90f + 10f * MathF.Sin(t * MathF.PI * 4f));
        var mix = Buffer(len + xf);
        MixInto(mix, flow, 0, 1f);
        MixInto(mix, pump, 0, 0.25f);
        return Normalize(MakeLoop(mix, xf), 0.55f);
    }

    /// <summary>Message: a soft two-note chime for a hint appearing.</summary>
    static float[] MessageChime()
    {
        var mix = Buffer(0.9f);
        MixInto(mix, Note(0.7f, 88, Wave.Sine, 0.3f), 0, 0.5f);
        MixInto(mix, Note(0.7f, 93, Wave.Sine, 0.35f), 0.12f, 0.45f);
        return Declick(Normalize(mix, 0.6f));
    }

    /// <summary>Passage locked: a low double buzz of the barrier refusing the jet.</summary>
    static float[] PassageLocked()
    {
        var mix = Buffer(0.5f);
        for (int i = 0; i < 2; i++)
        {
            // Each buzz lasts 0.14 s and they start 0.18 s apart, so a 40 ms gap keeps them
            // distinct.
            var buzz = LowPass(ApplyAD(Tone(0.14f, Wave.Square, 110f), 0.005f, 0.1f), 900f);
            MixInto(mix, buzz, i * 0.18f, 0.6f);
        }
        return Declick(Normalize(mix, 0.7f));
    }

    /// <summary>Level complete: a bright fanfare that resolves on a held chord.</summary>
    static float[] LevelComplete()
    {
        var mix = Buffer(2.4f);
        (float t, float note, float len)[] melody =
        {
            (0.00f, 72, 0.14f), (0.15f, 76, 0.14f), (0.30f, 79, 0.14f), (0.45f, 84, 0.3f),
            (0.80f, 81, 0.14f), (0.95f, 84, 0.14f), (1.10f, 88, 1.2f),
        };
        foreach (var (t, note, l) in melody)
        {
            // Each note rings 0.3 s beyond its listed length, and its decay scales with that
            // length: 0.112 s for the short ones, 0.96 s for the last.
            MixInto(mix, LowPass(Note(l + 0.3f, note, Wave.Square, l * 0.8f), 3500f), t, 0.22f);
            MixInto(mix, Note(l + 0.3f, note + 12, Wave.Sine, l * 0.6f), t, 0.12f);
        }
        // The chord enters with the final melody note at 1.1 s and lasts 1.3 s, so its release
        // reaches zero just as the 2.4 s buffer ends.
        foreach (var n in new float[] { 60, 64, 67, 72 })
            MixInto(mix, ApplyASR(Tone(1.3f, Wave.Triangle, MidiToHz(n)), 0.05f, 0.6f), 1.1f, 0.14f);
        return Declick(Normalize(mix, 0.8f), 0.01f);
    }
}
