using Stratojet.Game;

namespace Stratojet.Tests.Game.Jet;

/// <summary>
/// The shipped jet and HUD in a scene of its own ("JetTest"): optionally without the "World" object, with gravity,
/// drag and player options chosen by the test.
/// </summary>
public sealed class JetRig : JetWorld
{
    public JetRig(float gravityY = 0f, float gravityScale = 0f, float drag = 0f, bool world = true, float frameTime = Step,
                  Difficulty difficulty = Difficulty.Normal, bool invertSteering = false, bool autoThrottle = true,
                  bool expectErrors = false, Action? beforeLoad = null)
        : base(new JetScene
        {
            gravity = gravityY, gravityScale = gravityScale, drag = drag, world = world, frameTime = frameTime, expectErrors = expectErrors,
            setUp = () =>
            {
                GlobalSettings.DIFFICULTY = difficulty;
                GlobalSettings.invertSteering = invertSteering;
                GlobalSettings.autoThrottle = autoThrottle;
            },
            beforeLoad = beforeLoad is null ? null : _ => beforeLoad(),
        })
    { }
}
