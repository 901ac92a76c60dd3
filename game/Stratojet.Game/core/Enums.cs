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
