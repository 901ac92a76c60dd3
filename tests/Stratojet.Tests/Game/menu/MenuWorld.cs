using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Menu;

/// <summary>
/// The shipped scene "MainMenu" in a headless game with a data folder of its own. Records can be written
/// before the menu opens (<see cref="Open"/>), as a player's earlier runs left them. Adverts have no fill, so
/// no interstitial covers the screens; the games service answers at once.
/// </summary>
public sealed class MenuWorld : HostedWorld
{
    public readonly string dataPath = Path.Combine(Path.GetTempPath(), "stratojet-menu-" + Guid.NewGuid().ToString("N"));

    public MenuWorld(bool adverts = false)
    {
        StartHost(ContentLibrary.DefaultRoot, dataPath);
        var s = ServiceSettings.Load();
        s.ads.fill = adverts;
        s.ads.loadDelay = 0.05f;
        s.ads.rewardedSeconds = 0.5f;
        s.games.answerDelay = 0.05f;
        LocalServices.UseSettings(s);
    }

    public MainMenu menu => host.Find("MainMenu")!.GetComponent<MainMenu>()!;
    public Customization hangar => host.Find("Customization")!.GetComponent<Customization>()!;
    public ConfirmationDialog dialog => host.Find("ConfirmationDialog")!.GetComponent<ConfirmationDialog>()!;
    public bool DialogShown => dialog.canvas!.enabled;
    public string DialogText => dialog.text!.text;

    /// <summary>Writes a player record as the game saves it.</summary>
    public void SavePlayer(PlayerData data) => GameManagement.SaveToBinary(data, GameManagement.playerInfoPath, FileMode.Create);

    public void SaveLevels(params string[] records)
    {
        var data = new LevelData();
        data.levelsData.AddRange(records);
        GameManagement.SaveToBinary(data, GameManagement.levelDataPath, FileMode.Create);
    }

    /// <summary>A default record with changes.</summary>
    public PlayerData Player(Action<PlayerData> change)
    {
        var p = GameManagement.LoadDefaultPlayerData();
        change(p);
        return p;
    }

    public PlayerData? StoredPlayer() => GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath);

    /// <summary>Opens the menu and runs its first frames (the menu's and the hangar's start-up).</summary>
    public MainMenu Open()
    {
        host.LoadScene("MainMenu");
        host.Step(2);
        return menu;
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public CustomizationItem Tile(string weaponName) =>
        hangar.customizationItemWeapons.Single(t => t.item!.itemName == weaponName);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
