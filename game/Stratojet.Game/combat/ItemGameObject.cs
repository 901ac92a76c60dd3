using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// A damageable world item (crate, fuel tank, rock, pickup...): takes damage from weapons, shows the
/// number, explodes, becomes a wreck or vanishes, and as a loose body hurts the jet it hits.
/// </summary>
public class ItemGameObject : Behaviour, IDamageable, IReservesPools
{
    /// <summary>A callback given the destroyed item's transform (the objective arrow drops collected keys with it).</summary>
    public delegate void DestroyAction<T>(T value);

    public int health;
    [NonContent] public int maxHealth;
    [NonContent] public float healthRatio = 1f;
    [NonContent] public bool destroyed;
    public short owner;
    [NonContent] public Transform? t;
    [NonContent] public GameObject? explosion;
    public Item? item;
    /// <summary>Remove this object in levels the player has already completed.</summary>
    public bool destroyOnLoad;
    public EventList destroyEvent = new();
    [NonContent] public DestroyAction<Transform>? destroyActionDelegate;

    /// <summary>Own rigid body, found when created (a loose item hurts the jet only with one).</summary>
    protected Rigidbody2D? body;

    public virtual short Id { get => owner; set => owner = value; }
    public virtual int GetHealth() => health;
    public virtual float GetHealthRatio() => healthRatio;

    public int Health
    {
        get => health;
        set
        {
            health = value;
            if (value <= 0) DestroyGameObject();
            healthRatio = Ratio();
        }
    }

    float Ratio() => maxHealth != 0 ? (1f / maxHealth) * health : 0f;

    protected override void Awake()
    {
        try
        {
            maxHealth = health;
            body = GetComponent<Rigidbody2D>();
            if (destroyOnLoad && GameManagement.GetCurrentLevelId() < SavedLevelsUnlocked())
            {
                Destroy(gameObject);
                return;
            }
            if (item is null) return;
            if (item.itemType != ItemType.BULLET && item.destructible)
            {
                health = item.health;
                // The item's own health is the full health, so an undamaged item reads a ratio of 1.
                maxHealth = item.health;
                if (health <= 0) DestroyGameObject();
                healthRatio = Ratio();
            }
            t = WorldTransform();
            explosion = item.explosion;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Item '{name}' could not be set up: {e.Message}");
            ErrorReporter.ReportLogged(e, "Item set-up", this);
        }
        finally
        {
            startHealth = health;
            ownSprite = GetComponent<SpriteRenderer>();
            spriteWasOn = ownSprite != null && ownSprite.enabled;
        }
        CombatPools.Join(this);
    }


    /// <summary>Readies, once, the explosion this item leaves when destroyed.</summary>
    public void ReservePools()
    {
        CombatPools.Reserve(item?.explosion, 1);
    }

    // As set up when created, for a copy taken again from its pool (a released pickup).
    int startHealth;
    SpriteRenderer? ownSprite;
    bool spriteWasOn, enabledBefore;

    /// <summary>A copy taken again from its pool starts as a new one: whole, seen, no hit remembered.</summary>
    protected override void OnEnable()
    {
        if (enabledBefore && GameObjectPool.IsPooled(gameObject))
        {
            destroyed = false;
            health = startHealth;
            healthRatio = Ratio();
            if (ownSprite != null) ownSprite.enabled = spriteWasOn;
            lastHitBody = ObjectHandle.None;
            lastHitTime = -1f;
        }
        enabledBefore = true;
    }

    /// <summary>The jet took this pickup: it goes, back to its pool when it came from one (a released pickup).</summary>
    public void Collect() => GameObjectPool.Recycle(gameObject);

