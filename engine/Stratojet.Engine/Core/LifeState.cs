namespace Stratojet.Engine;

/// <summary>
/// A behaviour's life. Created: attached, Awake not yet run (its object was never active). Awake: Awake ran,
/// not enabled, Start not run. Enabled: OnEnable ran, Start still due. Started: enabled and started, so its
/// per-frame hooks run. Disabled: started, then OnDisable ran. Destroying: its removal hooks are running.
/// Destroyed: removed.
/// </summary>
internal enum LifeState : byte { Created, Awake, Enabled, Started, Disabled, Destroying, Destroyed }

internal static class LifeStates
{
    /// <summary>The steps a behaviour may take; anything else is an engine fault.</summary>
    public static bool CanMove(LifeState from, LifeState to) => (from, to) switch
    {
        (LifeState.Created, LifeState.Awake) => true,
        (LifeState.Created, LifeState.Destroyed) => true, // removed before it ever woke: no removal hooks
        (LifeState.Awake, LifeState.Enabled) => true,
        (LifeState.Awake, LifeState.Destroying) => true,
        (LifeState.Enabled, LifeState.Started) => true,
        (LifeState.Enabled, LifeState.Awake) => true, // disabled before its first frame: Start stays due
        (LifeState.Started, LifeState.Disabled) => true,
        (LifeState.Disabled, LifeState.Started) => true,
        (LifeState.Disabled, LifeState.Destroying) => true,
        (LifeState.Disabled, LifeState.Awake) => true, // a pooled copy taken again: Start is due once more
        (LifeState.Destroying, LifeState.Destroyed) => true,
        _ => false,
    };

    /// <summary>OnEnable ran and OnDisable has not since.</summary>
    public static bool IsEnabled(this LifeState s) => s is LifeState.Enabled or LifeState.Started;
}
