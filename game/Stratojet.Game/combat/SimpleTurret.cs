using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A fixed gun: while the jet is inside its detection trigger it fires bursts (one shot per cannon, the
/// weapon's delay apart) along its cannons, counts the shots against the clip and reloads with a spinning
/// icon. The <see cref="Enemy"/> on the same object gives its bullets their owner id and takes its death.
/// </summary>
public class SimpleTurret : Behaviour, IDestroyedState, IReservesPools
{
    public enum TurretDirection { Right = 0, Left = 1, Center = 2, UpsideDownLeft = 3, UpsideDownRight = 4, RightTurret = 5, LeftTurret = 6 }

    public const int TurretBulletsLayer = 13;
    public const string ReloadIconName = "ReloadIcon";

    public GameObject? turret;
    public GameObject? turretBody;
    public Sprite? turretDestroyed;
    public Sprite? bodyDestroyed;
    public Item? weapon;
    [NonContent] public bool canShoot = true;
    public Transform[] cannon = Array.Empty<Transform>();
    public TurretDirection turretDirection;
    public Animator? anim;
    [NonContent] public float bulletsShot;
    [NonContent] public bool reloading;
    [NonContent] public AudioSource? audioSource;
    [NonContent] public bool autoFire;
    public float autoFireDelay;

    Enemy? enemy;
    bool started, used;
    Transform? reloadIcon;
    Quaternion headRotation = Quaternion.Identity;

    // The gun's timed steps, kept on the gun so firing allocates nothing. A step is due at a game time and runs in
    // the first Update after it, from the frame after it was set.
    /// <summary>A burst is under way: the cannon that fires next, when.</summary>
    bool bursting;
    int burstNext;
    GameTimer burstTimer, reloadTimer, delayTimer;
    /// <summary>The reload is under way (see <see cref="reloading"/>) and ends at its timer.</summary>
    bool reloadPending;
    /// <summary>The wait before a fixed gun's first burst is under way; then it tries a burst every frame while the jet stays.</summary>
    bool delayPending, fireLoop;
    /// <summary>The reload icon spins one step per physics step while reloading.</summary>
    bool iconSpinning;

    protected virtual bool FiresWhileJetInside => true;

    protected override void Awake()
    {
        if (turret != null) headRotation = turret.transform.localRotation;
        CombatPools.Join(this);
    }


    /// <summary>Readies, once per gun, the shots and explosions of its weapon fired without pause.</summary>
    public void ReservePools()
    {
        CombatPools.ReserveGun(weapon);
    }

    protected override void Start()
    {
        autoFire = FiresWhileJetInside ? true : autoFire;
        SetAudio();
        Prepare();
    }

    protected void Prepare()
    {
        enemy = GetComponent<Enemy>();
        reloadIcon = turret != null ? turret.transform.Find(ReloadIconName) : null;
        // Start runs again only for a copy taken again from its pool (a spawner's): it starts with a full clip, not aiming.
        if (used) Renew();
        used = true;
        started = true;
    }

    /// <summary>A reused copy's gun as the template made it: clip full, nothing timed, head straight, no jet seen.</summary>
    protected virtual void Renew()
    {
        StopAll();
        canShoot = true;
        reloading = false;
        bulletsShot = 0;
        jetInside = false;
        autoFire = FiresWhileJetInside;
        if (turret != null) turret.transform.localRotation = headRotation;
        if (reloadIcon != null) reloadIcon.gameObject.SetActive(false);
    }

    /// <summary>Ends whatever the gun has timed: a burst, a reload, the wait before firing, the icon's spin.</summary>
    public void CeaseFire() => StopAll();

    void StopAll() => bursting = reloadPending = delayPending = fireLoop = iconSpinning = false;

    public void SetAudio()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null && weapon is not null) audioSource.clip = weapon.audioClip;
    }

    /// <summary>What was timed ends when the object is deactivated: a burst or reload cut short would leave the gun
    /// claimed for ever. On enabling again the gun is free, an unfinished reload runs again whole, and a fixed
    /// gun with the jet still inside resumes its bursts.</summary>
    protected override void OnEnable()
    {
        if (!started) return;
        StopAll();
        canShoot = true;
        if (reloading) Reload();
        if (FiresWhileJetInside && jetInside) DelayedFire();
    }

    protected bool jetInside;

    /// <summary>The jet at the detection zone (the turret's own trigger; the jet's auras touching the turret's body do not count).</summary>
    protected static bool JetInZone(TriggerContact2D contact) => contact.oursIsTrigger && contact.gameObject.CompareTag(Tag.Player.Text());

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (!FiresWhileJetInside || !JetInZone(contact)) return;
        autoFire = true;
        jetInside = true;
        DelayedFire();
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!FiresWhileJetInside || !JetInZone(contact)) return;
        autoFire = false;
        jetInside = false;
    }

    /// <summary>A fixed gun's firing: after <see cref="autoFireDelay"/>, a burst whenever the gun is free, checked every frame while the jet stays inside.</summary>
    public void DelayedFire()
    {
        if (delayPending) return; // the earlier wait ends first and starts the same checks
        delayPending = true;
        delayTimer.Start(autoFireDelay);
    }

    void TryBurst()
    {
        if (!autoFire) { fireLoop = false; return; }
        // No burst is started while reloading.
        if (canShoot && !reloading) Fire();
    }

    /// <summary>A burst: one shot per cannon, the weapon's delay apart, counted against the clip; a full count starts the reload instead.</summary>
    public void Fire()
    {
        if (reloading || !canShoot || weapon is null) return;
        canShoot = false;
        bursting = true;
        burstNext = 0;
        BurstStep();
    }

    void BurstStep()
    {
        var w = weapon;
        if (w is null) burstNext = cannon.Length;
        else if (burstNext < cannon.Length && bulletsShot == w.clipSize)
        {
            Reload();
            burstNext = cannon.Length;
        }
        if (burstNext >= cannon.Length || w is null)
        {
            bursting = false;
            canShoot = true;
            return;
        }
        if (anim != null) anim.SetTrigger("Recoil");
        Shoot(cannon[burstNext]);
        if (audioSource != null) audioSource.Play();
        bulletsShot += 1;
        burstNext++;
        burstTimer.Start(w.delay);
    }

    void Shoot(Transform muzzle)
    {
        if (weapon!.prefab is null || muzzle == null) return;
        var go = GameManagement.PoolOf(weapon.prefab).Get(muzzle);
        go.layer = TurretBulletsLayer;
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var bullet = go.GetComponent<Bullet>();
        if (bullet == null) return;
        if (enemy != null) bullet.SetOwnerID(enemy.id);
        bullet.SetItem(weapon);
        bullet.Shoot(0f, null);
    }

    /// <summary>The reload: the clip count back to 0, no bursts for the weapon's reload time, the icon spinning meanwhile.</summary>
    public void Reload()
    {
        bulletsShot = 0;
        reloading = true;
        reloadPending = true;
        reloadTimer.Start(weapon?.reloadTime ?? 0f);
        if (reloadIcon == null) return;
        reloadIcon.gameObject.SetActive(true);
        iconSpinning = true;
    }

    protected override void Update() => RunTimers();

    /// <summary>The gun's timed steps that fell due (after the frame's Update work, as routines resume after it).</summary>
    protected void RunTimers()
    {
        if (bursting && burstTimer.Due()) BurstStep();
        if (reloadPending && reloadTimer.Due())
        {
            reloadPending = false;
            reloading = false;
        }
        if (delayPending && delayTimer.Due())
        {
            delayPending = false;
            fireLoop = true;
            TryBurst();
        }
    }

    /// <summary>The frame's last check of a fixed gun: a burst if the gun came free this frame.</summary>
    protected override void LateUpdate()
    {
        if (fireLoop) TryBurst();
    }

    protected override void FixedUpdate()
    {
        if (!iconSpinning) return;
        if (reloadIcon == null) { iconSpinning = false; return; }
        if (!reloading)
        {
            reloadIcon.gameObject.SetActive(false);
            iconSpinning = false;
            return;
        }
        reloadIcon.localRotation = reloadIcon.localRotation * Rotation.Z(5f);
    }

    /// <summary>The wreck's look: the destroyed sprites, or a grey base; the reload icon hidden.</summary>
    public void SetDestroyedState()
    {
        if (turretDestroyed is not null && bodyDestroyed is not null)
        {
            var head = turret != null ? turret.GetComponent<SpriteRenderer>() : null;
            var body = turretBody != null ? turretBody.GetComponent<SpriteRenderer>() : null;
            if (head != null) head.sprite = turretDestroyed;
            if (body != null) body.sprite = bodyDestroyed;
        }
        else if (turretBody != null)
        {
            var body = turretBody.GetComponent<SpriteRenderer>();
            if (body != null) body.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        }
        var icon = turret != null ? turret.transform.Find(ReloadIconName) : null;
        if (icon != null) icon.gameObject.SetActive(false);
    }
}

