namespace Stratojet.Engine;

/// <summary>
/// Plays sounds on behalf of audio sources. The window's backend plays them through the sound card;
/// <see cref="SilentAudio"/> (headless, or no audio device) plays nothing.
/// </summary>
public interface IAudioSystem
{
    /// <summary>Starts a voice and returns its id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Changes a playing voice's pitch (speed); 1 is the clip as recorded.</summary>
    void SetPitch(int voice, float pitch) { }
    /// <summary>A sound that plays to its end on its own (no id, cannot be stopped).</summary>
    void PlayOneShot(AudioClip clip, float volume);
}

public sealed class SilentAudio : IAudioSystem
{
    public static readonly SilentAudio Instance = new();
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void PlayOneShot(AudioClip clip, float volume) { }
}

/// <summary>The audio system in use: the window's, or silence.</summary>
public static class AudioDevice
{
    public static IAudioSystem current { get; set; } = SilentAudio.Instance;
    /// <summary>Volume of everything, 0..1, applied by every audio source on its next frame.</summary>
    public static float masterVolume = 1f;
    /// <summary>Volume of the sources marked as music, 0..1 (the player's music volume).</summary>
    public static float musicVolume = 1f;
    /// <summary>Volume of every other source, 0..1 (the player's effects volume).</summary>
    public static float effectsVolume = 1f;
}

/// <summary>
/// Plays a clip at a volume, once or looping. Whether it is playing is kept on real time from the clip's
/// length, so it reads the same headless and in the window (and with or without a sound card).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Music follows <see cref="AudioDevice.musicVolume"/>; every other source is an effect and follows <see cref="AudioDevice.effectsVolume"/>.</summary>
    public bool music;

    int voice;
    bool playing;
    double startedAt;
    float lastVolume = -1f, lastPitch = 1f;

    public bool isPlaying
    {
        get
        {
            if (!playing) return false;
            if (loop || clip is null || clip.length <= 0f) return playing;
            var rt = gameObject.runtime ?? Runtime.Current;
            double now = rt?.realTime ?? 0.0;
            if ((now - startedAt) * MathF.Max(pitch, 0.01f) < clip.length) return true;
            playing = false;
            return false;
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (!playing || voice == 0) return;
        float v = EffectiveVolume;
        if (v != lastVolume) { AudioDevice.current.SetVolume(voice, v); lastVolume = v; }
        if (pitch != lastPitch) { AudioDevice.current.SetPitch(voice, pitch); lastPitch = pitch; }
    }

    bool Silenced => (gameObject.runtime ?? Runtime.Current)?.silent == true;

    float EffectiveVolume => mute ? 0f
        : Mathf.Clamp01(volume) * Mathf.Clamp01(AudioDevice.masterVolume) * Mathf.Clamp01(music ? AudioDevice.musicVolume : AudioDevice.effectsVolume);

    [ContentCallable]
    public void Play()
    {
        Stop();
        if (clip is null || Silenced) return;
        playing = true;
        startedAt = (gameObject.runtime ?? Runtime.Current)?.realTime ?? 0.0;
        lastVolume = EffectiveVolume;
        lastPitch = pitch;
        try { voice = AudioDevice.current.Play(clip, lastVolume, pitch, loop); }
        catch (Exception e) { ErrorReporter.Report(e, $"Playing '{clip.assetPath}'", this); voice = 0; }
    }

    [ContentCallable]
    public void Stop()
    {
        playing = false;
        if (voice != 0) { AudioDevice.current.Stop(voice); voice = 0; }
    }

    /// <summary>Plays a clip to its end beside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || mute || Silenced) return;
        try { AudioDevice.current.PlayOneShot(oneShot, EffectiveVolume * volumeScale); }
        catch (Exception e) { ErrorReporter.Report(e, $"Playing '{oneShot.assetPath}'", this); }
    }

    [ContentCallable]
    public void PlayOneShot(AudioClip? oneShot) => PlayOneShot(oneShot, 1f);
}
