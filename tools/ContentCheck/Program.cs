using Stratojet.Engine;
using Stratojet.Game;

// Loads every scene, template and data asset of a content folder without a window and prints each error
// with its file, object path and field. Exit code 0 when all is well, 1 when something is wrong.
var root = args.Length > 0 ? args[0] : FindContent();
Log.ToConsole = false;
GameSetup.RegisterContentTypes();
using var host = HeadlessHost.Create(root);
var errors = host.content.CheckAll();
errors.AddRange(FixtureContentRules.Check(host.content));   // set-up faults of placed level fixtures
var files = Directory.GetFiles(host.content.root, "*.json", SearchOption.AllDirectories).Length;
foreach (var e in errors) Console.WriteLine(e);
Console.WriteLine(errors.Count == 0 ? $"content OK: {files} files in {host.content.root}" : $"{errors.Count} content error(s) in {files} files");
return errors.Count == 0 ? 0 : 1;

static string FindContent()
{
    // From the repository (dotnet run) or beside an installed executable.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "FORMAT.md"))) return Path.Combine(dir.FullName, "content");
    return ContentLibrary.DefaultRoot;
}