/// <summary>An aiming gun: its head turns toward the jet and fires while it sees the jet (zones do not block its sight; fog does).</summary>
public class Turret : SimpleTurret
{
    public const float SightRange = 150f;
    /// <summary>The layer of the fields that hide the jet from guns outside them.</summary>
    public const string FogLayer = "Fog";

    public bool active;
    [NonContent] public float corAngle;
    public LayerMask raycastLayerMask = new(Physics2D.AllLayers);
    [NonContent] public float angleModifier = 1f;
    [NonContent] public bool aim;
    /// <summary>The jet being aimed at (this use of it: gone once it is removed or back in a pool).</summary>
    public GameObject? target => targetHandle.target;
    ObjectHandle targetHandle;

    protected override bool FiresWhileJetInside => false;

    bool corrected;

    /// <summary>The layers of the fields that hide the jet from the gun's sight (named once, at the start).</summary>
    int fogMask = -1;

    protected override void Start()
    {
        if (fogMask == -1) fogMask = LayerMask.GetMask(FogLayer);
        // Once: the correction flips the modifier's sign.
        if (!corrected) SetCorrectionAngle();
        corrected = true;
        SetAudio();
        Prepare();
    }

    protected override void Renew()
    {
        base.Renew();
        aim = false;
        targetHandle = ObjectHandle.None;
    }

