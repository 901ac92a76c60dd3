using Stratojet.ArtGen;

// ArtGen: renders the SVG sources to PNG and synthesises the sound effects and music.
//   dotnet run --project tools/ArtGen -- all|pictures|atlas|sounds [--root <repo>]
//   dotnet run --project tools/ArtGen -- contact /tmp/sheet.png [path-filter]
//   dotnet run --project tools/ArtGen -- preview /tmp/scene.png
var command = args.Length > 0 ? args[0].ToLowerInvariant() : "all";
string? root = null;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--root") root = args[i + 1];

root ??= RepoPaths.FindRoot();
if (root is null)
{
    Console.Error.WriteLine("Could not find the repository root (a folder holding tools/ArtGen/ArtGen.csproj). Pass --root <path>.");
    return 2;
}

var sources = Path.Combine(root, "tools", "ArtGen", "sources");
var content = Path.Combine(root, "content");

switch (command)
{
    case "all":
        Pictures.RenderAll(sources, content);
        Atlas.WriteAll(content);
        SoundBank.WriteAll(Path.Combine(content, "Sounds"));
        return 0;
    case "pictures":
        Pictures.RenderAll(sources, content);
        Atlas.WriteAll(content);
        return 0;
    case "atlas":
        // atlas: the small pictures packed into the atlas pages again (the pictures themselves unchanged).
        Atlas.WriteAll(content);
        return 0;
    case "sounds":
        SoundBank.WriteAll(Path.Combine(content, "Sounds"));
        return 0;
    case "contact":
        // contact <out.png> [filter]: a sheet of the generated pictures, for checking by eye.
        ContactSheet.Write(content, args.Length > 1 ? args[1] : "/tmp/contact.png", args.Length > 2 ? args[2] : null);
        return 0;
    case "preview":
        // preview <out.png>: a mock level frame built from the pictures.
        ScenePreview.Write(content, args.Length > 1 ? args[1] : "/tmp/preview.png");
        return 0;
    default:
        Console.Error.WriteLine($"Unknown command '{command}'. Use: all | pictures | atlas | sounds");
        return 2;
}
