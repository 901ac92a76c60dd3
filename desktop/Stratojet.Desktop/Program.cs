using Stratojet.Engine;
using Stratojet.Engine.Raylib;

namespace Stratojet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine($"{e.Message}\n{CommandLine.Usage}"); return 2; }

        if (Log.Configure(args) is { } logProblem) Log.Warning(logProblem);
        Storage.Configure(args);
        // Opened now, so a folder that cannot be used is reported once at start-up; the game then plays
        // without saving, with a notice along the top of the window.
        Storage.Open();
        Stratojet.Game.GameSetup.RegisterContentTypes();
        Stratojet.Game.GameManagement.LoadSettings(); // the saved options (music on or off) apply in whichever scene the game opens
        Stratojet.Game.GraphicsQualityOption.Apply(); // the bloom's quality chosen in the options
        RunRecording? replay = null;
        string? ghostScene = null;
        if (cl.replay is not null && Stratojet.Game.GhostReplay.IsGhostFile(cl.replay))
        {
            // A ghost from the data folder's ghosts/: watched in its level, as "Watch" on the level list does.
            try { ghostScene = Stratojet.Game.GhostReplay.Prepare(cl.replay); }
            catch (Stratojet.Game.GhostFormatException e) { Console.Error.WriteLine(e.Message); return 2; }
        }
        else if (cl.replay is not null)
        {
            try { replay = RunRecording.Read(cl.replay); }
            catch (RecordingFormatException e) { Console.Error.WriteLine(e.Message); return 2; }
            (cl.width, cl.height) = (replay.width, replay.height);
            // A level's kept run (beside its ghost in ghosts/) starts from the saved state it was flown from, in a
            // scratch data folder: the data folder given is not touched.
            if (replay.start is not null) Stratojet.Game.KeptRuns.EnterStartState(replay);
        }
        // The window size and fullscreen chosen in the options, unless the command line or a replay says otherwise.
        bool storedWindow = !cl.sizeGiven && replay is null;
        // A stored size is held in range before the window opens, and to the monitor once it is open.
        if (storedWindow) (cl.width, cl.height) = WindowSettings.Bounded(Stratojet.Game.DesktopOptions.WindowSize.w, Stratojet.Game.DesktopOptions.WindowSize.h);
        var options = new HostOptions { width = cl.width, height = cl.height };
        options.contentAssemblies.Add(Stratojet.Game.GameSetup.Assembly);
        options.systems.Add(_ => new StorageNotice());
        options.systems.Add(_ => new ScreenshotKey());
        using var host = WindowHost.Open(options, new WindowOptions { width = cl.width, height = cl.height, resizable = replay is null, vsync = Stratojet.Game.DesktopOptions.Vsync });
        Stratojet.Game.DesktopOptions.VsyncRequested += WindowHost.SetVsync;
        if (storedWindow)
        {
            WindowSettings.Apply(Stratojet.Game.DesktopOptions.Fullscreen, cl.width, cl.height);
            Stratojet.Game.DesktopOptions.WindowRequested += WindowSettings.Apply;
            // What the player does to the window itself (F11, Alt+Enter, dragging an edge) is what the options show and keep.
            host.FullscreenToggled += Stratojet.Game.DesktopOptions.FullscreenChangedByWindow;
            host.Resized += Stratojet.Game.DesktopOptions.WindowResizedByPlayer;
        }

        // The game starts in its menu; until the menu scene exists, in the first level (then the demo scene).
        var scene = ghostScene ?? cl.scene ?? new[] { "MainMenu", "Level1", "Demo" }.FirstOrDefault(n => File.Exists(Path.Combine(host.content.root, "Scenes", n + ".json"))) ?? "Demo";
        Stratojet.Game.DesktopSession.Bind();
        try { StartRun(host, cl, scene, replay); }
        catch (Exception e) when (e is FileNotFoundException or ContentException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return 3;
        }
        // The game hears of the quit (and can save) before the window closes, also when a frame failed.
        var script = ScriptedClick.Script(cl.clicks, KeyHold.Script(cl.holds));
        // The start-up time, from the process's start to the second frame drawn (the first scene's start-up has run
        // and it takes input), goes to the log: the cold start a player waits through.
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        void AfterFrame(int n)
        {
            script?.Invoke(n);
            if (n == 2) Log.Info($"Ready after {(DateTime.Now - started).TotalMilliseconds:F0} ms in '{scene}'");
        }
        try { host.Run(cl.frames, cl.fixedFrameTime, cl.screenshot, AfterFrame); }
        finally
        {
            host.Quit();
            // Saves still being written finish before the process ends, and the games database is closed cleanly
            // (its write-ahead log goes back into the file).
            BackgroundWrites.WaitIdle();
            Stratojet.Game.LocalServices.Shutdown();
            Storage.EndScratchFolder();
        }
        if (host.replayOutcome is { } outcome)
        {
            if (outcome.divergence is { } off) { Log.Error(off.message); return 4; }
            Log.Info(outcome.ToString());
        }
        return 0;
    }

    /// <summary>Loads the first scene: plainly, as the start of a recorded run (seeded from the clock), or as a replay's.</summary>
    static void StartRun(WindowHost host, CommandLine cl, string scene, RunRecording? replay)
    {
        if (replay is not null) host.StartReplay(replay);
        else if (cl.record is not null)
        {
            host.StartRecording(cl.record, scene, Environment.TickCount);
            Log.Info($"Recording the run to {host.recording!.path}");
        }
        else host.LoadScene(scene);
    }
}
