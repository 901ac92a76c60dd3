// TEMPORARY: copies of the rules branch's enumerations, data assets and constants as they stand, and a
// stand-in GameManagement with the few operations the jet and the level controller call. Deleted when
// the rules branch lands on main.
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>What touching an item does.</summary>
public enum ItemType
{
    FUEL = 0, AMMO = 1, REPAIR_KIT = 2, BUFF = 3, OBSTACLE = 4, BULLET = 5, POINTS = 6, CUSTOMSCRIPT = 7, KEY = 8,
}

/// <summary>Weapon class; for ammunition pickups, the reserve that receives them.</summary>
public enum AmmoType { Primary = 0, Secondary = 1, Special = 2, Basic = 3 }

/// <summary>Which weapon mounts a shot uses.</summary>
public enum ShotStyle { Single = 0, DualAtOnce = 1, DualSeparately = 2 }

/// <summary>Scene tags the code compares against; a value equals the tag text of its name.</summary>
public enum Tag
{
    Consumable = 0, Item = 1, Player = 2, PlayerLAN = 3, Enemy = 4, Custom = 5, Bullet = 6, Obstacle = 7,
    Platform = 8, Ground = 9, TriggerObj = 10, World = 11, Explosion = 12, ParallaxObject = 13,
}

public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

public enum DialogType
{
    LevelCompleted = 0, Pause = 1, TryAgain = 2, TryAgainFuel = 3, UnlockItem = 4, NotEnoughPoints = 5,
    NotEnoughPointsNoAd = 6, Repair = 7, BuyAmmo = 8, Refuel = 9, TutorialCompleted = 10,
}

public enum PlayerState { Alive = 0, Dead = 1, Idle = 2 }

/// <summary>Built-in actions of a scripted event.</summary>
public enum EventType
{
    Animation = 0, FX = 1, AnimationAndFX = 2, Destroy = 3, Rigidbody2D = 4, ActivateGameObject = 5, TriggerEvent = 6,
}

public enum TriggerType { Rigidbody2D = 0, GameObject = 1, Buff = 2, CameraZoom = 3, Animation = 4, Destroy = 5 }

public static class TagExtensions
{
    /// <summary>The scene tag text of a tag value ("Item" for <see cref="Tag.Item"/>), without allocating.</summary>
    public static string Text(this Tag tag) => (uint)tag < (uint)Names.Length ? Names[(int)tag] : tag.ToString();

    static readonly string[] Names = Enum.GetNames<Tag>();

    /// <summary>Whether an object carries the tag of this value.</summary>
    public static bool CompareTag(this Stratojet.Engine.GameObject go, Tag tag) => go.tag == tag.Text();
    public static bool CompareTag(this Stratojet.Engine.Component c, Tag tag) => c.tag == tag.Text();
}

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


/// <summary>
/// One kind of pickup, weapon, consumable, buff, obstacle, projectile or key. Loaded from content by
/// asset path and shared by everything that loads it.
/// </summary>
public class Item : DataAsset
{
    /// <summary>Identity; compared by value (buff names, saved loadouts, achievements).</summary>
    public string itemName = "";
    public Sprite? sprite;
    /// <summary>Picture an obstacle shows once destroyed.</summary>
    public Sprite? destroyedSprite;
    /// <summary>What the item spawns: a weapon's projectile, a spawner's object.</summary>
    public GameObject? prefab;
    public GameObject? explosion;
    /// <summary>Shot sound of a weapon.</summary>
    public AudioClip? audioClip;
    public ItemType itemType = ItemType.FUEL;
    public AmmoType ammoType = AmmoType.Primary;
    public int clipSize;
    public ShotStyle shotStyle = ShotStyle.DualAtOnce;
    public bool IsAOEDamage;
    public bool destructible;
    public bool isEventItem;
    public bool AutoFire;
    /// <summary>Fuel, ammunition, health or points given; a projectile's damage; ammunition bought per purchase.</summary>
    public float amount;
    /// <summary>Seconds to reload a full clip; a buff's duration.</summary>
    public float reloadTime;
    /// <summary>Minimum seconds between two shots.</summary>
    public float delay = 0.2f;
    /// <summary>Launch force of a projectile.</summary>
    public float force;
    /// <summary>Price in points in the hangar.</summary>
    public float value;
    /// <summary>Starting health of a destructible world item.</summary>
    public int health;
}

/// <summary>A weapon asset: an item with no fields of its own.</summary>
public class Weapon : Item { }

