using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// A shot of the jet or of a turret: starts with the shooter's speed along its heading, is pushed by the
/// weapon's force (once for shells, every physics step up to a speed cap for missiles), may home with a
/// radar, damages the first damageable object of another owner it hits, credits the damage the target
/// took to the shooter, and explodes on contact or when its life runs out.
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>Owner id: the shooter's id; a target with the same id takes no damage.</summary>
    public short id;
    public AudioClip? explosionSound;
    /// <summary>Start the radar scan when shot.</summary>
    public bool guided;
    /// <summary>A missile: keeps pushing itself every physics step below <see cref="maxSpeed"/>.</summary>
    public bool propelled;
    /// <summary>The bullet sets itself up when created (its World parent, body and sound).</summary>
    public bool hasLife = true;
    public float maxSpeed;
    [NonContent] public Transform? t;
    [NonContent] public Rigidbody2D? r2D;
    [NonContent] public AudioSource? audioSrc;
    /// <summary>The weapon that fired it: force, damage (amount), explodes on contact (destructible), explosion.</summary>
    [NonContent] public Item? item;
    [NonContent] public IScore? iScore;

    /// <summary>Life of a Primary bullet (expires silently) and of every other one (explodes).</summary>
    public const float PrimaryLife = 5f, ExplosiveLife = 12f;

    // Parts found once, when created.
    Collider2D? ownCollider;
    SpriteRenderer? sprite;
    ParticleSystem? trail;
    DirectionIndicator? radar;
    /// <summary>Exploded already: a second contact in the same step or a late life timer does nothing.</summary>
    bool exploded;
    ObjectHandle lastHitBody;
    float lastHitTime = -1f;

    // As the template made it, for a copy taken again from its pool.
    short startId;
    bool startTrigger, startColliderOn, startSpriteOn, startSimulated = true, reused;
    CollisionDetectionMode2D startDetection;
    AudioClip? startClip;
    Quaternion radarArmRotation = Quaternion.Identity;

    // The shot's timers, kept on the bullet so a reused shot allocates nothing. A timed one is due at a game
    // time (NaN: not running) and acts in the first Update after it, from the frame after the shot.
    double lifeDue = double.NaN, detectionDue = double.NaN;
    int shotFrame;
    /// <summary>The missile push runs; it waits the first physics step (the shot itself pushed for that one).</summary>
    bool pushing, pushWaits;
    float pushForce;
    /// <summary>As the engine's timed waits: a due time this close counts as reached.</summary>
    const double TimeTolerance = 1e-5;

    /// <summary>Whether the bullet has exploded (it lingers frozen and unseen for its sound and trail).</summary>
    public bool Exploded => exploded;

    protected override void Awake()
    {
        ownCollider = GetComponent<Collider2D>();
        // The picture may sit on a child turned to point along the flight.
        sprite = GetComponentInChildren<SpriteRenderer>(true);
        trail = GetComponentInChildren<ParticleSystem>(true);
        radar = GetComponent<DirectionIndicator>();
        startId = id;
        if (ownCollider != null) { startTrigger = ownCollider.isTrigger; startColliderOn = ownCollider.enabled; }
        if (sprite != null) startSpriteOn = sprite.enabled;
        if (radar != null && radar.radar != null) radarArmRotation = radar.radar.localRotation;
        if (!hasLife) return;
        audioSrc = GetComponent<AudioSource>();
        t = ItemGameObject.WorldTransform();
        transform.SetParent(t, true);
        r2D = GetComponent<Rigidbody2D>();
        if (r2D != null) { startSimulated = r2D.simulated; startDetection = r2D.collisionDetectionMode; }
        if (audioSrc != null) startClip = audioSrc.clip;
    }

    /// <summary>A copy taken again from its pool starts as a new one: no owner, weapon, hits, speed or explosion left over.</summary>
    protected override void OnEnable()
    {
        if (!reused) return;
        reused = false;
        if (hasLife && t != null) transform.SetParent(t, true);
        id = startId;
        item = null;
        iScore = null;
        exploded = false;
        lastHitBody = ObjectHandle.None;
        lastHitTime = -1f;
        lifeDue = detectionDue = double.NaN;
        pushing = pushWaits = false;
        if (sprite != null) sprite.enabled = startSpriteOn;
        if (ownCollider != null) { ownCollider.enabled = startColliderOn; ownCollider.isTrigger = startTrigger; }
        if (r2D != null)
        {
            r2D.simulated = startSimulated;
            r2D.collisionDetectionMode = startDetection;
            r2D.velocity = Vector2.Zero;
            r2D.angularVelocity = 0f;
        }
        if (radar != null)
        {
            radar.StopScan();
            radar.target = null;
            radar.delayedAim = false;
            if (radar.radar != null) radar.radar.localRotation = radarArmRotation;
        }
    }

    protected override void OnDisable()
    {
        reused = true;
        // Back to the template's sound, so a sound that plays on enable is the shot's, not the explosion's.
        if (audioSrc != null) audioSrc.clip = startClip;
    }

    public void SetOwnerID(short id) => this.id = id;
    public short GetOwnerID() => id;
    public void SetItem(Item item) => this.item = item;

    /// <summary>Launches the bullet: the shooter's speed along the bullet's heading, the weapon's push, the life timer.</summary>
    public void Shoot(float parentVelocity, IScore? iScore)
    {
        var weapon = item ?? throw new InvalidOperationException($"The bullet '{name}' was shot without its weapon item.");
        this.iScore = iScore;
        shotFrame = Time.frameCount;
        double now = Time.timeAsDouble;
        if (weapon.ammoType != AmmoType.Primary) lifeDue = now + ExplosiveLife;
        else GameObjectPool.Recycle(gameObject, PrimaryLife);
        if (r2D != null)
        {
            var up = Up;
            r2D.velocity = up * parentVelocity;
            if (propelled)
            {
                pushForce = weapon.force;
                pushing = true;
                PushMissile();
                pushWaits = true;
            }
            else r2D.AddForce(up * weapon.force);
            if (ownCollider != null) ownCollider.isTrigger = false;
            detectionDue = now + DetectionDelay;
        }
        if (guided) ActivateAutoGuide(null);
    }

    Vector2 Up { get { var u = transform.up; return new Vector2(u.X, u.Y); } }

    /// <summary>Game seconds after the shot before the body switches to continuous collision detection.</summary>
    public const float DetectionDelay = 0.5f;

    /// <summary>The missile's push along its current heading while slower than <see cref="maxSpeed"/>: at the shot, then for every physics step until it explodes.</summary>
    void PushMissile()
    {
        if (exploded) { pushing = false; return; }
        var body = r2D!;
        if (body.velocity.Length() < maxSpeed) body.AddForce(Up * pushForce);
    }

    /// <summary>The push for this step (what a push made after the previous step would have added).</summary>
    protected override void FixedUpdate()
    {
        if (!pushing) return;
        if (pushWaits) { pushWaits = false; return; }
        PushMissile();
    }

    /// <summary>The shot's timed changes: continuous detection after <see cref="DetectionDelay"/>, the explosion at the end of its life.</summary>
    protected override void Update()
    {
        if (Time.frameCount <= shotFrame) return;
        double now = Time.timeAsDouble;
        if (now >= lifeDue - TimeTolerance)
        {
            lifeDue = double.NaN;
            BulletDestroy(transform.position.XY());
        }
        if (now >= detectionDue - TimeTolerance)
        {
            detectionDue = double.NaN;
            if (r2D != null) r2D.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>Starts the radar scan of this bullet's direction indicator, if it has one (the target is not used).</summary>
    public void ActivateAutoGuide(Transform? target)
    {
        if (radar != null) radar.StartScan(this);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (exploded || item is null) return;
        // Two colliders of one body touched in the same step are one hit.
        if (ItemGameObject.SameImpact(collision.rigidbody, ref lastHitBody, ref lastHitTime)) return;
        var target = collision.gameObject.GetComponent<IDamageable>();
        if (target != null && item.amount > 0f && target.Id != id)
        {
            if (iScore != null)
            {
                int before = target.GetHealth();
                target.Damage(item.amount, iScore);
                // Only the damage the target took counts: an indestructible item or an invincible enemy gives nothing.
                int taken = before - target.GetHealth();
                int credit = Math.Clamp(taken, 0, (int)item.amount);
                iScore.Score += credit;
                if (iScore.Score >= 200 && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.Deal200Damage);
            }
            else target.Damage(item.amount, null);
        }
        if (item.destructible) BulletDestroy(transform.position.XY());
    }

    /// <summary>Explodes once at a point: sound, frozen body, the weapon's explosion, hidden; gone (back to its pool) a second later.</summary>
    public void BulletDestroy(Vector2 hitPoint)
    {
        if (exploded) return;
        exploded = true;
        if (explosionSound is not null && audioSrc != null)
        {
            audioSrc.clip = explosionSound;
            audioSrc.Play();
        }
        if (r2D != null) r2D.simulated = false;
        var explosion = item?.explosion;
        if (explosion is not null)
        {
            var blast = GameManagement.SpawnPooled(explosion, hitPoint, t, explosion.layer).GetComponent<DestroyObjectAfterTime>();
            // The blast is the shooter's: its own shot's blast does not hurt the jet.
            if (blast != null) blast.Id = id;
        }
        else
            EngineLog.Warning($"The bullet '{name}' of '{item?.itemName}' has no explosion template; it vanishes without one.");
        if (sprite != null) sprite.enabled = false;
        if (ownCollider != null) ownCollider.enabled = false;
        if (trail != null) trail.Stop();
        GameObjectPool.Recycle(gameObject, 1f);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSrc == null) return;
        audioSrc.clip = clip;
        audioSrc.Play();
    }

    /// <summary>Leaving the jet's or an enemy's zone makes the bullet solid (an enemy's own shot also goes to the default layer).</summary>
    protected override void OnTriggerExit2D(Collider2D other)
    {
        try
        {
            if (ownCollider == null) return;
            if (other.CompareTag(Tag.Player.Text())) ownCollider.isTrigger = false;
            else if (id != 0 && other.CompareTag(Tag.Enemy.Text()))
            {
                ownCollider.isTrigger = false;
                gameObject.layer = 0;
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Trigger exit failure: " + e.Message);
            GameManagement.Log("Trigger exit failure: " + e.Message);
            ErrorReporter.ReportLogged(e, "Bullet trigger exit", this);
        }
    }
}
