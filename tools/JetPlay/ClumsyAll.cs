using System.Diagnostics;
using System.Globalization;

namespace Stratojet.Tools.JetPlay;

/// <summary>
/// <c>--clumsy-all [N]</c>: flies every Normal course in runs/course/ (those without menu clicks) with the clumsy
/// pilot, seeds 1 to N, each flight in a process of its own and several at once, and prints for each course how many
/// seeds finished it and how the others ended. Course names after N (e.g. <c>--clumsy-all 20 Level3 Level4</c>)
/// fly only those courses. The exit code is 0 however many finished: it is a measurement.
/// </summary>
static class ClumsyAll
{
    public static int Run(int seeds, IReadOnlyCollection<string> only)
    {
        var folder = Path.Combine(RecordAll.RunsFolder(), "course");
        var courses = Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal)
            .Where(p => Course.Read(p).menu.Count == 0)
            .Where(p => only.Count == 0 || only.Contains(Path.GetFileNameWithoutExtension(p), StringComparer.OrdinalIgnoreCase)).ToArray();
        if (courses.Length == 0) { Console.Error.WriteLine($"no Normal courses in {folder}"); return 2; }
        var flights = courses.SelectMany(c => Enumerable.Range(1, seeds).Select(s => (course: c, seed: s))).ToArray();
        var ends = new string[flights.Length];
        int parallel = Math.Max(1, Environment.ProcessorCount / 2);
        Parallel.For(0, flights.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (course, seed) = flights[i];
            ends[i] = Fly(course, seed);
        });
        Console.WriteLine($"clumsy pilot, seeds 1 to {seeds}, Normal:");
        for (int c = 0; c < courses.Length; c++)
        {
            var name = Path.GetFileNameWithoutExtension(courses[c]);
            var mine = Enumerable.Range(c * seeds, seeds).Select(i => (seed: flights[i].seed, end: ends[i])).ToArray();
            int done = mine.Count(m => m.end.StartsWith("finished", StringComparison.Ordinal));
            Console.WriteLine($"{name,-10} {done,2}/{seeds}");
            foreach (var m in mine.Where(m => !m.end.StartsWith("finished", StringComparison.Ordinal)))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    seed {m.seed,2}: {m.end}"));
        }
        return 0;
    }

    /// <summary>One flight; the line that says how it ended.</summary>
    static string Fly(string course, int seed)
    {
        using var p = Process.Start(RecordAll.Self("--course", course, "--clumsy", seed.ToString(CultureInfo.InvariantCulture)))!;
        string end = "no end line";
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l && (l.StartsWith("finished", StringComparison.Ordinal) || l.StartsWith("NOT finished", StringComparison.Ordinal)))
                end = l.Replace("NOT finished: the level was not completed with the jet alive", "NOT finished", StringComparison.Ordinal);
        };
        var errors = new List<string>();
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (errors) errors.Add(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (end == "no end line" && errors.Count > 0) end += ": " + string.Join(" | ", errors.TakeLast(2));
        return end;
    }
}