    /// <summary>The unlocked-level count of the saved player (the jet loads the save only later, at its start).</summary>
    static int SavedLevelsUnlocked()
    {
        var saved = GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath);
        return saved?.levelsUnlocked ?? 1;
    }

    /// <summary>The transform of the object tagged "World", the parent of spawned effects.</summary>
    internal static Transform WorldTransform()
        => (GameObject.FindWithTag(Tag.World.Text()) ?? throw new InvalidOperationException("no scene object is tagged 'World'")).transform;

    /// <summary>Takes a weapon's damage (truncated) and shows the number; the scorer gets nothing from world items.</summary>
    public virtual void Damage(float damageAmount, IScore? pScore)
    {
        if (destroyed || item is null || !item.destructible) return;
        int amount = (int)damageAmount;
        health -= amount;
        if (health <= 0) DestroyGameObject();
        healthRatio = Ratio();
        GameManagement.ShowLogMessage(transform.position.XY(), t, amount.ToString(CultureInfo.CurrentCulture), new Color(1f, 0f, 0f, 1f), null);
    }

    public virtual void ObjectDestroy() => throw new NotImplementedException("World items are destroyed through DestroyGameObject.");

    /// <summary>Destroys the item once: its event and callback, its explosion, then a wreck (obstacles with a destroyed picture) or removal.</summary>
    public virtual void DestroyGameObject()
    {
        if (destroyed) return;
        destroyEvent.Invoke();
        destroyActionDelegate?.Invoke(transform);
        destroyed = true;
        if (explosion is not null) SpawnExplosion(explosion);
        if (item is not null && item.itemType == ItemType.OBSTACLE && item.destroyedSprite is not null)
        {
            if (item.itemName == "Fuel Tank" && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.DestroyFuelTank);
            var sr = GetComponent<SpriteRenderer>();
            if (sr != null) sr.sprite = item.destroyedSprite;
            StripBehaviours(gameObject);
            return;
        }
        var own = GetComponent<SpriteRenderer>();
        if (own != null) own.enabled = false;
        GameObjectPool.Recycle(gameObject);
    }

    static readonly List<Behaviour> behaviours = new();

    /// <summary>Removes the game's behaviours from a wreck; its picture, colliders and body stay.</summary>
    static void StripBehaviours(GameObject go)
    {
        var engine = typeof(Behaviour).Assembly;
        go.GetComponents(behaviours);
        try
        {
            foreach (var b in behaviours)
                if (b.GetType().Assembly != engine) Destroy(b);
        }
        finally { behaviours.Clear(); }
    }

    /// <summary>Spawns a template at this object's (x, y) under the World object, on this object's layer.</summary>
    public GameObject InstantiateGameObject(GameObject template)
        => GameManagement.InstantiateGameObject(template, transform.position.XY(), t, gameObject.layer);

    /// <summary>The explosion at this object; a missing World object leaves it at the scene's top level.</summary>
    protected void SpawnExplosion(GameObject template)
    {
        if (t == null) t = GameObject.FindWithTag(Tag.World.Text())?.transform;
        GameManagement.SpawnPooled(template, transform.position.XY(), t, gameObject.layer);
    }

    // The body last hit and the physics time of the hit: one impact of two colliders of the jet is one hit.
    ObjectHandle lastHitBody;
    float lastHitTime = -1f;

    /// <summary>A loose item hits the jet for its own speed (once per step, however many of the jet's colliders it touches).</summary>
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (CompareTag(Tag.Item.Text())) return;
        var other = collision.collider;
        if (!other.CompareTag(Tag.Player.Text())) return;
        if (body == null) return;
        var jet = other.gameObject.GetComponent<IDamageable>();
        if (jet == null) return;
        if (SameImpact(collision.rigidbody, ref lastHitBody, ref lastHitTime)) return;
        jet.Damage(body.velocity.Length(), null);
    }

    /// <summary>Whether a contact with this body already counted in this physics step; notes it otherwise.</summary>
    internal static bool SameImpact(Rigidbody2D? other, ref ObjectHandle lastBody, ref float lastTime)
    {
        float now = Time.fixedTime;
        if (other != null && lastBody.Is(other) && now == lastTime) return true;
        lastBody = ObjectHandle.Of(other);
        lastTime = now;
        return false;
    }
}

/// <summary>Pushes rigid bodies away from a point.</summary>
public static class Rigidbody2DExt
{
    /// <summary>
    /// Pushes a body away from the explosion: the strength falls from <paramref name="explosionForce"/> at the
    /// centre to 1 at one unit and beyond (the radius does not enter). A body exactly at the centre gets no
    /// push, its direction being undefined.
    /// </summary>
    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode2D mode = ForceMode2D.Force)
    {
        var d = body.position - explosionPosition.XY();
        float distance = d.Length();
        if (upwardsModifier != 0f)
        {
            d.Y += upwardsModifier;
            float len = d.Length();
            if (len <= 0f) return;
            d /= len;
        }
        else
        {
            if (distance <= 0f) return;
            d /= distance;
        }
        float strength = Mathf.Lerp(1f, explosionForce, Mathf.Clamp01(1f - distance));
        body.AddForce(d * strength, mode);
    }
}
