using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// A level scene of the test's name ("Level3", "Tutorial"...) over a copy of the shipped content: a camera, the
/// "World" object, the shipped jet and whatever objects the test adds; optionally the advert controller as the main
/// menu leaves it behind. One physics step per frame (0.02 s).
/// </summary>
public sealed class LevelRig : HostedWorld
{
    public const float Step = 0.02f;
    public readonly string scene;
    public AdMobManager? adverts;

    public LevelRig(string scene = "Level3", Difficulty difficulty = Difficulty.Normal, bool loadData = true,
                    string extraObjects = "", bool withAdverts = false, Action<ServiceSettings>? services = null,
                    bool signedIn = false)
    {
        this.scene = scene;
        GlobalSettings.DIFFICULTY = difficulty;
        GameManagement.EXP_MULTIPLIER = difficulty switch { Difficulty.Easy => 0.5f, Difficulty.Hard => 2f, _ => 1f };
        CopyContent(ContentLibrary.DefaultRoot, content.root);
        if (extraObjects.Length > 0) extraObjects += ",";
        content.Write($"Scenes/{scene}.json", $$"""
        { "kind": "scene", "settings": { "gravity": [0, 0], "fixedDeltaTime": 0.02 },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100], "components": [ { "type": "Camera", "fields": { "fieldOfView": 30 } } ] },
            { "name": "World", "tag": "World" },
            {{extraObjects}}
            { "template": "Player/Jet", "name": "Player", "position": [0, 0, 0],
              "overrides": { ".": { "Rigidbody2D": { "gravityScale": 0 }, "Player": { "loadData": {{(loadData ? "true" : "false")}} } } } }
          ] }
        """);
        StartHost().frameTime = Step;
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
        host.LoadScene(scene);
        host.Step(); // the jet's start-up
    }

    public GameObject jetObject => host.Find("Player") ?? throw new InvalidOperationException("no jet in the scene");
    public Player jet => jetObject.GetComponent<Player>()!;
    public GUIManager gui => jetObject.GetComponent<GUIManager>()!;
    public MenuDialog? dialog => gui.menuDialog;

    /// <summary>Steps until the retry dialog opens (it waits while the jet's end is shown); fails past two seconds.</summary>
    public void AwaitRetryDialog()
    {
        if (!host.StepUntil(() => gui.isDialogOpen, 100)) throw new InvalidOperationException("no retry dialog opened");
    }
    public string? Title => dialog != null ? dialog.titleText?.text : null;
    public int DialogCount => host.runtime.RootObjects().Count(o => o.GetComponent<MenuDialog>() != null && o.IsAlive && o.activeSelf);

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

    static void CopyContent(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("Scenes", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, rel), true);
        }
    }

    public Vector3 CameraPosition => Camera.main!.transform.position;
}
