/*
 * Tests the sign-in flow that GPGManager runs between the menu, the offer window and the games
 * service. Most tests build a menu with ServicesWorld.Menu, call Initialize, which decides whether
 * to offer or to sign in silently, then start or decline a sign-in and step frames until the
 * answer or the time-out. Results are read from GPGManager's static flags, the stored login flag
 * and whether the menu takes clicks again.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

public class SignInTests
{
    /// <summary>
    /// The menu is blocked by disabling the raycaster on its "Buttons" child, so this flag tells
    /// whether clicks can reach the buttons under it.
    /// </summary>
    static bool MenuTakesClicks(GameObject menu) => menu.transform.Find("Buttons")!.gameObject.GetComponent<GraphicRaycaster>()!.enabled;

    [Theory]
    [InlineData("success", false, true, GPGManager.STATUS_OK)]
    [InlineData("failure", false, false, GPGManager.STATUS_ERROR)]
    [InlineData("success", true, false, GPGManager.STATUS_ERROR)]   // offline
    [InlineData("noAnswer", false, false, GPGManager.STATUS_ERROR)] // timed out
    public void Sign_in_blocks_the_menu_until_the_answer_or_the_time_out(string answer, bool offline, bool signedIn, string status)
    {
        // The callback runs after ServicesWorld has set its quick defaults and before the services
        // receive the settings, so these values win.
        using var w = new ServicesWorld(s => { s.games.signIn = answer; s.games.offline = offline; });
        var (root, gpg, menu) = w.Menu(withWindow: true);
        gpg.Initialize(menu);
        Assert.True(gpg.GPGLoginWindow!.activeSelf); // first start: the offer is shown
        gpg.LogIn(false);
        // One frame is shorter than the 0.1 s answer delay, so the checks below see the sign-in
        // still pending.
        w.host.Step();
        Assert.False(MenuTakesClicks(root));
        Assert.All(gpg.GPGLoginWindow.GetComponentsInChildren<Button>(true), b => Assert.False(b.interactable));
        Assert.True(w.host.StepUntil(() => !gpg.isSigningIn, 90)); // the time-out is 1 s
        w.host.Step();
        Assert.Equal(status, gpg.connectionStatus!.text);
        Assert.True(MenuTakesClicks(root));
        Assert.Equal(signedIn, GPGManager.IsSignedIn);
        // The stored flag is what makes the next start sign in silently, so a failed attempt must
        // leave it at 0.
        Assert.Equal(signedIn ? 1 : 0, Prefs.GetInt(GPGManager.LoggedKey, 0));
        Assert.Equal(!signedIn, gpg.GPGLoginWindow.activeSelf);
        if (!signedIn) Assert.All(gpg.GPGLoginWindow.GetComponentsInChildren<Button>(true), b => Assert.True(b.interactable)); // another try
    }

    [Fact]
    public void While_signing_in_the_menu_buttons_take_no_clicks()
    {
        // A click takes two frames, so the longer delay keeps the sign-in pending throughout the
        // second click.
        using var w = new ServicesWorld(s => s.games.answerDelay = 0.5f);
        var (root, gpg, menu) = w.Menu();
        gpg.Initialize(menu);
        var play = ServicesWorld.CentreOf(root.transform.Find("Buttons/Btn_Play")!.GetComponent<Button>()!);
        // This first click proves that the pixel hits the button; only then does an unchanged
        // count later mean that the menu was blocked.
        w.Click(play);
        Assert.Equal(1, menu.clicks);
        gpg.LogIn(false);
        w.Click(play);
        Assert.Equal(1, menu.clicks);
        Assert.True(w.host.StepUntil(() => GPGManager.IsSignedIn, 60));
        w.host.Step();
        w.Click(play);
        Assert.Equal(2, menu.clicks);
    }

    [Fact]
    public void The_back_key_on_the_offer_declines_it()
    {
        using var w = new ServicesWorld();
        var (_, gpg, menu) = w.Menu(withWindow: true);
        gpg.Initialize(menu);
        w.host.Step();
        Assert.True(gpg.GPGLoginWindow!.activeSelf);
        w.host.TapKey(Key.Escape);
        Assert.False(gpg.GPGLoginWindow.activeSelf);
        Assert.True(GPGManager.LoginSkipped);
    }

    [Fact]
    public void A_late_answer_after_the_time_out_changes_nothing()
    {
        using var w = new ServicesWorld(s => { s.games.answerDelay = 2f; s.games.signInTimeout = 1f; });
        var (_, gpg, menu) = w.Menu();
        gpg.Initialize(menu);
        gpg.LogIn(false);
        // These 70 frames must end after the 1 s time-out but before the 2 s answer; the next 70
        // must pass the 2 s.
        w.host.Step(70);
        Assert.Equal(GPGManager.STATUS_ERROR, gpg.connectionStatus!.text);
        w.host.Step(70); // the service's answer arrives now
        Assert.Equal(GPGManager.STATUS_ERROR, gpg.connectionStatus.text);
        Assert.Equal(0, Prefs.GetInt(GPGManager.LoggedKey, 0));
    }

    [Theory]
    [InlineData("success")]
    [InlineData("failure")]
    public void The_status_text_is_optional(string answer)
    {
        using var w = new ServicesWorld(s => s.games.signIn = answer);
        // Leaves connectionStatus null. Success and failure set different status texts, so both
        // paths are run without it.
        var (root, gpg, menu) = w.Menu(withStatus: false);
        gpg.Initialize(menu);
        gpg.LogIn(false);
        w.host.Step(30);
        Assert.False(gpg.isSigningIn);
        Assert.True(MenuTakesClicks(root));
    }

    [Fact]
    public void A_player_who_signed_in_once_is_signed_in_silently_at_the_next_start()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        // Writes the login flag out before the restart, so that the next run on the same data
        // folder finds it.
        Prefs.Save();
        w.Restart();
        var (_, gpg, menu) = w.Menu(withWindow: true);
        gpg.Initialize(menu);
        Assert.False(gpg.GPGLoginWindow!.activeSelf);
        // LogIn is not called in this run: Initialize alone must start the sign-in from the stored
        // flag.
        Assert.True(w.host.StepUntil(() => GPGManager.IsSignedIn, 60));
    }

    [Fact]
    public void Declining_hides_the_offer_for_the_rest_of_the_run()
    {
        using var w = new ServicesWorld();
        var (root, gpg, menu) = w.Menu(withWindow: true);
        gpg.Initialize(menu);
        // Blocks the menu by hand, so that the check below shows SkipLogin freeing it.
        gpg.EnableRaycastForMainMenu(false);
        gpg.SkipLogin();
        Assert.False(gpg.GPGLoginWindow!.activeSelf);
        Assert.True(MenuTakesClicks(root));
        // Back in the menu from a level: a new menu, the same run.
        w.host.LoadScene("UIDemo");
        // LoginSkipped is static and no Restart happens here, so the new GPGManager still sees the
        // refusal and keeps its window hidden.
        var (_, again, menu2) = w.Menu(withWindow: true);
        again.Initialize(menu2);
        Assert.False(again.GPGLoginWindow!.activeSelf);
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("failure", false)]
    public void The_high_score_button_signs_in_first_and_opens_the_leaderboard_only_on_success(string answer, bool opens)
    {
        using var w = new ServicesWorld(s => s.games.signIn = answer);
        var (_, gpg, menu) = w.Menu();
        gpg.Initialize(menu);
        // Passing true asks for the leaderboard once signed in; the other tests pass false.
        gpg.LogIn(true);
        w.host.Step(30);
        Assert.Equal(opens, w.games.shownScreen != null);
    }

    [Theory]
    [InlineData("Btn_SignIn", true)]
    [InlineData("Btn_Skip", false)]
    public void The_offer_window_buttons_sign_in_and_decline(string button, bool signsIn)
    {
        using var w = new ServicesWorld();
        var (_, gpg, menu) = w.Menu(withWindow: true);
        gpg.Initialize(menu);
        var window = gpg.GPGLoginWindow!;
        // Goes through a real pointer click, so it also covers the wiring of the window's buttons,
        // which calling LogIn or SkipLogin directly would bypass.
        w.Click(ServicesWorld.CentreOf(window.transform.Find("Panel/Buttons/" + button)!.GetComponent<Button>()!));
        w.host.Step(30);
        Assert.Equal(signsIn, GPGManager.IsSignedIn);
        // The two flags must end up opposite: signing in must not count as declining, nor
        // declining as signing in.
        Assert.Equal(!signsIn, GPGManager.LoginSkipped);
        Assert.False(window.activeSelf);
    }
}
