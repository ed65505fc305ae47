/*
 * Drives the screen stack, its pop-ups and the game shell on headless hosts, where the tests move
 * time by hand with Step, RunFrames or RunUntil. ScreenStackTests registers fake screens through
 * ShellFixture, opens and closes them with ScreenUtility and MessageUtilities, and then reads the
 * menu half's loader. GameShellTests covers the level above: pop-up handles, start-up and leaving
 * the app. Loaders and controllers are reached through statics, so a test keeps its fixture or
 * entered scope alive until its last check.
 */
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

public class ScreenStackTests
{
    /// <summary>
    /// Lobby and Profile share layer 1, WalletPopUP and Offers share layer 2, and Rules is put on
    /// layer 3 explicitly. With an animation time of 0 the templates get no animation controller.
    /// The fixture runs this registration before it loads the menu half.
    /// </summary>
    private static ShellFixture WithScreens(float animation = 0f) => new(m_register: () =>
    {
        ScreenRegistry.Register(MainMenuScreens.Lobby, ShellFixture.Screen("Lobby", animation));
        ScreenRegistry.Register(MainMenuScreens.Profile, ShellFixture.Screen("Profile", animation));
        ScreenRegistry.Register(MainMenuScreens.WalletPopUP, ShellFixture.Screen("Wallet", animation));
        ScreenRegistry.Register(MainMenuScreens.Offers, ShellFixture.Screen("Offers", animation));
        ScreenRegistry.Register(MainMenuScreens.Rules, ShellFixture.Screen("Rules", animation), ScreenLayer.Layer_3);
    });

    [Fact]
    public void Opening_a_screen_closes_its_layer_and_above_then_opens_after_a_fifth_of_the_out_animation_with_input_blocked()
    {
        using var f = WithScreens(animation: 0.5f);
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);     // layer 1
        ScreenUtility.ShowScreen(MainMenuScreens.WalletPopUP); // layer 2
        ScreenUtility.ShowScreen(MainMenuScreens.Rules);     // layer 3
        // One second outlasts the 0.5 second animations, so all three screens have settled before
        // the next request.
        f.host.Step(1);

        ScreenUtility.ShowScreen(MainMenuScreens.Offers);    // layer 2: displaces Wallet and Rules
        // Lobby lies below the requested layer and stays. The displaced screens stop counting as
        // open at once, although their nodes live on until their animation ends; Offers is
        // pending, not yet open.
        Assert.True(f.IsOpen(MainMenuScreens.Lobby));
        Assert.False(f.IsOpen(MainMenuScreens.WalletPopUP));
        Assert.False(f.IsOpen(MainMenuScreens.Rules));
        Assert.False(f.IsOpen(MainMenuScreens.Offers));
        Assert.True(f.Menu.IsScreenPending((int)MainMenuScreens.Offers));

        f.host.RunFrames(1);
        Assert.False(f.Menu.IsRayCastEnabled());
        Assert.True(f.host.Input.blockInput);

