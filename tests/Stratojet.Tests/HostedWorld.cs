using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests;

/// <summary>
/// The base of the test classes and test worlds that run the game: an <see cref="EngineWorld"/> whose content may
/// name the game's types, with the game's process-wide state reset before and after.
/// </summary>
public abstract class HostedWorld : EngineWorld
{
    protected HostedWorld()
    {
        GameSetup.ResetProcessState();
        GameSetup.RegisterContentTypes();
    }

    /// <summary>Copies the shipped content into the world's content folder, all but its scenes (the test writes its own).</summary>
    protected void CopyShippedContent()
    {
        var from = ContentLibrary.DefaultRoot;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content.root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("Scenes", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(content.root, rel), true);
        }
    }

    public override void Dispose()
    {
        try { base.Dispose(); }
        finally { GameSetup.ResetProcessState(); }
    }
}

/// <summary>A world over the shipped content folder itself.</summary>
public sealed class ShippedWorld : HostedWorld
{
    public ShippedWorld() => StartHost(ContentLibrary.DefaultRoot);
}

/// <summary>A world whose content the test writes itself before starting the host.</summary>
public sealed class ScratchWorld : HostedWorld
{
    public ScratchWorld Write(string relPath, string text) { content.Write(relPath, text); return this; }
    public HeadlessHost Start() => StartHost();
}
