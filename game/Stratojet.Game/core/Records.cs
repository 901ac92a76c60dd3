namespace Stratojet.Game;

/// <summary>The saved player (playerInfo.dat); also the hangar's in-memory player record.</summary>
public sealed class PlayerData
{
    /// <summary>Names of the weapons unlocked in the hangar.</summary>
    public List<string>? weaponsUnlocked;
    /// <summary>Highest level number the player may start.</summary>
    public int levelsUnlocked;
    public short additionalLifes;
    public int health;
    public int points;
    /// <summary>Names of the chosen loadout, in slot order.</summary>
    public List<string>? activeWeapons;
    public int coins;
    public float fuel;
    public int ammoPrimary;
    public int ammoSecondary;
    public int ammoSpecial;
    public string? activePainting;
}

/// <summary>The saved options (settingsNew.dat).</summary>
public sealed class Settings
{
    public bool invertSteering;
    public bool menuMusic;
    /// <summary>Name of the difficulty: "Easy", "Normal" or "Hard".</summary>
    public string? difficulty;
    public bool postProcessing;
    public bool noThrottle;
    public bool autoThrottle;
}

/// <summary>The saved level results (levelData.dat): entry i belongs to level i + 1.</summary>
public sealed class LevelData
{
    public List<string> levelsData = new();
}
