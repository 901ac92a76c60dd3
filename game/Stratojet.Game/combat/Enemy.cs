using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// Health and death of every hostile object (drones, the boss, turrets): takes hits with an optional
/// reduction and a minimum of 1, flashes and shows the number, smokes when badly hurt, and on death
/// explodes, reports the kill to the scorer that hit it and becomes a wreck.
/// </summary>
public class Enemy : Behaviour, IDamageable, IReservesPools
{
    public const string SmokeTemplate = "Sprites/Fx/smoke2_prefab";
    static readonly Color Yellow = new(1f, 0.9215686f, 0.01568628f, 1f);

    public int health;
    [NonContent] public int maxHealth;
    [NonContent] public float healthRatio = 1f;
    [NonContent] public bool isSmoke;
    [NonContent] public GameObject? smoke;
    [NonContent] public SpriteRenderer? spriteR;
    [NonContent] public Color startColor = Color.white;
    [NonContent] public Transform? t;
    /// <summary>The explosion object that hurt this enemy last (one blast hurts once, however long it grows).</summary>
    [NonContent] public ObjectHandle lastHitBy;
    public short id;
    public string enemyName = "";
    public GameObject? explosion;
    [NonContent] public PlayerState enemyState = PlayerState.Alive;
    public bool invincible;
    public bool reducedDamage;
    /// <summary>A flyer: once destroyed its wreck falls, tumbling, and looks burnt out.</summary>
    public bool fallsWhenDestroyed;
    public EventList destroyEvent = new();
    [NonContent] public Item? killedWith;
    [NonContent] public bool dmgByDiffWpn;
    [NonContent] public IScore? pScore;

    ParticleSystem? smokeParticles;
    GameObject? smokeTemplate;
    float smokeStartRate = -1f;
    int startHealth;
    Color templateColor = Color.white;
    bool used;

    /// <summary>How long a hit shows red.</summary>
    public const float FlashTime = 0.05f;
    // The colour comes back FlashTime after each hit: the due times of the hits still red, oldest first.
    readonly double[] flashDue = new double[8];
    readonly int[] flashFrame = new int[8];
    int flashFirst, flashCount;
    const double TimeTolerance = 1e-5;

    public short Id { get => id; set => id = value; }
    public int GetHealth() => health;
    public float GetHealthRatio() => healthRatio;

    public bool Invincible { get => invincible; [ContentCallable] set => invincible = value; }
    [ContentCallable] public void ReducedDamage(bool val) => reducedDamage = val;

    protected override void Awake()
    {
        startHealth = health;
        spriteR = GetComponent<SpriteRenderer>();
        if (spriteR != null) templateColor = spriteR.color;
        CombatPools.Join(this);
    }

    protected override void Start()
    {
        // Start runs again only for a copy taken again from its pool (a spawner's): it starts whole.
        if (used) Renew();
        used = true;
        enemyState = PlayerState.Alive;
        try
        {
            t = ItemGameObject.WorldTransform();
            spriteR = GetComponent<SpriteRenderer>();
            if (spriteR != null) startColor = spriteR.color;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Enemy '{name}' could not be set up: {e.Message}");
            return;
        }
        maxHealth = health;
        healthRatio = maxHealth != 0 ? (1f / health) * health : 0f;
        smokeTemplate ??= Assets.Load<GameObject>(SmokeTemplate);
        if (smokeTemplate is not null && smokeTemplate.GetComponentInChildren<ParticleSystem>(true) is { } ps) smokeStartRate = ps.emission.rateOverTime;
    }

    /// <summary>Full health, no hits, flash, smoke or scorer left over from the copy's last use.</summary>
    void Renew()
    {
        health = startHealth;
        lastHitBy = ObjectHandle.None;
        killedWith = null;
        dmgByDiffWpn = false;
        pScore = null;
        flashCount = 0;
        if (spriteR != null) spriteR.color = templateColor;
        CreateSmoke(false);
    }

    /// <summary>Readies, once per copy, what this enemy may need in play: its explosion and its smoke.</summary>
    public void ReservePools()
    {
        CombatPools.Reserve(explosion, 1);
        CombatPools.Reserve(smokeTemplate ??= Assets.Load<GameObject>(SmokeTemplate), 1);
    }

    public int Health
    {
        get => health;
        set
        {
            health = value;
            if (health <= 0 && enemyState == PlayerState.Alive) ObjectDestroy();
            CreateSmoke(health < 40 && enemyState == PlayerState.Alive);
            healthRatio = maxHealth != 0 ? (1f / maxHealth) * health : 0f;
        }
    }

    /// <summary>The damage a hit costs: a fifth when reduced, at least 1.</summary>
    public static float HitCost(float damageAmount, bool reduced) => MathF.Max(reduced ? damageAmount * 0.2f : damageAmount, 1f);

