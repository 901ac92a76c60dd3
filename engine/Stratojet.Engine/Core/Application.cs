namespace Stratojet.Engine;

/// <summary>
/// The running game as the desktop sees it: whether its window has the focus, and the player's request to quit.
/// The window host reports focus changes and ends its loop once a quit is asked for; the headless host only
/// records both, for tests.
/// </summary>
public static class Application
{
    /// <summary>Whether the game's window has the keyboard focus (true headless unless a test says otherwise).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Set by <see cref="Quit"/>: the host closes after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame (the quit notification goes out as for a closed window).</summary>
    public static void Quit()
    {
        quitRequested = true;
        Log.Info("Quit asked for by the player");
    }

    /// <summary>The window's focus as the host last reported it (also while it is held from the game).</summary>
    public static bool windowFocused { get; private set; } = true;

    /// <summary>
    /// While set (a recorded run is watched), the game keeps the focus it had: the replayed scene did not hear of the
    /// window's focus in the run, so it must not now. Cleared, the focus the window has now is told.
    /// </summary>
    internal static bool focusHeld
    {
        get => held;
        set { held = value; if (!value) SetFocused(windowFocused); }
    }
    static bool held;

    /// <summary>The host reports the window's focus.</summary>
    public static void SetFocused(bool focused)
    {
        windowFocused = focused;
        if (held) return;
        if (isFocused == focused) return;
        isFocused = focused;
        var h = focusChanged;
        if (h is null) return;
        foreach (Action<bool> a in h.GetInvocationList())
        {
            try { a(focused); }
            catch (Exception e) { ErrorReporter.Report(e, "Window focus change"); }
        }
    }

    /// <summary>Back to the starting state (a new host).</summary>
    internal static void Reset()
    {
        isFocused = windowFocused = true;
        held = false;
        quitRequested = false;
    }
}
