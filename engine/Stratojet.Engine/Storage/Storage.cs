using System.Globalization;

namespace Stratojet.Engine;

/// <summary>Whether the data folder can be written.</summary>
public enum StorageState
{
    /// <summary>Not opened yet: the first use creates the folder and takes its lock.</summary>
    NotOpened,
    /// <summary>The folder exists and this copy of the game holds it: saving works.</summary>
    Ready,
    /// <summary>The folder cannot be created or written: the game plays without saving.</summary>
    Unavailable,
    /// <summary>Another running copy of the game holds the folder: this copy plays without saving.</summary>
    Taken,
    /// <summary>The folder was released (a test host's folder, deleted): nothing is written until a new folder is chosen.</summary>
    Closed,
}

/// <summary>
/// Where the player's data lives: the platform's per-user data folder, unless the command-line option
/// "--data-dir PATH" or the environment variable STRATOJET_DATA_DIR names another.
/// The first use creates the folder and opens its lock file exclusively; the system drops that lock when the
/// process ends, however it ends. A folder that cannot be made, or that another copy holds, is reported once
/// in the log, and from then on <see cref="canSave"/> is false: saves, preferences and log files are skipped
/// (reads still work), and nothing throws.
/// </summary>
public static class Storage
{
    public const string EnvironmentVariable = "STRATOJET_DATA_DIR";
    public const string CommandLineOption = "--data-dir";
    /// <summary>The lock file in the data folder, held open exclusively while the game runs.</summary>
    public const string LockFileName = "stratojet.lock";

    static readonly object gate = new();
    static string? dataPath;
    static StorageState openState;
    static FileStream? lockFile;
    static string? stateProblem;
    static string? noticeText;

    public const string TakenNotice = "Another copy of Stratojet is using the data folder: progress is not saved.";
    public const string ReadOnlyNotice = "The data folder is read-only: progress is not saved.";
    public const string FullNotice = "The disk is full: progress is not saved.";
    public const string UnavailableNotice = "The data folder cannot be used: progress is not saved.";

    /// <summary>The persistent data folder, without a trailing separator; opened on first use (never throws).</summary>
    public static string persistentDataPath
    {
        get
        {
            // Made again if something removed it while the game runs (as the first use would).
            if (Open() == StorageState.Ready && !Directory.Exists(dataPath))
                try { Directory.CreateDirectory(dataPath!); } catch (Exception e) when (IsFileSystemError(e)) { }
            return dataPath!;
        }
    }

    /// <summary>The folder's state; opens it first when that has not happened yet (cheap after that: no disk access).</summary>
    public static StorageState state => Open();

    /// <summary>Whether this copy of the game may write into the data folder.</summary>
    public static bool canSave => Open() == StorageState.Ready;

    /// <summary>Why nothing is saved (the text that went to the log), or null while saving works.</summary>
    public static string? problem { get { Open(); return stateProblem; } }

    /// <summary>
    /// What the player is told while progress is not saved (the folder cannot be used, another copy holds it, or
    /// a save is failing: read-only, full disk, a folder in a file's place), or null while saving works.
    /// </summary>
    public static string? notice
    {
        get
        {
            Open();
            lock (gate)
            {
                if (noticeText is not null) return noticeText;
                foreach (var text in failingWrites.Values) return text;
                return null;
            }
        }
    }

    // The files whose last save failed, with the notice their failure gives.
    static readonly Dictionary<string, string> failingWrites = new(StringComparer.Ordinal);

    /// <summary>
    /// A save into the data folder failed: the notice says why from now on (until that file saves again), and the
    /// log says it once per file and cause.
    /// </summary>
    public static void ReportWriteFailure(string path, Exception e)
    {
        var text = NoticeFor(e, path);
        bool first;
        lock (gate)
        {
            first = !failingWrites.TryGetValue(path, out var had) || had != text;
            failingWrites[path] = text;
        }
        if (first) Log.Error($"Saving '{path}' failed ({e.Message}): {text}");
    }

