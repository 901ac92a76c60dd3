namespace Stratojet.Engine;

/// <summary>
/// A part of the engine that takes part in the frame (physics, interface, drawing, audio), or state of one run
/// kept on the runtime. Systems are added by the host, or made at first use by
/// <see cref="Runtime.GetOrAddSystem{T}"/>; components find them with <see cref="Runtime.GetSystem{T}"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>A scene was loaded; its settings are given (gravity, physics step, extra values).</summary>
    void OnSceneLoaded(SceneSettings settings) { }
    /// <summary>Step 1: after input was read.</summary>
    void BeginFrame() { }
    /// <summary>Step 4, once per physics step, after the physics-step hooks: step the world and deliver contacts.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Step 5: interface pointer events.</summary>
    void DispatchInterface() { }
    /// <summary>Step 8: draw.</summary>
    void Draw() { }
    /// <summary>After step 10 (removals and scene swaps).</summary>
    void EndFrame() { }
}
