using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

// Pickups, impacts and hits, the aura and fire-rate buffs, missions, the kill report, and the respawn and
// repair routines.
public partial class Player
{
    public const string RespawnEffect = "Sprites/Fx/RespawnEffect";
    public const string KeyIcon = "Sprites/Menu/cardIcon";
    /// <summary>Seconds of damage grace after a respawn.</summary>
    public const float RespawnGrace = 2f;

    static readonly Color Cyan = new(0f, 1f, 1f, 1f), Red = new(1f, 0f, 0f, 1f), Green = new(0f, 1f, 0f, 1f);

    static readonly WaitForSeconds respawnWait = new(RespawnGrace), repairWait = new(0.5f);

    void LogMessage(string text, Color color, Sprite? icon = null)
    {
        if (guiManager != null) guiManager.ShowLogMessage(text, color, icon);
    }

    // The log texts with a number, made once per amount.
    static readonly FormattedTexts fuelTexts = new(Globals.LOG_ADD_FUEL), repairTexts = new(Globals.LOG_REPAIR),
        damageTexts = new(Globals.LOG_DAMAGE), pointsLostTexts = new(Globals.LOG_SUBSTRACT_POINTS),
        ammoTexts = new(Globals.LOG_ADD_AMMO), gainTexts = new(Globals.LOG_ADD);

    // Icons of the log messages, loaded at start-up (see PrewarmEffects).
    Sprite? keyIcon, pointsIcon;

