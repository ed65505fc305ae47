using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// The game from launch to the lobby, in a headless host on a manual clock, against
/// the in-process operator (its clock manual too): the splash, the OTP login fed
/// from the operator's outbox, the lobby and the name form.
/// </summary>
public sealed class MenuFlowTests
{
    private const string MOBILE = "9000000123";
    private const double FRAME = 0.01;

    /// <summary>A game started as the desktop starts it, talking to one in-process operator.</summary>
    private sealed class MenuRun : IDisposable
    {
        public readonly HeadlessHost host = new() { ThrowOnError = true };
        public readonly WireTap tap = new();
        public readonly LocalOperatorServer server;
        private readonly GameHost.RunningScope _scope;
        private readonly WebServices _services;
        private readonly HttpClient _client;
        private Node? _game;

        public MenuRun(LocalOperatorServer m_server, bool m_readsOutbox = true, Func<bool>? m_online = null)
        {
            server = m_server;
            _scope = host.Enter();
            BuildSettings.Current = new BuildSettings
            {
                apiBaseUrl = server.ApiBaseUrl,
                paymentBaseUrl = server.PaymentBaseUrl,
                gameServerUrl = server.GameServerUrl,
                preLoginToken = server.PreLoginToken,
            };
            PlayerDataManager.Init(host.Prefs);
            ShellSettings.current = new MemoryShellSettings();
            _client = new HttpClient(tap) { Timeout = Timeout.InfiniteTimeSpan };
            var outbox = server.SmsOutbox;
            _services = new WebServices(new WebServicesOptions
            {
                PostToMainThread = host.MainThread.Post,
                Client = _client,
                IsNetworkReachable = m_online,
                SmsInbox = m_readsOutbox
                    ? new DelegateSmsInbox((mobile, after) => outbox.List(mobile, after).Select(m => new ReceivedSms(m.Id, m.Mobile, m.Text, m.Otp)).ToList())
                    : null,
            }).Register();
        }

        /// <summary>Adds the game scene's manager, whose start-up loads the menu half on the next frame.</summary>
        public GlobalGameManager Launch()
        {
            _game = host.Root.AddChild(new Node("Game"));
            return _game.AddComponent<GlobalGameManager>();
        }

        /// <summary>Runs frames of <see cref="FRAME"/> game seconds until the condition holds, giving the operator real time to answer.</summary>
        public bool RunUntil(Func<bool> m_condition, double m_gameSeconds = 20, double m_realSeconds = 20)
        {
            var deadline = DateTime.UtcNow.AddSeconds(m_realSeconds);
            var start = host.Clock.time;
            while (!m_condition())
            {
                if (host.Clock.time - start > m_gameSeconds || DateTime.UtcNow > deadline)
                {
                    return false;
                }
                host.Update(FRAME);
                Thread.Sleep(1);
            }
            return true;
        }

        public bool IsOpen(MainMenuScreens m_screen) => ScreenUtility.IsScreenActive(m_screen);

        public Node Screen(MainMenuScreens m_screen) => ScreenLoader.GetLoader(GameScenes.MainMenu)!.GetScreen((int)m_screen)!;

        public string Toast => ToastOverlay.instance?.current ?? "";

        /// <summary>The message of the open pop-up, once it has filled itself in.</summary>
        public string PopUpText => Screen(MainMenuScreens.Message).Find("Card/MessageText")!.GetComponent<Text>()!.text ?? "";

        public void Dispose()
        {
            _game?.Destroy();
            host.RunFrames(1);
            WebServices.Unregister(_services);
            _client.Dispose();
            _scope.Dispose();
        }
    }

