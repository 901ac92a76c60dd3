using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Stratojet.Engine;

/// <summary>
/// Replaces a file so that a crash or a full disk leaves either the old file or the new one whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk, then take the old name.
/// Each write has its own temporary file (".NAME.PID-N.tmp"), so writers in one process never touch each
/// other's; the temporaries that a killed process left behind are cleared at the next write of the file
/// and when the data folder is opened.
/// </summary>
public static partial class AtomicFile
{
    static long sequence;
    // Temporary files being written by this process right now: never stale, whatever their name says.
    static readonly ConcurrentDictionary<string, byte> inFlight = new(StringComparer.Ordinal);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        Directory.CreateDirectory(dir);
        ClearStaleTemporaries(dir, name);
        var tmp = Path.Combine(dir, TemporaryName(name, Environment.ProcessId, Interlocked.Increment(ref sequence)));
        inFlight[tmp] = 0;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (Storage.IsFileSystemError(e)) { }
            throw;
        }
        finally { inFlight.TryRemove(tmp, out _); }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The name of a write's temporary file.</summary>
    public static string TemporaryName(string fileName, int processId, long writeNumber)
        => "." + fileName + "." + processId.ToString(CultureInfo.InvariantCulture) + "-" + writeNumber.ToString(CultureInfo.InvariantCulture) + ".tmp";

    // ".NAME.PID-N.tmp", and ".NAME.PID.tmp" as earlier versions named them (one per process).
    [GeneratedRegex(@"^\.(?<name>.+)\.(?<pid>[0-9]{1,10})(?:-[0-9]{1,19})?\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryPattern();

    /// <summary>
    /// Deletes the temporary files of interrupted writes in a folder (of one file, or of every file): those of
    /// a process that has ended, and this process's own that no write is using. Only names of the temporary
    /// pattern are touched. Returns how many were deleted; failures to delete are ignored.
    /// </summary>
    public static int ClearStaleTemporaries(string folder, string? fileName = null)
    {
        int cleared = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(folder, ".*.tmp").ToList(); }
        catch (Exception e) when (Storage.IsFileSystemError(e)) { return 0; }
        foreach (var path in candidates)
        {
            var m = TemporaryPattern().Match(Path.GetFileName(path));
            if (!m.Success) continue;
            if (fileName is not null && !string.Equals(m.Groups["name"].Value, fileName, StringComparison.Ordinal)) continue;
            if (!int.TryParse(m.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            bool stale = pid == Environment.ProcessId ? !inFlight.ContainsKey(path) : !IsRunning(pid);
            if (!stale) continue;
            try { File.Delete(path); cleared++; }
            catch (Exception e) when (Storage.IsFileSystemError(e)) { }
        }
        return cleared;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; } // exists, but not ours to look at
    }
}
