using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// A level scene of the test's name ("Level3", "Tutorial"...) without gravity: the shipped jet (its drag as
/// shipped) and whatever objects the test adds, after the jet's start-up frame; optionally the advert controller
/// as the main menu leaves it behind, and the games service signed in.
/// </summary>
public sealed class LevelRig : JetWorld
{
    public AdMobManager? adverts;

    public LevelRig(string scene = "Level3", Difficulty difficulty = Difficulty.Normal, bool loadData = true,
                    string extraObjects = "", bool withAdverts = false, Action<ServiceSettings>? services = null,
                    bool signedIn = false)
        : base(new JetScene
        {
            name = scene, drag = null, objects = extraObjects, startFrames = 1,
            player = $"\"loadData\": {(loadData ? "true" : "false")}",
            setUp = () =>
            {
                GlobalSettings.DIFFICULTY = difficulty;
                GameManagement.EXP_MULTIPLIER = difficulty switch { Difficulty.Easy => 0.5f, Difficulty.Hard => 2f, _ => 1f };
            },
            beforeLoad = w => ((LevelRig)w).BeforeLoad(withAdverts, services, signedIn),
        })
    { }

    void BeforeLoad(bool withAdverts, Action<ServiceSettings>? services, bool signedIn)
    {
        if (withAdverts || signedIn)
        {
            var s = ServiceSettings.Load();
            s.ads.loadDelay = 0.1f;
            s.ads.interstitialSeconds = 1f;
            s.ads.rewardedSeconds = 3f;
            s.games.answerDelay = 0.05f;
            services?.Invoke(s);
            LocalServices.UseSettings(s);
        }
        if (signedIn)
        {
            // The main menu's games controller signs in; the level reports through the service after the menu is gone.
            var menu = new GameObject("Menu");
            menu.AddComponent<Canvas>();
            var buttons = new GameObject("Buttons");
            buttons.transform.SetParent(menu.transform, false);
            buttons.AddComponent<RectTransform>();
            buttons.AddComponent<Canvas>();
            buttons.AddComponent<GraphicRaycaster>();
            var gpg = menu.AddComponent<GPGManager>();
            gpg.Initialize(menu.AddComponent<Stratojet.Tests.Game.Services.TestMenu>());
            gpg.LogIn(false);
            if (!host.StepUntil(() => GPGManager.IsSignedIn, 120)) throw new InvalidOperationException("the games service did not sign in");
        }
        if (withAdverts)
        {
            var go = new GameObject("Adverts");
            go.SetActive(false);
            adverts = go.AddComponent<AdMobManager>();
            go.SetActive(true);
        }
    }

    /// <summary>The level dialog open now, or null.</summary>
    public MenuDialog? dialog => menuDialog;
    public string? Title => DialogTitle;

    public static bool Shown(Button? b) => b != null && b.gameObject.activeInHierarchy;

    /// <summary>A buff pickup's item.</summary>
    public static Item BuffItem(string name, float seconds) => new() { itemName = name, itemType = ItemType.BUFF, reloadTime = seconds };

    /// <summary>The buff icons shown (removed ones leave at the end of their frame; spent ones wait switched off in their pool).</summary>
    public int BuffIcons
    {
        get
        {
            int n = 0;
            for (int i = 0; i < gui.panelBuffs!.childCount; i++) if (gui.panelBuffs.GetChild(i).gameObject is { IsAlive: true, activeSelf: true }) n++;
            return n;
        }
    }

    public Vector3 CameraPosition => Camera.main!.transform.position;
}