        // The wait is 0.5 × 0.2 = 0.1 seconds, and 0.05 is added as a margin. At 0.15 seconds the
        // old screens are still animating out, so Offers opens before they are gone.
        f.host.Step(0.5 * 0.2 + 0.05);
        Assert.True(f.IsOpen(MainMenuScreens.Offers));
        Assert.True(f.Menu.IsRayCastEnabled());
        Assert.False(f.host.Input.blockInput);
        // The displaced screens are gone once their animation has run.
        f.host.Step(0.6);
        Assert.Null(f.host.TryFind("Wallet"));
        Assert.Null(f.host.TryFind("Rules"));
    }

    [Fact]
    public void Only_the_latest_request_made_while_old_screens_animate_out_opens()
    {
        using var f = WithScreens(animation: 0.5f);
        ScreenUtility.ShowScreen(MainMenuScreens.WalletPopUP);
        f.host.Step(1);
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);   // displaces Wallet: pending
        ScreenUtility.ShowScreen(MainMenuScreens.Profile); // same layer as Lobby: replaces the request
        // Long enough for the 0.1 second wait and the rest of the animation, so a Lobby request
        // that had survived would have opened by now.
        f.host.Step(1);
        Assert.True(f.IsOpen(MainMenuScreens.Profile));
        Assert.False(f.IsOpen(MainMenuScreens.Lobby));
    }

    [Fact]
    public void Reopening_an_open_screen_closes_what_lies_above_and_keeps_it()
    {
        using var f = WithScreens();
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby, new ScreenParameters("first"));
        f.host.RunFrames(1);
        // The node is kept to prove later that the same instance is still there.
        var lobby = f.Menu.GetScreen((int)MainMenuScreens.Lobby);
        ScreenUtility.ShowScreen(MainMenuScreens.WalletPopUP);
        f.host.RunFrames(1);

        ScreenUtility.ShowScreen(MainMenuScreens.Lobby, new ScreenParameters("second"));
        f.host.RunFrames(2);
        Assert.False(f.IsOpen(MainMenuScreens.WalletPopUP));
        Assert.Same(lobby, f.Menu.GetScreen((int)MainMenuScreens.Lobby));
        // FakeScreen reads its parameters in Start, which runs once for a component. "first"
        // therefore shows that the screen was kept and not started again for the second request.
        Assert.Equal("first", lobby!.GetComponent<FakeScreen>()!.received!.objectList![0]);
    }

    [Fact]
    public void Closing_a_screen_that_is_not_open_blocks_input_for_one_frame_only_and_unknown_ids_open_nothing()
    {
        using var f = WithScreens();
        // WithScreens does not register Leaderboard, so there is nothing to close here and nothing
        // to open further down.
        ScreenUtility.DestroyScreen(MainMenuScreens.Leaderboard);
        Assert.True(f.host.Input.blockInput);
        f.host.RunFrames(2);
        Assert.False(f.host.Input.blockInput);

        ScreenUtility.ShowScreen(MainMenuScreens.Leaderboard);
        f.host.RunFrames(1);
        Assert.Empty(f.Menu.listOfSpawnedScreens);
        // The fixture loads the menu half alone, so the match half has no loader to take the next
        // request.
        Assert.Null(ScreenLoader.GetLoader(GameScenes.InGame));
        ScreenUtility.ShowScreen(InGameScreens.WinnerScreen); // half not loaded: nothing, no error
    }

    [Fact]
    public void Back_key_goes_to_the_top_screen_or_to_the_halfs_exit_question()
    {
        // FakeScreen counts its back presses, which shows which screen received the key.
        using var f = WithScreens();
        // No screen: the exit question.
        f.host.PressBack();
        f.host.RunFrames(1);
        Assert.Equal("Are you sure you wants to exit?", f.MessageText);
        f.ClickPopUp("No");
        // Gives the answered pop-up time to close, so that the stack is empty before the next
        // part.
        f.host.Step(1);
        Assert.Null(f.MessageNode);

        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        ScreenUtility.ShowScreen(MainMenuScreens.WalletPopUP);
        f.host.RunFrames(1);
        f.host.PressBack();
        var wallet = f.Menu.GetScreen((int)MainMenuScreens.WalletPopUP)!.GetComponent<FakeScreen>()!;
        var lobby = f.Menu.GetScreen((int)MainMenuScreens.Lobby)!.GetComponent<FakeScreen>()!;
        // Wallet is on layer 2 and Lobby on layer 1, so the key goes to Wallet alone.
        Assert.Equal((1, 0), (wallet.backPresses, lobby.backPresses));

        // A top screen without a back handler takes the key and does nothing.
        ScreenUtility.ShowLoadingScreen();
        f.host.RunFrames(1);
        f.host.PressBack();
        f.host.RunFrames(1);
        // Unchanged counts show that the key does not fall through the loading screen to the
        // screens below, and no exit question opens either.
        Assert.Equal((1, 0), (wallet.backPresses, lobby.backPresses));
        Assert.Null(f.MessageNode);
    }

    [Theory]
    [InlineData(true, "ok")]
    [InlineData(false, "no")]
    public void Back_key_on_a_pop_up_runs_ok_for_one_button_and_no_for_two(bool single, string expected)
    {
        using var f = WithScreens();
        // The callbacks write their names here, so the check also catches a callback that runs
        // twice or a second one that runs as well.
        var ran = new List<string>();
        if (single)
        {
            MessageUtilities.ShowSingleButtonPopUP("Server response not found", () => ran.Add("ok"));
        }
        else
        {
            MessageUtilities.ShowDoubleButtonPopUP("Do you want to leave this game?", () => ran.Add("yes"), () => ran.Add("no"));
        }
        f.host.RunFrames(1);
        f.host.PressBack();
        f.host.Step(1);
        Assert.Equal([expected], ran);
        Assert.Null(f.MessageNode);
    }

    [Fact]
    public void A_pop_up_asked_for_while_another_shows_waits_its_turn_and_one_shown_from_a_button_is_not_lost()
    {
        using var f = WithScreens();
        // The expected order is the queue's order. "second" is already waiting when the OK
        // callback of "first" asks for "from the button", so that one goes behind it.
        var log = new List<string>();
        MessageUtilities.ShowSingleButtonPopUP("first", () =>
        {
            log.Add("first ok");
            MessageUtilities.ShowSingleButtonPopUP("from the button", () => log.Add("button ok"), m_isConvertToLocalLanguege: false);
        }, m_isConvertToLocalLanguege: false);
        MessageUtilities.ShowDoubleButtonPopUP("second", () => log.Add("second yes"), m_isConvertToLocalLanguege: false);
        f.host.RunFrames(1);
        Assert.Equal("first", f.MessageText);
        // The pop-up on show is not counted, so one waiting message gives 1.
        Assert.Equal(1, f.Menu.QueuedMessageCount);

        // The button is looked up once and kept, because the second press must hit the same
        // closing pop-up and not whatever is shown next.
        var firstOk = f.MessageNode!.Find("Card/SingleButton/OK")!;
        Assert.True(f.host.Click(firstOk));
        f.host.RunFrames(1);
        Assert.False(f.host.Click(firstOk)); // the closing pop-up ignores a second press
        // The next pop-up appears after the closing one has left, so time must pass before the
        // text is read.
        f.host.Step(1);
        Assert.Equal("second", f.MessageText);
        Assert.True(f.ClickPopUp("Yes"));
        f.host.Step(1);
        Assert.Equal("from the button", f.MessageText);
        Assert.True(f.ClickPopUp("OK"));
        f.host.Step(1);
        Assert.Null(f.MessageNode);
        Assert.Equal(["first ok", "second yes", "button ok"], log);
    }

    [Fact]
    public void A_pop_up_waits_for_a_screen_that_is_about_to_open_instead_of_cancelling_it()
    {
        using var f = WithScreens(animation: 0.5f);
        ScreenUtility.ShowScreen(MainMenuScreens.WalletPopUP);
        f.host.Step(1);
        // Opening layer 1 displaces Wallet on layer 2, so Lobby waits 0.1 seconds. The toast and
        // the pop-up are asked for within that wait.
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby); // pending while Wallet leaves
        MessageUtilities.ShowToast("Please enter any message to send");
        MessageUtilities.ShowSingleButtonPopUP("Server response not found");
        f.host.Step(1);
        // After one second both are open: the pop-up neither replaced the pending Lobby nor got
        // lost itself.
        Assert.True(f.IsOpen(MainMenuScreens.Lobby));
        Assert.Equal("Server response not found", f.MessageText);
        Assert.Equal("Please enter any message to send", ToastOverlay.instance!.current);
    }

    [Fact]
    public void Permanent_warning_takes_the_back_key_only_when_nothing_lies_above_it()
    {
        using var f = WithScreens();
        var controller = MainMenuController.instance!;
        var log = new List<string>();
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        f.host.RunFrames(1);
        // This warning belongs to the controller and is reached through fetchRecordsWarningPopUP,
        // not through the loader's Message screen.
        controller.ShowDoubleButtonWarning("Unable to fetch user details please check your internet connection and try again.",
            () => log.Add("retry"), () => log.Add("cancel"), "Retry", "Cancel");
        ScreenUtility.ShowLoadingScreen();
        f.host.RunFrames(1);
        // The loading screen lies above the warning and is the top screen while it is open.
        Assert.Same(f.Menu.GetScreen((int)MainMenuScreens.LoadingScreen), f.Menu.GetTopLayerScreen());

        ScreenUtility.HideLoadingScreen();
        f.host.Step(0.5);
        // With the loading screen gone the warning is on top, although Lobby is open too; the back
        // key will therefore go to the warning.
        Assert.Same(controller.fetchRecordsWarningPopUP!.node, f.Menu.GetTopLayerScreen());
        f.host.PressBack();
        Assert.Equal(["cancel"], log);
        // Cancelling switches the warning's node off, and the test can still reach it through the
        // controller.
        Assert.False(controller.fetchRecordsWarningPopUP.node.Active);
        Assert.Equal(0, f.Menu.GetScreen((int)MainMenuScreens.Lobby)!.GetComponent<FakeScreen>()!.backPresses);
    }

    [Fact]
    public void Swapping_halves_destroys_the_old_halfs_screens_and_its_loader()
    {
        using var f = WithScreens();
        ScreenUtility.ShowScreen(MainMenuScreens.Lobby);
        MessageUtilities.ShowSingleButtonPopUP("first");
        // This one is still waiting when the halves are swapped, so the swap is tested with both
        // an open and a queued pop-up.
        MessageUtilities.ShowSingleButtonPopUP("queued");
        f.host.RunFrames(1);
        f.manager.LoadScene(GameScenes.InGame);
        f.host.RunFrames(2);
        Assert.Null(ScreenLoader.GetLoader(GameScenes.MainMenu));
        Assert.NotNull(ScreenLoader.GetLoader(GameScenes.InGame));
        Assert.Null(f.host.TryFind("Lobby"));
        Assert.Equal(GameScenes.InGame, f.manager.GetSceneName());
        // Input must not stay blocked after the old half's screens are torn down, or the match
        // half could not be used.
        Assert.False(f.host.Input.blockInput);

        // Pop-ups now open in the match half.
        MessageUtilities.ShowSingleButtonPopUP("Do you want to leave this game?");
        f.host.RunFrames(1);
        Assert.True(ScreenUtility.IsScreenActive(InGameScreens.Message));
    }
}

