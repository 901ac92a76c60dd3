/*
 * Tests the bloom quality option of the menu: how its button cycles, what its label says, and how
 * a stored preference is read back. The tests open a MenuWorld and compare three places that must
 * agree, namely the label, the stored preference and the static PostProcessing.quality.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public class GraphicsQualityTests
{
    [Fact]
    public void The_bloom_button_cycles_high_low_off_shows_it_and_keeps_it_in_the_stored_preferences()
    {
        // The quality is static and outlives the menu world, so the finally block restores it for
        // other tests.
        var before = PostProcessing.quality;
        try
        {
            using var w = new MenuWorld();
            var menu = w.Open();
            var option = menu.GetComponent<GraphicsQualityOption>()!;
            // The button joins the options screen when it first opens.
            Assert.Null(menu.settings!.transform.Find("Options/other/BtnGraphicsQuality"));
            menu.Settings();
            w.host.Step(2);
            var label = menu.settings!.transform.Find("Options/other/BtnGraphicsQuality/Text")!.GetComponent<Text>()!;
            Assert.Equal(GraphicsQualityOption.QUALITY_HIGH, label.text);
            var seen = new List<(GraphicsQuality, string)>();
            // Three presses complete the cycle from High through Low and Off back to High.
            for (int i = 0; i < 3; i++)
            {
                option.NextQuality();
                // Preferences are reloaded before Stored is read, so the check covers what was
                // kept and not just the value in memory.
                Prefs.Reload();
                seen.Add((GraphicsQualityOption.Stored, label.text));
                Assert.Equal(GraphicsQualityOption.Stored, PostProcessing.quality);
            }
            Assert.Equal(new[] { (GraphicsQuality.Low, GraphicsQualityOption.QUALITY_LOW), (GraphicsQuality.Off, GraphicsQualityOption.QUALITY_OFF),
                (GraphicsQuality.High, GraphicsQualityOption.QUALITY_HIGH) }, seen);
        }
        finally { PostProcessing.quality = before; }
    }

    /// <summary>
    /// "7" matters because Enum.TryParse accepts numbers, even undefined ones; such a value must
    /// still fall back to High.
    /// </summary>
    [Theory]
    [InlineData("Low", GraphicsQuality.Low)]
    [InlineData("Off", GraphicsQuality.Off)]
    [InlineData("", GraphicsQuality.High)]
    [InlineData("7", GraphicsQuality.High)]
    [InlineData("Ultra", GraphicsQuality.High)]
    public void A_stored_quality_that_cannot_be_read_is_the_full_one(string stored, GraphicsQuality expected)
    {
        using var w = new MenuWorld();
        Prefs.SetString(GraphicsQualityOption.QualityKey, stored);
        Assert.Equal(expected, GraphicsQualityOption.Stored);
    }
}
