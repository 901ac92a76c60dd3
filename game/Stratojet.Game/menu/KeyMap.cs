using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The flight actions a key can be bound to.</summary>
public enum FlightAction { ThrottleUp, ThrottleDown, SteerLeft, SteerRight, Fire, ChangeWeapon, HoverLeft, NormalFlight, HoverRight }

/// <summary>
/// The desktop's flight keys: two keys per action, kept in the stored preferences ("Key.ThrottleUp" = "W,Up").
/// Read once and held in an array, so the per-frame controls look nothing up.
/// </summary>
public static class KeyMap
{
    public const string PrefPrefix = "Key.";
    public static readonly FlightAction[] Actions = Enum.GetValues<FlightAction>();
    static readonly Key[,] defaults =
    {
        { Key.W, Key.Up }, { Key.S, Key.Down }, { Key.A, Key.Left }, { Key.D, Key.Right },
        { Key.Space, Key.J }, { Key.E, Key.K }, { Key.D1, Key.None }, { Key.D2, Key.None }, { Key.D3, Key.None },
    };
    static readonly Key[,] keys = (Key[,])defaults.Clone();
    static bool loaded;

    /// <summary>The names the options screen shows for the actions.</summary>
    public static string Caption(FlightAction a) => a switch
    {
        FlightAction.ThrottleUp => "Throttle up",
        FlightAction.ThrottleDown => "Throttle down / reverse",
        FlightAction.SteerLeft => "Steer left",
        FlightAction.SteerRight => "Steer right",
        FlightAction.Fire => "Fire",
        FlightAction.ChangeWeapon => "Change weapon",
        FlightAction.HoverLeft => "Hover facing left",
        FlightAction.NormalFlight => "Normal flight",
        FlightAction.HoverRight => "Hover facing right",
        _ => a.ToString(),
    };

    public static Key Get(FlightAction a, int slot)
    {
        if (!loaded) Load();
        return keys[(int)a, slot];
    }

    public static Key Default(FlightAction a, int slot) => defaults[(int)a, slot];

    /// <summary>Whether either key of the action is held.</summary>
    public static bool Held(FlightAction a)
    {
        if (!loaded) Load();
        int i = (int)a;
        return Down(keys[i, 0]) || Down(keys[i, 1]);
    }

    /// <summary>Whether either key of the action went down this frame.</summary>
    public static bool Pressed(FlightAction a)
    {
        if (!loaded) Load();
        int i = (int)a;
        return PressedKey(keys[i, 0]) || PressedKey(keys[i, 1]);
    }

    static bool Down(Key k) => k != Key.None && Input.GetKey(k);
    static bool PressedKey(Key k) => k != Key.None && Input.GetKeyDown(k);

    /// <summary>Reads the stored map; an unreadable entry keeps that action's default keys (and is logged).</summary>
    public static void Load()
    {
        loaded = true;
        foreach (var a in Actions)
        {
            int i = (int)a;
            keys[i, 0] = defaults[i, 0];
            keys[i, 1] = defaults[i, 1];
            var stored = Prefs.GetString(PrefPrefix + a, "");
            if (stored.Length == 0) continue;
            var parts = stored.Split(',');
            if (parts.Length != 2 || !TryKey(parts[0], out var k0) || !TryKey(parts[1], out var k1) || k0 == Key.None)
            {
                Log.Warning($"The stored key map entry {PrefPrefix}{a} = \"{stored}\" is not two key names; the default keys are used.");
                continue;
            }
            keys[i, 0] = k0;
            keys[i, 1] = k1;
        }
    }

    static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);

    /// <summary>Binds a key as the action's first key; the key leaves any other action it was bound to. Saved at once.</summary>
    public static void Bind(FlightAction action, Key key)
    {
        if (!loaded) Load();
        if (key == Key.None || key == Key.Escape) throw new ArgumentException($"{key} cannot be bound to a flight action.", nameof(key));
        foreach (var other in Actions)
        {
            int o = (int)other;
            if (keys[o, 1] == key) keys[o, 1] = Key.None;
            if (keys[o, 0] == key) { keys[o, 0] = keys[o, 1]; keys[o, 1] = Key.None; }
        }
        int i = (int)action;
        if (keys[i, 0] != key) { keys[i, 1] = keys[i, 0]; keys[i, 0] = key; }
        Save();
    }

    public static void ResetToDefaults()
    {
        foreach (var a in Actions) Prefs.DeleteKey(PrefPrefix + a);
        Prefs.Save();
        Load();
    }

    static void Save()
    {
        foreach (var a in Actions)
        {
            int i = (int)a;
            Prefs.SetString(PrefPrefix + a, keys[i, 0] + "," + keys[i, 1]);
        }
        Prefs.Save();
    }

    /// <summary>The action's keys as shown to the player ("W / Up").</summary>
    public static string Describe(FlightAction a)
    {
        var k0 = Get(a, 0);
        var k1 = Get(a, 1);
        return k1 == Key.None ? Name(k0) : Name(k0) + " / " + Name(k1);
    }

    static string Name(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.None => "-",
        _ => k.ToString(),
    };

    /// <summary>Forgets what was read, so the next use reads the store again (a new data folder, a test).</summary>
    public static void Reset() => loaded = false;
}
