namespace Stratojet.Engine;

/// <summary>
/// Where the player's data lives: the platform's per-user data folder, unless the command-line option
/// "--data-dir PATH" or the environment variable STRATOJET_DATA_DIR names another.
/// </summary>
public static class Storage
{
    public const string EnvironmentVariable = "STRATOJET_DATA_DIR";
    public const string CommandLineOption = "--data-dir";
    static string? dataPath;
    static string? createdPath;

    /// <summary>The persistent data folder (created on first use), without a trailing separator.</summary>
    public static string persistentDataPath
    {
        get
        {
            dataPath ??= DefaultPath();
            // Made once per folder (and again if it was removed), not on every look-up.
            if (createdPath != dataPath || !Directory.Exists(dataPath))
            {
                Directory.CreateDirectory(dataPath);
                createdPath = dataPath;
            }
            return dataPath;
        }
    }

    /// <summary>Chooses the folder from the command line, the environment, or the platform default.</summary>
    public static void Configure(string[]? args = null)
    {
        string? fromArgs = null;
        if (args is not null)
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == CommandLineOption && i + 1 < args.Length) fromArgs = args[i + 1];
                else if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) fromArgs = args[i][(CommandLineOption.Length + 1)..];
            }
        SetPath(fromArgs ?? Environment.GetEnvironmentVariable(EnvironmentVariable) ?? DefaultPath());
    }

    /// <summary>Uses the given folder (tests pass a temporary one).</summary>
    public static void SetPath(string path) => dataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "stratojet-user");
        return Path.Combine(baseDir, "Stratojet");
    }
}
