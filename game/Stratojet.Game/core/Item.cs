using Stratojet.Engine;

namespace Stratojet.Game;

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
