using System.Reflection;

namespace Stratojet.Engine;

/// <summary>A content error: names the file, the object path and the field, and says what was expected.</summary>
public sealed class ContentException : Exception
{
    public string file { get; }
    public string objectPath { get; }
    public string field { get; }

    public ContentException(string file, string objectPath, string field, string message, Exception? inner = null)
        : base(Format(file, objectPath, field, message), inner)
    {
        this.file = file; this.objectPath = objectPath; this.field = field;
    }

    static string Format(string file, string objectPath, string field, string message)
    {
        var where = file;
        if (objectPath.Length > 0) where += $", object '{objectPath}'";
        if (field.Length > 0) where += $", field '{field}'";
        return $"{where}: {message}";
    }
}

/// <summary>Bounds a numeric content field (a pool size, a count): a value outside them is a content error.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRange : Attribute
{
    public readonly double min, max;

    public ContentRange(double min, double max) { this.min = min; this.max = max; }

    internal bool Contains(object? value) => value switch
    {
        int i => i >= min && i <= max,
        long l => l >= min && l <= max,
        float f => f >= min && f <= max,
        double d => d >= min && d <= max,
        _ => true,
    };
}

/// <summary>A data asset stored in content (items, weapons, missions...). Shared by everything that loads it.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The asset path it was loaded from.</summary>
    [NonContent] public string assetPath = "";
}

/// <summary>Component and data-asset types that content may name, by simple or full name.</summary>
public static class ContentTypes
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> ambiguous = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> registered = new();

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Registers every public component and data-asset type of an assembly.</summary>
    public static void Register(Assembly asm)
    {
        lock (byName)
        {
            if (!registered.Add(asm)) return;
            foreach (var t in asm.GetExportedTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                byName[t.FullName!] = t;
                if (ambiguous.TryGetValue(t.Name, out var list)) { list.Add(t); continue; }
                if (byName.TryGetValue(t.Name, out var other) && other != t)
                {
                    byName.Remove(t.Name);
                    ambiguous[t.Name] = new List<Type> { other, t };
                    continue;
                }
                byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name, out string? problem)
    {
        lock (byName)
        {
            problem = null;
            if (byName.TryGetValue(name, out var t)) return t;
            if (ambiguous.TryGetValue(name, out var list))
                problem = $"the type name '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}): use the full name";
            else
                problem = $"no component or data type is named '{name}'";
            return null;
        }
    }
}
