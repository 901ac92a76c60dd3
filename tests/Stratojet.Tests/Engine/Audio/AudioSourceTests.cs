/*
 * Checks what an AudioSource sends to the audio device as the engine steps, at 60 steps to the
 * second. Recorder takes the device's place through the static AudioDevice.current and writes each
 * call as a line of text, so a test compares the whole sequence at its end. That static state
 * outlives a test, so the two tests that install a recorder put SilentAudio back in a finally
 * block; the third installs no device.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Audio;

public class AudioSourceTests
{
    sealed class Recorder : IAudioSystem
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Voices are numbered from 1 in the order of Play calls, so the number in a later line
        /// tells which Play it belongs to.
        /// </summary>
        int next = 1;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { calls.Add($"play {clip.name} {volume:0.##} {(loop ? "loop" : "once")}"); return next++; }
        public void Stop(int voice) => calls.Add($"stop {voice}");
        public void SetVolume(int voice, float volume) => calls.Add($"volume {voice} {volume:0.##}");
        public void SetPitch(int voice, float pitch) => calls.Add($"pitch {voice} {pitch:0.##}");
        public void PlayOneShot(AudioClip clip, float volume) => calls.Add($"shot {clip.name} {volume:0.##}");
    }

    [Fact]
    public void A_source_plays_for_its_clip_length_loops_until_stopped_and_stops_when_disabled()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var rec = new Recorder();
        AudioDevice.current = rec;
        try
        {
            var clip = new AudioClip("Sounds/boom", "boom.wav", 0.5f);
            var go = new GameObject("Speaker");
            var src = go.AddComponent<AudioSource>();
            Assert.False(src.isPlaying); // no clip yet: play on awake does nothing
            src.clip = clip;
            src.volume = 0.8f;
            src.Play();
            Assert.True(src.isPlaying);
            host.Step(24); // 0.4 s
            Assert.True(src.isPlaying);
            host.Step(12); // 0.6 s
            Assert.False(src.isPlaying);

            src.loop = true;
            src.Play();
            // Two seconds, four times the clip's length, so only looping can keep the source
            // playing.
            host.Step(120);
            Assert.True(src.isPlaying);
            src.volume = 0.3f;
            // A changed volume is sent during a step, so this one puts the volume line before the
            // shot.
            host.Step();
            src.PlayOneShot(clip, 0.5f);
            src.enabled = false;
            Assert.False(src.isPlaying);
            // Voice 1 is stopped when the clip's 0.5 s run out; the shot's 0.15 is the source
            // volume 0.3 times its own 0.5.
            Assert.Equal(new[] { "play boom 0.8 once", "stop 1", "play boom 0.8 loop", "volume 2 0.3", "shot boom 0.15", "stop 2" }, rec.calls);
        }
        finally { AudioDevice.current = SilentAudio.Instance; }
    }

    [Fact]
    public void Mute_master_volume_and_pitch_reach_a_playing_voice_on_the_next_frame()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var rec = new Recorder();
        AudioDevice.current = rec;
        try
        {
            var src = new GameObject("Engine").AddComponent<AudioSource>();
            src.clip = new AudioClip("Sounds/engine", "engine.wav", 2f);
            src.loop = true;
            src.volume = 0.5f;
            src.Play();
            src.mute = true;
            host.Step();
            src.mute = false;
            AudioDevice.masterVolume = 0.5f;
            host.Step();
            AudioDevice.masterVolume = 0f;
            src.pitch = 1.5f;
            host.Step();
            host.Step(); // nothing changed: nothing is sent
            src.PlayOneShot(src.clip); // silent at master volume 0
            // The level sent is source volume times master volume, or 0 while muted: 0.5 times 0.5
            // gives 0.25. When both change in one frame, volume goes before pitch.
            Assert.Equal(new[] { "play engine 0.5 loop", "volume 1 0", "volume 1 0.25", "volume 1 0", "pitch 1 1.5", "shot engine 0" }, rec.calls);
        }
        finally { AudioDevice.current = SilentAudio.Instance; AudioDevice.masterVolume = 1f; }
    }

    [Fact]
    public void Silent_audio_plays_nothing_and_never_fails()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var src = new GameObject("Speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("Sounds/x", "missing.wav", 0f);
        src.Play();
        src.PlayOneShot(src.clip);
        src.Stop();
        Assert.False(src.isPlaying);
    }
}
