using System.Diagnostics;

namespace Stratojet.Tools.JetPlay;

/// <summary>
/// <c>--record-all</c>: flies every course in runs/course/ (NAME.json) and records it to runs/NAME.run, each in a
/// process of its own (a fresh data folder and fresh game state, as a single <c>--course --record</c> has). A course
/// whose level is not completed leaves its old run in place; the exit code is 1 when any failed.
/// </summary>
static class RecordAll
{
    public static int Run()
    {
        var runs = RunsFolder();
        var courses = Directory.GetFiles(Path.Combine(runs, "course"), "*.json").OrderBy(p => p, StringComparer.Ordinal).ToArray();
        if (courses.Length == 0) { Console.Error.WriteLine($"no courses in {Path.Combine(runs, "course")}"); return 2; }
        var results = new List<(string name, bool ok, string summary)>();
        foreach (var course in courses)
        {
            var name = Path.GetFileNameWithoutExtension(course);
            var target = Path.Combine(runs, name + ".run");
            Console.WriteLine($"== {name}: {course} -> {target}");
            var (code, lastLines) = Fly(course, target);
            bool ok = code == 0;
            results.Add((name, ok, lastLines));
            Console.WriteLine($"   {(ok ? "completed" : "NOT completed")}: {lastLines}");
        }
        Console.WriteLine();
        foreach (var (name, ok, summary) in results)
            Console.WriteLine($"{name,-16} {(ok ? "completed, run recorded" : "NOT completed, the old run kept")}");
        return results.All(r => r.ok) ? 0 : 1;
    }

    /// <summary>runs/ at the repository root (the folder holding Stratojet.slnx), from the working folder up.</summary>
    internal static string RunsFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Stratojet.slnx"))) return Path.Combine(d.FullName, "runs");
        throw new DirectoryNotFoundException("runs/: no Stratojet.slnx above the working folder");
    }

    /// <summary>This program again, on one course; its exit code and the lines that say how the flight ended.</summary>
    static (int code, string summary) Fly(string course, string target)
    {
        using var p = Process.Start(Self("--course", course, "--record", target))!;
        var ends = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l && (l.Contains("completed at frame", StringComparison.Ordinal) || l.Contains("destroyed at frame", StringComparison.Ordinal)
                || l.StartsWith("finished", StringComparison.Ordinal) || l.StartsWith("NOT finished", StringComparison.Ordinal) || l.Contains(".failed", StringComparison.Ordinal) || l.StartsWith("ghost", StringComparison.Ordinal)))
                lock (ends) ends.Add(l.Trim());
        };
        var errors = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (errors) errors.Add(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (p.ExitCode != 0 && errors.Count > 0) ends.Add("stderr: " + string.Join(" | ", errors.TakeLast(3)));
        return (p.ExitCode, string.Join("; ", ends));
    }

    /// <summary>This program again with other arguments, its output redirected.</summary>
    internal static ProcessStartInfo Self(params string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the program's assembly comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(RecordAll).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
