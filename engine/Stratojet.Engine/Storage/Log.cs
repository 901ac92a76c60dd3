namespace Stratojet.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: written to the console and to "debug.log" in the data folder.</summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;

    /// <summary>Receives every entry (tests capture the log with it).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, nothing goes to the console (benchmarks, quiet tests).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Sends the log to a file (appended), or stops writing one when null.</summary>
    public static void OpenFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[warning] Debug log file '{path}' cannot be opened: {e.Message}");
            }
        }
    }

    public static string? FilePath => filePath;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        var line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " } + message;
        lock (gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(level, message);
    }
}
