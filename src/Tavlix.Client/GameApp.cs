using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Entry point of the game inside a host: builds the first scene from the
/// launch options and reports when the game wants to quit.
/// </summary>
public static class GameApp
{
    /// <summary>Set when the running game wants the process to end, with the code to end with.</summary>
    public static int? ExitCode => GameHost.Running is { } host ? ExitCodeOf(host) : null;

    /// <summary>
    /// Set when the game in <paramref name="host"/> wants the process to end, with the code
    /// to end with: the one asked for, else 0 once the player chose to leave the app.
    /// </summary>
    public static int? ExitCodeOf(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<AppState>()?.ExitCode ?? (host.IsQuitRequested ? 0 : null);
    }

    /// <summary>The options the running game was started with.</summary>
    public static GameLaunchOptions Options => GameHost.Running?.Services.Get<AppState>()?.options ?? new GameLaunchOptions();

    /// <summary>What one game was started with and how it wants to end.</summary>
    private sealed class AppState(GameLaunchOptions m_options)
    {
        private readonly Lock _gate = new();
        private int? _exitCode;
        public readonly GameLaunchOptions options = m_options;

        /// <summary>The total of the three wallets before an online match, for its closing balance line.</summary>
        public decimal? balanceBefore;

        /// <summary>Where the closing lines of a development run go.</summary>
        public TextWriter output = Console.Out;

        public int? ExitCode
        {
            get
            {
                lock (_gate) return _exitCode;
            }
        }

        /// <summary>Keeps the first code asked for; false when one was set already.</summary>
        public bool TrySetExitCode(int code)
        {
            lock (_gate)
            {
                if (_exitCode != null) return false;
                _exitCode = code;
                return true;
            }
        }
    }

    /// <summary>
    /// Builds the first scene: the scene asked for, a practice match when asked
    /// for, else the menu (through the app-wide manager's start-up).
    /// </summary>
    /// <exception cref="ArgumentException">The options name a scene the catalogue does not have.</exception>
    public static void Start(GameHost host, GameLaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        SceneEntry? scene = null;
        if (options.Scene is { } name)
        {
            scene = SceneCatalogue.Find(name) ?? throw new ArgumentException("No scene is named '" + name + "'.", nameof(options));
        }
        using var scope = host.Enter();
        var state = new AppState(options);
        if (host.Services.Get<AppState>() is { } earlier) state.output = earlier.output;
        host.Services.Set(state);
        // The phone's activity layer: on the desktop, UPI apps answered in a dialog of the game.
        DesktopActivityBridge.Install(host);
        if (options.Speed > 0f) host.Clock.timeScale = options.Speed;

        // The app-wide manager gives the game its language table, sounds,
        // pop-ups and toasts. A practice match opened from the command line
        // and a scene skip its start-up; a normal launch runs it (stored
        // records, the menu half, the settings and room downloads, maintenance
        // and update checks).
        var game = new Node("Game");
        host.Root.AddChild(game);
        var global = game.AddComponent<GlobalGameManager>();
        global.runStartupOnStart = options.Practice is null && scene is null && options.OnlineRoomId is null;
        if (scene is null)
        {
            // The app's one connection to the game server; the match reaches it through its IMatchConnection.
            var socket = game.AddComponent<SocketController>();
            socket.Configure(new SocketIoClientFactory(), new GameSocketTarget(host));
            host.Services.Set(socket);
        }
        global.runLanguage = options.Language;
        // Without start-up the player's stored language and sound choices are
        // read straight from the preference store.
        if (!global.runStartupOnStart) ShellSettings.current = global.WithRunLanguage(new PreferenceShellSettings(host.Prefs));
        global.InitShell();
        SoundManager.instance?.UpdateSounds();

        // The logged-in player, when the device has one, plays the local seat.
        var player = PlayerDataManager.GetPlayerGameDetails();
        var local = MatchPlayer.For(host);
        if (!string.IsNullOrEmpty(player.id)) local.UserId = player.id;
        if (player.GetProfilePicture().avatarKey is { } avatar && avatar.StartsWith(UtilityScript.AVATAR_FOLDER, StringComparison.Ordinal))
            local.Avatar = avatar[UtilityScript.AVATAR_FOLDER.Length..];

        if (scene is not null)
        {
            SceneCatalogue.Open(scene, host, global);
            return;
        }
        if (options.OnlineRoomId is { } roomId)
        {
            StartOnline(host, global, roomId, options);
            return;
        }
        if (options.Practice is { } players)
        {
            MatchScene.StartPractice(host, players, options.Colour, new MatchSceneOptions
            {
                Autoplay = options.Autoplay,
                QuitAfterMatch = options.QuitAfterMatch,
                MatchLogPath = options.MatchLogPath,
            });
            return;
        }
        // A normal launch: the app-wide manager's start-up loads the menu half,
        // which opens the splash and the login, or the lobby of a stored login.
    }