    public void SetCorrectionAngle()
    {
        switch (turretDirection)
        {
            case TurretDirection.Right: angleModifier = -angleModifier; corAngle = -90f; break;
            case TurretDirection.Left: corAngle = 90f; break;
            case TurretDirection.Center: corAngle = 0f; break;
            case TurretDirection.UpsideDownLeft: angleModifier = -angleModifier; corAngle = 90f; break;
            case TurretDirection.UpsideDownRight: corAngle = -90f; break;
            case TurretDirection.RightTurret: corAngle = 0f; break;
            case TurretDirection.LeftTurret: corAngle = 180f; break;
        }
    }

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (!active || aim || !JetInZone(contact)) return;
        aim = true;
        targetHandle = ObjectHandle.Of(contact.gameObject);
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!aim || !JetInZone(contact)) return;
        targetHandle = ObjectHandle.None;
        aim = false;
    }

    protected override void Update()
    {
        if (aim && targetHandle.target is { } t) ShootAtPlayer(t.transform);
        RunTimers();
    }

    /// <summary>The head's aiming angle for a direction from the first cannon, in degrees.</summary>
    public float AimAngle(Vector2 d) => angleModifier * MathF.Atan2(d.Y, d.X) * 57.29578f - corAngle;

    public void ShootAtPlayer(Transform enemy)
    {
        if (cannon.Length == 0 || cannon[0] == null || turret == null) return;
        var o = cannon[0].position.XY();
        var d = enemy.position.XY() - o;
        // Zones (hints, zoom zones, pickups, the jet's auras) do not block the sight; fog does (below).
        var hit = Physics2D.Raycast(o, d, SightRange, raycastLayerMask, false);
        if (!hit) return;
        var c = hit.collider!;
        if (!c.CompareTag(Tag.Player.Text())) return;
        // A fog field between the gun and the jet hides it (the gun inside the same fog still sees it).
        if (fogMask != 0 && Physics2D.Raycast(o, d, hit.distance, fogMask, true)) return;
        float angle = AimAngle(d);
        var head = turret.transform;
        head.localRotation = Rotation.Slerp(head.localRotation, Rotation.Z(angle), 2f * Time.deltaTime);
        if (canShoot && !reloading) Fire();
    }
}
