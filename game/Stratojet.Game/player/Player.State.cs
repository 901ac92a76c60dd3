using System.Globalization;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

// Start-up, the resource setters with their side effects, death, difficulty and the damage smoke.
public partial class Player
{
    const string ExplosionTemplate = "Sprites/Fx/explosionMedium_prefab";
    const string SmokeTemplate = "Sprites/Fx/smoke1_prefab";
    const string PointsIcon = "Sprites/Menu/pointsIcon";
    const string BasicWeapon = "Data/Weapons/Primary/wp_pr_Basic";
    const int LowHealth = 30;

    static readonly string[] MountNames = { "weapon_secondary_L", "weapon_secondary_R", "weapon_primary_L", "weapon_primary_R", "weapon_single" };

    ParticleSystem? smokeParticles;
    GameObject? explosionTemplate, smokeTemplate;
    float? smokeTemplateRate;

    /// <summary>
    /// Fills the pools of what the jet makes in play, before play: each weapon's shots and the explosions they
    /// leave (as many as firing it without pause keeps on the way at once, added to what the scene's guns need of
    /// the same templates), the explosion of its wreck and its damage smoke.
    /// </summary>
    void PrewarmEffects()
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            if (w is null) continue;
            // A press fires one round from each mount of its style: a clip lasts this many presses.
            int perPress = w.shotStyle == ShotStyle.DualAtOnce ? 2 : 1;
            int presses = (w.clipSize + perPress - 1) / perPress;
            CombatPools.Reserve(w.prefab, CombatPools.ShotsWithin(presses, w.delay, w.reloadTime, CombatPools.ShotLife(w), perPress));
            if (w.explosion is { } blast)
                CombatPools.Reserve(blast, CombatPools.ShotsWithin(presses, w.delay, w.reloadTime, CombatPools.ExplosionLife(blast), perPress));
        }
        keyIcon = Assets.Load<Sprite>(KeyIcon);
        pointsIcon = Assets.Load<Sprite>(PointsIcon);
        explosionTemplate = Assets.Load<GameObject>(ExplosionTemplate);
        CombatPools.Reserve(explosionTemplate, 1);
        smokeTemplate = Assets.Load<GameObject>(SmokeTemplate);
        if (smokeTemplate is not null)
        {
            CombatPools.Reserve(smokeTemplate, 1);
            var ps = smokeTemplate.GetComponentInChildren<ParticleSystem>(true);
            if (ps != null) smokeTemplateRate = ps.emission.rateOverTime;
        }
    }

    protected override void Start()
    {
        // The defense flag is process-wide: a level left during the aura must not hand it to the next one.
        DEF = false;
        try
        {
            // 1. Own parts.
            guiManager = GetComponent<GUIManager>();
            audioSrc = GetComponents<AudioSource>();
            flames = transform.Find("flames")?.gameObject;
            flameParticleSystems = flames != null ? flames.GetComponentsInChildren<ParticleSystem>(true) : Array.Empty<ParticleSystem>();
            rb2D = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"the jet '{name}' has no Rigidbody2D");
            rb2D.inertia = rb2D.angularDrag * 15f;
            ownSprite = GetComponent<SpriteRenderer>() ?? transform.Find("Body")?.GetComponent<SpriteRenderer>();
            spriteRenderers = GetComponentsInChildren<SpriteRenderer>(true);
            colliders = GetComponentsInChildren<Collider2D>(true);

            // 2. Weapon mounts, in the order the shot styles index them.
            for (int i = 0; i < MountNames.Length; i++) activeWeaponTransform[i] = transform.Find(MountNames[i]);
            FindMuzzleFlashes();

            // 3. Camera.
            cam = Camera.main;
            if (cam != null)
            {
                var p = transform.position;
                cam.transform.position = new Vector3(p.X, p.Y, Globals.CAMERA_DEFAULT_POS_Z);
                var post = cam.GetComponent<PostProcessing>();
                if (post != null) post.enabled = GlobalSettings.postProcessing;
            }

            // 4. The basic weapon always comes after the authored loadout.
            var basic = Assets.Load<Item>(BasicWeapon);
            if (basic is not null) weapons.Add(basic);

            // 5. The saved player, then the coins kept in the stored preferences.
            if (loadData)
            {
                GameManagement.LoadPlayerData(this);
                Coins = GameManagement.StoredCoins;
            }

            // 6. Weapon state and the weapon button.
            CheckReload();
            if (guiManager != null) guiManager.UpdateGUIManager();

            // 7.
            loaded = true;

            // 8. Steering and thrust scales.
            steeringDirection = GlobalSettings.invertSteering ? -1 : 1;
            maxRotationSpeed = Globals.MAX_ROT_SPEED * steeringDirection;
            maxThrust = Globals.MAX_THRUST;

            // 9. The difficulty's tank and durability (after loading, so a larger tank starts partly empty).
            SetDurability();
            startExperience = points;

            // 10. What play makes later, made now: the shots of the loadout, the wreck's explosion, the smoke.
            PrewarmEffects();
        }
        catch (Exception e)
        {
            Log.Error(Globals.INITIALIZE_ERROR + e.Message);
            GameManagement.Log(Globals.INITIALIZE_ERROR + e.Message);
            ErrorReporter.ReportLogged(e, "Jet start-up", this);
        }
    }

    public int Health
    {
        get => health;
        set
        {
            // The respawn grace guards against damage only (see Damage): repairs and pickups still count.
            if (playerState != PlayerState.Alive) return;
            health = value;
            bool low;
            if (value > maxHealth)
            {
                health = 100;
                low = false;
            }
            else
            {
                if (value <= 0) Die();
                low = health < LowHealth;
            }
            CreateSmoke(low);
            if (guiManager != null) guiManager.LowHealthAlert(low);
            healthRatio = (1f / maxHealth) * health;
            if (guiManager != null) guiManager.UpdateHealth(health);
        }
    }

    void Die()
    {
        playerState = PlayerState.Dead;
        health = 0;
        EnablePlayerSprites(false);
        ShowWreck(WreckColor);
        var explosion = explosionTemplate ?? Assets.Load<GameObject>(ExplosionTemplate);
        if (explosion is not null)
            GameManagement.SpawnPooled(explosion, transform.position.XY(), transform, gameObject.layer);
        // The explosion and the wreck are seen before the retry dialog opens.
        if (guiManager != null) guiManager.ShowRetryDialog(DialogType.TryAgain);
        StopExhausts();
    }

    /// <summary>The burnt-out look of a destroyed jet.</summary>
    static readonly Color DryColor = new(0.55f, 0.55f, 0.6f, 1f);
    static readonly Color WreckColor = new(0.5f, 0.42f, 0.38f, 1f);
    Color wreckRestoreColor;
    bool wreckShown;

    /// <summary>
    /// The jet's own picture stays in place, tinted, while the rest is switched off and the body stands still,
    /// so the player sees where and how the flight ended. The colour returns when the jet flies again.
    /// </summary>
    void ShowWreck(Color tint)
    {
        if (rb2D != null) rb2D.simulated = false;
        var sprite = OwnSprite;
        if (sprite == null) return;
        if (!wreckShown) wreckRestoreColor = sprite.color;
        wreckShown = true;
        sprite.color = tint;
        sprite.enabled = true;
    }

    void ClearWreck()
    {
        if (!wreckShown) return;
        wreckShown = false;
        var sprite = OwnSprite;
        if (sprite != null) sprite.color = wreckRestoreColor;
    }

    /// <summary>Engine sound and every exhaust off, the hover flame too (a wreck burns no fuel).</summary>
    void StopExhausts()
    {
        UpdateFX(0f);
        if (flameParticleSystems.Length > 2 && flameParticleSystems[2] != null) flameParticleSystems[2].enableEmission = false;
    }

    public float Fuel
    {
        get => fuel;
        set
        {
            if (playerState != PlayerState.Alive) return;
            fuel = value;
            if (fuel > maxFuel) fuel = maxFuel;
            if (fuel <= 0f)
            {
                playerState = PlayerState.Dead;
                EnablePlayerSprites(false);
                hasFuel = false;
                StopExhausts();
                // The jet stays in view, its engine out, before the dialog opens.
                ShowWreck(DryColor);
                if (guiManager != null) guiManager.ShowRetryDialog(DialogType.TryAgainFuel);
            }
            else if (!hasFuel) hasFuel = true;
            if (guiManager != null)
            {
                guiManager.LowFuelAlert(fuel < Globals.ALERT_FUEL);
                guiManager.UpdateFuel(fuel);
            }
        }
    }

    public void AddExperience(int exp)
    {
        if (playerState != PlayerState.Alive) return;
        EnergyPoints = points + exp;
        if (guiManager != null)
            guiManager.ShowLogMessage(gainTexts.Of(exp), Color.white, pointsIcon ?? Assets.Load<Sprite>(PointsIcon));
        // Asked again on every later gain in the level; the service unlocks it once.
        if (points - startExperience >= 100 && GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.Collect100EnergyPoints);
    }

    public void AddCoins(int coins) => Coins = this.coins + coins;

    public void SetDurability()
    {
        switch (GlobalSettings.DIFFICULTY)
        {
            case Difficulty.Easy: maxFuel = 150f; durability = 3.0f; break;
            case Difficulty.Hard: maxFuel = 100f; durability = 0.8f; break;
            default: maxFuel = 120f; durability = 1.6f; break;
        }
    }

    /// <summary>The rigid body is simulated only while the jet is alive.</summary>
    public void HandlePlayerState()
    {
        if (rb2D != null) rb2D.simulated = playerState == PlayerState.Alive;
    }

    public void EnablePlayerSprites(bool value)
    {
        // Gathered again: parts added after start-up (a respawn effect, new gauges) switch with the rest.
        partRenderers.Clear();
        partColliders.Clear();
        GatherParts(transform);
        for (int i = 0; i < partRenderers.Count; i++) if (partRenderers[i] != null) partRenderers[i].enabled = value;
        for (int i = 0; i < partColliders.Count; i++) if (partColliders[i] != null) partColliders[i].enabled = value;
        partRenderers.Clear();
        partColliders.Clear();
        canShoot = value;
    }

    // The jet's sprites and colliders at every depth, inactive ones too, gathered into reused lists.
    readonly List<SpriteRenderer> partRenderers = new();
    readonly List<Collider2D> partColliders = new();
    readonly List<SpriteRenderer> ownRenderers = new(2);
    readonly List<Collider2D> ownColliders = new(4);

    void GatherParts(Transform t)
    {
        var go = t.gameObject;
        go.GetComponents(ownRenderers);
        partRenderers.AddRange(ownRenderers);
        go.GetComponents(ownColliders);
        partColliders.AddRange(ownColliders);
        for (int i = 0; i < t.childCount; i++) GatherParts(t.GetChild(i));
    }

    public void SetPlayerPainting(string? name)
    {
        foreach (var s in Assets.LoadAll<Sprite>(GameManagement.paintingsPath))
        {
            if (s.name != name) continue;
            painting = s;
            var sr = OwnSprite;
            if (sr != null) sr.sprite = s;
            return;
        }
    }

    /// <summary>The jet's own picture: on its object, or on the child "Body" that turns the nose-right painting nose-up.</summary>
    SpriteRenderer? OwnSprite
    {
        get
        {
            if (ownSprite == null) ownSprite = GetComponent<SpriteRenderer>() ?? transform.Find("Body")?.GetComponent<SpriteRenderer>();
            return ownSprite;
        }
    }

    public void CreateSmoke(bool create)
    {
        if (!create)
        {
            isSmoke = false;
            if (smoke != null) GameObjectPool.Recycle(smoke);
            smoke = null;
            smokeParticles = null;
            return;
        }
        if (smoke == null)
        {
            isSmoke = true;
            var template = smokeTemplate ?? Assets.Load<GameObject>(SmokeTemplate);
            if (template is null) return;
            smoke = GameManagement.PoolOf(template).Get(transform);
            smoke.transform.localPosition = Vector3.Zero;
            smokeParticles = smoke.GetComponentInChildren<ParticleSystem>(true);
            // A reused copy starts thin again, as a new one does.
            if (smokeParticles != null && smokeTemplateRate is { } rate) smokeParticles.emission.rateOverTime = rate;
            return;
        }
        if (health < 20 && smokeParticles != null) smokeParticles.emission.rateOverTime = 20 - health;
    }
}
