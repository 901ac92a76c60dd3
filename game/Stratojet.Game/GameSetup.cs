using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>What every host of the game does first: let content name the game's types.</summary>
public static class GameSetup
{
    public static System.Reflection.Assembly Assembly => typeof(GameSetup).Assembly;

    public static void RegisterContentTypes()
    {
        ContentTypes.Register(Assembly);
        // Every level is recorded from its start, so that a new best run can be kept and watched again.
        Runtime.recordScenes ??= KeptRuns.IsRecorded;
    }

    /// <summary>
    /// Puts the game's process-wide state (the run statistics, the options, the jet's static flags) back to
    /// the values a fresh program run starts with. Hosts that run several games in one process (tests,
    /// replays, benchmarks) call it between them. State of one run that the game keeps on the runtime
    /// (<see cref="Runtime.GetOrAddSystem{T}"/>) needs no reset: it ends with its host.
    /// </summary>
    public static void ResetProcessState()
    {
        GameManagement.LEVELS_UNLOCKED = 0;
        GameManagement.EXP_MULTIPLIER = 1f;
        GameManagement.StartTime = 0f;
        GameManagement.SetDefaultLevelValues();
        GameManagement.BonusUsed = false;
        GameManagement.TutorialCompleted = false;
        GlobalSettings.invertSteering = false;
        GlobalSettings.lights = false;
        GlobalSettings.menuMusic = true;
        GlobalSettings.postProcessing = true;
        GlobalSettings.noThrottle = false;
        GlobalSettings.autoThrottle = true;
        GlobalSettings.DIFFICULTY = Difficulty.Normal;
        KeyMap.Reset();
        // Saves still running finish first; the next run checks its saves again, as a new start of the program would.
        BackgroundWrites.WaitIdle();
        GameManagement.ForgetRecovery();
        Player.DEF = false;
        AdMobManager.ResetStatics();
        GPGManager.ResetStatics();
        GhostWatch.pending = null;
        MainMenu.openLevelListOnStart = false;
    }
}
