using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Keyboard and gamepad controls for the desktop, mapped onto the same HUD sliders and buttons as the
/// touch controls, so the HUD shows what the keys do. A held key counts as a held slider: released, the
/// throttle glides back with the auto-throttle option and the pad glides back to centre.
/// Keys come from the key map (<see cref="KeyMap"/>, rebound in the options screen); by default W/S or
/// Up/Down throttle, A/D or Left/Right steer, Space or J fire, E or K change weapon, 1 hover facing left,
/// 2 normal flight, 3 hover facing right. Gamepad: left stick up/down throttle, left or right stick sideways
/// steer, the right trigger fires; the buttons come from the key map too (by default the D-pad throttles and
/// steers, south fires, west changes weapon, left shoulder / north / right shoulder the three steering modes).
/// </summary>
public class DesktopControls : Behaviour
{
    /// <summary>Slider units per second while a throttle or steering key is held.</summary>
    public float throttleRate = 1.5f;
    public float steerRate = 3.5f;
    /// <summary>Where a steering key puts the pad when pressed: a tap is a small turn, a hold ramps up from there.</summary>
    public float steerStart = 0.2f;
    /// <summary>Slider units per second of a steering key in hover, where the pad pushes the jet sideways.</summary>
    public float hoverPushRate = 4f;
    /// <summary>Stick travel below this is ignored.</summary>
    public float stickDeadZone = 0.15f;

    GUIManager? gui;
    bool throttleHeld, padHeld, fireHeld, keysSteered;
    readonly PointerEventData pointer = new();

    /// <summary>Mouse travel (pixels) that counts as using the mouse: a bumped desk does not bring the touch controls back.</summary>
    public float mouseTravel = 12f;
    TouchControlsMode touchMode;
    Vector2 mouseAnchor;
    bool mouseKnown;

    protected override void Start()
    {
        gui = GetComponent<GUIManager>();
        touchMode = DesktopOptions.TouchControls;
        // The level's music follows the music volume of the desktop options; every other sound is an effect.
        if (gui?.musicSource != null) gui.musicSource.music = true;
        DesktopOptions.ApplyVolumes();
    }