    public void Damage(float damageAmount, IScore? pScore)
    {
        if (invincible || enemyState != PlayerState.Alive) return;
        if (!dmgByDiffWpn && pScore != null)
        {
            this.pScore ??= pScore;
            var w = pScore.GetActiveWeapon();
            if (killedWith is null) killedWith = w;
            else if (!ReferenceEquals(killedWith, w))
            {
                dmgByDiffWpn = true;
                killedWith = w;
            }
        }
        float d = HitCost(damageAmount, reducedDamage);
        Health = health - (int)d;
        GameManagement.ShowLogMessage(transform.position.XY(), t, NumberTexts.Of(-d), Yellow, null);
        if (enemyState == PlayerState.Alive && spriteR != null) Flash(spriteR);
    }

    /// <summary>Shows the sprite red; the colour it started with comes back <see cref="FlashTime"/> later (in the first Update after that, from the next frame on).</summary>
    void Flash(SpriteRenderer sprite)
    {
        sprite.color = new Color(1f, 0f, 0f, 1f);
        if (flashCount == flashDue.Length) { flashFirst = (flashFirst + 1) % flashDue.Length; flashCount--; }
        int i = (flashFirst + flashCount) % flashDue.Length;
        flashDue[i] = Time.timeAsDouble + FlashTime;
        flashFrame[i] = Time.frameCount;
        flashCount++;
    }

    protected override void Update()
    {
        if (flashCount == 0) return;
        double now = Time.timeAsDouble;
        int frame = Time.frameCount;
        while (flashCount > 0 && frame > flashFrame[flashFirst] && now >= flashDue[flashFirst] - TimeTolerance)
        {
            flashFirst = (flashFirst + 1) % flashDue.Length;
            flashCount--;
            if (spriteR != null) spriteR.color = startColor;
        }
    }

    public void CreateSmoke(bool create)
    {
        if (!create)
        {
            isSmoke = false;
            if (smoke != null)
            {
                // Off the enemy, so a wreck removed later does not take the pooled smoke with it.
                smoke.transform.SetParent(t, true);
                GameObjectPool.Recycle(smoke);
            }
            smoke = null;
            smokeParticles = null;
            return;
        }
        if (!isSmoke)
        {
            isSmoke = true;
            var template = smokeTemplate ??= Assets.Load<GameObject>(SmokeTemplate);
            if (template is null) return;
            smoke = GameManagement.PoolOf(template).Get(transform);
            smoke.transform.localPosition = System.Numerics.Vector3.Zero;
            smokeParticles = smoke.GetComponentInChildren<ParticleSystem>(true);
            // A reused smoke starts as thin as a new one.
            if (smokeParticles != null && smokeStartRate >= 0f) smokeParticles.emission.rateOverTime = smokeStartRate;
            return;
        }
        if (health < 30 && smoke != null && smokeParticles != null) smokeParticles.emission.rateOverTime = 30 - health;
    }

    /// <summary>The emission rate of the damage smoke, or -1 without one.</summary>
    public float SmokeRate => smokeParticles != null ? smokeParticles.emission.rateOverTime : -1f;

    /// <summary>Explosions hurt once each: this use of the object is remembered (copies of one template share its name; a blast reused from its pool hurts again).
    /// A blast met first by the wide detection zone hurts once it reaches the enemy's own solid colliders.</summary>
    protected override void OnTriggerEnter2D(TriggerContact2D contact) => BlastContact(contact);

    protected override void OnTriggerStay2D(TriggerContact2D contact) => BlastContact(contact);

    static readonly Collider2D[] overlaps = new Collider2D[16];

    void BlastContact(TriggerContact2D contact)
    {
        var o = contact.collider.gameObject;
        if (lastHitBy.Is(o) || !o.CompareTag(Tag.Explosion.Text())) return;
        var blast = o.GetComponent<DestroyObjectAfterTime>();
        if (blast == null) return;
        if (contact.otherCollider.isTrigger && !BlastReachesBody(contact.collider)) return;
        Damage(blast.damage, null);
        lastHitBy = ObjectHandle.Of(o);
    }

