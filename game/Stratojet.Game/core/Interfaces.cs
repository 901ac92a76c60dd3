namespace Stratojet.Game;

/// <summary>Something that takes damage: the jet, world items, enemies.</summary>
public interface IDamageable
{
    /// <summary>Owner id; a projectile never hurts the object whose id it carries.</summary>
    short Id { get; set; }
    int GetHealth();
    /// <summary>Health divided by maximum health.</summary>
    float GetHealthRatio();
    /// <summary>Takes damage; <paramref name="pScore"/> is the attacker's score sink, or null.</summary>
    void Damage(float damageAmount, IScore? pScore);
    void ObjectDestroy();
}

/// <summary>A shooter that collects the damage its projectiles deal (only the jet).</summary>
public interface IScore
{
    /// <summary>Damage dealt by this shooter's projectiles.</summary>
    int Score { get; set; }
    Item? GetActiveWeapon();
    /// <summary>Called by an enemy that died from this shooter's hit.</summary>
    void EnemyKilled(Item? killedWithWeapon, bool dmgByDiffWpn);
}
