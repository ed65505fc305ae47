/*
 * Drives the launched app by clicks on a headless host, from the lobby through the room list and
 * the fee summary to a seat, and compares the screen's texts with the room settings given to the
 * server. The profile is completed before the launch, and every later step waits for the one
 * before it, because h.Pump advances app and server until a condition holds. The last part reads
 * the server's own tables, so a seat shown only on the client would not pass.
 */
using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>
/// From the lobby to a seat: the app launched against the in-process server
/// lists the server's two-player classic rooms, shows their prizes and the
/// fee's split, and Play seats the player at exactly one table of the room.
/// </summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class RoomSelectionFlowTests
{
    // Two-player classic rooms listed out of order, others beside them; no computer players, so the table waits.
    private static readonly string Settings = """
        {"rooms": [
          {"roomId": "c30", "mode": "Classic", "players": 2, "entryFee": 30, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c10", "mode": "Classic", "players": 2, "entryFee": 10, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c50", "mode": "Classic", "players": 2, "entryFee": 50, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c20", "mode": "Classic", "players": 2, "entryFee": 20, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c15", "mode": "Classic", "players": 2, "entryFee": 15, "commision": 7, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c40", "mode": "Classic", "players": 2, "entryFee": 40, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "q10", "mode": "Quick", "players": 2, "entryFee": 10, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false},
          {"roomId": "c4", "mode": "Classic", "players": 4, "entryFee": 5, "commision": 10, "startRoundTime": 30, "rollDiceTime": 20, "tokenMoveTime": 20, "status": "Active", "bots": false}
        ]}
        """;

    [Fact]
    public async Task Online_lists_the_rooms_and_play_seats_the_player_at_one_table()
    {
        var host = new HeadlessHost { ThrowOnError = false };
        await using var h = await ClientHarness.StartAsync(settingsJson: Settings, game: host);
        using var scope = h.Enter();
        h.Login("9000000007");
        var named = h.Call(WebRequestKey.UpdateProfile, JsonUtility.ParseIntoString(new UpdateProfileRequest { userName = "Tester", email = "t@example.com" }));
        Assert.True(named.IsSuccess(), named.data);
        // The client keeps the id as text, while the server's tables are asked by number.
        var userId = long.Parse(PlayerDataManager.GetPlayerGameDetails().id, System.Globalization.CultureInfo.InvariantCulture);

        GameApp.Start(host, new GameLaunchOptions());
        h.Pump(host, () => LobbyUIManager.instance is not null && GlobalGameManager.instance!.GetListOfRoomData().Count > 0, "the lobby and the rooms");

        LobbyUIManager.instance!.HandleClickEvent("online");
        // The pattern is also false while no instance exists, so the wait covers both the creation
        // of the screen and its start.
        h.Pump(host, () => ColorSelectionScript.instacne is { isStarted: true }, "the room selection");
        var rooms = ColorSelectionScript.instacne!;
        var root = rooms.node;
        string Text(string path) => root.Find(path)?.GetComponent<Text>()?.text ?? "";

        // Cheapest first, four a page, each with its prize.
        Assert.Equal(["c10", "c15", "c20", "c30", "c40", "c50"], rooms.filteredRoomList.Select(r => r.roomId));
        Assert.Equal(("₹10", "Win ₹18"), (Text("Body/Rooms/Container/Room0/EntryAmount"), Text("Body/Rooms/Container/Room0/Win")));
        // The prize is both fees less the commission: 2 × 15 = 30, less 7 % (2.10), leaves 27.90.
        // Room0 likewise gives 20 - 2 = 18. The odd commission makes a prize with paise, shown
        // with two decimals.
        Assert.Equal("Win ₹27.90", Text("Body/Rooms/Container/Room1/Win"));
        Assert.Equal("1 / 2", Text("Body/Rooms/Page"));
        Assert.True(host.Click(root.Find("Body/Rooms/Next")!));
        host.RunFrames(1);
        // The second page starts at index 4 with c40, so c50 is the entry after it.
        Assert.Equal(("c50", "2 / 2"), (rooms.filteredRoomList[rooms.roomStartIndex + 1].roomId, Text("Body/Rooms/Page")));
        // Going back matters for the next click: the Room1 slot holds c15 on the first page but
        // c50 on the second.
        Assert.True(host.Click(root.Find("Body/Rooms/Prev")!));
        host.RunFrames(1);

        // The ₹15 room: the sign-up bonus pays its share, the starting balance the rest.
        Assert.True(host.Click(root.Find("Body/Rooms/Container/Room1")!));
        host.RunFrames(1);
        Assert.True(host.Click(root.Find("Body/PlayButton/Play")!));
        host.Step(0.5);
        Assert.True(root.Find("DeductionSummary/Sheet/JoinRoomButton")!.ActiveInHierarchy);
        // The bonus covers a tenth of the fee, 1.50 of 15, and the main wallet the other 13.50.
        // The paise appear only where there are any, hence -₹15 for the total.
        Assert.Equal(("-₹1.50", "-₹13.50", "-₹15"), (Text("DeductionSummary/Sheet/bonusDeduction"),
            Text("DeductionSummary/Sheet/mainWalletDeduction"), Text("DeductionSummary/Sheet/totalDeduction")));

        Assert.True(host.Click(root.Find("DeductionSummary/Sheet/JoinRoomButton")!));
        var game = h.Server.Context.Game!;
        h.Pump(host, () => game.Tables.Any(t => t.HasUser(userId)), "a seat at a table");
        // The condition never holds, so this simply runs the app for one more second. A second,
        // mistaken join would have time to reach the server before the seats are counted.
        h.Pump(host, () => false, "", seconds: 1);

        Assert.Equal(GameScenes.InGame, GlobalGameManager.instance!.currentScene);
        // Only c15 has a commission of 7, so this also shows that the match details came from the
        // chosen room.
        Assert.Equal(("c15", 7m), (GlobalGameManager.instance.matchDetails.roomId, GlobalGameManager.instance.matchDetails.commission));
        var seated = game.Tables.Where(t => t.HasUser(userId)).ToList();
        Assert.Single(seated);
        Assert.Equal("c15", seated[0].Rules.RoomId);
        // The searching screen is checked only when it is registered for the game scene; otherwise
        // there is nothing to look up.
        if (ScreenRegistry.inGame.Any(e => e.screenName == (int)InGameScreens.SearchingScreen))
        {
            Assert.True(InGameUiManager.instance!.IsScreenActive((int)InGameScreens.SearchingScreen));
        }
    }
}
