using System.Runtime.CompilerServices;

namespace Stratojet.ArtGen;

public static class RepoPaths
{
    /// <summary>Walks up from the working folder, then from this source file's folder, to the repo root.</summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), ThisFileDir(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "tools", "ArtGen", "ArtGen.csproj")))
                    return dir.FullName;
        }
        return null;
    }

    static string ThisFileDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path) ?? ".";
}