    /// <summary>Sends the closing lines of a development run (winners, balance) to <paramref name="writer"/> instead of the console.</summary>
    public static void SetOutput(GameHost host, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(writer);
        host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions())).output = writer;
    }

    /// <summary>The connection an online match of this host plays through; null when the host has none.</summary>
    public static IMatchConnection? MatchConnection(GameHost host) =>
        host.Services.Get<SocketController>() is { } socket ? new SocketMatchConnection(socket, StoreMatchProgress) : null;

    /// <summary>Keeps the match record for resuming it, on the device and on the server.</summary>
    private static void StoreMatchProgress(MatchDetails details)
    {
        var progress = PlayerDataManager.GetPlayerProgressData();
        progress.data.matchDetails = details;
        PlayerDataManager.SetPlayerProgressData(progress, true);
    }

    /// <summary>
    /// Joins room <paramref name="roomId"/> of the game server: the room's record
    /// (fetched from the operator) gives fee, players and mode; the match scene
    /// then connects and joins.
    /// </summary>
    private static void StartOnline(GameHost host, GlobalGameManager global, string roomId, GameLaunchOptions options)
    {
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            Console.Error.WriteLine("error: --online needs a logged-in player (add --headless-login MOBILE)");
            RequestExit(1);
            return;
        }
        PlayerDataManager.FetchUserRecord(fetch =>
        {
            if (!fetch.success)
            {
                Console.Error.WriteLine("error: the player's record could not be fetched: " + fetch.error);
                RequestExit(1);
                return;
            }
            host.Services.GetOrAdd(() => new AppState(options)).balanceBefore = fetch.record!.GetTotalWalletBalance();
            WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetRoomDetails, response =>
            {
                var rooms = response.IsSuccess() ? JsonUtility.ExtractData(response.Tree()) as System.Text.Json.Nodes.JsonArray : null;
                RoomData? room = null;
                foreach (var item in rooms ?? [])
                {
                    if (JsonUtility.ParseIntoObject<RoomData>(item) is { } r && r.roomId == roomId) room = r;
                }
                if (room == null)
                {
                    Console.Error.WriteLine(rooms == null
                        ? "error: rooms: " + response.GetMessageOrError()
                        : "error: the server has no room " + roomId + " (--list-rooms prints them)");
                    RequestExit(1);
                    return;
                }
                room.Init();
                var details = MatchDetailsFor(room, options.Colour);
                global.SetMatchDetails(details);
                MatchScene.Build(host, details, new MatchSceneOptions
                {
                    Autoplay = options.Autoplay,
                    QuitAfterMatch = options.QuitAfterMatch,
                    MatchLogPath = options.MatchLogPath,
                    Connection = MatchConnection(host),
                });
            });
        });
    }

    /// <summary>The match record of a public table of <paramref name="room"/>.</summary>
    public static MatchDetails MatchDetailsFor(RoomData room, BoardColors colour)
    {
        ArgumentNullException.ThrowIfNull(room);
        return new MatchDetails
        {
            gameMode = GameMode.ONLINE,
            roomId = room.roomId,
            numberOfPlayers = Math.Clamp(room.players, 2, 4),
            entryAmount = room.entryFee,
            commission = room.commision,
            isQuickMode = room.isQuickMode,
            isPointModeTurn = room.mode == "PointTurn",
            isPointModeTime = room.mode == "PointTime",
            turnOrTimePoint = room.pointTimeOrTurn,
            userChoosenColor = colour,
        };
    }

    /// <summary>
    /// The result of an online match whose options ask to quit after it: the
    /// server settles it later (after the winner's quiz), so the player's record
    /// is read until the table is let go, then the winners and the balance are
    /// printed and the app asks to exit.
    /// </summary>
    internal static void OnOnlineMatchResult(InGameManager manager)
    {
        var host = manager.host;
        var winners = new List<string>();
        foreach (var id in manager.matchDetails.winnersList ?? [])
            if (manager.GetPlayerObject(id) is { } seat) winners.Add(seat.boardColor.ToString());
        host.StartCoroutine(WaitForSettlement(host, winners));
    }

    private const float SETTLEMENT_POLL_SECONDS = 1f;
    private const int SETTLEMENT_POLLS = 120;

    private static System.Collections.IEnumerator WaitForSettlement(GameHost host, List<string> winners)
    {
        var state = host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions()));
        var wait = new WaitForSecondsRealtime(SETTLEMENT_POLL_SECONDS);
        decimal? after = null;
        for (int i = 0; i < SETTLEMENT_POLLS && after == null; i++)
        {
            yield return wait;
            UserRecordFetch? fetched = null;
            PlayerDataManager.FetchUserRecord(f => fetched = f);
            var started = DateTime.UtcNow;
            while (fetched == null && DateTime.UtcNow - started < TimeSpan.FromSeconds(GameConstant.MAX_API_WAITING_TIME * 2)) yield return null;
            if (fetched is { success: true, record: { } record } && record.lastTableId is "" or "0")
                after = record.GetTotalWalletBalance();
        }
        if (after == null)
        {
            if (state.TrySetExitCode(1)) Console.Error.WriteLine("error: the server did not settle the match in time");
            yield break;
        }
        if (!state.TrySetExitCode(0)) yield break;
        state.output.WriteLine("winners: " + string.Join(' ', winners));
        state.output.WriteLine("balance: " + UtilityScript.MakeString(state.balanceBefore ?? 0m) + " " + UtilityScript.MakeString(after.Value));
        state.output.Flush();
    }

    /// <summary>The result of a match whose options ask to quit after it: print the winners, then ask to exit.</summary>
    internal static void OnMatchResult(InGameManager manager, IReadOnlyList<PlayerScript> order)
    {
        _ = order;
        var winners = new List<string>();
        foreach (var id in manager.matchDetails.winnersList ?? [])
            if (manager.GetPlayerObject(id) is { } seat) winners.Add(seat.boardColor.ToString());
        var state = manager.host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions()));
        if (!state.TrySetExitCode(0)) return;
        Console.Out.WriteLine("winners: " + string.Join(' ', winners));
        Console.Out.Flush();
    }

    /// <summary>Asks the host of the running game to end the process with a code.</summary>
    public static void RequestExit(int code)
    {
        var host = GameHost.Running ?? throw new InvalidOperationException("No game is running on this thread.");
        host.Services.GetOrAdd(static () => new AppState(new GameLaunchOptions())).TrySetExitCode(code);
    }
}
