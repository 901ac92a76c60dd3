using System.Runtime.CompilerServices;

namespace Stratojet.Engine;

/// <summary>Log levels, lowest first. <see cref="Debug"/> lines are off unless asked for.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The debug log: written to the console and to "debug.log" in the data folder.</summary>
public static class Log
{
    /// <summary>Command-line option that sets <see cref="minimumLevel"/> ("--log-level debug").</summary>
    public const string CommandLineOption = "--log-level";
    /// <summary>Environment variable that sets <see cref="minimumLevel"/> when the command line does not.</summary>
    public const string EnvironmentVariable = "STRATOJET_LOG_LEVEL";

    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;

    /// <summary>Receives every entry at or above <see cref="minimumLevel"/> (tests capture the log with it).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, nothing goes to the console (benchmarks, quiet tests).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Entries below this level are dropped before they are formatted (default: Info, so no debug lines).</summary>
    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether entries of a level are written; guard costly debug texts with it.</summary>
    public static bool IsEnabled(LogLevel level) => level >= minimumLevel;

    /// <summary>
    /// Sets <see cref="minimumLevel"/> from "--log-level LEVEL" (or "--log-level=LEVEL") on the command line, else
    /// from STRATOJET_LOG_LEVEL; LEVEL is debug, info, warning or error. Returns an error text for an unknown level.
    /// </summary>
    public static string? Configure(string[]? args = null)
    {
        string? value = null;
        if (args is not null)
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == CommandLineOption && i + 1 < args.Length) value = args[i + 1];
                else if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) value = args[i][(CommandLineOption.Length + 1)..];
            }
        value ??= Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(value)) return null;
        if (TryParseLevel(value, out var level)) { minimumLevel = level; return null; }
        return $"unknown log level '{value}' (debug, info, warning or error)";
    }

    public static bool TryParseLevel(string text, out LogLevel level)
        => Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);

    /// <summary>
    /// Sends the log to a file (appended), or stops writing one when null. A file in a data folder that this
    /// copy may not write (it cannot be made, or another copy holds it) is not opened: the log stays on the console.
    /// </summary>
    public static void OpenFile(string? path)
    {
        bool allowed = path is null || Storage.CanWrite(path);
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
            if (path is null || !allowed) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (Storage.IsFileSystemError(e))
            {
                Console.Error.WriteLine($"[warning] Debug log file '{path}' cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>The file the log goes to, or null when it goes to the console only.</summary>
    public static string? FilePath => filePath;

    /// <summary>A debug line; dropped at once unless debug lines are on.</summary>
    public static void Debug(string message) { if (IsEnabled(LogLevel.Debug)) Write(LogLevel.Debug, message); }

    /// <summary>A debug line written as an interpolated text: while debug lines are off, its values are not even formatted.</summary>
    public static void Debug(ref DebugText message)
    {
        if (message.enabled) Write(LogLevel.Debug, message.ToStringAndClear());
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        var line = level switch { LogLevel.Debug => "[debug] ", LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "[info] " } + message;
        lock (gate)
        {
            if (ToConsole)
            {
                if (level <= LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Builds the text of <see cref="Debug(ref DebugText)"/> only while debug lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct DebugText
    {
        DefaultInterpolatedStringHandler inner;
        internal readonly bool enabled;

        public DebugText(int literalLength, int formattedCount, out bool isEnabled)
        {
            enabled = isEnabled = IsEnabled(LogLevel.Debug);
            inner = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public void AppendLiteral(string s) => inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
        public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
        public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
        public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
        public void AppendFormatted(string? value) => inner.AppendFormatted(value);

        internal string ToStringAndClear() => inner.ToStringAndClear();
    }
}
