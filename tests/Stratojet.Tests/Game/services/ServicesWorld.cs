using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

/// <summary>
/// A headless game over the shipped content (the service settings and screen templates) with a data folder of
/// its own that outlives a restart: <see cref="Restart"/> ends the run and starts a new one on the same folder,
/// as closing and starting the game does. The service settings can be changed before the services start.
/// </summary>
public sealed class ServicesWorld : HostedWorld
{
    public readonly string dataPath = Path.Combine(Path.GetTempPath(), "stratojet-services-" + Guid.NewGuid().ToString("N"));
    readonly Action<ServiceSettings>? configure;
    /// <summary>The date the games service stamps on what it stores.</summary>
    public DateTime clock = new(2026, 12, 24, 20, 15, 0, DateTimeKind.Local);

    public ServicesWorld(Action<ServiceSettings>? configure = null, string? dataPath = null)
    {
        if (dataPath is not null) this.dataPath = dataPath;
        this.configure = configure;
        Start();
    }

    HeadlessHost Start()
    {
        var h = StartHost(ContentLibrary.DefaultRoot, dataPath);
        var s = ServiceSettings.Load();
        // Quick answers keep the tests short; each test sets what it is about.
        s.ads.loadDelay = 0.1f;
        s.ads.interstitialSeconds = 2f;
        s.ads.rewardedSeconds = 3f;
        s.games.answerDelay = 0.1f;
        s.games.signInTimeout = 1f;
        configure?.Invoke(s);
        LocalServices.UseSettings(s);
        LocalServices.games.clock = () => clock;
        return h;
    }

    /// <summary>Closes the game and starts it again on the same data folder.</summary>
    public HeadlessHost Restart()
    {
        StopHost();
        GameSetup.ResetProcessState(); // a new program run
        return Start();
    }

    /// <summary>A menu object like the main menu's: the games controller, a "Buttons" canvas, the optional status text.</summary>
    public (GameObject root, GPGManager gpg, TestMenu menu) Menu(bool withStatus = true, bool withWindow = false)
    {
        var root = new GameObject("Menu");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        var buttons = new GameObject("Buttons");
        buttons.transform.SetParent(root.transform, false);
        var brt = buttons.AddComponent<RectTransform>();
        brt.anchorMin = Vector2.Zero;
        brt.anchorMax = Vector2.One;
        buttons.AddComponent<Canvas>();
        buttons.AddComponent<GraphicRaycaster>();
        var play = new GameObject("Btn_Play");
        play.transform.SetParent(buttons.transform, false);
        var prt = play.AddComponent<RectTransform>();
        prt.sizeDelta = new Vector2(200, 60);
        prt.anchoredPosition = new Vector2(-500, -300); // a corner the offer window leaves free
        play.AddComponent<Image>();
        var playButton = play.AddComponent<Button>();
        var gpg = root.AddComponent<GPGManager>();
        if (withStatus)
        {
            var status = new GameObject("Status");
            status.transform.SetParent(root.transform, false);
            gpg.connectionStatus = status.AddComponent<Text>();
        }
        if (withWindow)
        {
            var window = EngineObject.Instantiate(Assets.Load<GameObject>("Data/UIElements/SignInWindow")!);
            window.SetActive(false);
            gpg.GPGLoginWindow = window;
        }
        var menu = root.AddComponent<TestMenu>();
        playButton.onClick.AddListener(() => menu.clicks++);
        return (root, gpg, menu);
    }

    /// <summary>Signs in through a menu and waits for the answer.</summary>
    public GPGManager SignedIn()
    {
        var (_, gpg, menu) = Menu();
        gpg.Initialize(menu);
        gpg.LogIn(false);
        Assert.True(host.StepUntil(() => GPGManager.IsSignedIn, 120), "signed in");
        host.Step();
        return gpg;
    }

    /// <summary>An advert controller as the main menu brings it.</summary>
    public AdMobManager Adverts(bool testAds = false)
    {
        var go = new GameObject("Adverts");
        go.SetActive(false);
        var ads = go.AddComponent<AdMobManager>();
        ads.testAds = testAds;
        go.SetActive(true);
        return ads;
    }

    public LocalAdService adService => LocalServices.ads;
    public LocalGamesService games => LocalServices.games;

    /// <summary>The pixel (y down) at the centre of an element.</summary>
    public static Vector2 CentreOf(Component c)
    {
        Canvas.ForceUpdateCanvases();
        var r = c.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public void Click(Vector2 pixel)
    {
        host.PointerDown(0, pixel.X, pixel.Y);
        host.Step();
        host.PointerUp(0, pixel.X, pixel.Y);
        host.Step();
    }

    public override void Dispose()
    {
        try { base.Dispose(); }
        finally
        {
            try { if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Stands in for the main menu in the tests: the object the games controller blocks and frees.</summary>
public sealed class TestMenu : Behaviour
{
    /// <summary>Clicks that reached the menu's button "Buttons/Btn_Play".</summary>
    public int clicks;
}