/// <summary>An ordered list of items (the weapon catalogue, the primary weapon list...).</summary>
public class ItemList : DataAsset
{
    public List<Item> itemList = new();

    /// <summary>The item at a position; outside the list this fails with an argument-out-of-range error.</summary>
    public Item this[int index]
    {
        get
        {
            if ((uint)index >= (uint)itemList.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The item list '{assetPath}' has {itemList.Count} entries.");
            return itemList[index];
        }
        set
        {
            if ((uint)index >= (uint)itemList.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The item list '{assetPath}' has {itemList.Count} entries.");
            itemList[index] = value;
        }
    }

    public int Count => itemList.Count;
}

/// <summary>A mission handed out by a mission marker.</summary>
public class Mission : DataAsset
{
    /// <summary>Identity; the jet completes missions by id.</summary>
    public int id;
    public string missionName = "";
    /// <summary>The line shown in the mission log.</summary>
    public string message = "";
    /// <summary>The mission-log entry (a text element) created when the mission is taken.</summary>
    public GameObject? prefab;
    /// <summary>Points granted on completion.</summary>
    public int experience;
    public int coins;
    /// <summary>Set on the asset itself when completed; stays set for the program run.</summary>
    public bool completed;
}


/// <summary>Tuning constants, on-screen texts and weapon-class colours.</summary>
public static class Globals
{
    // Numbers
    public const float LOADING_INDICATOR_SPEED = -10f;
    public const float ALERT_BLINK_SENSITIVITY = 0.4f;
    public const int LEVELS_COUNT = 7;
    public const int AD_REWARD_POINTS = 200;
    public const int AD_REWARD_COINS = 5;
    public const int RESPAWN_COST = 5;
    public const int REFUEL_COST = 3;
    public const float CAMERA_DEFAULT_POS_Z = -100f;
    public const float DEFAULT_GRAVITY_SCALE = 1.2f;
    public const float HOVER_GRAVITY_SCALE = 0.1f;
    public const float MAX_ROT_SPEED = 2700f;
    public const float MIN_ROT_SPEED = 1.5f;
    public const float MAX_THRUST = 1700f;
    public const int ALERT_FUEL = 20;
    public const int ALERT_HEALTH = 50;
    public const int ALERT_AMMO = 20;
    public const int PLAYER_MAX_HEALTH = 100;

    // Texts (composite formats where they have placeholders)
    public const string INITIALIZE_ERROR = "Failed to initialize ";
    public const string DEFAULT_LEVEL_DETAILS = "{0},{1},{2},{3},{4},{5}";
    public const string CHANGE_PAINTING = "CHANGE PAINTING";
    public const string CHANGE_LOADOUT = "CHANGE LOADOUT";
    public const string CHOOSE_PAINT = "PAINT";
    public const string CHOOSE_LOADOUT = "LOADOUT";
    public const string LEVEL_COMPLETED = "LEVEL {0} COMPLETED";
    public const string TUT_COMPLETED = "TUTORIAL COMPLETED - GO BACK TO MENU";
    public const string TRY_AGAIN = "JET DESTROYED - RETRY";
    public const string TRY_AGAIN_FUEL = "OUT OF FUEL - RETRY";
    public const string PAUSE_MENU = "PAUSE";
    public const string UNLOCK_ITEM = "DO YOU WANT TO UNLOCK {0} FOR {1} POINTS?";
    public const string REPAIR_DIALOG = "REPAIR FOR {0} POINTS?";
    public const string REFUEL_DIALOG = "REFUEL FOR {0} POINTS?";
    public const string BUY_AMMO = "DO YOU WANT TO BUY {0} {1} Ammo FOR {2} POINTS";
    public const string NOT_ENOUGH_POINTS = "NOT ENOUGH POINTS";
    public const string BTN_RESPAWN = "RESPAWN";
    public const string AD_WATCH = "WATCH AD";
    public const string NO_CONNECTION = "NO CONNECTION";
    public const string NEW_GAME = "NEW GAME";
    public const string CONTINUE_GAME = "CONTINUE";
    public const string CHOOSE_LEVEL = "SELECT LEVEL";
    public const string ABOUT = "ABOUT";
    public const string LOG_ADD_POINTS = "+{0} Points";
    public const string LOG_SUBSTRACT_POINTS = "-{0} Points";
    public const string LOG_ADD_FUEL = "+{0} Fuel";
    public const string LOG_REPAIR = "+{0} Health";
    public const string LOG_DAMAGE = "-{0}";
    public const string LOG_ADD_AMMO = "+{0} Ammo";
    public const string LOG_ADD = "+{0} ";
    public const string LOG_SUBST = "-{0} ";
    public const string DEFENSE_ACTIVE = "Defense Aura activated";
    public const string DESTROY_ACTIVE = "Destroy Aura activated";
    public const string FIRERATE_ACTIVE = "Fire Rate Increased!";

    // Colours
    public static readonly Color COLOR_BASIC = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color COLOR_PRIMARY = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_SECONDARY = new(1f, 0f, 0f, 1f);
    public static readonly Color COLOR_SPECIAL = new(1f, 235f / 255f, 4f / 255f, 1f);
    // Kept as they were authored (0..255 components); nothing reads them.
    public static readonly Color colorTGreen = new(0f, 255f, 0f, 0.8f);
    public static readonly Color colorTGrey = new(50f, 50f, 50f, 0.8f);

    /// <summary>The colour with its alpha replaced.</summary>
    public static Color SetAlphaColor(Color color, float alpha) => new(color.r, color.g, color.b, alpha);
}

/// <summary>The user options and the difficulty, for the whole program run.</summary>
public static class GlobalSettings
{
    public static bool invertSteering = false;
    public static bool lights = false;
    public static bool menuMusic = true;
    public static bool postProcessing = true;
    public static bool noThrottle = false;
    public static bool autoThrottle = true;
    public static Difficulty DIFFICULTY = Difficulty.Normal;

    /// <summary>
    /// Sets one flag option by name (the options screen passes its toggle's parent name). The value must be
    /// a boxed boolean; an unknown name changes nothing.
    /// </summary>
    public static void SetOption(string name, object value)
    {
        switch (name)
        {
            case "invertSteering": invertSteering = (bool)value; break;
            case "lights": lights = (bool)value; break;
            case "menuMusic": menuMusic = (bool)value; break;
            case "noThrottle": noThrottle = (bool)value; break;
            case "autoThrottle": autoThrottle = (bool)value; break;
            case "postProcessing": postProcessing = (bool)value; break;
        }
    }

    /// <summary>Sets the points multiplier from the difficulty: Hard 2, Normal 1, Easy 0.5; others leave it.</summary>
    public static void ManagePointMultiplier()
    {
        switch (DIFFICULTY)
        {
            case Difficulty.Hard: GameManagement.EXP_MULTIPLIER = 2f; break;
            case Difficulty.Normal: GameManagement.EXP_MULTIPLIER = 1f; break;
            case Difficulty.Easy: GameManagement.EXP_MULTIPLIER = 0.5f; break;
        }
    }
}

/// <summary>Stored-preference keys of the running totals; each equals its own name.</summary>
public static class SummaryParams
{
    public const string Experience = "Experience";
    public const string TotalCoins = "TotalCoins";
    public const string TotalScore = "TotalScore";
}

public static class GameManagement
{
    public static float EXP_MULTIPLIER = 1f;
    public static int LEVELS_UNLOCKED;
    public static float StartTime, ElapsedTime;
    public static int DamageDone, BestScore, DamageTaken;
    public static bool BonusUsed { get; set; }

    public static void SetDefaultLevelValues() { ElapsedTime = 0f; DamageDone = 0; BestScore = 0; DamageTaken = 0; }

    public static int CalculatedBestScore() => 0;

    /// <summary>Stand-in: no save file yet; the jet starts full.</summary>
    public static void LoadPlayerData(Player player)
    {
        player.Health = player.MaxHealth;
        player.Fuel = player.MaxFuel;
    }

    public static void SaveCoins(int coins) { Prefs.SetInt(SummaryParams.TotalCoins, coins); Prefs.Save(); }

    public static void Log(string text) => Stratojet.Engine.Log.Info(text);

    public static GameObject InstantiateGameObject(GameObject template, Vector2 position, Transform? parent, int layer)
    {
        var go = EngineObject.Instantiate(template);
        go.layer = layer;
        if (parent is not null) go.transform.SetParent(parent, true);
        go.transform.position = new Vector3(position, 0f);
        return go;
    }

    public static void ShowLogMessage(Vector2 position, Transform? parent, string text, Color color, Sprite? sprite) { }

    public static string GetSceneName() => SceneManager.GetActiveScene().name;
}
