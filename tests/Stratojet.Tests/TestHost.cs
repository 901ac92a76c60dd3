using Stratojet.Engine;

namespace Stratojet.Tests;

/// <summary>Headless hosts over a content folder made for a test, with a throw-away data folder.</summary>
public sealed class TestContent : IDisposable
{
    public string root { get; }

    public TestContent()
    {
        root = Path.Combine(Path.GetTempPath(), "stratojet-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
    }

    public TestContent Write(string relPath, string text)
    {
        var full = Path.Combine(root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public HeadlessHost Host() => HeadlessHost.Create(root, null, typeof(TestContent).Assembly);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls in order, for asserting on.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
    public static void Add(string e) => Entries.Add(e);
    public static void Clear() => Entries.Clear();
}
