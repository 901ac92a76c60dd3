using Stratojet.Engine;
using Stratojet.Game;

// Reads every file of a content folder without a window, each as what it is used as, and prints each error
// with its file, object path and field. Exit code 0 when all is well, 1 when something is wrong.
var root = args.Length > 0 ? args[0] : FindContent();
if (!Directory.Exists(root))
{
    Console.WriteLine($"there is no content folder at {Path.GetFullPath(root)}");
    return 1;
}
Log.ToConsole = false;
GameSetup.RegisterContentTypes();
var result = ContentChecker.Run(root);
var errors = result.errors.ToList();
errors.AddRange(FixtureFaultsOf(root));
foreach (var e in errors) Console.WriteLine(e);
Console.WriteLine(errors.Count == 0 ? $"content OK: {result.files} files in {Path.GetFullPath(root)}" : $"{errors.Count} content error(s) in {result.files} files");
return errors.Count == 0 ? 0 : 1;

// Set-up faults of placed level fixtures, brick grids and spawners (none when the engine cannot start there: the check above says why).
static List<string> FixtureFaultsOf(string root)
{
    HeadlessHost host;
    try { host = HeadlessHost.Create(root); }
    catch (Exception e) when (e is not OutOfMemoryException) { return new List<string>(); }
    using (host)
    {
        var faults = FixtureContentRules.Check(host.content);
        faults.AddRange(BrickContentRules.Check(host.content));
        faults.AddRange(LevelMedals.Check(host.content));
        faults.AddRange(SightContentRules.Check(host.content));
        return faults;
    }
}

static string FindContent()
{
    // From the repository (dotnet run) or beside an installed executable.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "FORMAT.md"))) return Path.Combine(dir.FullName, "content");
    return ContentLibrary.DefaultRoot;
}
