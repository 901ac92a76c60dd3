/*
 * Registers the game's content types first, then has the content library check its default root,
 * and fails listing each error on its own line.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine;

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
