using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

// The throttle slider, the steering pad, the steering-mode buttons, fire and weapon buttons, the back
// key, and the per-step and per-frame dispatch to the jet's flight operations.
public partial class GUIManager
{
    const string ModeRight = "R", ModeLeft = "L", ModeOff = "N";

    /// <summary>A released slider below this is taken as centred: the glide-back alone never reaches 0.</summary>
    public const float GlideSnap = 0.001f;

    Vector3 hoverExhaustEuler;
    bool hoverExhaustEulerKnown;
    /// <summary>The mode buttons by mode (HoverR, HoverL, HoverOff), each in its own slot even when another is missing.</summary>
    readonly CustomizationItem?[] modeSlots = new CustomizationItem?[3];
    // Who holds each control: a pointer (the HUD slider) and the keys or the stick hold it together.
    bool thrustPointerDown, thrustKeyDown, padPointerDown, padKeyDown;
    /// <summary>The control values were zeroed while the jet was not alive; they are read again from the sliders once it is.</summary>
    bool controlsStale;

    void WireSlidersAndModes()
    {
        var thrust = RequiredObject(panelLeft, "Thrust");
        var sliderObj = RequiredObject(panelLeft, "slider_Thrust");
        thrust.gameObject.SetActive(false);
        sliderThrust = sliderObj.GetComponent<CustomSlider>()
                       ?? throw new InvalidOperationException("'Panel_Left/slider_Thrust' has no CustomSlider");
        sliderThrust.onValueChanged.AddListener(_ => SliderThrustValueChanged());
        sliderThrust.onPointerDown = OnSliderThrustStateChanging;
        sliderThrust.onPointerUp = OnSliderThrustStateChanging;

        var pad = panelRight != null ? panelRight.Find("slider_Pad") : null;
        if (pad != null && pad.GetComponent<CustomSlider>() is { } padSlider)
        {
            sliderPad = padSlider;
            sliderPad.onValueChanged.AddListener(_ => SliderPadValueChanged());
            sliderPad.onPointerDown = OnSliderPadStateChanging;
            sliderPad.onPointerUp = OnSliderPadStateChanging;
        }

        var mode = panelRight != null ? panelRight.Find("Mode") : null;
        if (mode != null)
        {
            var names = new[] { "HoverR", "HoverL", "HoverOff" };
            for (int i = 0; i < names.Length; i++)
            {
                var item = mode.Find(names[i])?.GetComponent<CustomizationItem>();
                modeSlots[i] = item;
                if (item == null) continue;
                item.cItemClick = HoverSwitch;
                steeringMode.Add(item);
            }
            activeMode = modeSlots[2];
        }
    }

    /// <summary>The HUD's touch controls (throttle, fire and weapon buttons, clip gauge, steering pad, mode buttons).</summary>
    readonly List<GameObject> touchControls = new(8);
    /// <summary>The compact HUD shown instead of the touch controls while the keys or a gamepad fly.</summary>
    [NonContent] public DesktopHud? desktopHud;
    /// <summary>Whether the touch controls are shown now (the compact HUD is shown when they are not).</summary>
    [NonContent] public bool touchControlsShown = true;

    /// <summary>Finds the touch controls and the compact HUD (after the buttons are wired).</summary>
    void WireTouchControls()
    {
        touchControls.Clear();
        string[] left = { "slider_Thrust", "btn_Fire", "btn_Weapon", "BulletsLeft" }, right = { "slider_Pad", "Mode" };
        foreach (var n in left) if (panelLeft?.Find(n) is { } t) touchControls.Add(t.gameObject);
        foreach (var n in right) if (panelRight?.Find(n) is { } t) touchControls.Add(t.gameObject);
        desktopHud = playerGUI != null ? playerGUI.transform.Find("DesktopHud")?.GetComponent<DesktopHud>() : null;
        if (desktopHud != null) desktopHud.gui = this;
        // In Auto they wait hidden until a touch or the mouse is used.
        SetTouchControlsShown(DesktopOptions.TouchControls == TouchControlsMode.On);
    }

    /// <summary>Shows or hides the touch controls; the compact HUD takes their place while they are hidden.</summary>
    public void SetTouchControlsShown(bool shown)
    {
        touchControlsShown = shown;
        for (int i = 0; i < touchControls.Count; i++)
            if (touchControls[i] != null && touchControls[i].activeSelf != shown) touchControls[i].SetActive(shown);
        if (desktopHud != null && desktopHud.gameObject.activeSelf == shown) desktopHud.gameObject.SetActive(!shown);
    }

    void WireButtons()
    {
        btnFire = Required<CustomButton>(panelLeft, "btn_Fire");
        btnFire.onPointerDown = Fire;
        Required<Button>(panelLeft, "btn_Weapon").onClick.AddListener(ChangeWeapon);
    }

    public CustomizationItem? ActiveMode
    {
        get => activeMode;
        set
        {
            if (activeMode != null) activeMode.Active = false;
            activeMode = value;
            if (activeMode != null) activeMode.Active = true;
        }
    }

    public void UpdateGUIManager()
    {
        UpdateWeaponButton();
        if (player != null) UpdateAmmo(player.Ammo);
    }

