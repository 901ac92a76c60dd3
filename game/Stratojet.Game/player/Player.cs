using System.Globalization;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The jet: its health, fuel, currencies, ammunition, weapons, missions and state. Flight is in
/// Player.Flight.cs, start-up, setters and death in Player.State.cs; the level controller
/// <see cref="GUIManager"/> on the same object shows every value and drives the jet from the controls.
/// </summary>
public partial class Player : Behaviour, IDamageable, IScore
{
    public short id = 1;
    public List<Item> weapons = new();
    public List<Mission> missions = new();
    [NonContent] public int activeWeapon;
    [NonContent] public Transform?[] activeWeaponTransform = new Transform?[5];
    internal int keys;
    internal int coins;
    [NonContent] public int points;
    [NonContent] public int health = 100;
    [NonContent] public int maxHealth = 100;
    [NonContent] public float healthRatio = 1f;
    [NonContent] public float fuel = 100f;
    [NonContent] public float maxFuel = 100f;
    /// <summary>Reserves per class: loaded from the save, or set by a scene that does not load it (the test range).</summary>
    public int ammoPrimary, ammoSecondary, ammoSpecial;
    [NonContent] public float maxThrust = 400f;
    [NonContent] public float maxRotationSpeed = 1f;
    [NonContent] public int steeringDirection = -1;
    [NonContent] public float durability = 1.5f;
    [NonContent] public float currentSpeed;
    [NonContent] public ParticleSystem[] flameParticleSystems = Array.Empty<ParticleSystem>();
    [NonContent] public GUIManager? guiManager;
    public AudioClip? pickupSound;
    [NonContent] public AudioSource[] audioSrc = Array.Empty<AudioSource>();
    [NonContent] public GameObject? flames;
    [NonContent] public Rigidbody2D? rb2D;
    [NonContent] public bool isSmoke;
    [NonContent] public bool isReloading;
    [NonContent] public bool canShoot = true;
    [NonContent] public bool fireLeftOrRight;
    [NonContent] public float fireRateMultiplier = 1f;
    [NonContent] public bool indestructible;
    [NonContent] public int startExperience;
    [NonContent] public GameObject? smoke;
    [NonContent] public Sprite? lastPickedItemSprite;
    [NonContent] public int lastHitBy = -1;
    [NonContent] public int enemiesDestroyedByBasicWpn;
    [NonContent] public int bulletsPrimary, bulletsSecondary, bulletsSpecial;
    internal bool sliderThrustDown, sliderPadDown;
    [NonContent] public PlayerState playerState = PlayerState.Alive;
    [NonContent] public bool hasFuel = true;
    [NonContent] public bool loaded;
    public bool invincible;
    public bool loadData = true;
    public bool hover;
    [NonContent] public bool gotDamage;
    [NonContent] public Camera? cam;
    /// <summary>The defense aura is on (enemies read it for an achievement).</summary>
    public static bool DEF;
    internal int score;
    /// <summary>The painting chosen last, also kept when the jet has no sprite to show it on.</summary>
    [NonContent] public Sprite? painting;

    // Parts of the jet gathered at start-up, so state changes walk no hierarchy.
    SpriteRenderer[] spriteRenderers = Array.Empty<SpriteRenderer>();
    Collider2D[] colliders = Array.Empty<Collider2D>();
    SpriteRenderer? ownSprite;

    public short Id { get => id; set => id = value; }
    public int Score { get => score; set => score = value; }

    public int GetHealth() => health;
    public float GetHealthRatio() => healthRatio;

    public int MaxHealth { get => maxHealth; set => maxHealth = value; }
    public float MaxFuel { get => maxFuel; set => maxFuel = value; }
    public bool SliderThrustDown { get => sliderThrustDown; set => sliderThrustDown = value; }
    public bool SliderPadDown { get => sliderPadDown; set => sliderPadDown = value; }
    public int AmmoPrimary { get => ammoPrimary; set => ammoPrimary = value; }
    public int AmmoSecondary { get => ammoSecondary; set => ammoSecondary = value; }
    public int AmmoSpecial { get => ammoSpecial; set => ammoSpecial = value; }

    /// <summary>The points currency (energy points on screen); no bound.</summary>
    public int EnergyPoints
    {
        get => points;
        set
        {
            points = value;
            if (guiManager != null) guiManager.UpdateEnergyPoints(NumberTexts.Of(points));
        }
    }

    /// <summary>Coins; every change is shown in an open level dialog and stored at once.</summary>
    public int Coins
    {
        get => coins;
        set
        {
            coins = value;
            if (guiManager != null && guiManager.menuDialog != null) guiManager.menuDialog.UpdateCoinsText(coins);
            GameManagement.SaveCoins(coins);
        }
    }

    public int Keys
    {
        get => keys;
        set
        {
            keys = value < 0 ? 0 : value;
            if (guiManager != null) guiManager.UpdateKeys(keys);
        }
    }

    public PlayerState PlayerState
    {
        get => playerState;
        set
        {
            playerState = value;
            if (value != PlayerState.Dead) ClearWreck();
            EnablePlayerSprites(value != PlayerState.Dead);
        }
    }

    Vector2 Up2D { get { var u = transform.up; return new Vector2(u.X, u.Y); } }
}
