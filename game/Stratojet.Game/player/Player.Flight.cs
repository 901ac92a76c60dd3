using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

// The flight model (called every physics step by the level controller), the camera follow (every
// frame) and the engine sound and exhaust effects. Nothing here allocates or looks anything up by name.
public partial class Player
{
    const float SpeedCap = 80f;
    const float DeadZone = 0.01f;
    static readonly Quaternion HoverLeft = Rotation.Z(90f), HoverRight = Rotation.Z(-90f);

    /// <summary>Seconds the jet holds its altitude after leaving hover for normal flight, and after a respawn.</summary>
    public const float LeaveHoverHold = 1.5f, RespawnHold = 2f;
    /// <summary>How fast a held jet turns nose-up (fraction per second) and damps its climb or sink (per second).</summary>
    const float HoldUprightRate = 3f, HoldSinkDamping = 2f;
    float altitudeHoldLeft;

    /// <summary>Whether the jet is holding its altitude in normal flight (after leaving hover, after a respawn).</summary>
    public bool holdingAltitude => altitudeHoldLeft > 0f;

    /// <summary>
    /// In normal flight the jet holds its altitude and turns nose-up for a while, as the hover modes do with the
    /// throttle released: leaving hover does not drop it, and a respawned jet waits for the player. The throttle
    /// ends the hold at once; steering turns the jet and keeps the lift, so a turn right after leaving hover does
    /// not drop it.
    /// </summary>
    public void HoldAltitude(float seconds) => altitudeHoldLeft = seconds;

    void HoldAltitudeStep(Rigidbody2D body, float dt)
    {
        if (sliderThrustDown || hover || !hasFuel) { altitudeHoldLeft = 0f; return; }
        altitudeHoldLeft -= dt;
        if (body.gravityScale != 0f)
        {
            float lift = body.mass * body.gravityScale * -Physics2D.gravity.Y;
            body.AddForce(new Vector2(0f, lift - body.mass * body.velocity.Y * HoldSinkDamping));
            Fuel = Mathf.MoveTowards(fuel, 0f, dt);
        }
        if (sliderPadDown) return;
        transform.rotation = Rotation.Slerp(transform.rotation, Quaternion.Identity, HoldUprightRate * dt);
        body.angularVelocity = 0f;
    }

    /// <summary>Thrust along the nose with its fuel burn; also measures the speed.</summary>
    public void Flight(float flyForce)
    {
        var body = rb2D!;
        currentSpeed = body.velocity.Length();
        if (!hasFuel) return;
        float dt = Time.deltaTime, burn;
        if (altitudeHoldLeft > 0f) HoldAltitudeStep(body, dt);
        if (!hasFuel) return;
        if (flyForce > DeadZone)
        {
            // Squared in normal mode for fine control at low throttle.
            float f = hover ? flyForce : flyForce * flyForce;
            if (currentSpeed < SpeedCap) body.AddForce(Up2D * (f * maxThrust));
            burn = f * dt * 2f;
        }
        else if (flyForce < -DeadZone)
        {
            body.AddForce(Up2D * (maxThrust * flyForce * 0.5f));
            burn = -flyForce * dt * 1.2f;
        }
        else burn = 0f;
        // Also at rest: the setter redraws the fuel gauge (after start-up it still shows the old tank).
        Fuel = Mathf.MoveTowards(fuel, 0f, burn);
    }

    /// <summary>Vertical lift in world directions in hover modes; holds altitude when the throttle is released.</summary>
    public void VerticalFlight(float flyForce)
    {
        var body = rb2D!;
        if (hasFuel)
        {
            if (sliderThrustDown)
            {
                if (flyForce > 0f) body.AddForce(new Vector2(0f, maxThrust * flyForce / 1.5f));
                else if (flyForce < 0f) body.AddForce(new Vector2(0f, -maxThrust * -flyForce / 2.2f));
            }
            else if (body.gravityScale != 0f)
            {
                Fuel = Mathf.MoveTowards(fuel, 0f, Time.deltaTime);
                body.AddForce(new Vector2(0f, body.mass * body.gravityScale * 10f));
            }
        }
        UpdateHoverFX(flyForce);
    }

    /// <summary>Seconds a released steering key keeps braking the turn.</summary>
    public const float SteerBrakeTime = 0.3f;
    /// <summary>Fraction of the turn rate the brake takes away per second (on top of the angular drag).</summary>
    public const float SteerBrakeRate = 20f;
    float steerBrakeLeft;

    /// <summary>
    /// A steering key was released: the turn is braked for a moment, as keys are on or off and a tap must end
    /// as a small turn. A pointer or a stick letting go of the pad keeps the turn's momentum.
    /// </summary>
    public void BrakeSteering() => steerBrakeLeft = SteerBrakeTime;