    /// <summary>Pickups and explosions. The engine reports one contact per trigger and body, and the last object
    /// handled is remembered, so a pickup touched by two of the jet's colliders counts once.</summary>
    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (playerState != PlayerState.Alive) return;
        var o = contact.collider.gameObject;
        // This use of the object: a pickup or blast reused from a pool is a new one.
        int identity = o.GetUseID();
        if (o.CompareTag(Tag.Item.Text()) && identity != lastHitBy)
        {
            var pickup = o.GetComponent<ItemGameObject>();
            var item = pickup != null ? pickup.item : null;
            if (item is not null)
            {
                // A pickup may bring its own sound; the jet's pickup sound otherwise.
                PlaySound(item.audioClip ?? pickupSound);
                Pick(item, pickup!);
            }
        }
        else if (o.CompareTag(Tag.Explosion.Text()))
        {
            var blast = o.GetComponent<DestroyObjectAfterTime>();
            if (blast == null) return;
            // The blast of the jet's own shot (a wall fired at close by) does not hurt it, as its shots do not.
            if (blast.Id != id || id == 0) Damage(blast.damage, null);
        }
        else return;
        lastHitBy = identity;
    }

    void Pick(Item item, ItemGameObject pickup)
    {
        switch (item.itemType)
        {
            case ItemType.FUEL:
                Fuel = fuel + item.amount;
                LogMessage(fuelTexts.Of(item.amount), Cyan);
                pickup.Collect();
                break;
            case ItemType.AMMO:
                AddAmmo(item.ammoType, (int)MathF.Round(item.amount, MidpointRounding.ToEven));
                pickup.Collect();
                break;
            case ItemType.REPAIR_KIT:
                Health = health + (int)MathF.Round(item.amount, MidpointRounding.ToEven);
                LogMessage(repairTexts.Of(item.amount), Color.white);
                pickup.Collect();
                break;
            case ItemType.BUFF:
                if (guiManager != null) guiManager.Buff(item);
                pickup.Collect();
                break;
            case ItemType.POINTS:
                AddExperience((int)(item.amount * GameManagement.EXP_MULTIPLIER));
                pickup.Collect();
                break;
            case ItemType.KEY:
                Keys = keys + 1;
                LogMessage("", Color.white, keyIcon ?? Assets.Load<Sprite>(KeyIcon));
                pickup.DestroyGameObject();
                break;
        }
    }

    /// <summary>Hard contacts with the ground, obstacles and platforms hurt by the jet's collider that took them:
    /// the canopy capsule nothing, the nose circle the full speed, the wings a third of it above 10.</summary>
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (playerState != PlayerState.Alive) return;
        var o = collision.gameObject;
        if (!o.CompareTag(Tag.Ground.Text()) && !o.CompareTag(Tag.Obstacle.Text()) && !o.CompareTag(Tag.Platform.Text())) return;
        float d = ImpactDamage(collision.otherCollider, currentSpeed);
        if (d > 0f) Damage(d, null);
    }

    /// <summary>The impact damage a collider of the jet takes at a speed.</summary>
    public static float ImpactDamage(Collider2D own, float speed) => own switch
    {
        CapsuleCollider2D => 0f,
        CircleCollider2D => speed,
        _ => speed > 10f ? speed / 3f : 0f,
    };

    public void Damage(float damageAmount, IScore? score)
    {
        if (playerState != PlayerState.Alive || indestructible) return;
        Lose((int)MathF.Round(damageAmount / durability, MidpointRounding.ToEven));
    }

    // What the rounding of steady damage has dropped (or added) so far, carried to the next step.
    float steadyCarry;

    /// <summary>
    /// Damage dealt every physics step (a laser beam the jet stays in): each step is rounded as a hit is, and what
    /// the rounding drops or adds is carried to the next step, so the jet loses the damage per second divided by its
    /// durability (a beam of 1 a step takes 31 a second on Normal, not 50; on Easy 17, not 0).
    /// </summary>
    public void SteadyDamage(float damagePerStep)
    {
        if (playerState != PlayerState.Alive || indestructible) return;
        float due = steadyCarry + damagePerStep / durability;
        int a = (int)MathF.Round(due, MidpointRounding.ToEven);
        steadyCarry = due - a;
        Lose(a);
    }

    void Lose(int a)
    {
        // The respawn grace keeps the health; the hit is still shown and counted.
        if (!invincible) Health = health - a;
        if (a > 0)
        {
            gotDamage = true;
            LogMessage(damageTexts.Of(a), Red);
            GameManagement.DamageTaken += a;
        }
    }

    public void ObjectDestroy() => throw new NotImplementedException("The jet is not destroyed this way.");

    public void ManageDefenseAura(bool turn)
    {
        DEF = turn;
        var aura = transform.Find("DefenseAura");
        if (aura == null) return;
        if (turn) LogMessage(Globals.DEFENSE_ACTIVE, Green);
        aura.gameObject.SetActive(turn);
        indestructible = turn;
    }

    public void ManageDestroyAura(bool turn)
    {
        var aura = transform.Find("DestroyAura");
        if (aura == null) return;
        if (turn)
        {
            LogMessage(Globals.DESTROY_ACTIVE, Green);
            aura.gameObject.SetActive(true);
            maxThrust = Globals.MAX_THRUST * 0.5f;
        }
        else
        {
            aura.gameObject.SetActive(false);
            maxThrust = Globals.MAX_THRUST;
        }
        indestructible = turn;
    }

    public void IncreaseFireRate(bool turn)
    {
        if (turn)
        {
            LogMessage(Globals.FIRERATE_ACTIVE, Green);
            fireRateMultiplier = 2f;
        }
        else fireRateMultiplier = 1f;
    }

    /// <summary>Takes a mission. A mission already taken is not listed twice, and one completed earlier in
    /// this run (its flag stays on the shared asset) is not taken again: it would pay twice and show a
    /// struck-through line as a new one.</summary>
    public void AddMission(Mission mission)
    {
        if (missions.Contains(mission)) return;
        if (mission.completed)
        {
            EngineLog.Info($"The mission '{mission.missionName}' ({mission.id}) was completed earlier in this run; it is not taken again.");
            return;
        }
        missions.Add(mission);
        if (guiManager != null) guiManager.UpdateMissionLog(mission, 0);
    }

    public void CompleteMission(int id)
    {
        int i = -1;
        for (int k = 0; k < missions.Count; k++) if (missions[k].id == id) { i = k; break; }
        if (i < 0) return;
        var mission = missions[i];
        mission.completed = true;
        if (guiManager != null) guiManager.UpdateMissionLog(mission, i);
        EnergyPoints = points + mission.experience;
        Coins = coins + mission.coins;
        missions.RemoveAt(i);
    }

    public void EnemyKilled(Item? killedWithWeapon, bool dmgByDiffWpn)
    {
        if (!dmgByDiffWpn && killedWithWeapon is not null && killedWithWeapon.itemName == "Laser")
        {
            enemiesDestroyedByBasicWpn++;
            if (enemiesDestroyedByBasicWpn >= 2 && GPGManager.IsInitialized)
                GPGManager.UnlockAchievment(GPGManager.Destroy2EnemiesWithBasicWeapon);
        }
        if (healthRatio <= 0.05f && GlobalSettings.DIFFICULTY == Difficulty.Hard && GPGManager.IsInitialized)
            GPGManager.UnlockAchievment(GPGManager.DestroyEnemyOn5PercentHPonHard);
    }

    /// <summary>Restores the destroyed jet (made alive by the try-again dialog), takes the cost, shows the
    /// effect and grants a short damage grace with a half-transparent jet. The restore comes first, so a
    /// failing effect cannot leave a live jet at no health.</summary>
    /// <summary>Room a respawned jet needs around it (world units): its length and then some.</summary>
    public const float RespawnClearance = 6f;
    /// <summary>How often (seconds) the jet notes where it last flew with that room around it.</summary>
    const float SafeSpotEvery = 0.25f;
    /// <summary>How far above the wreck a free spot is looked for (world units), in steps.</summary>
    const float RespawnSearchHeight = 60f, RespawnSearchStep = 3f;

    static readonly Collider2D[] clearanceHits = new Collider2D[8];
    Vector2 lastSafeSpot;
    bool hasSafeSpot;
    float safeSpotWait;

    /// <summary>Layers that decide whether a spot is free: those of the target ray (the world, obstacles, enemies; not shots, not the jet).</summary>
    int ClearanceMask => guiManager != null ? guiManager.raycastLayerMask : Physics2D.DefaultRaycastLayers;

    /// <summary>Whether nothing solid lies within <see cref="RespawnClearance"/> of the point.</summary>
    public bool IsClear(Vector2 point)
    {
        int n = Physics2D.OverlapCircleNonAlloc(point, RespawnClearance, clearanceHits, ClearanceMask, hitTriggers: false);
        bool clear = true;
        for (int i = 0; i < n && clear; i++)
        {
            var c = clearanceHits[i];
            if (c == null || c.isTrigger) continue;
            var body = c.attachedRigidbody;
            if (body == null || body.gameObject != gameObject) clear = false;
        }
        Array.Clear(clearanceHits, 0, n);
        return clear;
    }

    /// <summary>Notes, a few times a second, the last place the jet flew with room around it.</summary>
    void TrackSafeSpot()
    {
        if (playerState != PlayerState.Alive) return;
        safeSpotWait -= Time.deltaTime;
        if (safeSpotWait > 0f) return;
        safeSpotWait = SafeSpotEvery;
        var p = transform.position.XY();
        if (IsClear(p)) { lastSafeSpot = p; hasSafeSpot = true; }
    }

    /// <summary>
    /// Where a respawned jet can fly: where it ended if there is room, else the nearest free spot straight above,
    /// else the last place it flew with room around it.
    /// </summary>
    public Vector2 RespawnSpot()
    {
        var end = transform.position.XY();
        if (IsClear(end)) return end;
        // Straight up while nothing is in the way: past a ceiling or a crate on top lies no place to fly.
        var above = Physics2D.Raycast(end, Vector2.UnitY, RespawnSearchHeight, ClearanceMask, hitTriggers: false);
        float limit = above ? above.distance - RespawnClearance : RespawnSearchHeight;
        for (float up = RespawnSearchStep; up <= limit; up += RespawnSearchStep)
        {
            var p = end + new Vector2(0f, up);
            if (IsClear(p)) return p;
        }
        return hasSafeSpot ? lastSafeSpot : end;
    }

    /// <summary>Puts the jet on a free spot, upright and at rest, holding its altitude until the player flies.</summary>
    void PlaceForRespawn()
    {
        var body = rb2D;
        var spot = RespawnSpot();
        if (body != null)
        {
            body.position = spot;
            body.rotation = 0f;
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0f;
        }
        else transform.position = new Vector3(spot.X, spot.Y, transform.position.Z);
        transform.rotation = Quaternion.Identity;
        if (guiManager != null && hover) guiManager.SteeringModeChange('N');
        HoldAltitude(RespawnHold);
    }

    public IEnumerator PlayerRespawn()
    {
        PlaceForRespawn();
        Health = maxHealth;
        Fuel = maxFuel;
        Coins = coins - Globals.RESPAWN_COST;
        try
        {
            var effect = Assets.Load<GameObject>(RespawnEffect);
            if (effect is null) EngineLog.Warning($"There is no respawn effect at '{RespawnEffect}'; the jet respawns without it.");
            else GameManagement.InstantiateGameObject(effect, transform.position.XY(), transform, gameObject.layer);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"The respawn effect could not be shown: {e.Message}");
        }
        var sprite = OwnSprite;
        if (sprite != null) sprite.color = Globals.SetAlphaColor(sprite.color, 0.5f);
        invincible = true;
        yield return respawnWait;
        invincible = false;
        if (sprite != null) sprite.color = Globals.SetAlphaColor(sprite.color, 1f);
    }

    public IEnumerator RepairPlayer(int amount, int pointsToSubstract)
    {
        Health = health + amount;
        EnergyPoints = points - pointsToSubstract;
        LogMessage(repairTexts.Of(amount), Color.white);
        yield return repairWait;
        LogMessage(pointsLostTexts.Of(pointsToSubstract), Color.white);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSrc.Length < 2 || audioSrc[1] == null) return;
        audioSrc[1].clip = clip;
        audioSrc[1].Play();
    }
}
