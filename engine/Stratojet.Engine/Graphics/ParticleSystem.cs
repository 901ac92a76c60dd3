using System.Numerics;

namespace Stratojet.Engine;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

/// <summary>Continuous emission: on or off, particles per second, and a burst emitted at each <see cref="ParticleSystem.Play"/>.</summary>
[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    [ContentRange(0, 1_000_000)] public float rateOverTime = 10f;
    [ContentRange(0, ParticleSystem.MaxPoolSize)] public int burstCount;
}

/// <summary>Where particles start: a cone around the object's up axis (half-angle in degrees) from a line of the given radius.</summary>
[Serializable]
public sealed class ShapeModule
{
    public float angle = 25f;
    public float radius;
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size, rotation, spin;
}

/// <summary>
/// Emits and moves small quads (exhausts, smoke, sparks, explosions). Simulated in the engine on game
/// time with a fixed seed per system, so runs repeat exactly headless and in the window. Particles live
/// in a pool of <see cref="maxParticles"/>; a frame allocates nothing. Particles leave along the
/// object's up axis (+y), spread by the cone.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Picture of each particle; none draws a soft round dot.</summary>
    public Sprite? sprite;
    public Color startColor = Color.white;
    public float startSpeed = 2f;
    /// <summary>Edge length in world units.</summary>
    public float startSize = 0.3f;
    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 1f;
    /// <summary>Random spread (0..1) of each particle's speed, size and lifetime around the start values.</summary>
    public float variation;
    /// <summary>Random spin in degrees per second (up to this, either way).</summary>
    public float spin;
    /// <summary>Multiple of the scene gravity that pulls on particles.</summary>
    public float gravityModifier;
    /// <summary>Speed lost per second, as a fraction (0 keeps the speed).</summary>
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    /// <summary>Size of the particle pool, at most <see cref="MaxPoolSize"/>.</summary>
    [ContentRange(0, MaxPoolSize)] public int maxParticles = 200;
    /// <summary>The largest pool a system may have (a bigger one set by code is cut to it).</summary>
    public const int MaxPoolSize = 100_000;
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float duration = 1f;
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    /// <summary>Colour over a particle's life (multiplied with the start colour); no keys leaves the start colour.</summary>
    public Gradient colorOverLifetime = new();
    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float sizeOverLifetime = 1f;
    public int sortingOrder;
    /// <summary>Seed of the random numbers; 0 takes one from the object's name.</summary>
    public int randomSeed;

    Particle[] pool = Array.Empty<Particle>();
    int count;
    bool playing, started_;
    float playTime, emitDebt;
    uint rng;
    int seededFrom = int.MinValue;

    /// <summary>Emission on or off (the same as <see cref="EmissionModule.enabled"/>).</summary>
    public bool enableEmission { get => emission.enabled; set => emission.enabled = value; }
    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has emitted and its particles are gone.</summary>
    public bool isPlaying => playing;
    /// <summary>True while the system adds particles by itself.</summary>
    public bool isEmitting => playing && emission.enabled && (looping || playTime < duration);
    public int particleCount => count;
    /// <summary>Game seconds since the last <see cref="Play"/>.</summary>
    public float time => playTime;
    public ReadOnlySpan<Particle> particles => new(pool, 0, count);

    protected override void OnEnable()
    {
        EnsurePool();
        if (!started_ && playOnAwake) Play();
        started_ = true;
    }

    /// <summary>A pooled copy taken again: no particles, seeded afresh, and played on enable as a new copy would be.</summary>
    internal void ResetForReuse()
    {
        count = 0;
        playing = started_ = false;
        playTime = emitDebt = 0f;
        seededFrom = ~randomSeed;
    }

    void EnsurePool()
    {
        if (seededFrom != randomSeed) Reseed();
        int cap = Math.Clamp(maxParticles, 0, MaxPoolSize);
        if (pool.Length == cap) return;
        // An empty system takes a pool a removed one gave back (explosions and shots come and go all the time).
        if (count == 0)
        {
            SpareParticles.Give(pool);
            pool = SpareParticles.Take(cap);
            return;
        }
        Array.Resize(ref pool, cap);
        if (count > cap) count = cap;
    }

    internal override void OnRemovedInternal()
    {
        SpareParticles.Give(pool);
        pool = Array.Empty<Particle>();
        count = 0;
    }

    void Reseed()
    {
        uint s = (uint)randomSeed;
        if (s == 0)
        {
            s = 2166136261;
            foreach (var ch in gameObject.name) s = (s ^ ch) * 16777619;
        }
        rng = s == 0 ? 0x9E3779B9u : s;
        seededFrom = randomSeed;
    }

    /// <summary>Starts (or restarts) emission and emits the burst.</summary>
    [ContentCallable]
    public void Play()
    {
        EnsurePool();
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        if (emission.burstCount > 0) Emit(emission.burstCount);
    }

    /// <summary>Stops emission; particles in flight live out their lifetime.</summary>
    [ContentCallable]
    public void Stop() { playing = false; emitDebt = 0f; }

    /// <summary>Removes every live particle.</summary>
    [ContentCallable]
    public void Clear() => count = 0;

    /// <summary>Emits particles at once (also when not playing); those beyond the pool are dropped.</summary>
    [ContentCallable]
    public void Emit(int n)
    {
        EnsurePool();
        var up = simulationSpace == ParticleSystemSimulationSpace.World ? transform : null;
        for (int i = 0; i < n && count < pool.Length; i++) Spawn(up);
    }

    float Next01()
    {
        // xorshift32: small, fast and the same everywhere.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    float Spread(float v) => variation <= 0f ? v : v * (1f + variation * (Next01() * 2f - 1f));

    void Spawn(Transform? world)
    {
        float ang = (Next01() * 2f - 1f) * shape.angle * Mathf.Deg2Rad;
        var dir = new Vector3(-MathF.Sin(ang), MathF.Cos(ang), 0f);
        var offset = new Vector3((Next01() * 2f - 1f) * shape.radius, 0f, 0f);
        float speed = Spread(startSpeed);
        ref var p = ref pool[count++];
        if (world is not null)
        {
            p.position = world.TransformPoint(offset);
            p.velocity = world.TransformDirection(dir) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        p.age = 0f;
        p.lifetime = MathF.Max(1e-3f, Spread(startLifetime));
        p.size = Spread(startSize);
        p.rotation = Next01() * 360f;
        p.spin = spin <= 0f ? 0f : (Next01() * 2f - 1f) * spin;
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by game seconds (the engine calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (pool.Length != Math.Max(0, maxParticles)) EnsurePool();
        var g = gravityModifier == 0f ? Vector3.Zero : new Vector3((gameObject.runtime?.sceneSettings.gravity ?? new Vector2(0f, -9.81f)) * gravityModifier, 0f);
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        if (local && g != Vector3.Zero) g = transform.InverseTransformDirection(g);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;

        // Age and move; the dead are replaced by the last live particle.
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[--count]; continue; }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }

        if (playing)
        {
            if (isEmitting)
            {
                emitDebt += emission.rateOverTime * dt;
                var world = local ? null : transform;
                if (emitDebt >= 1f)
                {
                    // Whole particles fall due; those the pool cannot hold are dropped (a huge rate set by
                    // code spawns a full pool instead of counting its debt down one by one).
                    int due = emitDebt >= int.MaxValue ? int.MaxValue : (int)emitDebt;
                    emitDebt = due == int.MaxValue ? 0f : emitDebt - due;
                    int spawn = Math.Min(due, pool.Length - count);
                    for (int k = 0; k < spawn; k++) Spawn(world);
                }
            }
            playTime += dt;
            if (!looping && playTime >= duration && count == 0) playing = false;
        }
    }

    /// <summary>A particle's colour at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        var c = startColor;
        if (colorOverLifetime is { keys.Count: > 0 }) c *= colorOverLifetime.Evaluate(p.age / p.lifetime);
        return c;
    }

    /// <summary>A particle's size at its age.</summary>
    public float SizeOf(in Particle p) => p.size * Mathf.LerpUnclamped(1f, sizeOverLifetime, p.age / p.lifetime);

    /// <summary>A particle's world position.</summary>
    public Vector3 WorldPositionOf(in Particle p) => simulationSpace == ParticleSystemSimulationSpace.Local ? transform.TransformPoint(p.position) : p.position;

    internal override void OnLiveStateChanged(bool live)
    {
        var lists = RenderLists.Of(this);
        if (live) lists.particles.Add(this); else lists.particles.Remove(this);
    }
}

/// <summary>
/// Particle pools of removed systems, by size, kept for new systems of the same size (per thread, as each engine
/// runs on one). Every particle is written when it is spawned, so an old pool's contents are never read.
/// </summary>
internal static class SpareParticles
{
    const int KeptPerSize = 64;
    [ThreadStatic] static Dictionary<int, Stack<Particle[]>>? spare;

    public static Particle[] Take(int size)
    {
        if (size == 0) return Array.Empty<Particle>();
        if (spare is not null && spare.TryGetValue(size, out var stack) && stack.Count > 0) return stack.Pop();
        return new Particle[size];
    }

    public static void Give(Particle[] pool)
    {
        if (pool.Length == 0) return;
        spare ??= new Dictionary<int, Stack<Particle[]>>();
        if (!spare.TryGetValue(pool.Length, out var stack)) spare[pool.Length] = stack = new Stack<Particle[]>(8);
        if (stack.Count < KeptPerSize) stack.Push(pool);
    }
}