    /// <summary>A file saved: a notice of its earlier failed save goes away.</summary>
    public static void ReportWriteSuccess(string path)
    {
        bool had;
        lock (gate) had = failingWrites.Remove(path);
        if (had) Log.Info($"Saving '{path}' works again.");
    }

    // errno values as the runtime reports them in an IOException's HResult on Linux and macOS.
    const int ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_MAC = 69, EACCES = 13, EPERM = 1, EISDIR = 21, EWOULDBLOCK = 11, EWOULDBLOCK_MAC = 35;

    /// <summary>The notice for a failed write or open: full disk, read-only, a folder in a file's place, or in use.</summary>
    public static string NoticeFor(Exception e, string? path = null)
    {
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code is ENOSPC or EDQUOT_LINUX or EDQUOT_MAC || (e.HResult & 0xFFFF) == 0x70 /* Windows: disk full */))
            return FullNotice;
        if (path is not null && Directory.Exists(path))
            return $"'{Path.GetFileName(path)}' in the data folder is a folder: progress is not saved.";
        if (e is UnauthorizedAccessException || (e is IOException && code is EROFS or EACCES or EPERM)) return ReadOnlyNotice;
        if (e is IOException && code is EISDIR) return UnavailableNotice;
        return UnavailableNotice;
    }

    static bool IsLockedByOther(IOException e) => (e.HResult & 0xFFFF) is EWOULDBLOCK or EWOULDBLOCK_MAC or 32 /* Windows: sharing violation */ or 33;

    /// <summary>Whether a file may be written: anywhere outside the data folder, and inside it only while saving works.</summary>
    public static bool CanWrite(string path)
    {
        if (canSave) return true;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (IsFileSystemError(e)) { return false; }
        var dir = dataPath!;
        return !(full.Length > dir.Length && full.StartsWith(dir, StringComparison.Ordinal) && (full[dir.Length] == Path.DirectorySeparatorChar || full[dir.Length] == Path.AltDirectorySeparatorChar));
    }

    /// <summary>
    /// Creates the data folder and takes its lock, once per folder; reports a failure once in the log.
    /// Also clears the temporary files that interrupted writes left there.
    /// </summary>
    public static StorageState Open()
    {
        lock (gate)
        {
            dataPath ??= DefaultPath();
            if (openState != StorageState.NotOpened) return openState;

            try { Directory.CreateDirectory(dataPath); }
            catch (Exception e) when (IsFileSystemError(e))
            {
                return Fail(StorageState.Unavailable, $"The data folder '{dataPath}' cannot be created ({(BlockingFile(dataPath) is { } f ? $"'{f}' is a file, not a folder" : e.Message)}): the game plays without saving.", NoticeFor(e));
            }
            var lockPath = Path.Combine(dataPath, LockFileName);
            try
            {
                lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (File.Exists(lockPath) && IsLockedByOther(e))
            {
                return Fail(StorageState.Taken, $"The data folder '{dataPath}' is in use by another copy of the game: this copy plays without saving.", TakenNotice);
            }
            catch (Exception e) when (IsFileSystemError(e))
            {
                return Fail(StorageState.Unavailable, $"The data folder '{dataPath}' cannot be written ({e.Message}): the game plays without saving.", NoticeFor(e));
            }
            openState = StorageState.Ready;
            stateProblem = null;
            noticeText = null;
            failingWrites.Clear();
            AtomicFile.ClearStaleTemporaries(dataPath);
            return openState;
        }
    }

    /// <summary>The nearest existing part of a path when it is a file (a folder cannot be made below it).</summary>
    static string? BlockingFile(string path)
    {
        for (var p = path; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    static StorageState Fail(StorageState s, string message, string notice)
    {
        openState = s;
        stateProblem = message;
        noticeText = notice;
        Log.Error(message);
        return s;
    }

    public static bool IsFileSystemError(Exception e)
        => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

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

    /// <summary>Uses the given folder (tests pass a temporary one); it is opened on first use.</summary>
    public static void SetPath(string path)
    {
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); }
        catch (Exception e) when (IsFileSystemError(e)) { full = path; }
        lock (gate)
        {
            if (outer is { } o) { o.lockFile?.Dispose(); outer = null; } // a new folder for the whole run (a new test host)
            if (full == dataPath && openState is StorageState.Ready or StorageState.NotOpened) return;
            CloseLock();
            dataPath = full;
            openState = StorageState.NotOpened;
            stateProblem = null;
            noticeText = null;
            failingWrites.Clear();
        }
    }

    static (string? path, StorageState state, FileStream? lockFile, string? problem, string? notice)? outer;

    /// <summary>
    /// Uses a folder of its own for a while (a watched run plays its level in one, so nothing it saves touches the
    /// player's folder), keeping the player's folder and its lock; <see cref="EndScratchFolder"/> goes back to it.
    /// </summary>
    public static void BeginScratchFolder(string path)
    {
        BackgroundWrites.WaitIdle();
        lock (gate)
        {
            if (outer is not null) throw new InvalidOperationException("A scratch data folder is in use already.");
            outer = (dataPath, openState, lockFile, stateProblem, noticeText);
            lockFile = null;
            dataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            openState = StorageState.NotOpened;
            stateProblem = noticeText = null;
        }
    }

    /// <summary>Back to the player's folder after <see cref="BeginScratchFolder"/>; the scratch folder is deleted.</summary>
    public static void EndScratchFolder()
    {
        BackgroundWrites.WaitIdle();
        string? scratch;
        lock (gate)
        {
            if (outer is not { } o) return;
            scratch = dataPath;
            CloseLock();
            (dataPath, openState, lockFile, stateProblem, noticeText) = o;
            outer = null;
        }
        try { if (scratch is not null && Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Warning($"The scratch data folder '{scratch}' could not be deleted: {e.Message}"); }
    }

    /// <summary>Whether a scratch folder is in use.</summary>
    public static bool inScratchFolder { get { lock (gate) return outer is not null; } }

    /// <summary>
    /// Lets go of a folder: its lock is released and, when asked, the folder is deleted with everything in it
    /// (a test host's throw-away folder). While it is the current folder, nothing more is written or created
    /// until another folder is chosen.
    /// </summary>
    public static void Release(string path, bool deleteFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        // Saves still running belong to this folder: they finish first.
        BackgroundWrites.WaitIdle();
        lock (gate)
        {
            if (full == dataPath)
            {
                CloseLock();
                openState = StorageState.Closed;
                stateProblem = "The data folder was released.";
                noticeText = null;
            }
        }
        if (!deleteFolder) return;
        try { if (Directory.Exists(full)) Directory.Delete(full, recursive: true); }
        catch (Exception e) when (IsFileSystemError(e)) { Log.Warning($"The data folder '{full}' could not be deleted: {e.Message}"); }
    }

    static void CloseLock()
    {
        lockFile?.Dispose();
        lockFile = null;
    }

    /// <summary>
    /// Moves a damaged file aside so that the next save cannot destroy the only copy: to name + ".unreadable",
    /// or ".unreadable.1", ".unreadable.2"... when earlier copies are kept already. Returns the new name.
    /// </summary>
    public static string SetAside(string path)
    {
        var target = path + UnreadableSuffix;
        for (int i = 1; File.Exists(target); i++) target = path + UnreadableSuffix + "." + i.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        return target;
    }

    /// <summary>Suffix of a file that could not be read and was kept aside.</summary>
    public const string UnreadableSuffix = ".unreadable";

    static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "stratojet-user");
        return Path.Combine(baseDir, "Stratojet");
    }
}
