namespace Stratojet.Benchmarks;

/// <summary>
/// The committed level runs (runs/*.run at the repository root), flown by the waypoint pilot of tools/JetPlay from
/// the courses in runs/course/ (re-recorded with <c>JetPlay --record-all</c>).
/// </summary>
public static class LevelRuns
{
    /// <summary>runs/ at the repository root, found from the working folder or the program's own.</summary>
    public static string Folder
    {
        get
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Stratojet.slnx"))) return Path.Combine(d.FullName, "runs");
            throw new DirectoryNotFoundException("runs/: no Stratojet.slnx above the working folder");
        }
    }

    /// <summary>The committed runs, in name order.</summary>
    public static string[] Committed()
        => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.run").OrderBy(p => p, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
}
