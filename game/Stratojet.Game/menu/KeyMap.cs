using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The flight actions a key can be bound to.</summary>
public enum FlightAction { ThrottleUp, ThrottleDown, SteerLeft, SteerRight, Fire, ChangeWeapon, HoverLeft, NormalFlight, HoverRight, Repair }

/// <summary>
/// The desktop's flight keys: two keys and one gamepad button per action, kept in the stored preferences
/// ("Key.ThrottleUp" = "W,Up", "Pad.Fire" = "South"). Read once and held in arrays, so the per-frame controls
/// look nothing up. The sticks and the right trigger fly as well, whatever the buttons are bound to.
/// </summary>
public static class KeyMap
{
    public const string PrefPrefix = "Key.", PadPrefPrefix = "Pad.";
    /// <summary>No button: the action has none on the gamepad.</summary>
    public const GamepadButton NoButton = (GamepadButton)(-1);
    public static readonly FlightAction[] Actions = Enum.GetValues<FlightAction>();
    static readonly Key[,] defaults =
    {
        { Key.W, Key.Up }, { Key.S, Key.Down }, { Key.A, Key.Left }, { Key.D, Key.Right },
        { Key.Space, Key.J }, { Key.E, Key.K }, { Key.D1, Key.None }, { Key.D2, Key.None }, { Key.D3, Key.None },
        { Key.R, Key.None },
    };
    static readonly GamepadButton[] padDefaults =
    {
        GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight,
        GamepadButton.South, GamepadButton.West, GamepadButton.LeftShoulder, GamepadButton.North, GamepadButton.RightShoulder,
        GamepadButton.LeftTrigger,
    };
    static readonly Key[,] keys = (Key[,])defaults.Clone();
    static readonly GamepadButton[] pads = (GamepadButton[])padDefaults.Clone();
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
        FlightAction.Repair => "Repair on a pad",
        _ => a.ToString(),
    };

    public static Key Get(FlightAction a, int slot)
    {
        if (!loaded) Load();
        return keys[(int)a, slot];
    }

    public static Key Default(FlightAction a, int slot) => defaults[(int)a, slot];

    public static GamepadButton GetButton(FlightAction a)
    {
        if (!loaded) Load();
        return pads[(int)a];
    }

    public static GamepadButton DefaultButton(FlightAction a) => padDefaults[(int)a];

    /// <summary>Whether either key or the button of the action is held.</summary>
    public static bool Held(FlightAction a)
    {
        if (!loaded) Load();
        int i = (int)a;
        return Down(keys[i, 0]) || Down(keys[i, 1]) || (pads[i] != NoButton && Input.GetGamepadButton(pads[i]));
    }

    /// <summary>Whether either key or the button of the action went down this frame.</summary>
    public static bool Pressed(FlightAction a)
    {
        if (!loaded) Load();
        int i = (int)a;
        return PressedKey(keys[i, 0]) || PressedKey(keys[i, 1]) || (pads[i] != NoButton && Input.GetGamepadButtonDown(pads[i]));
    }

    static bool Down(Key k) => k != Key.None && Input.GetKey(k);
    static bool PressedKey(Key k) => k != Key.None && Input.GetKeyDown(k);

    /// <summary>Whether a flight action uses the key (then it is no shortcut for anything else).</summary>
    public static bool Uses(Key k)
    {
        if (!loaded) Load();
        foreach (var a in Actions)
            if (keys[(int)a, 0] == k || keys[(int)a, 1] == k) return true;
        return false;
    }

    /// <summary>Buttons that keep their own meaning: Start pauses, Back and East go back.</summary>
    public static bool Bindable(GamepadButton b) => b is not (GamepadButton.Start or GamepadButton.Back or GamepadButton.East) && Enum.IsDefined(b);

    /// <summary>Reads the stored map; an unreadable entry keeps that action's default keys (and is logged).</summary>
    public static void Load()
    {
        loaded = true;
        foreach (var a in Actions)
        {
            int i = (int)a;
            keys[i, 0] = defaults[i, 0];
            keys[i, 1] = defaults[i, 1];
            pads[i] = padDefaults[i];
            var pad = Prefs.GetString(PadPrefPrefix + a, "");
            if (pad == "None") pads[i] = NoButton;
            else if (pad.Length > 0)
            {
                if (Enum.TryParse(pad, ignoreCase: false, out GamepadButton b) && !int.TryParse(pad, out _) && Bindable(b)) pads[i] = b;
                else Log.Warning($"The stored gamepad entry {PadPrefPrefix}{a} = \"{pad}\" is not a button name; the default button is used.");
            }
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

    /// <summary>Binds a gamepad button to the action; the button leaves any other action it was bound to. Saved at once.</summary>
    public static void BindButton(FlightAction action, GamepadButton button)
    {
        if (!loaded) Load();
        if (!Bindable(button)) throw new ArgumentException($"{button} cannot be bound to a flight action.", nameof(button));
        for (int o = 0; o < pads.Length; o++) if (pads[o] == button) pads[o] = NoButton;
        pads[(int)action] = button;
        Save();
    }

    public static void ResetToDefaults()
    {
        foreach (var a in Actions) { Prefs.DeleteKey(PrefPrefix + a); Prefs.DeleteKey(PadPrefPrefix + a); }
        Prefs.Save();
        Load();
    }

    static void Save()
    {
        foreach (var a in Actions)
        {
            int i = (int)a;
            Prefs.SetString(PrefPrefix + a, keys[i, 0] + "," + keys[i, 1]);
            Prefs.SetString(PadPrefPrefix + a, pads[i] == NoButton ? "None" : pads[i].ToString());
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

    /// <summary>The action's gamepad button as shown to the player ("A", "LB"; "-" for none).</summary>
    public static string DescribeButton(FlightAction a) => ButtonName(GetButton(a));

    /// <summary>A gamepad button's short name on the common layout.</summary>
    public static string ButtonName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Back => "View",
        GamepadButton.Start => "Menu",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => "-",
    };

    /// <summary>The action's control for the device the player uses now ("R" on the keyboard, "LT" on the gamepad).</summary>
    public static string Prompt(FlightAction a) => Input.lastDevice == InputDevice.Gamepad ? DescribeButton(a) : KeyName(Get(a, 0));

    public static string KeyName(Key k) => Name(k);

    static string Name(Key k) => keyNames.TryGetValue(k, out var name) ? name : NameOf(k);

    static string NameOf(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.None => "-",
        _ => k.ToString(),
    };

    // Every key's name made once, so naming a key in play (a prompt that follows the device) makes no text.
    static readonly Dictionary<Key, string> keyNames = MakeKeyNames();

    static Dictionary<Key, string> MakeKeyNames()
    {
        var names = new Dictionary<Key, string>();
        foreach (var k in Enum.GetValues<Key>()) names.TryAdd(k, NameOf(k));
        return names;
    }

    /// <summary>Forgets what was read, so the next use reads the store again (a new data folder, a test).</summary>
    public static void Reset() => loaded = false;
}
