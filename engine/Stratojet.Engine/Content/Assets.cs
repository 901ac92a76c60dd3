namespace Stratojet.Engine;

/// <summary>Loads content by asset path ("Data/Weapons/WeaponsData", "Player/Paintings/Rocket").</summary>
public static class Assets
{
    static ContentLibrary Lib => Runtime.Require().content ?? throw new InvalidOperationException("The engine has no content folder.");

    /// <summary>The asset of a type at a path, or null when none is stored there.</summary>
    public static T? Load<T>(string path) where T : class => Lib.Load<T>(path);

    /// <summary>Whatever is stored at a path, or null.</summary>
    public static EngineObject? Load(string path) => Lib.Load(path);

    /// <summary>All assets of a type under a folder, in ordinal order of their paths.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => Lib.LoadAll<T>(folder);
}
