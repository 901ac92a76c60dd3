using System.Reflection;

namespace Stratojet.Engine;

/// <summary>
/// The content check (tools/ContentCheck): starts a headless engine on a content folder and reads every
/// file as what it is used as (<see cref="ContentLibrary.CheckAll"/>). Every problem, also one that stops
/// the engine from starting (unreadable physics settings), comes back as an error naming its file.
/// </summary>
public static class ContentChecker
{
    public sealed record Result(IReadOnlyList<string> errors, int files);

    public static Result Run(string contentRoot, params Assembly[] contentAssemblies)
    {
        var lib = new ContentLibrary(contentRoot);
        var data = Path.Combine(Path.GetTempPath(), "stratojet-check-" + Guid.NewGuid().ToString("N"));
        string? bare = null;
        string? startFailure = null;
        try
        {
            HeadlessHost host;
            try { host = HeadlessHost.Create(lib.root, data, contentAssemblies); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The settings read at start-up are broken (the check below says how); check the rest
                // on an engine with default settings.
                startFailure = e.Message;
                bare = Directory.CreateTempSubdirectory("stratojet-check-content-").FullName;
                host = HeadlessHost.Create(bare, data, contentAssemblies);
            }
            using (host)
            {
                var errors = lib.CheckAll();
                if (startFailure is not null && !errors.Any(e => e.StartsWith("Settings/", StringComparison.Ordinal)))
                    errors.Insert(0, $"Settings: the engine cannot start on this content: {startFailure}");
                var files = Directory.GetFiles(lib.root, "*.json", SearchOption.AllDirectories).Length;
                return new Result(errors, files);
            }
        }
        finally
        {
            TryDelete(data);
            if (bare is not null) TryDelete(bare);
        }
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
