using System.Collections.Immutable;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// One screen or pop-up of the game that can be opened on its own, with
/// sample data built in, so that it can be looked at and pictured
/// (<c>--scene NAME</c>). <see cref="Open"/> builds it in a game whose
/// app-wide manager is in place but has run no start-up: no server, no
/// downloads, and a preference store that lives in memory.
/// </summary>
public sealed record SceneEntry(string Name, string Summary, Action<SceneContext> Open)
{
    /// <summary>Game time run after <see cref="Open"/>, so that the screen's opening animations have ended.</summary>
    public double SettleSeconds { get; init; } = SceneContext.DEFAULT_SETTLE_SECONDS;
}

/// <summary>What a scene is opened in: the host and the app-wide manager, and helpers that build what most screens stand on.</summary>
public sealed class SceneContext
{
    public const double DEFAULT_SETTLE_SECONDS = 1.0;
    public const double FRAME_SECONDS = 1.0 / 60.0;

    public SceneContext(GameHost host, GlobalGameManager global)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Global = global ?? throw new ArgumentNullException(nameof(global));
    }

    public GameHost Host { get; }

    /// <summary>The app-wide manager: language table, sounds, pop-ups and toasts.</summary>
    public GlobalGameManager Global { get; }

    /// <summary>Loads the menu half, whose screen loader opens the menu's screens and pop-ups.</summary>
    public ScreenLoader OpenMenuHalf()
    {
        if (ScreenLoader.GetLoader(GameScenes.MainMenu) is not { } loader || !loader.HasHost || !ReferenceEquals(loader.host, Host))
        {
            Global.LoadScene(GameScenes.MainMenu);
            loader = ScreenLoader.GetLoader(GameScenes.MainMenu)!;
        }
        return loader;
    }

    /// <summary>The practice setup, which stands in for the menu until the menu has screens of its own.</summary>
    public PracticeSetupScreen OpenPracticeSetup() => PracticeSetupScreen.Open(Host);

    /// <summary>A practice match set up and started; with <paramref name="playFor"/> the computer plays every seat for that long first.</summary>
    public InGameManager StartPractice(int players, double playFor = 0)
    {
        var manager = MatchScene.StartPractice(Host, players, BoardColors.BLUE, new MatchSceneOptions { Autoplay = playFor > 0 });
        if (playFor > 0)
        {
            Step(playFor);
            manager.IsAutoplay = false;
        }
        return manager;
    }

    /// <summary>Runs frames until the local player may roll (at most <paramref name="maxSeconds"/> of game time).</summary>
    public void WaitForLocalTurn(InGameManager manager, double maxSeconds = 30)
    {
        RunUntil(() => manager.currentPlayer is { } seat && seat.IsMe() && !seat.IsMovingAnyToken() && seat.dice?.CanRollDice() == true,
            maxSeconds);
    }

    /// <summary>Runs frames of a 60th of a second for <paramref name="seconds"/> of game time.</summary>
    public void Step(double seconds) => RunUntil(() => false, seconds);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game
    /// time have passed. A frame in which the game stands still (a practice match paused under
    /// its menu) counts its real length, so the wait always ends.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var left = maxSeconds;
        while (!condition())
        {
            if (left <= 1e-9)
            {
                return false;
            }
            var before = Host.Clock.time;
            Host.Update(FRAME_SECONDS);
            var advanced = Host.Clock.time - before;
            left -= advanced > 0 ? advanced : FRAME_SECONDS;
        }
        return true;
    }
}

/// <summary>
/// Every screen and pop-up of the game as a scene, one line each. A new
/// screen adds its line here, with the sample data it needs.
/// </summary>
public static class SceneCatalogue
{
    /// <summary>What <c>--scene list</c> is asked with.</summary>
    public const string LIST = "list";

    /// <summary>The seed a scene runs with unless another is given, so that its picture repeats.</summary>
    public const int DEFAULT_SEED = 1;

