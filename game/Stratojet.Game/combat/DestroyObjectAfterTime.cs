using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A short-lived world object: removed after a delay (timed), blinking away once the jet touches it, or an
/// explosion whose blast collider grows one unit per physics step while the jet and enemies in reach read
/// its damage.
/// </summary>
public class DestroyObjectAfterTime : ItemGameObject
{
    /// <summary>Damage this explosion deals to the jet and to enemies that its blast reaches.</summary>
    public float damage;
    public bool isExplosionObject;
    public bool blinkBeforeDestroy;
    /// <summary>The blast collider grown by an explosion.</summary>
    public CircleCollider2D? colliderToResize;
    /// <summary>Lifetime (timed object), blink duration, or how long an explosion lingers, in seconds.</summary>
    public float delay = 1f;
    /// <summary>Upper bound (exclusive) of the blast radius.</summary>
    public float blastSize = 8f;
    [NonContent] public bool executed;
    [NonContent] public CircleCollider2D? thisCollider;
    [NonContent] public SpriteRenderer? spriteRenderer;

    /// <summary>The destruction has run (it runs once, also when two causes meet in one step).</summary>
    bool finished;
    // As the template made them, for a copy taken again from its pool.
    float blastStartRadius;
    bool blastWasOn, ownWasOn, noted;
    CircleCollider2D? ownCircle;
    /// <summary>The blast grows: its radius for the coming physics step, and whether the first step waits (the start set radius 0 for it).</summary>
    bool growing, growthWaits;
    int blastRadius;

    // The owner the template gives; a shot that sets off this blast stamps its own on it, so each use starts from this one.
    short templateOwner;

    protected override void Awake()
    {
        base.Awake();
        templateOwner = owner;
        ownCircle = isExplosionObject ? OwnCollider() : null;
        if (colliderToResize != null) { blastStartRadius = colliderToResize.radius; blastWasOn = colliderToResize.enabled; }
        if (ownCircle != null) ownWasOn = ownCircle.enabled;
    }

    /// <summary>A copy taken again from its pool has its colliders back as the template made them, from the moment it is placed.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        owner = templateOwner;
        if (!noted) { noted = true; return; } // the first use: as the template made it
        finished = executed = false;
        growing = false;
        if (colliderToResize != null) { colliderToResize.radius = blastStartRadius; colliderToResize.enabled = blastWasOn; }
        if (ownCircle != null) ownCircle.enabled = ownWasOn;
    }

    /// <summary>Each use (the first, or a copy taken again from its pool) starts here, as a new one.</summary>
    protected override void Start()
    {
        if (isExplosionObject)
        {
            thisCollider = ownCircle;
            DestroyGameObject();
            return;
        }
        t = WorldTransform();
        if (!blinkBeforeDestroy)
        {
            GameObjectPool.Recycle(gameObject, delay);
            return;
        }
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!blinkBeforeDestroy || executed || spriteRenderer == null) return;
        if (!IsJet(other)) return;
        executed = true;
        StartCoroutine(BlinkBeforeDestroy());
    }

    /// <summary>The explosion's own circle: the first one that is not the blast collider.</summary>
    CircleCollider2D? OwnCollider()
    {
        foreach (var c in GetComponents<CircleCollider2D>())
            if (c != colliderToResize) return c;
        return null;
    }

    static bool IsJet(Collider2D other)
    {
        if (other.CompareTag(Tag.Player.Text())) return true;
        var rb = other.attachedRigidbody;
        return rb != null && rb.CompareTag(Tag.Player.Text());
    }

    /// <summary>Blinks red and white, faster and faster, for <see cref="delay"/> seconds, then destroys the object.</summary>
    public IEnumerator BlinkBeforeDestroy()
    {
        float start = Time.time;
        float interval = delay / 10f;
        while (true)
        {
            if (Time.time > start + delay) { DestroyGameObject(); yield break; }
            spriteRenderer!.color = new Color(1f, 0f, 0f, 1f);
            yield return new WaitForSeconds(interval);
            spriteRenderer.color = Color.white;
            if (Time.time > start + delay) { DestroyGameObject(); yield break; }
            yield return new WaitForSeconds(interval);
            interval *= 0.8f;
        }
    }

    public override void DestroyGameObject()
    {
        if (finished) return;
        finished = true;
        destroyEvent.Invoke();
        if (!isExplosionObject)
        {
            if (item is not null && item.explosion is not null) SpawnExplosion(item.explosion);
            Destroy(gameObject);
            return;
        }
        ShiftSizeOfCollider();
        GameObjectPool.Recycle(gameObject, delay);
    }

    /// <summary>
    /// The blast: the explosion's own collider goes after 0.02 s; the blast collider starts at radius 0 and grows
    /// one unit per physics step (in FixedUpdate, so a reused explosion allocates nothing) up to <see cref="blastSize"/>.
    /// </summary>
    public void ShiftSizeOfCollider()
    {
        // Removed, or switched off on a pooled copy (switched on again when it is reused).
        if (thisCollider != null) GameObjectPool.Recycle(thisCollider, 0.02f);
        if (colliderToResize == null) return;
        blastRadius = 0;
        growing = blastRadius < blastSize;
        if (!growing) { GameObjectPool.Recycle(colliderToResize, 0.02f); return; }
        colliderToResize.radius = blastRadius;
        growthWaits = true;
    }

    protected override void FixedUpdate()
    {
        if (!growing) return;
        if (growthWaits) { growthWaits = false; return; }
        if (colliderToResize == null) { growing = false; return; }
        blastRadius++;
        if (blastRadius < blastSize) { colliderToResize.radius = blastRadius; return; }
        growing = false;
        // Gone at the end of the frame after the last grown step took part, as 0.02 s after that step.
        GameObjectPool.Recycle(colliderToResize, MathF.Max(0f, 0.02f - Time.fixedDeltaTime));
    }
}
