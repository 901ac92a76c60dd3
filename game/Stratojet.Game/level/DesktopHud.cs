using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The compact HUD of keyboard and gamepad flight, in the lower left corner: health and fuel with their
/// labels, the throttle, the weapon with its rounds and reload, whether it fires automatically, and the
/// steering mode. Shown while the touch controls are hidden (they show the same). A text is set only when
/// what it shows changed, and every text is made once, so a frame allocates nothing.
/// </summary>
public class DesktopHud : Behaviour
{
    public const string AutoFireText = "AUTO FIRE: HOLD", SingleShotText = "SINGLE SHOT: PRESS";
    public const string NormalFlightText = "NORMAL FLIGHT", HoverLeftText = "HOVER LEFT", HoverRightText = "HOVER RIGHT";

    public Color forwardColor = new(0.44f, 0.9f, 1f, 1f);
    public Color reverseColor = new(1f, 0.35f, 0.4f, 1f);

    [NonContent] public GUIManager? gui;
    [NonContent] public Text? healthValue, fuelValue, thrustValue, weapon, ammo, fireMode, steering;
    [NonContent] public Image? healthBar, fuelBar, thrustBar, reloadBar;

    static readonly FormattedTexts percent = new("{0}%"), reversePercent = new("R {0}%");

    int shownHealth = int.MinValue, shownFuel = int.MinValue, shownThrust = int.MinValue;
    Item? shownWeapon;
    string? shownAmmo;
    bool wired;

    void Wire()
    {
        wired = true;
        var t = transform;
        healthValue = Child<Text>(t, "HealthValue");
        fuelValue = Child<Text>(t, "FuelValue");
        thrustValue = Child<Text>(t, "ThrustValue");
        weapon = Child<Text>(t, "Weapon");
        ammo = Child<Text>(t, "Ammo");
        fireMode = Child<Text>(t, "FireMode");
        steering = Child<Text>(t, "Steering");
        healthBar = Child<Image>(t, "HealthBar/Value");
        fuelBar = Child<Image>(t, "FuelBar/Value");
        thrustBar = Child<Image>(t, "ThrustBar/Value");
        reloadBar = Child<Image>(t, "ReloadBar/Value");
    }

    /// <summary>The numbers the HUD shows most (health, fuel, the throttle's percent), made at the scene's start rather than when first shown.</summary>
    protected override void Start()
    {
        NumberTexts.Prefill(0, PrefilledNumbers);
        percent.Prefill(0, 100);
        reversePercent.Prefill(1, 100);
    }

    /// <summary>Health and fuel up to this are made ahead (the jet's full tanks are 100).</summary>
    const int PrefilledNumbers = 300;

    static T? Child<T>(Transform t, string path) where T : Component => t.Find(path)?.GetComponent<T>();

    protected override void LateUpdate()
    {
        var g = gui;
        var p = g != null ? g.player : null;
        if (g == null || p == null) return;
        if (!wired) Wire();

        int h = p.GetHealth();
        if (h != shownHealth)
        {
            shownHealth = h;
            if (healthValue != null) healthValue.text = NumberTexts.Of(h);
        }
        if (healthBar != null) healthBar.fillAmount = p.healthRatio;

        int f = (int)MathF.Ceiling(p.Fuel);
        if (f != shownFuel)
        {
            shownFuel = f;
            if (fuelValue != null) fuelValue.text = NumberTexts.Of(f);
        }
        if (fuelBar != null) fuelBar.fillAmount = p.maxFuel > 0f ? p.Fuel / p.maxFuel : 0f;

        float throttle = g.sliderThrust != null ? g.sliderThrust.value : 0f;
        int tp = (int)MathF.Round(throttle * 100f);
        if (tp != shownThrust)
        {
            shownThrust = tp;
            if (thrustValue != null) thrustValue.text = tp < 0 ? reversePercent.Of(-tp) : percent.Of(tp);
            if (thrustBar != null) thrustBar.color = tp < 0 ? reverseColor : forwardColor;
        }
        if (thrustBar != null) thrustBar.fillAmount = MathF.Abs(throttle);

        var w = p.weapons.Count > 0 ? p.GetActiveWeapon() : null;
        if (!ReferenceEquals(w, shownWeapon))
        {
            shownWeapon = w;
            if (weapon != null) weapon.text = w?.itemName ?? "";
            if (fireMode != null) fireMode.text = w is null ? "" : w.AutoFire ? AutoFireText : SingleShotText;
        }
        var rounds = g.ammoValue != null ? g.ammoValue.text : "";
        if (!ReferenceEquals(rounds, shownAmmo))
        {
            shownAmmo = rounds;
            if (ammo != null) ammo.text = rounds;
        }
        if (reloadBar != null && g.bulletsLeft != null) reloadBar.fillAmount = g.bulletsLeft.fillAmount;

        if (steering != null)
        {
            var mode = g.activeMode != null ? g.activeMode.cItemName : "N";
            var text = !p.hover ? NormalFlightText : mode == "L" ? HoverLeftText : HoverRightText;
            if (!ReferenceEquals(steering.text, text)) steering.text = text;
        }
    }
}