    public static readonly ImmutableArray<SceneEntry> All =
    [
        // The practice half.
        new("practice-setup", "The practice setup: players and colour", c => c.OpenPracticeSetup()),
        new("match", "A four-player practice match in play, the local player to roll", c => InPlay(c, 4)),
        new("match-2", "A two-player practice match in play", c => InPlay(c, 2)),
        new("match-menu", "The in-match menu", c => InPlay(c, 4).node.GetComponent<InGameUiManager>()!.ShowMenu()),
        new("match-settings", "The in-match music and sound switches", c => InPlay(c, 4).node.GetComponent<InGameUiManager>()!.ShowSettings()),
        new("leave-question", "The question before leaving a match", c => InPlay(c, 4).node.GetComponent<InGameUiManager>()!.OnClickOnButton("leaveRoom")),
        new("match-exit-question", "The back key during a match", c => InPlay(c, 4).node.GetComponent<InGameUiManager>()!.OnClickedOnBackButton()),
        new("match-loading", "The busy indicator over a match", c =>
        {
            InPlay(c, 4);
            ScreenUtility.ShowLoadingScreen();
        }),
        new("practice-result", "The result of a practice match the local player won", c => Result(c, won: true)),
        new("practice-result-lost", "The result of a practice match the local player lost", c => Result(c, won: false)),

        // The menu half: from launch to the lobby.
        new("splash", "The splash of a first launch", c => MenuScene(c, MainMenuScreens.Splash)),
        new("registration", "Login: the mobile-number step, empty", c => Registration(c, otpStep: false)),
        new("otp", "Login: the OTP step with its countdown", c => Registration(c, otpStep: true)),
        new("lobby", "The lobby of a logged-in player with a balance", c => Lobby(c, loggedIn: true)),
        new("lobby-guest", "The lobby before a login", c => Lobby(c, loggedIn: false)),
        new("name-form", "The name and e-mail form over the lobby", c =>
        {
            Lobby(c, loggedIn: true, named: false);
            ScreenUtility.ShowScreen(MainMenuScreens.Profile);
        }),
        new("lobby-settings", "The lobby's music, sound and language switches", c =>
        {
            Lobby(c, loggedIn: true);
            ScreenUtility.ShowScreen(MainMenuScreens.Settings);
        }),

        // The online half: matchmaking and the result with the quiz, on sample tables.
        new("matchmaking", "Matchmaking at a two-player table, the opponent still being searched for",
            c => OnlineScenes.Matchmaking(c, players: 2, joined: 0, secondsLeft: 12, banner: false)),
        new("matchmaking-4", "Matchmaking at a four-player table with one opponent seated, and the banner",
            c => OnlineScenes.Matchmaking(c, players: 4, joined: 1, secondsLeft: 7, banner: true)),
        new("result-online-won", "The result of a won online table: the prize and the counts", c => OnlineScenes.Result(c, won: true))
            { SettleSeconds = RESULT_SETTLE_SECONDS },
        new("result-online-lost", "The result of a lost online table: the entry fee and the counts", c => OnlineScenes.Result(c, won: false))
            { SettleSeconds = RESULT_SETTLE_SECONDS },
        new("result-quiz", "The winner's quiz with an answer chosen and the time running", OnlineScenes.Quiz)
            { SettleSeconds = RESULT_SETTLE_SECONDS },
        new("result-point", "The score table of a four-player point match", c => OnlineScenes.Result(c, won: true, players: 4, pointMode: true))
            { SettleSeconds = RESULT_SETTLE_SECONDS },
        // Room selection, private tables and the picture picker.
        new("rooms", "Room selection: colour, players and 2-player classic rooms, the cheapest selected", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.None)),
        new("colour-practice", "The colour and player choice of a practice match", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.None, GameMode.OFFLINE)),
        new("rooms-friends", "Room selection for a private table: create one, or join by code", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.None, GameMode.PlAY_WITH_FRIENDS)),
        new("rooms-empty", "Room selection when no table fits: nothing to join", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.None, rooms: [])),
        new("rooms-low", "The entry fee's split when the wallets cannot pay it: add money", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.LowBalance)),
        new("fee-panel", "The entry fee's split over the three wallets, ready to join", c => LobbyScenes.Rooms(c, LobbyScenes.Panel.Covered)),
        new("private-code", "A private table's code for its creator to share", c => LobbyScenes.PrivateTable(c, PlayWithFriendsScreens.RoomCode)),
        new("private-join", "The box for a friend's private-table code", c => LobbyScenes.PrivateTable(c, PlayWithFriendsScreens.JoinRoom)),
        new("private-details", "A private table's fee and prize, seen by the friend who joins", c => LobbyScenes.PrivateTable(c, PlayWithFriendsScreens.RoomDetails)),
        new("picker", "The picture picker: drop a picture or type its path", c => LobbyScenes.Picker(c)),
        // The wallet: withdrawal with the TDS calculator, and the wallet pop-up.
        new("withdraw", "Withdrawal of ₹2207 from the winnings to a linked UPI ID, KYC approved, TDS worked out", c => WithdrawScenes.Withdraw(c)),
        new("withdraw-tds", "The TDS calculation of a ₹2207 withdrawal", c => WithdrawScenes.Withdraw(c, m_calculator: true)),
        new("withdraw-no-kyc", "A withdrawal without approved KYC or a linked destination: the KYC question", c => WithdrawScenes.Withdraw(c, m_kyc: false)),
        new("wallet", "The wallet pop-up: deposit 100, winnings 50.50, bonus 0, total 150.50", c => WithdrawScenes.Wallet(c, m_refreshing: false)),
        new("wallet-refreshing", "The wallet pop-up a moment after a refresh, its button counting down", c => WithdrawScenes.Wallet(c, m_refreshing: true)),
        new("add-cash", "Add cash: ₹500 with a coupon's bonus, the coupon list and the three payment modes", AddCashScenes.AddCash),
        new("add-cash-no-coupons", "Add cash with no coupon on offer: the payment modes under the amount", AddCashScenes.NoCoupons),
        new("add-cash-limit", "Add cash when main plus winnings have reached the cap: the limit pop-up", AddCashScenes.Limit),
        new("upi-dialog", "The desktop's UPI app asking to pay ₹ 250 with Google Pay", c => UpiScenes.Dialog(c)),

        // The payment page's window over the deposit screen's web-view area.
        new("pay-page", "A pay page handed to the system browser, with its Done panel", c => WebViewScenes.PayPage(c, null)),
        new("pay-page-opening", "The pay page's browser window starting", c => WebViewScenes.PayPage(c, WebViewPanelMode.Opening)),
        new("pay-page-window", "The pay page open in its browser window, seen from the game", c => WebViewScenes.PayPage(c, WebViewPanelMode.Window)),
        new("pay-page-failed", "A pay page that could not be opened", c => WebViewScenes.PayPage(c, WebViewPanelMode.Failed)),

        // The shell's pop-ups, over the practice setup as start-up shows them.
        new("message", "A one-button message", c => OverSetup(c, () => MessageUtilities.ShowSingleButtonPopUP(SAMPLE_MESSAGE))),
        new("question", "A two-button question", c => OverSetup(c, () => MessageUtilities.ShowDoubleButtonPopUP(SAMPLE_QUESTION))),
        new("exit-question", "The back key in the menu: leave the app?", c => OverSetup(c, () => c.OpenMenuHalf().OnClickedOnBackButton())),
        new("maintenance", "Start-up's blocking maintenance message", c => OverSetup(c, () =>
            new GameShell(c.Global).ShowMessage(SAMPLE_MAINTENANCE, "OK", static () => { }, blocking: true))),
        new("update", "Start-up's question when a new version is out", c => OverSetup(c, () =>
            new GameShell(c.Global).ShowQuestion(GameStartup.NEW_VERSION_MESSAGE, "Update", "Continue", static () => { }, static () => { }, blocking: true))),
        new("toast", "A toast over the practice setup", c => OverSetup(c, () => MessageUtilities.ShowToast(SAMPLE_TOAST))),
        new("loading", "The busy indicator", c => OverSetup(c, ScreenUtility.ShowLoadingScreen)),

        // The wallet's histories, on sample rows.
        new("transactions", "The transaction history: deposits and games chosen, from 1 September, one row opened", c => HistoryScenes.Transactions(c, m_panelOpen: false)),
        new("transactions-filter", "The transaction history's filter panel: types and the date range", c => HistoryScenes.Transactions(c, m_panelOpen: true)),
        new("withdrawals", "The withdrawal history: pending, rejected and approved requests", HistoryScenes.Withdrawals),
        new("tds-history", "The TDS totals, both cards opened", HistoryScenes.Tds),

        // Parts the later screens use.
        new("date-picker", "The date picker, up to 24 December 2026 and from 1 January 2025", c => OverSetup(c, () =>
        {
            Calender.SpawnCalender(c.Host.Root, out var calender);
            calender.ShowDatePicker(new DateTime(2026, 12, 24), static (_, _) => { }, new DateTime(2025, 1, 1));
        })),
    ];

    private const string SAMPLE_MESSAGE = "Unable to fetch user details please check your internet connection and try again.";
    private const string SAMPLE_QUESTION = "Previous game is not ended yet please leave or complete running game.";
    private const string SAMPLE_MAINTENANCE = "The game is under maintenance. Please come back in a little while.";
    private const string SAMPLE_TOAST = "Internet connection not available";

    /// <summary>The result screens settle once their loading cover has gone.</summary>
    private const double RESULT_SETTLE_SECONDS = 2.6;

    /// <summary>Game time the computer plays a match scene for before the local player takes over.</summary>
    private const double PLAY_FOR_SECONDS = 40;

    /// <summary>The scene with that name (names are compared exactly), or null.</summary>
    public static SceneEntry? Find(string name)
    {
        foreach (var entry in All)
        {
            if (string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>Opens a scene and runs it until its opening animations have ended.</summary>
    public static void Open(SceneEntry entry, GameHost host, GlobalGameManager global)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var context = new SceneContext(host, global);
        entry.Open(context);
        context.Step(entry.SettleSeconds);
    }

    private static void OverSetup(SceneContext c, Action show)
    {
        c.OpenPracticeSetup();
        c.OpenMenuHalf();
        show();
    }

    /// <summary>Sample online count shown by the lobby's pill.</summary>
    public const int SAMPLE_ONLINE_PLAYERS = 1284;

    private static T? MenuScene<T>(SceneContext c, MainMenuScreens screen) where T : Component
    {
        var menu = c.OpenMenuHalf();
        menu.SpawnScreen((int)screen);
        c.Step(SceneContext.FRAME_SECONDS);
        return menu.GetScreenComponent<T>((int)screen);
    }

    private static void MenuScene(SceneContext c, MainMenuScreens screen) => MenuScene<Component>(c, screen);

    private static void Registration(SceneContext c, bool otpStep)
    {
        var login = MenuScene<LoginUiManager>(c, MainMenuScreens.Registration);
        if (otpStep)
        {
            login?.ShowOtpStepForScene(SAMPLE_MOBILE);
            login?.childData.otp.SetTextWithoutNotify("47");
            login?.OnOtpTypedForScene();
        }
    }

    private const string SAMPLE_MOBILE = "9876543210";

    private static void Lobby(SceneContext c, bool loggedIn, bool named = true)
    {
        if (loggedIn)
        {
            PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails
            {
                id = "1042",
                mobile = SAMPLE_MOBILE,
                playerName = named ? "Aarav Sharma" : "",
                mainWallet = 100.50m,
                winWallet = 20m,
                bonusWallet = 0m,
                profile_img = "3",
            });
            PlayerDataManager.GetPlayerGameDetails().SetProfilePicture(ProfilePicture.Avatar("usericon/3"));
        }
        var lobby = MenuScene<LobbyUIManager>(c, MainMenuScreens.Lobby);
        if (lobby is null)
        {
            return;
        }
        lobby.onlinePlayersSource = static () => SAMPLE_ONLINE_PLAYERS;
        lobby.RefreshOnlinePlayers();
        if (!loggedIn)
        {
            return;
        }
        // One mode without an active room shows as coming soon.
        lobby.OnRoomDetailsFound(
        [
            new RoomData { mode = "Classic", status = "Active" },
            new RoomData { mode = "Quick", status = "Active" },
            new RoomData { mode = "PointTurn", status = "Active" },
            new RoomData { mode = "PointTime", status = "Inactive" },
        ]);
        lobby.UpdateDetails();
    }

    private static InGameManager InPlay(SceneContext c, int players)
    {
        var manager = c.StartPractice(players, PLAY_FOR_SECONDS);
        c.WaitForLocalTurn(manager);
        return manager;
    }

    /// <summary>A four-player match whose seats finished in a fixed order, the local seat first or second.</summary>
    private static void Result(SceneContext c, bool won)
    {
        var manager = c.StartPractice(4);
        c.Step(0.1);
        var seats = manager.GetAllPlayers().OfType<PlayerScript>().ToList();
        var local = seats.First(s => s.IsMe());
        var others = seats.Where(s => !s.IsMe()).ToList();
        var order = won ? [local, others[1], others[0]] : new List<PlayerScript> { others[1], local, others[0] };
        foreach (var seat in order)
        {
            manager.OnPlayerWin(seat.playerDetails.userId);
        }
        c.RunUntil(() => PracticeResultScreen.instance is { IsBuilt: true }, 5);
    }
}
