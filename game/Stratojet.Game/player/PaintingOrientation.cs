using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Keeps the jet's side-view painting the right way up: when the nose points to the left, the picture is
/// mirrored across its long axis so the cockpit stays on top (hover facing left would otherwise fly belly up).
/// A small dead band around straight up avoids flicker.
/// </summary>
public class PaintingOrientation : Behaviour
{
    /// <summary>How far the nose must lean past vertical (as the x part of its direction) before the picture turns.</summary>
    public float deadBand = 0.2f;
    SpriteRenderer? sprite;
    Transform? jet;

    protected override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        jet = transform.parent;
    }

    protected override void LateUpdate()
    {
        if (sprite is null || jet is null) return;
        float noseX = jet.up.X;
        if (noseX < -deadBand) sprite.flipY = true;
        else if (noseX > deadBand) sprite.flipY = false;
    }
}
