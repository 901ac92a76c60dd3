/*
 * Covers the service settings from the file to the running game. The shipped file must parse,
 * malformed variants must be refused with the exact field path, and the ServicesTest scene must
 * bring up both services and react to its keys.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

public class ServiceSettingsTests
{
    [Fact]
    public void The_shipped_settings_read_strictly_and_name_all_eleven_achievements()
    {
        var s = ServiceSettings.Parse(File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "Settings", "Services.json")));
        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // duplicated name fails.
        Assert.Equal(GPGManager.AchievementNames.OrderBy(n => n, StringComparer.Ordinal), s.games.achievements.Select(a => a.name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(18, s.games.leaderboardId.Length);
        Assert.NotEmpty(s.ads.creatives);
    }

    /// <summary>
    /// Each row breaks one rule, and the expected path leads from the top level down to the
    /// culprit, with list entries counted from zero: the first achievement is
    /// games.achievements[0].
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "settings", "ads": { "fil": true } }""", "ads.fil")]
    [InlineData("""{ "kind": "settings", "ads": { "loadDelay": "soon" } }""", "ads.loadDelay")]
    [InlineData("""{ "kind": "settings", "ads": { "loadDelay": -1 } }""", "ads.loadDelay")]
    [InlineData("""{ "kind": "settings", "games": { "signIn": "maybe" } }""", "games.signIn")]
    [InlineData("""{ "kind": "settings", "games": { "achievements": [ { "name": "X" } ] } }""", "games.achievements[0]")]
    [InlineData("""{ "kind": "data", "games": {} }""", "kind")]
    public void A_bad_settings_file_is_refused_naming_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => ServiceSettings.Parse(json));
        // Parse receives only text, so the file named in the error comes from the FilePath
        // constant, not from a file that was read.
        Assert.Equal(ServiceSettings.FilePath, e.file);
        Assert.Equal(field, e.field);
    }

    [Fact]
    public void The_test_scene_starts_both_services_and_offers_the_sign_in()
    {
        using var w = new ServicesWorld();
        w.host.LoadScene("ServicesTest");
        // Gives the 0.1 s load delay time to pass, since a loaded reward advert is expected below.
        w.host.Step(60);
        Assert.True(GPGManager.IsInitialized);
        Assert.True(w.host.Find("SignInWindow")!.activeSelf);
        Assert.True(AdMobManager.Instance != null);
        Assert.True(AdMobManager.IsRewardAdLoaded());
        Assert.StartsWith(LocalAdService.TestPublisher, AdMobManager.rewardAdId, StringComparison.Ordinal);
        // Every screen can be reached from its key.
        w.host.TapKey(Key.D8);
        Assert.True(w.host.StepUntil(() => GPGManager.IsSignedIn, 60));
        w.host.TapKey(Key.D6);
        Assert.True(w.host.StepUntil(() => w.games.shownNotice != null, 60));
        w.host.TapKey(Key.D2);
        Assert.True(w.host.StepUntil(() => w.adService.shownAdvert != null, 10));
    }
}