    protected override void Update()
    {
        var g = gui;
        if (g == null || g.player == null) return;
        // Behind a level dialog the keys fly nothing, as its modal layer keeps pointers off the HUD: what was held is let go.
        if (g.isDialogOpen) { LetGo(g); return; }
        float dt = Time.unscaledDeltaTime;
        if (touchMode == TouchControlsMode.Auto) FollowInputDevice(g);

        // Throttle: keys ramp the slider, the stick sets it.
        float keyThrottle = (KeyMap.Held(FlightAction.ThrottleUp) ? 1f : 0f) - (KeyMap.Held(FlightAction.ThrottleDown) ? 1f : 0f);
        float stickThrottle = Input.GetGamepadAxis(GamepadAxis.LeftY); // stick up is positive
        bool stickT = MathF.Abs(stickThrottle) > stickDeadZone;
        bool holdT = keyThrottle != 0f || stickT;
        if (holdT != throttleHeld) { throttleHeld = holdT; g.OnThrottleKeyHeld(holdT); }
        if (g.sliderThrust != null)
        {
            if (stickT) g.sliderThrust.value = stickThrottle;
            else if (keyThrottle != 0f) g.sliderThrust.value = Mathf.MoveTowards(g.sliderThrust.value, keyThrottle, throttleRate * dt);
        }

        // Steering pad.
        float keySteer = (KeyMap.Held(FlightAction.SteerRight) ? 1f : 0f) - (KeyMap.Held(FlightAction.SteerLeft) ? 1f : 0f);
        float stickSteer = Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stickSteer) <= stickDeadZone) stickSteer = Input.GetGamepadAxis(GamepadAxis.RightX);
        bool stickS = MathF.Abs(stickSteer) > stickDeadZone;
        bool holdS = keySteer != 0f || stickS;
        if (holdS != padHeld)
        {
            padHeld = holdS;
            g.OnPadKeyHeld(holdS);
            // Keys are on or off: letting go of one stops the turn soon after, where the stick glides as the pad does.
            if (!holdS && keysSteered) g.player.BrakeSteering();
        }
        if (g.sliderPad != null)
        {
            if (stickS) { g.sliderPad.value = stickSteer; keysSteered = false; }
            else if (keySteer != 0f)
            {
                float v = g.sliderPad.value;
                if (g.player.hover) v = Mathf.MoveTowards(v, keySteer, hoverPushRate * dt); // a push sideways, not a turn
                else
                {
                    // A fresh press (or a change of side) starts the turn from a small deflection, then ramps; a press
                    // again while the pad still glides back goes on from where it is.
                    if (MathF.Sign(v) != MathF.Sign(keySteer)) v = keySteer * steerStart;
                    else if (!keysSteered) v = keySteer * MathF.Max(steerStart, MathF.Abs(v));
                    v = Mathf.MoveTowards(v, keySteer, steerRate * dt);
                }
                g.sliderPad.value = v;
                keysSteered = true;
            }
            else keysSteered = keysSteered && holdS;
        }

        // Fire: press and release of the fire button.
        bool fire = KeyMap.Held(FlightAction.Fire) || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f;
        if (fire != fireHeld && g.btnFire != null)
        {
            fireHeld = fire;
            if (fire) g.btnFire.OnPointerDown(pointer); else g.btnFire.OnPointerUp(pointer);
        }

        if (KeyMap.Pressed(FlightAction.ChangeWeapon)) g.ChangeWeapon();

        if (KeyMap.Pressed(FlightAction.HoverLeft)) g.SteeringModeChange('L');
        if (KeyMap.Pressed(FlightAction.NormalFlight)) g.SteeringModeChange('N');
        if (KeyMap.Pressed(FlightAction.HoverRight)) g.SteeringModeChange('R');
    }

    /// <summary>
    /// Auto touch controls: a touch or a click anywhere, or the mouse moved, shows them (a touch on a hidden
    /// control also works it); the flight keys or a gamepad hide them again (not while a pointer still holds one).
    /// </summary>
    void FollowInputDevice(GUIManager g)
    {
        var pointers = Input.pointers;
        bool pointerDown = false, pointerPressed = false;
        for (int i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].isDown) pointerDown = true;
            if (pointers[i].pressedThisFrame) pointerPressed = true;
        }
        var m = Input.mousePosition;
        if (!mouseKnown) { mouseKnown = true; mouseAnchor = m; }
        bool mouseMoved = Vector2.DistanceSquared(m, mouseAnchor) > mouseTravel * mouseTravel;
        if (pointerPressed || mouseMoved)
        {
            mouseAnchor = m;
            if (!g.touchControlsShown)
            {
                g.SetTouchControlsShown(true);
                // The press that brought them back went to nothing: it goes to the control now under it.
                if (pointerPressed) EventSystem.current?.PressAgainUnclaimed();
            }
            return;
        }
        if (g.touchControlsShown && !pointerDown && KeysOrPadFly()) g.SetTouchControlsShown(false);
    }

    bool KeysOrPadFly()
    {
        for (int i = 0; i < KeyMap.Actions.Length; i++) if (KeyMap.Held(KeyMap.Actions[i])) return true;
        // The sticks; a trigger only when pressed past half (some pads report a released trigger as -1).
        for (int a = 0; a <= (int)GamepadAxis.RightY; a++)
            if (MathF.Abs(Input.GetGamepadAxis((GamepadAxis)a)) > stickDeadZone) return true;
        if (Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f) return true;
        for (int b = 0; b < GamepadButtonCount; b++) if (Input.GetGamepadButton((GamepadButton)b)) return true;
        return false;
    }

    static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;

    void LetGo(GUIManager g)
    {
        if (throttleHeld) { throttleHeld = false; g.OnThrottleKeyHeld(false); }
        if (padHeld) { padHeld = false; g.OnPadKeyHeld(false); }
        if (fireHeld) { fireHeld = false; g.btnFire?.OnPointerUp(pointer); }
    }
}