    public void UpdateSliderPad(float value)
    {
        if (sliderPad != null) sliderPad.value = value;
    }

    public void SetDefaultThrottle()
    {
        if (sliderThrust == null) return;
        sliderThrust.maxValue = 1f;
        sliderThrust.minValue = -1f;
    }

    public void ThrustUp() { thrustValue = 1f; player?.UpdateFX(1f); }
    public void ThrustDown() { thrustValue = -1f; player?.UpdateFX(-1f); }
    public void ThrustZero() { thrustValue = 0f; player?.UpdateFX(0f); }

    /// <summary>Press (true) and release (false) of the throttle slider by a pointer.</summary>
    public void OnSliderThrustStateChanging(bool value)
    {
        thrustPointerDown = value;
        SetThrustHeld();
    }

    /// <summary>Press and release of the steering pad by a pointer.</summary>
    public void OnSliderPadStateChanging(bool value)
    {
        padPointerDown = value;
        SetPadHeld();
    }

    /// <summary>The throttle held by keys or a stick; it stays held while a pointer still holds it, and the other way round.</summary>
    public void OnThrottleKeyHeld(bool value)
    {
        thrustKeyDown = value;
        SetThrustHeld();
    }

    /// <summary>The steering pad held by keys or a stick.</summary>
    public void OnPadKeyHeld(bool value)
    {
        padKeyDown = value;
        SetPadHeld();
    }

    void SetThrustHeld()
    {
        thrustHandlePos = thrustPointerDown || thrustKeyDown;
        if (player != null) player.SliderThrustDown = thrustHandlePos;
    }

    void SetPadHeld()
    {
        slideHandlePos = padPointerDown || padKeyDown;
        if (player != null) player.SliderPadDown = slideHandlePos;
    }

    /// <summary>Reads both control values from the sliders for the current mode (after a mode switch, a resume or a respawn).</summary>
    void RefreshControlValues()
    {
        if (player == null) return;
        SliderThrustValueChanged();
        SliderPadValueChanged();
    }

    public void SliderThrustValueChanged()
    {
        if (player == null || sliderThrust == null) return;
        float v = sliderThrust.value;
        if (player.PlayerState == PlayerState.Dead) return;
        if (player.hover) { player.UpdateHoverFX(v); otherThrustValue = v; }
        else { player.UpdateFX(v); thrustValue = v; }
    }

    public void SliderPadValueChanged()
    {
        if (player == null || sliderPad == null) return;
        float v = sliderPad.value;
        if (player.hover)
        {
            float forward = activeMode != null && activeMode.cItemName == ModeRight ? v : -v;
            player.UpdateFX(forward);
            thrustValue = forward;
        }
        else otherThrustValue = v;
    }

    /// <summary>A steering-mode button was clicked: hover facing left or right, or normal flight.</summary>
    public void HoverSwitch(CustomizationItem cItem)
    {
        if (player == null) return;
        var hoverExhaust = player.flameParticleSystems.Length > 2 ? player.flameParticleSystems[2] : null;
        if (cItem.cItemName != ModeOff)
        {
            // The slider's event runs now, while the jet still has its old mode.
            if (!GlobalSettings.noThrottle && sliderThrust != null) sliderThrust.value = 0f;
            SetDefaultThrottle();
            if (hoverExhaust != null)
            {
                var t = hoverExhaust.transform;
                if (!hoverExhaustEulerKnown) { hoverExhaustEuler = t.localEulerAngles; hoverExhaustEulerKnown = true; }
                // Mirror the exhaust so it blows downwards whichever side the nose points to.
                float y = cItem.cItemName == ModeLeft ? 0f : 180f;
                t.localRotation = Rotation.Euler(hoverExhaustEuler.X, y, hoverExhaustEuler.Z);
                hoverExhaust.enableEmission = true;
            }
            player.hover = true;
        }
        else
        {
            SetDefaultThrottle();
            if (hoverExhaust != null) hoverExhaust.enableEmission = false;
            // Out of hover the jet keeps flying: it holds its altitude and turns nose-up until throttled or steered.
            if (player.hover) player.HoldAltitude(Player.LeaveHoverHold);
            player.hover = false;
        }
        player.UpdateHoverFX(sliderPad != null ? sliderPad.value : 0f);
        ActiveMode = cItem;
        // The two control values swap meaning with the mode: a held throttle keeps pushing in the new one.
        RefreshControlValues();
    }

    public void SteeringModeChange(char mode)
    {
        int i = mode switch { 'R' => 0, 'L' => 1, 'N' => 2, _ => -1 };
        if (i >= 0 && modeSlots[i] is { } button) button.Click();
    }

    /// <summary>One step of a released control's glide back to centre, snapping to 0 at the end.</summary>
    public static float GlideBack(float value, float fraction)
    {
        float v = Mathf.Lerp(value, 0f, fraction);
        return MathF.Abs(v) < GlideSnap ? 0f : v;
    }

