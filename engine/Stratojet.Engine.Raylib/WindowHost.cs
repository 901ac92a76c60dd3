using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int width = 1280, height = 720;
    public string title = "Stratojet";
    /// <summary>Frames per second to pace to when vertical sync is not available (0: as fast as possible).</summary>
    public int targetFps = 60;
    public bool vsync = true;
    public bool resizable = true;
}

/// <summary>
/// The engine in a desktop window: opens a resizable window with vertical sync, plugs the Raylib drawing,
/// audio and input into the frame, and runs frames until the window closes or a frame count is reached.
/// F11 and Alt+Enter toggle fullscreen.
/// </summary>
public sealed class WindowHost : EngineHost
{
    readonly RaylibGraphics graphics;
    readonly RaylibAudio audio;
    readonly RaylibInput input = new();
    bool disposed;
    int lastW, lastH, resizeSettle;

    /// <summary>F11 or Alt+Enter switched fullscreen: the new state (the options show and store it).</summary>
    public event Action<bool>? FullscreenToggled;
    /// <summary>The player changed the window's size (dragging its edge) while not fullscreen: the new size.</summary>
    public event Action<int, int>? Resized;

    public RaylibGraphics Graphics => graphics;
    public RaylibAudio Audio => audio;
    public RaylibDrawSystem DrawSystem => runtime.GetSystem<RaylibDrawSystem>()!;

    WindowHost(HostOptions options, RaylibGraphics graphics, RaylibAudio audio) : base(options)
    {
        this.graphics = graphics;
        this.audio = audio;
    }

    /// <summary>Opens the window and sets up the engine in it.</summary>
    public static WindowHost Open(HostOptions options, WindowOptions window)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The glyphs are drawn and the atlas pages read on other threads while the window opens.
        var fonts = FontSet.Begin();
        RaylibGraphics.Prefetch(Sprite.AtlasPages(options.contentRoot ?? ContentLibrary.DefaultRoot));
        var flags = (ConfigFlags)0;
        if (window.resizable) flags |= ConfigFlags.ResizableWindow;
        if (window.vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(window.width, window.height, window.title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's "Cancel"
        RL.SetTargetFPS(window.targetFps);
        RL.SetWindowMinSize(320, 200);

        var graphics = new RaylibGraphics(fonts);
        var audio = new RaylibAudio();
        options.width = RL.GetScreenWidth();
        options.height = RL.GetScreenHeight();
        options.systems.Add(_ => audio);
        options.systems.Add(rt => new RaylibDrawSystem(rt, graphics));
        GraphicsDevice.current = graphics;
        AudioDevice.current = audio;
        return new WindowHost(options, graphics, audio);
    }

    /// <summary>
    /// Runs frames until the window is closed, or for <paramref name="frames"/> frames when positive.
    /// With <paramref name="fixedFrameTime"/> every frame advances 1/60 s, for scripted runs. A screenshot
    /// path captures the last frame. While a replay plays (<see cref="EngineHost.StartReplay"/>) its frame times
    /// and input are used and the run ends with it; <see cref="EngineHost.replayOutcome"/> says how. Returns the number of frames run.
    /// </summary>
    public int Run(int frames = 0, bool fixedFrameTime = false, string? screenshot = null, Action<int>? afterFrame = null)
    {
        int n = 0;
        // A replay runs at its recorded frame times and ends at its last frame (or sooner with a frame count).
        bool replaying = isReplaying;
        if (replaying && (frames <= 0 || frames > replayFramesLeft)) frames = replayFramesLeft;
        while (!RL.WindowShouldClose() && !Application.quitRequested)
        {
            n++;
            if (screenshot is not null && frames > 0 && n == frames) ScreenCapture.CaptureScreenshot(Path.GetFullPath(screenshot));
            StepFrame(fixedFrameTime ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, 0.25f));
            afterFrame?.Invoke(n);
            if (frames > 0 && n >= frames) break;
            if (replaying && !isReplaying) break; // went off course
        }
        if (replaying) StopReplay();
        return n;
    }

    /// <summary>One frame: window keys, input, then the engine's frame (which draws).</summary>
    public void StepFrame(float dt)
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
        {
            RL.ToggleBorderlessWindowed();
            bool on = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Screen.SetFullScreen(on);
            FullscreenToggled?.Invoke(on);
        }
        Screen.SetFullScreen(RL.IsWindowState(ConfigFlags.BorderlessWindowMode));
        int monitor = RL.GetCurrentMonitor();
        Screen.SetMonitorSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // A drag of the window's edge is told once the size has held for half a second, not at every step of the drag.
        if ((w != lastW || h != lastH) && lastW != 0 && !Screen.fullScreen) resizeSettle = 30;
        else if (resizeSettle > 0 && --resizeSettle == 0 && !Screen.fullScreen) Resized?.Invoke(w, h);
        lastW = w; lastH = h;
        Screen.SetSize(w, h);
        Application.SetFocused(RL.IsWindowFocused());
        runtime.MakeCurrent();
        input.Poll();
        Frame(dt);
    }

    /// <summary>Vertical sync on or off (off: frames are paced by the frame-rate target only).</summary>
    public static void SetVsync(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public override void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            GraphicsDevice.current = NullGraphics.Instance;
            AudioDevice.current = SilentAudio.Instance;
            DrawSystem?.Dispose();
            graphics.Dispose();
            audio.Dispose();
            RL.CloseWindow();
        }
        base.Dispose();
    }
}
