/*
 * Lets one executable run any benchmark by name. Main finds the concrete IBenchmark classes of
 * this assembly by reflection, sorts them by name in ordinal order, and runs the one asked for, or
 * all of them in turn, handing on the remaining arguments. The exit code is 2 for an unknown name.
 */
using System.Reflection;

namespace Stratojet.Benchmarks;

/// <summary>A benchmark: a program part that prints figures.</summary>
public interface IBenchmark
{
    string name { get; }
    string description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Answered before the reflection below, so a bare-window process spends no time on finding
        // benchmarks.
        if (args.Length > 0 && args[0] == BareWindow.Command) return BareWindow.Run();
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.name, StringComparer.Ordinal).ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Stratojet.Benchmarks NAME [args]   (or 'all')");
            foreach (var b in all) Console.WriteLine($"  {b.name,-12} {b.description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        Stratojet.Engine.Log.ToConsole = false;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.name}: {b.description}");
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