    public void ChangeWeapon()
    {
        if (player == null) return;
        player.ChangeWeapon();
        UpdateAmmo(player.Ammo);
        UpdateWeaponButton();
        var w = player.weapons.Count > 0 ? player.GetActiveWeapon() : null;
        if (w is null || ammoImage == null) return;
        ammoImage.color = w.ammoType switch
        {
            AmmoType.Primary => Globals.COLOR_PRIMARY,
            AmmoType.Secondary => Globals.COLOR_SECONDARY,
            AmmoType.Special => Globals.COLOR_SPECIAL,
            _ => Globals.COLOR_BASIC,
        };
    }

    public void UpdateWeaponButton()
    {
        if (player == null || player.weapons.Count == 0) return;
        var w = player.GetActiveWeapon();
        if (w is null) return;
        if (activeWeaponImage != null) activeWeaponImage.sprite = w.sprite;
        if (weaponLabel == null && playerGUI != null) weaponLabel = playerGUI.transform.Find("Panel_Left/btn_Weapon/Text")?.GetComponent<Text>();
        if (weaponLabel == null) return;
        // The label of each weapon, made once.
        if (!weaponLabels.TryGetValue(w, out var text)) weaponLabels.Add(w, text = w.itemName + "\n");
        weaponLabel.text = text;
    }

    Text? weaponLabel;
    readonly Dictionary<Item, string> weaponLabels = new(ReferenceEqualityComparer.Instance);

    public void UpdateAmmo(int ammo)
    {
        if (ammoValue == null || player == null) return;
        var w = player.weapons.Count > 0 ? player.GetActiveWeapon() : null;
        ammoValue.text = w is not null && w.ammoType == AmmoType.Basic ? "∞" : PairTexts.Of(player.Bullets, ammo);
    }

    /// <summary>Press of the fire button: one shot, or automatic fire while held.</summary>
    public void Fire()
    {
        if (player == null || player.weapons.Count == 0) return;
        var w = player.GetActiveWeapon();
        if (w is not null && w.AutoFire) StartCoroutine(AutoFire());
        else player.FireGun();
    }

    public IEnumerator AutoFire()
    {
        while (btnFire != null && (btnFire.isDown || btnFire.isDoubleClick) && !isPauseMenu)
        {
            player!.FireGun();
            if (autoAim && targetedObject != null)
            {
                var d = (targetedObject.transform.position - player.transform.position).XY();
                var up = player.transform.up.XY();
                var aim = Vector2.Lerp(up, d, 0.01f);
                if (aim.LengthSquared() > 1e-12f)
                    player.transform.rotation = Rotation.Z(VectorExtensions.SignedAngle(Vector2.UnitY, aim));
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    protected override void FixedUpdate()
    {
        var p = player;
        if (p == null || !p.loaded) return;
        if (p.PlayerState == PlayerState.Alive)
        {
            if (controlsStale)
            {
                controlsStale = false;
                RefreshControlValues();
            }
            if (p.hover)
            {
                p.Flight(thrustValue * 0.5f);
                p.VerticalFlight(otherThrustValue);
            }
            else
            {
                p.Flight(thrustValue);
                p.Rotate(otherThrustValue);
            }
            if (activeMode != null) p.ChangeOrientation(activeMode.cItemName);
        }
        else
        {
            thrustValue = 0f;
            otherThrustValue = 0f;
            controlsStale = true;
        }
    }

    /// <summary>Opens the pause dialog unless a dialog is open already (or the jet is a wreck, or the level is done).</summary>
    public void PauseFromOutside()
    {
        if (player == null || player.PlayerState == PlayerState.Dead || isPauseMenu || isDialogOpen || levelCompleted) return;
        isPauseMenu = true;
        MenuDialogCoroutine(DialogType.Pause);
    }

    void OnWindowFocus(bool focused)
    {
        if (!focused && DesktopOptions.PauseOnFocusLoss) PauseFromOutside();
    }

    protected override void OnDestroy() => Application.focusChanged -= OnWindowFocus;

    protected override void Update()
    {
        var p = player;
        if (p == null) return;
        OpenDueRetryDialog();
        // While a dialog is shown its modal layer holds the back key; the game below reads it as not pressed.
        // A gamepad pulled out mid-flight pauses, as does the window losing the focus (OnWindowFocus).
        if (Input.gamepadRemovedThisFrame) PauseFromOutside();
        if ((Input.GetButtonDown("Cancel") || DialogBackKey || Input.GetGamepadButtonDown(GamepadButton.Start)) && p.PlayerState != PlayerState.Dead)
        {
            if (!isPauseMenu)
            {
                isPauseMenu = true;
                MenuDialogCoroutine(DialogType.Pause);
            }
            else if (!levelCompleted)
            {
                isPauseMenu = false;
                CloseMenuDialog();
            }
        }
        float glide = Time.deltaTime * 10f;
        if (sliderThrust != null && !thrustHandlePos && GlobalSettings.autoThrottle && sliderThrust.value != 0f)
            sliderThrust.value = GlideBack(sliderThrust.value, glide);
        if (sliderPad != null && !slideHandlePos && p.hover && sliderPad.value != 0f)
            sliderPad.value = GlideBack(sliderPad.value, glide);
        RaycastOnEnvironment();
        p.CameraControl();
    }
}