    /// <summary>Whether the blast's circle overlaps one of this enemy's solid colliders.</summary>
    bool BlastReachesBody(Collider2D blastCollider)
    {
        if (blastCollider is not CircleCollider2D circle) return false;
        float scale = MathF.Abs(circle.transform.lossyScale.X);
        var centre = circle.transform.TransformPoint(new System.Numerics.Vector3(circle.offset, 0f)).XY();
        int n = Physics2D.OverlapCircleNonAlloc(centre, circle.radius * scale, overlaps, Physics2D.AllLayers, false);
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            if (!hit && !c.isTrigger && (ReferenceEquals(c.gameObject, gameObject) || ReferenceEquals(c.attachedRigidbody?.gameObject, gameObject))) hit = true;
            overlaps[i] = null!;
        }
        return hit;
    }

    /// <summary>Death: the state first, then each step on its own, so one failing step (a missing explosion,
    /// a broken event) neither keeps the enemy alive nor skips the kill report.</summary>
    public void ObjectDestroy()
    {
        if (enemyState == PlayerState.Dead) return;
        enemyState = PlayerState.Dead;
        for (int step = 0; step < DeathSteps; step++)
        {
            try { DeathStep(step); }
            catch (Exception e)
            {
                EngineLog.Error($"Error on enemy destroy: {e.Message} ");
                GameManagement.Log($"Error on enemy destroy: {e.Message} ");
            }
        }
    }

    const int DeathSteps = 9;

    /// <summary>The tint of a burnt-out wreck.</summary>
    public static readonly Color WreckTint = new(0.28f, 0.25f, 0.23f, 1f);
    /// <summary>The gravity a falling wreck takes, how fast it tumbles (degrees a second) and its air drag, on its path and its turn (no engine holds it up).</summary>
    public const float WreckGravityScale = 1f, WreckSpin = 120f, WreckDrag = 0.2f;

    /// <summary>A flyer's wreck: gravity takes it, it tumbles away from the side it flew, and every picture of it darkens.</summary>
    void Fall()
    {
        if (!fallsWhenDestroyed) return;
        var body = GetComponent<Rigidbody2D>();
        if (body != null && body.bodyType == RigidbodyType2D.Dynamic)
        {
            body.gravityScale = WreckGravityScale;
            body.drag = WreckDrag;
            body.angularDrag = WreckDrag; // a flyer's steadying drag would stop the tumble at once
            body.freezeRotation = false;
            body.angularVelocity = body.velocity.X >= 0f ? -WreckSpin : WreckSpin;
        }
        Darken(transform);
    }

    static void Darken(Transform t)
    {
        var r = t.GetComponent<SpriteRenderer>();
        if (r != null) r.color = WreckTint;
        for (int i = 0; i < t.childCount; i++) Darken(t.GetChild(i));
    }

    void DeathStep(int step)
    {
        switch (step)
        {
            case 0: StopAllCoroutines(); flashCount = 0; break;
            case 1: if (explosion is not null) GameManagement.SpawnPooled(explosion, transform.position.XY(), t, gameObject.layer); break;
            case 2: if (Player.DEF && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.DestroyEnemyWhileOnDefense); break;
            case 3: pScore?.EnemyKilled(killedWith, dmgByDiffWpn); break;
            case 4: if (enemyName == "Boss" && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.KillTheBoss); break;
            case 5: if (spriteR != null) spriteR.color = startColor; break;
            case 6: destroyEvent.Invoke(); break;
            case 7: GameManagement.DeactivateScripts(gameObject); break;
            case 8: Fall(); break;
        }
    }
}

/// <summary>Pursuit: while the jet is inside the detection trigger, keeps the body within a band around it.</summary>
public class EnemyMovement : Behaviour
{
    /// <summary>The jet pursued (this use of it: gone once it is removed or back in a pool).</summary>
    public GameObject? refGameObject => pursued.target;
    ObjectHandle pursued;
    public float force = 100f;
    [NonContent] public bool move;
    [NonContent] public float moveX, moveY;
    public float boundsX = 20f;
    public float boundsY;
    [NonContent] public Rigidbody2D? rb2D;

    protected override void Start()
    {
        rb2D = GetComponent<Rigidbody2D>();
        // A copy taken again from its pool (a spawner's) pursues nothing until the jet enters anew.
        move = false;
        pursued = ObjectHandle.None;
        moveX = moveY = 0f;
    }

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (move || !contact.oursIsTrigger) return;
        var o = contact.gameObject;
        if (!o.CompareTag(Tag.Player.Text())) return;
        move = true;
        pursued = ObjectHandle.Of(o);
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!contact.oursIsTrigger || !contact.gameObject.CompareTag(Tag.Player.Text())) return;
        pursued = ObjectHandle.None;
        move = false;
    }

    protected override void Update()
    {
        if (!move || pursued.target is not { } jet) return;
        var j = jet.transform.position;
        var e = transform.position;
        moveX = j.X > e.X + boundsX ? -1f : j.X < e.X - boundsX ? 1f : 0f;
        moveY = j.Y > e.Y + boundsY ? 1f : j.Y < e.Y - boundsY ? -1f : 0f;
    }

    protected override void FixedUpdate()
    {
        if (!move || rb2D == null) return;
        float up = moveY > 0f ? force : moveY < 0f ? -force : force / 3f;
        // moveX > 0 means the jet is to the left: push left.
        float side = moveX > 0f ? -force : moveX < 0f ? force : 0f;
        rb2D.AddRelativeForce(new System.Numerics.Vector2(side, up));
    }
}
