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
        // The window size and fullscreen chosen in the options, unless the command line says otherwise.
        if (!cl.sizeGiven) (cl.width, cl.height) = Stratojet.Game.DesktopOptions.WindowSize;
        var options = new HostOptions { width = cl.width, height = cl.height };
        options.contentAssemblies.Add(Stratojet.Game.GameSetup.Assembly);
        options.systems.Add(_ => new StorageNotice());
        options.systems.Add(_ => new ScreenshotKey());
        using var host = WindowHost.Open(options, new WindowOptions { width = cl.width, height = cl.height });
        WindowSettings.Apply(Stratojet.Game.DesktopOptions.Fullscreen && !cl.sizeGiven, cl.width, cl.height);
        Stratojet.Game.DesktopOptions.WindowRequested += WindowSettings.Apply;

        // The game starts in its menu; until the menu scene exists, in the first level (then the demo scene).
        var scene = cl.scene ?? new[] { "MainMenu", "Level1", "Demo" }.FirstOrDefault(n => File.Exists(Path.Combine(host.content.root, "Scenes", n + ".json"))) ?? "Demo";
        try { host.LoadScene(scene); }
        catch (Exception e) when (e is FileNotFoundException or ContentException or ArgumentException)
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
        finally { host.Quit(); }
        return 0;
    }
}
