using Stratojet.Engine;

namespace Stratojet.Game;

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
            case "invertSteering": invertSteering = Flag(value); break;
            case "lights": lights = Flag(value); break;
            case "menuMusic": menuMusic = Flag(value); break;
            case "noThrottle": noThrottle = Flag(value); break;
            case "autoThrottle": autoThrottle = Flag(value); break;
            case "postProcessing": postProcessing = Flag(value); break;
        }
    }

    // A plain unboxing cast fails with a null-reference error for null; every non-boolean is an invalid cast.
    static bool Flag(object value) => value is bool b ? b
        : throw new InvalidCastException($"An option takes a boolean, not {(value is null ? "null" : value.GetType().Name)}.");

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