    private static async Task<LocalOperatorServer> StartServerAsync(string m_dir) =>
        await LocalOperatorServer.StartAsync(new LocalServerOptions
        {
            DataDir = m_dir,
            TimeProvider = new ManualClock(),
            ConfigureLogging = _ => { },
        });

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "tavlix-menu-it-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_first_launch_shows_the_splash_for_8_s_then_logs_in_with_the_outbox_OTP_and_reaches_the_lobby_with_a_name()
    {
        var dir = TempDir();
        var server = await StartServerAsync(dir);
        try
        {
        using (var run = new MenuRun(server))
        {
            run.Launch();
            // The splash: exactly 8 s, then the login 0.2 s after it closed.
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Splash), 1));
            var shown = run.host.Clock.time;
            Assert.True(run.RunUntil(() => !run.IsOpen(MainMenuScreens.Splash), 9));
            var closed = run.host.Clock.time;
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Registration), 1));
            var opened = run.host.Clock.time;
            Assert.InRange(closed - shown, 8.0 - FRAME, 8.0 + FRAME * 1.5);
            Assert.InRange(opened - closed, 0.2 - FRAME, 0.2 + FRAME * 1.5);

            var login = LoginUiManager.instance!;
            run.host.Step(0.5);
            // An SMS before an OTP was asked for does nothing.
            SmsRouter.For(run.host).receivesms("TVX-100: 1234 is your Tavlix login OTP.");
            run.host.RunFrames(2);
            Assert.Equal("", login.childData.otp.text);
            Assert.Equal(0, run.tap.Count("/auth/otpVerify"));

            // Nine digits: a toast, and nothing is sent.
            login.childData.mobileNumber.text = MOBILE[..9];
            run.host.Click(run.Screen(MainMenuScreens.Registration).Find("Login/Submit")!);
            run.host.RunFrames(2);
            Assert.Equal("Please enter valid mobile no", run.Toast);
            Assert.Equal(0, run.tap.Count("/auth/signup"));

            // Ten digits reach the OTP step; the outbox's SMS arrives within a second and is verified.
            login.childData.mobileNumber.text = MOBILE;
            run.host.Click(run.Screen(MainMenuScreens.Registration).Find("Login/Submit")!);
            Assert.True(run.RunUntil(() => login.IsOtpStep, 5));
            Assert.Equal(1, run.tap.Count("/auth/signup"));
            Assert.Equal(60, login.secondsLeft);
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Lobby), 5));
            Assert.Equal(1, run.tap.Count("/auth/otpVerify"));
            var player = PlayerDataManager.GetPlayerGameDetails();
            Assert.True(player.IsLogedIn());
            Assert.Equal(MOBILE, player.mobile);
            // The same message is never verified twice.
            run.host.Step(2.5);
            Assert.Equal(1, run.tap.Count("/auth/otpVerify"));

            // The lobby shows the balance in rupees and "Guest" until the player gives a name.
            var lobby = LobbyUIManager.instance!;
            Assert.Equal("₹ " + UtilityScript.MakeString(player.GetTotalWalletBalance()), lobby._childData.currentBalanceText.text);
            Assert.StartsWith("₹ ", lobby._childData.currentBalanceText.text);
            Assert.Equal("Guest", lobby._childData.userNameText.text);

            // A money mode asks for the name first; the form posts it and the lobby shows it.
            run.host.Step(3.5);
            lobby.HandleClickEvent("online");
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Message), 2));
            run.host.Step(0.3);
            Assert.Equal("Please enter your name and email to continue", run.PopUpText);
            run.host.Click(run.Screen(MainMenuScreens.Message).Find("Card/SingleButton/OK")!);
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Profile), 2));
            run.host.Step(0.3);
            var form = run.Screen(MainMenuScreens.Profile).GetComponent<NameFormPopUp>()!;
            form.nameField.text = "Asha <b>Rao</b>";
            form.emailField.text = "asha+ludo@example.com";
            form.OnClickOnSave();
            Assert.True(run.RunUntil(() => !run.IsOpen(MainMenuScreens.Profile), 5));
            Assert.Equal(1, run.tap.Count("/user/profileUpdate"));
            Assert.Equal("Asha <b>Rao</b>", PlayerDataManager.GetPlayerGameDetails().playerName);
            // A name from the server is shown as typed, never as markup.
            Assert.Equal("Asha <b>Rao</b>", lobby._childData.userNameText.VisibleText);

            // Practice goes to the match half, and home comes back to the lobby, the user details fetched again.
            var fetches = run.tap.Count("/user/getUserDetails");
            lobby.HandleClickEvent("offline");
            Assert.True(run.RunUntil(() => ColorSelectionScript.instacne is { isStarted: true }, 5));
            ColorSelectionScript.instacne!.OnClickOnPlay();
            Assert.True(run.RunUntil(() => InGameManager.instance is { } match && match.matchDetails.gameMode == GameMode.OFFLINE, 5));
            run.host.Step(1);
            InGameManager.instance!.LoadMainMenu();
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Lobby) && run.tap.Count("/user/getUserDetails") > fetches, 10));
            Assert.True(run.RunUntil(() => !run.IsOpen(MainMenuScreens.LoadingScreen), 10));
            Assert.Equal("Asha <b>Rao</b>", LobbyUIManager.instance!._childData.userNameText.VisibleText);
        }
        }
        finally
        {
            await server.DisposeAsync();
            TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_refused_resend_shows_its_message_and_keeps_the_countdown_and_a_typed_OTP_still_verifies()
    {
        var dir = TempDir();
        var server = await StartServerAsync(dir);
        try
        {
        using (var run = new MenuRun(server, m_readsOutbox: false))
        {
            run.Launch();
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Registration), 10));
            run.host.Step(0.3);
            var login = LoginUiManager.instance!;
            login.childData.mobileNumber.text = MOBILE;
            login.HandleClickEvent("submit");
            Assert.True(run.RunUntil(() => login.IsOtpStep, 5));
            // Without an SMS reader nothing arrives by itself.
            run.host.Step(30);
            Assert.True(login.IsOtpStep);
            Assert.InRange(login.secondsLeft, 29, 31);
            login.ResendOtp();
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Message), 5));
            run.host.Step(0.3);
            // The operator's clock stood still: it refuses to send another so soon, and says so.
            Assert.StartsWith("Please wait", run.PopUpText);
            Assert.InRange(login.secondsLeft, 28, 31);

            // Letters and a short code never reach the operator.
            var verifies = run.tap.Count("/auth/otpVerify");
            foreach (var typed in new[] { "12", "12a4" })
            {
                login.childData.otp.SetTextWithoutNotify(typed);
                login.VerifyOtp();
                Assert.Equal("Please enter valid OTP", run.Toast);
            }
            Assert.Equal(verifies, run.tap.Count("/auth/otpVerify"));

            var otp = server.SmsOutbox.List(MOBILE).Last().Otp;
            login.childData.otp.text = otp;
            login.VerifyOtp();
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Lobby), 10));
            Assert.True(PlayerDataManager.GetPlayerGameDetails().IsLogedIn());
        }
        }
        finally
        {
            await server.DisposeAsync();
            TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_stored_login_that_cannot_be_confirmed_offers_retry_while_offline_and_ends_in_the_login_once_refused()
    {
        var dir = TempDir();
        var server = await StartServerAsync(dir);
        try
        {
            var online = false;
            using var run = new MenuRun(server, m_online: () => online);
            // A login stored on the device that the operator does not know.
            PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "777", mobile = MOBILE, userToken = "not-a-token", playerName = "Old" });
            run.Launch();
            Node Warning() => ScreenLoader.GetLoader(GameScenes.MainMenu)!.fetchRecordsWarningPopUP!.node;
            Assert.True(run.RunUntil(() => ScreenLoader.GetLoader(GameScenes.MainMenu)?.fetchRecordsWarningPopUP?.node.ActiveInHierarchy == true, 10));
            Assert.False(run.IsOpen(MainMenuScreens.Splash));
            Assert.Equal("Unable to fetch user details please check your internet connection and try again.",
                Warning().Find("Card/MessageText")!.GetComponent<Text>()!.text);

            // Retry, now online (once the lobby's first busy moment is over): the operator refuses
            // the login, which no retry heals.
            online = true;
            run.host.Step(3.5);
            Assert.True(Warning().ActiveInHierarchy);
            run.host.Click(Warning().Find("Card/DoubleButton/Yes")!);
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Message), 10));
            run.host.Step(0.3);
            Assert.Equal("Login session expired please login again.", run.PopUpText);
            run.host.Step(1);
            Assert.Equal(0, ScreenLoader.GetLoader(GameScenes.MainMenu)!.QueuedMessageCount);
            run.host.Click(run.Screen(MainMenuScreens.Message).Find("Card/SingleButton/OK")!);
            Assert.True(run.RunUntil(() => run.IsOpen(MainMenuScreens.Registration), 3));
            Assert.False(PlayerDataManager.GetPlayerGameDetails().IsLogedIn());
        }
        finally
        {
            await server.DisposeAsync();
            TryDelete(dir);
        }
    }

    private static void TryDelete(string m_dir)
    {
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
            // The database may still be closing; the temporary folder is cleaned later.
        }
    }
}
