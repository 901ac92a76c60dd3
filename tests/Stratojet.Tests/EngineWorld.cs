using Stratojet.Engine;

namespace Stratojet.Tests;

/// <summary>
/// The base of the test classes and test worlds that run a host over the engine alone: a content folder made for
/// the test, a headless host over it with a throw-away data folder (the host deletes it when disposed) and the
/// debug log captured. It knows nothing of the game; <see cref="HostedWorld"/> adds the game's process-wide state.
/// Disposing removes the content folder.
/// </summary>
public abstract class EngineWorld : IDisposable
{
    public readonly TestContent content = new();
    /// <summary>Every debug-log entry written while the world lives, with its level.</summary>
    public readonly List<(LogLevel level, string text)> log = new();
    /// <summary>The texts of <see cref="log"/>.</summary>
    public readonly List<string> debugLog = new();
    /// <summary>The texts of the error entries of <see cref="log"/>.</summary>
    public readonly List<string> errors = new();
    readonly Action<LogLevel, string> onLog;
    HeadlessHost? hostValue;

    protected EngineWorld()
    {
        onLog = (level, text) =>
        {
            lock (log)
            {
                log.Add((level, text));
                debugLog.Add(text);
                if (level == LogLevel.Error) errors.Add(text);
            }
        };
        Log.Written += onLog;
    }

    public HeadlessHost host => hostValue ?? throw new InvalidOperationException("the world's host is not started yet");

    /// <summary>Starts the host once the content is written (or over another content folder, such as the shipped one).</summary>
    protected HeadlessHost StartHost(string? contentRoot = null)
    {
        hostValue = contentRoot is null ? content.Host() : HeadlessHost.Create(contentRoot, null, typeof(EngineWorld).Assembly);
        return hostValue;
    }

    /// <summary>Starts the host over a data folder the world keeps itself (it outlives the host, so a restart finds it again).</summary>
    protected HeadlessHost StartHost(string? contentRoot, string dataPath)
    {
        hostValue = HeadlessHost.Create(contentRoot ?? content.root, dataPath, typeof(EngineWorld).Assembly);
        return hostValue;
    }

    /// <summary>Ends the running host as closing the game does; a new one may be started after it.</summary>
    protected void StopHost()
    {
        var h = hostValue;
        hostValue = null;
        h?.Dispose();
    }

    public string LogFilePath => Storage.persistentDataPath + "/log.txt";
    public string GameLog => File.Exists(LogFilePath) ? File.ReadAllText(LogFilePath) : "";

    /// <summary>The text line of each game-log entry (entries of one-line texts: a date line, then the text).</summary>
    public string[] GameLogTexts => GameLog.Split(Environment.NewLine).Where((_, i) => i % 2 == 1).ToArray();

    public virtual void Dispose()
    {
        Log.Written -= onLog;
        try { hostValue?.Dispose(); } // throws an engine error nobody expected: clean up all the same
        finally
        {
            content.Dispose();
            GC.SuppressFinalize(this);
        }
    }
}
