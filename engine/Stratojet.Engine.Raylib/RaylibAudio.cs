using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>
/// Audio through Raylib: each voice is an alias of the clip's loaded sound, so many sources can play one
/// clip. Without an audio device every call is silent and harmless. Loops restart when they end.
/// </summary>
public sealed class RaylibAudio : IAudioSystem, IEngineSystem, IDisposable
{
    sealed class ClipRef { public Sound sound; public bool ok; }
    struct Voice { public int id; public Sound sound; public bool loop; }

    readonly List<Voice> voices = new(32);
    readonly List<Sound> loaded = new();
    int nextId = 1;

    public bool ready { get; }

    public RaylibAudio()
    {
        try
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { ready = false; }
        if (!ready) Log.Warning("No audio device: the game runs silent.");
    }

    bool TrySound(AudioClip clip, out Sound s)
    {
        s = default;
        if (!ready) return false;
        if (clip.nativeHandle is not ClipRef r)
        {
            r = new ClipRef();
            clip.nativeHandle = r;
            r.sound = RL.LoadSound(clip.filePath);
            r.ok = RL.IsSoundValid(r.sound);
            if (r.ok) loaded.Add(r.sound); else Log.Warning($"Could not load the sound '{clip.filePath}'.");
        }
        s = r.sound;
        return r.ok;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!TrySound(clip, out var baseSound)) return 0;
        var alias = RL.LoadSoundAlias(baseSound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch <= 0f ? 1f : pitch);
        RL.PlaySound(alias);
        var v = new Voice { id = nextId++, sound = alias, loop = loop };
        voices.Add(v);
        return v.id;
    }

    int Find(int id)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == id) return i;
        return -1;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        RL.StopSound(voices[i].sound);
        RL.UnloadSoundAlias(voices[i].sound);
        voices.RemoveAt(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i >= 0) RL.SetSoundVolume(voices[i].sound, volume);
    }

    public void PlayOneShot(AudioClip clip, float volume) => Play(clip, volume, 1f, false);

    /// <summary>Restarts loops that reached their end and lets finished voices go.</summary>
    public void EndFrame()
    {
        if (!ready) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (RL.IsSoundPlaying(v.sound)) continue;
            if (v.loop) { RL.PlaySound(v.sound); continue; }
            RL.UnloadSoundAlias(v.sound);
            voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices) { RL.StopSound(v.sound); RL.UnloadSoundAlias(v.sound); }
        voices.Clear();
        foreach (var s in loaded) RL.UnloadSound(s);
        loaded.Clear();
        RL.CloseAudioDevice();
    }
}
