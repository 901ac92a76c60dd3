using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>
/// Audio through Raylib. A sound that plays once is an alias of its clip's loaded sound, so many sources
/// can play one clip at a time; aliases are kept per clip and reused. A looping sound is a stream of its
/// own that wraps without a gap (restarting a finished sound leaves a few milliseconds of silence, a click
/// on every loop of the engine sound). At most <see cref="MaxVoices"/> sounds play at once: past that the
/// oldest sound that plays once is cut off. Without an audio device every call is silent and harmless.
/// </summary>
public sealed class RaylibAudio : IAudioSystem, IEngineSystem, IDisposable
{
    /// <summary>Sounds that play at once, loops included.</summary>
    public const int MaxVoices = 48;
    // A loop's stream is refilled once a frame, so its buffer outlasts slow frames: two halves of 16384
    // sample frames, 0.74 s each at 22 kHz (0.34 s at 48 kHz). Volume and pitch act at mixing, not later.
    const int StreamBufferFrames = 16384;

    sealed class ClipRef
    {
        public Sound sound;
        public bool ok;
        public readonly Stack<Sound> freeAliases = new();
        public string path = "";
        public AudioClip? owner;
    }

    struct Voice
    {
        public int id;
        public ClipRef clip;
        public bool stream;
        public Sound sound;
        public Music music;
    }

    readonly List<Voice> voices = new(MaxVoices);
    readonly List<ClipRef> clips = new();
    int nextId = 1;

    public bool ready { get; }
    /// <summary>Sounds playing now (loops included).</summary>
    public int voiceCount => voices.Count;

    public RaylibAudio()
    {
        try
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
            if (ready) RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { ready = false; }
        if (!ready) Log.Warning("No audio device: the game runs silent.");
    }

    ClipRef? Load(AudioClip clip)
    {
        if (!ready) return null;
        if (clip.nativeHandle is not ClipRef r)
        {
            r = new ClipRef { path = clip.filePath, owner = clip };
            clip.nativeHandle = r;
            r.sound = RL.LoadSound(clip.filePath);
            r.ok = RL.IsSoundValid(r.sound);
            if (r.ok) clips.Add(r);
            else Log.Warning($"Could not load the sound '{clip.filePath}'.");
        }
        return r.ok ? r : null;
    }

    static float Pitch(float pitch) => pitch > 0f && float.IsFinite(pitch) ? pitch : 1f;
    static float Volume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var c = Load(clip);
        if (c is null) return 0;
        var v = new Voice { id = nextId++, clip = c, stream = loop };
        if (nextId == int.MaxValue) nextId = 1;
        if (loop)
        {
            var m = RL.LoadMusicStream(c.path);
            if (!RL.IsMusicValid(m)) { Log.Warning($"Could not stream the sound '{c.path}'."); return 0; }
            m.Looping = true;
            MakeRoom();
            RL.SetMusicVolume(m, Volume(volume));
            RL.SetMusicPitch(m, Pitch(pitch));
            RL.PlayMusicStream(m);
            v.music = m;
        }
        else
        {
            MakeRoom();
            var s = c.freeAliases.Count > 0 ? c.freeAliases.Pop() : RL.LoadSoundAlias(c.sound);
            RL.SetSoundVolume(s, Volume(volume));
            RL.SetSoundPitch(s, Pitch(pitch));
            RL.PlaySound(s);
            v.sound = s;
        }
        voices.Add(v);
        return v.id;
    }

    /// <summary>Cuts off the oldest sound that plays once when every voice is taken (the oldest loop if all loop).</summary>
    void MakeRoom()
    {
        if (voices.Count < MaxVoices) return;
        int oldest = 0;
        for (int i = 0; i < voices.Count; i++) if (!voices[i].stream) { oldest = i; break; }
        Release(oldest);
    }

    void Release(int i)
    {
        var v = voices[i];
        if (v.stream) { RL.StopMusicStream(v.music); RL.UnloadMusicStream(v.music); }
        else { RL.StopSound(v.sound); v.clip.freeAliases.Push(v.sound); }
        voices.RemoveAt(i);
    }

    int Find(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == id) return i;
        return -1;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) Release(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i < 0) return;
        if (voices[i].stream) RL.SetMusicVolume(voices[i].music, Volume(volume));
        else RL.SetSoundVolume(voices[i].sound, Volume(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        int i = Find(voice);
        if (i < 0) return;
        if (voices[i].stream) RL.SetMusicPitch(voices[i].music, Pitch(pitch));
        else RL.SetSoundPitch(voices[i].sound, Pitch(pitch));
    }

    public void PlayOneShot(AudioClip clip, float volume) => Play(clip, volume, 1f, false);

    /// <summary>Feeds the loops and lets sounds that reached their end go.</summary>
    public void EndFrame()
    {
        if (!ready) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.stream) RL.UpdateMusicStream(v.music);
            else if (!RL.IsSoundPlaying(v.sound)) Release(i);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        for (int i = voices.Count - 1; i >= 0; i--) Release(i);
        foreach (var c in clips)
        {
            while (c.freeAliases.Count > 0) RL.UnloadSoundAlias(c.freeAliases.Pop());
            RL.UnloadSound(c.sound);
            c.ok = false;
            if (c.owner is not null && c.owner.nativeHandle == c) c.owner.nativeHandle = null; // a later device loads it anew
        }
        clips.Clear();
        RL.CloseAudioDevice();
    }
}