    /// <summary>Steering torque while the pad is held; otherwise the pad glides back to centre.</summary>
    public void Rotate(float rotationForce)
    {
        var body = rb2D!;
        if (sliderPadDown)
        {
            steerBrakeLeft = 0f;
            body.AddTorque(-(maxRotationSpeed * rotationForce));
            return;
        }
        if (steerBrakeLeft > 0f)
        {
            steerBrakeLeft -= Time.deltaTime;
            body.AddTorque(-body.angularVelocity * Mathf.Deg2Rad * SteerBrakeRate * body.inertia);
        }
        if (guiManager != null && rotationForce != 0f) guiManager.UpdateSliderPad(GUIManager.GlideBack(rotationForce, Time.deltaTime * 10f));
    }

    /// <summary>Turns the jet onto its side in the hover modes ("L" nose left, "R" nose right).</summary>
    public void ChangeOrientation(string mode)
    {
        Quaternion target;
        if (mode == "L") target = HoverLeft;
        else if (mode == "R") target = HoverRight;
        else return;
        transform.rotation = Rotation.Slerp(transform.rotation, target, 2f * Time.deltaTime);
    }

    /// <summary>Seconds of flight the camera looks ahead, at most this share of the half view across and up.</summary>
    public const float CameraLeadSeconds = 0.9f, CameraLeadShareX = 0.35f, CameraLeadShareY = 0.25f;
    /// <summary>How fast the look-ahead follows a change of course (fraction per second).</summary>
    public const float CameraLeadRate = 1.5f;
    /// <summary>A destroyed or stranded jet sits at this share of the half view left of centre, clear of the retry dialog.</summary>
    public const float CameraWreckShare = 0.45f;
    /// <summary>The camera's offset from the jet now (world units).</summary>
    [NonContent] public Vector2 cameraLead;

    /// <summary>
    /// The camera follows the jet, looking ahead along its flight so more of the way ahead is seen than behind;
    /// the look-ahead eases in and out. Its field of view widens with speed.
    /// </summary>
    public void CameraControl()
    {
        if (cam == null) return;
        var p = transform.position;
        var ct = cam.transform;
        float dt = Time.deltaTime;
        float halfH = cam.HalfHeightAt(MathF.Abs(ct.position.Z - p.Z));
        float halfW = halfH * (Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f);
        Vector2 target;
        if (playerState == PlayerState.Dead) target = new Vector2(halfW * CameraWreckShare, 0f);
        else
        {
            var v = rb2D != null && rb2D.simulated ? rb2D.velocity : Vector2.Zero;
            target = new Vector2(Mathf.Clamp(v.X * CameraLeadSeconds, -halfW * CameraLeadShareX, halfW * CameraLeadShareX),
                                 Mathf.Clamp(v.Y * CameraLeadSeconds, -halfH * CameraLeadShareY, halfH * CameraLeadShareY));
        }
        cameraLead = Vector2.Lerp(cameraLead, target, Mathf.Clamp01(CameraLeadRate * dt));
        ct.position = new Vector3(p.X + cameraLead.X, p.Y + cameraLead.Y, ct.position.Z);
        float fov = currentSpeed > 15f ? currentSpeed + 15f : 30f;
        fov = Mathf.Clamp(fov, 30f, 45f);
        cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, fov, 2f * dt);
    }

    /// <summary>Engine sound and the two main exhausts follow the thrust.</summary>
    public void UpdateFX(float thrustValue)
    {
        bool on = thrustValue != 0f && hasFuel;
        if (!on) thrustValue = 0f;
        if (audioSrc.Length > 0 && audioSrc[0] != null)
            audioSrc[0].volume = on ? Mathf.Clamp(MathF.Abs(thrustValue), 0f, 0.5f) : 0f;
        if (flameParticleSystems.Length > 0) UpdateExhaustParticleSystem(flameParticleSystems[0], on, true, thrustValue);
        if (flameParticleSystems.Length > 1) UpdateExhaustParticleSystem(flameParticleSystems[1], on, true, thrustValue);
    }

    /// <summary>The hover exhaust; a small idle flame shows while hovering under gravity.</summary>
    public void UpdateHoverFX(float value)
    {
        if (flameParticleSystems.Length < 3) return;
        var ps = flameParticleSystems[2];
        if (ps == null) return;
        if (hasFuel && hover)
        {
            if (value >= -0.3f && value <= 0.3f) value = rb2D != null && rb2D.gravityScale > 0f ? 0.5f : 0f;
            UpdateExhaustParticleSystem(ps, true, false, value);
        }
        else ps.enableEmission = false;
    }

    public void UpdateExhaustParticleSystem(ParticleSystem ps, bool enabled, bool affectSize, float thrustValue)
    {
        ps.enableEmission = enabled;
        ps.startSpeed = thrustValue * 45f;
        ps.startSize = thrustValue > 0.1f && affectSize ? thrustValue * 8f : 4f;
    }
}
