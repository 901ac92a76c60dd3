// TEMPORARY: stand-ins for the engine's sprite, particle, audio and screen-effect components while the
// window branch is being built; same member names as that branch. Deleted when it lands on main.
using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Holds the settings of sprite, particle, audio and post-processing components as plain fields
/// with defaults; nothing here draws, emits or outputs sound. Behaviour lies in two places:
/// ParticleSystem passes its emission switch on to its EmissionModule, and AudioSource tracks a
/// playing flag through Play and Stop.
/// </summary>
public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    public Vector2 size;
    public Vector2 pivot = new(0.5f, 0.5f);
    public bool flipX, flipY;
    public int sortingOrder;
}

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    public int burstCount;
}

[Serializable]
public sealed class ShapeModule
{
    public float angle = 25f;
    public float radius;
}

public sealed class ParticleSystem : Behaviour
{
    public Sprite? sprite;
    public Color startColor = Color.white;
    public float startSpeed = 2f;
    public float startSize = 0.3f;
    public float startLifetime = 1f;
    public float variation;
    public float spin;
    public float gravityModifier;
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    public int maxParticles = 200;
    public bool playOnAwake = true;
    public bool looping = true;
    public float duration = 1f;
    /// <summary>
    /// Created per instance, so changing one system's emission leaves the others alone.
    /// </summary>
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public float sizeOverLifetime = 1f;
    public int sortingOrder;
    /// <summary>
    /// Keeps no copy: it reads and writes emission.enabled, so both routes agree, and a null
    /// emission makes it throw.
    /// </summary>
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
    /// <summary>
    /// Changed only by Play and Stop, so it does not drop when a clip's length has passed.
    /// </summary>
    bool playing;
    public bool isPlaying => playing;
    /// <summary>
    /// Without a clip this sets the flag to false, even if it was true before.
    /// </summary>
    public void Play() => playing = clip is not null;
    public void Stop() => playing = false;
}

public sealed class PostProcessing : Behaviour { }
