using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The jet. For now this holds only what saving and loading the player and the level run touch; the jet's
/// own behaviour (start-up, flight, weapons, pickups, damage, the HUD) is to be completed with the jet.
/// </summary>
public partial class Player : Behaviour, IDamageable, IScore
{
    // To be completed with the jet: the remaining fields, in the jet's declaration order.
    public short id = 1;
    public List<Item> weapons = new();
    public int points;
    public int health = 100;
    public int maxHealth = 100;
    public float healthRatio = 1f;
    public float fuel = 100f;
    public float maxFuel = 100f;
    public int ammoPrimary;
    public int ammoSecondary;
    public int ammoSpecial;
    public bool loadData = true;
    [NonContent] public PlayerState playerState = PlayerState.Alive;
    int score;

    public short Id { get => id; set => id = value; }
    public int Score { get => score; set => score = value; }
    public int MaxHealth { get => maxHealth; set => maxHealth = value; }
    public float MaxFuel { get => maxFuel; set => maxFuel = value; }

    /// <summary>To be completed with the jet (death, smoke, health alert, HUD). For now: capped store and ratio.</summary>
    public int Health
    {
        get => health;
        set
        {
            if (playerState != PlayerState.Alive) return;
            health = value > maxHealth ? 100 : value <= 0 ? 0 : value;
            healthRatio = 1f / maxHealth * health;
        }
    }

    /// <summary>To be completed with the jet (running dry, fuel alert, HUD). For now: store capped at the tank.</summary>
    public float Fuel
    {
        get => fuel;
        set
        {
            if (playerState != PlayerState.Alive) return;
            fuel = value > maxFuel ? maxFuel : value;
        }
    }

    /// <summary>To be completed with the jet (HUD). For now: store.</summary>
    public int EnergyPoints { get => points; set => points = value; }

    public int GetHealth() => health;
    public float GetHealthRatio() => healthRatio;

    /// <summary>To be completed with the jet.</summary>
    public void Damage(float damageAmount, IScore? pScore) { }

    /// <summary>To be completed with the jet.</summary>
    public void ObjectDestroy() { }

    public Item? GetActiveWeapon() => weapons.Count > 0 ? weapons[0] : null;

    /// <summary>To be completed with the jet.</summary>
    public void EnemyKilled(Item? killedWithWeapon, bool dmgByDiffWpn) { }

    /// <summary>The painting chosen last (the picture named <c>name</c> under the paintings folder), or null.</summary>
    [NonContent] public Sprite? painting;

    /// <summary>
    /// Gives the jet the painting picture of that name from the paintings folder; without a match nothing
    /// changes. To be completed with the jet's sprite renderer.
    /// </summary>
    public void SetPlayerPainting(string? name)
    {
        foreach (var s in Assets.LoadAll<Sprite>(GameManagement.paintingsPath))
        {
            if (s.name != name) continue;
            painting = s;
            return;
        }
    }
}
