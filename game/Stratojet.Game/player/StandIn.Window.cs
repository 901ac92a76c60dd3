// TEMPORARY: stand-ins for the engine's sprite, particle, audio and screen-effect components while the
// window branch is being built; same member names as that branch. Deleted when it lands on main.
using System.Numerics;

namespace Stratojet.Engine;

public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public Vector2 size;
    public int sortingOrder;
}

[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
}

public sealed class ParticleSystem : Behaviour
{
    public Color startColor = Color.white;
    public float startSpeed = 2f;
    public float startSize = 0.3f;
    public float startLifetime = 1f;
    public EmissionModule emission = new();
    public bool enableEmission { get => emission.enabled; set => emission.enabled = value; }
    public void Play() { }
    public void Stop() { }
}

public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake = true;
    bool playing;
    public bool isPlaying => playing;
    public void Play() => playing = clip is not null;
    public void Stop() => playing = false;
}

public sealed class PostProcessing : Behaviour { }