/// <summary>
/// Tests GameShell's pop-up handles and the GlobalGameManager's way from start-up to quitting. The
/// first test uses ShellFixture, which switches the start-up sequence off; the others build their
/// own host, because they need the real start-up or two hosts side by side.
/// </summary>
public class GameShellTests
{
    [Fact]
    public void Start_up_pop_ups_stay_open_while_queued_and_a_blocking_one_ignores_the_back_key()
    {
        using var f = new ShellFixture();
        var shell = new GameShell(f.manager);
        var ran = new List<string>();
        // Each call returns a handle whose IsOpen follows that one pop-up through waiting, showing
        // and closing.
        var first = shell.ShowMessage("Server response not found", "OK", () => ran.Add("ok"), blocking: false);
        var update = shell.ShowQuestion("New version available please update your application.", "Update", "Continue",
            () => ran.Add("update"), () => ran.Add("continue"), blocking: true);
        f.host.RunFrames(1);
        Assert.True(first.IsOpen);
        Assert.True(update.IsOpen); // queued counts as open, so nobody shows it twice

        f.ClickPopUp("OK");
        f.host.Step(1);
        Assert.False(first.IsOpen);
        Assert.True(update.IsOpen);
        // The update question is now on show. It was asked with blocking: true, so the back key
        // neither closes it nor runs "continue".
        f.host.PressBack();
        f.host.Step(1);
        Assert.True(update.IsOpen);
        // Buttons are found by their place in the pop-up, so "No" presses the second button
        // whatever its caption says.
        f.ClickPopUp("No"); // "Continue"
        Assert.False(update.IsOpen);
        Assert.Equal(["ok", "continue"], ran);

        // A pop-up whose half went away is no longer open.
        var lost = shell.ShowMessage("Login session expired please login again.", "OK", () => { }, blocking: true);
        f.host.RunFrames(1);
        // Loading the other half removes the menu's pop-up without a button press, and the handle
        // has to notice that.
        shell.LoadScene(GameScenes.InGame);
        f.host.RunFrames(1);
        Assert.False(lost.IsOpen);
    }

