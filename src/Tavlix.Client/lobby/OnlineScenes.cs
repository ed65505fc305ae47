using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>
/// Sample online tables for the scenes of the matchmaking and result
/// screens: a logged-in player, a table on the match half with no
/// connection, and the server's events those screens are fed.
/// </summary>
public static class OnlineScenes
{
    public const string LOCAL_ID = "101";
    public const string LOCAL_NAME = "Aarav";
    public const int LOCAL_WINS = 12;
    public const int LOCAL_LOSSES = 5;
    public const decimal ENTRY = 10m;
    public const decimal COMMISSION = 10m;

    private static readonly (string id, string name, string image)[] Others =
        [("202", "Priya", "4"), ("303", "Rohan", "6"), ("404", "Meera", "3")];

    /// <summary>The sample quiz.</summary>
    public const string SAMPLE_QUIZ =
        "{\"queTitle\":\"What is 7 + 5?\",\"optionA\":\"12\",\"optionB\":\"11\",\"optionC\":\"13\",\"optionD\":\"14\"}";

    /// <summary>The scene's player: logged in (in memory only) with a name and a record of wins and losses.</summary>
    private static void SignIn(SceneContext c)
    {
        MatchPlayer.For(c.Host).UserId = LOCAL_ID;
        MatchPlayer.For(c.Host).Avatar = "2";
        var me = PlayerDataManager.GetPlayerGameDetails();
        me.id = LOCAL_ID;
        me.playerName = LOCAL_NAME;
        me.totalWin = LOCAL_WINS;
        me.totalLoss = LOCAL_LOSSES;
    }

    /// <summary>A public table waiting for its players, with no connection behind it.</summary>
    public static InGameManager Table(SceneContext c, int players, bool pointMode = false, IMatchConnection? connection = null)
    {
        SignIn(c);
        var details = new MatchDetails
        {
            gameMode = GameMode.ONLINE,
            numberOfPlayers = players,
            entryAmount = ENTRY,
            commission = COMMISSION,
            roomId = "55",
            tableId = "7",
            isPointModeTurn = pointMode,
            turnOrTimePoint = pointMode ? 10 : 0,
        };
        var manager = MatchScene.Build(c.Host, details, new MatchSceneOptions { Connection = connection });
        c.Step(0.1);
        return manager;
    }

    /// <summary>A "playerObject" text: the local player and the first <paramref name="others"/> opponents.</summary>
    public static string PlayerObject(int others, bool localFirst = true, string? winnerId = null, bool pointMode = false)
    {
        var array = new JsonArray();
        var seats = new List<(string id, string name, string image)>();
        if (localFirst) seats.Add((LOCAL_ID, LOCAL_NAME, "2"));
        seats.AddRange(Others.Take(others));
        if (!localFirst) seats.Add((LOCAL_ID, LOCAL_NAME, "2"));
        int score = 0;
        foreach (var (id, name, image) in seats)
        {
            var seat = new JsonObject
            {
                ["tableId"] = "7",
                ["userId"] = id,
                ["userName"] = name,
                ["image"] = image,
                ["status"] = "Active",
                ["isWin"] = id == winnerId ? 1 : 0,
                ["totalScore"] = (pointMode ? 148 - score : 0).ToString(CultureInfo.InvariantCulture),
            };
            if (pointMode) seat["winLossAmount"] = id == winnerId ? 36 : ENTRY;
            score += 23;
            array.Add(seat);
        }
        return array.ToJsonString();
    }

    /// <summary>The matchmaking screen of a table of <paramref name="players"/> where <paramref name="joined"/> opponents sat down.</summary>
    public static SearchingScreenManager Matchmaking(SceneContext c, int players, int joined, int secondsLeft, bool banner)
    {
        var manager = Table(c, players);
        var ui = InGameUiManager.instance!;
        ui.SpawnScreen((int)InGameScreens.SearchingScreen);
        c.Step(0.1);
        var screen = SearchingScreenManager.instance!;
        manager.lastPlayerObjectResponse = PlayerObject(joined);
        screen.OnServerResponseFound(manager.lastPlayerObjectResponse);
        screen.ShowMessage(joined > 0 ? SearchingScreenManager.WAITING_FOR_OPPONENTS : SearchingScreenManager.WAITING_FOR_OPPONENT);
        screen.ShowRemainingTime(secondsLeft.ToString(CultureInfo.InvariantCulture));
        if (banner)
        {
            screen.SetBanners([("InGame", LobbyArt.SampleBanner())]);
            screen.ToggleBanner();
        }
        return screen;
    }

    /// <summary>The result of a classic table that the local player won or lost; the board behind it was in play.</summary>
    public static WinningScreenManager Result(SceneContext c, bool won, int players = 2, bool pointMode = false)
    {
        var manager = Table(c, players, pointMode);
        var winner = won ? LOCAL_ID : Others[0].id;
        var list = new List<PlayerDetails>
        {
            new() { userId = LOCAL_ID, userName = LOCAL_NAME, profileImage = UtilityScript.LoadLocalSprite("2") },
        };
        foreach (var (id, name, image) in Others.Take(players - 1))
            list.Add(new PlayerDetails { userId = id, userName = name, profileImage = UtilityScript.LoadLocalSprite(image) });
        manager.matchDetails.playerDetails = list;
        manager.Init(manager.matchDetails);
        InGameUiManager.instance?.DestroyGameHidePanel();
        manager.lastPlayerObjectResponse = PlayerObject(players - 1, winnerId: winner, pointMode: pointMode);
        manager.matchDetails.winnersList = [winner];
        manager.ShowWinning();
        c.RunUntil(() => WinningScreenManager.instance is { IsBuilt: true }, 5);
        return WinningScreenManager.instance!;
    }

    /// <summary>The winner's quiz with 25 seconds left and an answer chosen.</summary>
    public static void Quiz(SceneContext c)
    {
        var screen = Result(c, won: true);
        screen.OnQuizDetailsFound(SAMPLE_QUIZ);
        screen.OnGameOverCountDownFound("25");
        screen.OnClickOnAnswer(1);
    }
}
