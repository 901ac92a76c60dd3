using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_template_and_data_asset_loads()
    {
        Stratojet.Game.GameSetup.RegisterContentTypes();
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot);
        var errors = host.content.CheckAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

public class LoadedPictureTests
{
    [Fact]
    public void A_started_level_lists_the_pictures_of_the_templates_it_names_before_any_is_shown()
    {
        // The window sends new ones to the graphics card before it draws, so the first explosion costs no file read.
        Stratojet.Game.GameSetup.RegisterContentTypes();
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, null, Stratojet.Game.GameSetup.Assembly);
        host.LoadScene("Level1");
        int atLoad = host.content.loadedSpriteCount;
        host.Step(1); // the jet reads its weapons as it starts
        Assert.True(host.content.loadedSpriteCount > atLoad);
        var sprites = new List<Sprite>();
        host.content.GetLoadedSprites(sprites);
        var paths = sprites.Select(s => s.assetPath).ToHashSet();
        // The jet's shot and the small explosion it makes on impact: in no scene object until the jet fires.
        Assert.Contains("Sprites/Projectiles/laserBolt", paths);
        Assert.Contains("Sprites/Fx/explosionMedium", paths);
        Assert.Equal(host.content.loadedSpriteCount, sprites.Count);
        Assert.Equal(paths.Count, sprites.Count);
        Assert.All(sprites, s => Assert.True(File.Exists(s.filePath), s.filePath));
    }
}
