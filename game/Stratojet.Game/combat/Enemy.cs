using System.Collections;
using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// Health and death of every hostile object (drones, the boss, turrets): takes hits with an optional
/// reduction and a minimum of 1, flashes and shows the number, smokes when badly hurt, and on death
/// explodes, reports the kill to the scorer that hit it and becomes a wreck.
/// </summary>
public class Enemy : Behaviour, IDamageable
{
    public const string SmokeTemplate = "Sprites/Fx/smoke2_prefab";
    static readonly Color Yellow = new(1f, 0.9215686f, 0.01568628f, 1f);
    static readonly WaitForSeconds flashWait = new(0.05f);

    public int health;
    [NonContent] public int maxHealth;
    [NonContent] public float healthRatio = 1f;
    [NonContent] public bool isSmoke;
    [NonContent] public GameObject? smoke;
    [NonContent] public SpriteRenderer? spriteR;
    [NonContent] public Color startColor = Color.white;
    [NonContent] public Transform? t;
    /// <summary>The explosion object that hurt this enemy last (one blast hurts once, however long it grows).</summary>
    [NonContent] public GameObject? lastHitBy;
    public short id;
    public string enemyName = "";
    public GameObject? explosion;
    [NonContent] public PlayerState enemyState = PlayerState.Alive;
    public bool invincible;
    public bool reducedDamage;
    public EventList destroyEvent = new();
    [NonContent] public Item? killedWith;
    [NonContent] public bool dmgByDiffWpn;
    [NonContent] public IScore? pScore;

    ParticleSystem? smokeParticles;

    public short Id { get => id; set => id = value; }
    public int GetHealth() => health;
    public float GetHealthRatio() => healthRatio;

    public bool Invincible { get => invincible; [ContentCallable] set => invincible = value; }
    [ContentCallable] public void ReducedDamage(bool val) => reducedDamage = val;

    protected override void Start()
    {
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
        GameManagement.ShowLogMessage(transform.position.XY(), t, (-d).ToString(CultureInfo.CurrentCulture), Yellow, null);
        if (enemyState == PlayerState.Alive && spriteR != null) StartCoroutine(SpriteFlashEffect(spriteR));
    }

    public void CreateSmoke(bool create)
    {
        if (!create)
        {
            isSmoke = false;
            if (smoke != null) Destroy(smoke);
            smoke = null;
            smokeParticles = null;
            return;
        }
        if (!isSmoke)
        {
            isSmoke = true;
            var template = Assets.Load<GameObject>(SmokeTemplate);
            if (template is null) return;
            smoke = Instantiate(template, transform);
            smoke.transform.localPosition = System.Numerics.Vector3.Zero;
            smokeParticles = smoke.GetComponentInChildren<ParticleSystem>(true);
            return;
        }
        if (health < 30 && smoke != null && smokeParticles != null) smokeParticles.emission.rateOverTime = 30 - health;
    }

    /// <summary>The emission rate of the damage smoke, or -1 without one.</summary>
    public float SmokeRate => smokeParticles != null ? smokeParticles.emission.rateOverTime : -1f;

    public IEnumerator SpriteFlashEffect(SpriteRenderer sprite)
    {
        sprite.color = new Color(1f, 0f, 0f, 1f);
        yield return flashWait;
        sprite.color = startColor;
        yield return flashWait;
    }

    /// <summary>Explosions hurt once each: the object is remembered (copies of one template share its name).
    /// A blast met first by the wide detection zone hurts once it reaches the enemy's own solid colliders.</summary>
    protected override void OnTriggerEnter2D(TriggerContact2D contact) => BlastContact(contact);

    protected override void OnTriggerStay2D(TriggerContact2D contact) => BlastContact(contact);

    static readonly Collider2D[] overlaps = new Collider2D[16];

    void BlastContact(TriggerContact2D contact)
    {
        var o = contact.collider.gameObject;
        if (ReferenceEquals(o, lastHitBy) || !o.CompareTag(Tag.Explosion.Text())) return;
        var blast = o.GetComponent<DestroyObjectAfterTime>();
        if (blast == null) return;
        if (contact.otherCollider.isTrigger && !BlastReachesBody(contact.collider)) return;
        Damage(blast.damage, null);
        lastHitBy = o;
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
        Step(StopAllCoroutines);
        Step(() => { if (explosion is not null) GameManagement.SpawnPooled(explosion, transform.position.XY(), t, gameObject.layer); });
        Step(() => { if (Player.DEF && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.DestroyEnemyWhileOnDefense); });
        Step(() => pScore?.EnemyKilled(killedWith, dmgByDiffWpn));
        Step(() => { if (enemyName == "Boss" && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.KillTheBoss); });
        Step(() => { if (spriteR != null) spriteR.color = startColor; });
        Step(destroyEvent.Invoke);
        Step(() => GameManagement.DeactivateScripts(gameObject));
    }

    void Step(Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            EngineLog.Error($"Error on enemy destroy: {e.Message} ");
            GameManagement.Log($"Error on enemy destroy: {e.Message} ");
        }
    }
}

/// <summary>Pursuit: while the jet is inside the detection trigger, keeps the body within a band around it.</summary>
public class EnemyMovement : Behaviour
{
    [NonContent] public GameObject? refGameObject;
    public float force = 100f;
    [NonContent] public bool move;
    [NonContent] public float moveX, moveY;
    public float boundsX = 20f;
    public float boundsY;
    [NonContent] public Rigidbody2D? rb2D;

    protected override void Start() => rb2D = GetComponent<Rigidbody2D>();

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (move || !contact.oursIsTrigger) return;
        var o = contact.gameObject;
        if (!o.CompareTag(Tag.Player.Text())) return;
        move = true;
        refGameObject = o;
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!contact.oursIsTrigger || !contact.gameObject.CompareTag(Tag.Player.Text())) return;
        refGameObject = null;
        move = false;
    }

    protected override void Update()
    {
        if (!move || refGameObject == null) return;
        var j = refGameObject.transform.position;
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