    [Fact]
    public void The_game_scene_starts_into_the_menu_half_and_the_back_key_asks_before_leaving()
    {
        var host = new HeadlessHost();
        using var scope = host.Enter();
        var quit = new RequestedQuit();
        // Stands in for the real way of leaving, so that the Yes button leaves a request the test
        // can read.
        AppLifetime.current = quit;
        var game = host.Root.AddChild(new Node("Game"));
        // runStartupOnStart is left as it is, so the manager goes through its own start-up and
        // loads the menu half itself.
        var manager = game.AddComponent<GlobalGameManager>();
        try
        {
            host.Step(2);
            Assert.Equal(GameScenes.MainMenu, manager.currentScene);
            Assert.NotNull(MainMenuController.instance);
            // Nobody is logged in: the splash, then the login; back from the login is the lobby as a guest.
            Assert.True(ScreenUtility.IsScreenActive(MainMenuScreens.Splash));
            // Waits for the login to appear instead of counting frames, and fails if the limit of
            // 8 is reached first.
            Assert.True(host.RunUntil(() => ScreenUtility.IsScreenActive(MainMenuScreens.Registration), 8));
            host.Step(0.5);
            host.PressBack();
            Assert.True(host.RunUntil(() => ScreenUtility.IsScreenActive(MainMenuScreens.Lobby), 2));
            // The lobby's first entry shows the busy indicator for a moment.
            host.Step(3.5);
            host.PressBack();
            host.RunFrames(2);
            Assert.True(ScreenUtility.IsScreenActive(MainMenuScreens.Message));
            host.Click(host.Find("Message/Card/DoubleButton/Yes"));
            Assert.True(quit.quitRequested);
        }
        finally
        {
            // Runs even when a check fails, and before the scope is left at the end of the method,
            // so the game is torn down while it is still the running one.
            game.Destroy();
            host.RunFrames(1);
        }
    }

    [Fact]
    public void Leaving_the_app_from_the_menu_ends_its_own_host_with_code_0_and_no_other()
    {
        var host = new HeadlessHost();
        var other = new HeadlessHost();
        using var scope = host.Enter();
        // Start-up is switched off before any frame runs and the menu half is loaded by hand, so
        // no splash or login comes between the back key and the exit question.
        host.Root.AddChild(new Node("Game")).AddComponent<GlobalGameManager>().runStartupOnStart = false;
        host.Find("Game").GetComponent<GlobalGameManager>()!.LoadScene(GameScenes.MainMenu);
        host.Step(1);
        // Null means that the host has not been asked to end, which differs from ending with code
        // 0.
        Assert.Null(GameApp.ExitCodeOf(host));

        // No screen is open, so the back key brings up the exit question; two frames let it appear
        // before Yes is looked up.
        host.PressBack();
        host.RunFrames(2);
        host.Click(host.Find("Message/Card/DoubleButton/Yes"));

        Assert.Equal(0, GameApp.ExitCodeOf(host));
        // The exit code is kept per host, so ending one game must not mark the other as ended.
        Assert.Null(GameApp.ExitCodeOf(other));
    }
}
