/*
 * Tests the private-table screen for both roles, the creator of a room and the player who joins by
 * code. A Table loads the in-game scene with a RecordingTableLink in place of the server, so
 * requests end up as strings in its sent list. Tests then pass a server answer to OnRoomDataFound,
 * or type and click, and check the active screen, the match details, the toast and what was sent.
 * The manager and the toast overlay are reached through static instances, so a test uses one Table
 * and disposes it at the end.
 */
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Lobby;

/// <summary>A game server and API that record what the private-table screen sends.</summary>
internal sealed class RecordingTableLink : IPrivateTableLink
{
    /// <summary>
    /// Requests in call order, as a name and its argument. Some tests compare the whole list, so an
    /// additional request fails them too.
    /// </summary>
    public readonly List<string> sent = [];
    /// <summary>
    /// Room R5 here matches the roomId in Details, and its commission of 5 is what a joiner's prize
    /// is worked out from.
    /// </summary>
    public string roomList = "{\"success\":1,\"status\":1,\"result\":[{\"roomId\":\"R5\",\"entryFee\":100,\"commision\":5,\"isPrivate\":\"No\"}]}";

    public bool IsWaitingForOpponent { get; set; } = true;

    public void SendCreateRoomRequest() => sent.Add("createPrivateRoom");

    public void GetRoomDetails(string m_roomCode) => sent.Add("getPrivateRoomDetails " + m_roomCode);

    public void SendPrivateRoomJoiningRequst(string m_tableId) => sent.Add("joinPrivateRoom " + m_tableId);

    public void SetTableId(string m_tableId) => sent.Add("table " + m_tableId);

    /// <summary>
    /// Calls back before returning, so a test needs no wait for the room list.
    /// </summary>
    public void FetchRoomList(Action<ResponseData> m_callback) =>
        m_callback(new ResponseData { requestKey = WebRequestKey.GetRoomDetails, data = roomList, statusCode = 200 });
}

public sealed class PrivateTableTests
{
    private sealed class Table : IDisposable
    {
        public readonly ShellFixture shell = new();
        public readonly RecordingTableLink link = new();

        /// <summary>
        /// The link, the wallet and the match details must be in place before LoadScene: a
        /// creator's screen sends its create request while the scene opens, without a click.
        /// RunUntil then waits for the manager and its visible screen, because Manager can be null
        /// before that.
        /// </summary>
        public Table(bool creator, decimal balance = 500)
        {
            shell.host.Services.Set<IPrivateTableLink>(link);
            PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "7", mainWallet = balance });
            shell.manager.matchDetails = new MatchDetails { gameMode = GameMode.PlAY_WITH_FRIENDS, isRoomCreator = creator, roomId = "R5", commission = 5 };
            shell.manager.LoadScene(GameScenes.InGame);
            shell.host.RunUntil(() => Manager is not null && shell.host.Root.FindDeep("PlayWithFriends") is { ActiveInHierarchy: true }, 5);
            shell.host.Step(0.1);
        }

        public PlayWithFriendsModeManager Manager => PlayWithFriendsModeManager.instance!;

        /// <summary>
        /// Empty when there is no overlay or no message, so an empty string means that no toast is
        /// showing.
        /// </summary>
        public string Toast => ToastOverlay.instance?.current ?? "";

        public void Dispose() => shell.Dispose();
    }

    /// <summary>
    /// players is written into the JSON unquoted, and null stands for 4. With the fee of 100 the
    /// defaults describe a table worth 400 before commission.
    /// </summary>
    private static string Details(string success = "1", object players = null!, string mode = "Classic") =>
        "[{\"success\":\"" + success + "\",\"roomId\":\"R5\",\"betValue\":100,\"players\":" + (players ?? 4) +
        ",\"gameMode\":\"" + mode + "\",\"tableId\":\"K7P2XM4Q\"}]";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Creator_and_joiner_see_the_same_prize_from_the_rooms_commission(bool creator)
    {
        // The creator's commission comes from the room selection, the joiner's from the room list.
        using var t = new Table(creator);
        // Loading the scene alone has made the creator ask for a room, while a joiner has sent
        // nothing yet.
        Assert.Equal(creator ? ["createPrivateRoom"] : [], t.link.sent);

        t.Manager.OnRoomDataFound(Details());

        // 4 players x 100 = 400, less 5 % = 380, whichever source the commission came from.
        Assert.Equal((380m, 5m, 4), (t.Manager.matchDetails.winnigAmount, t.Manager.matchDetails.commission, t.Manager.matchDetails.numberOfPlayers));
        Assert.Equal(creator ? PlayWithFriendsScreens.RoomCode : PlayWithFriendsScreens.RoomDetails, t.Manager.ActiveScreen);
        Assert.Contains("table K7P2XM4Q", t.link.sent);
    }

    /// <summary>
    /// A success of "11" must not pass as 1, and three seats are refused although the answer
    /// reports success. The last case gives success as a number instead of text and must still be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("[]", true)]
    [InlineData("[{\"success\":\"11\",\"roomId\":\"R5\",\"betValue\":100,\"players\":4}]", true)]
    [InlineData("[{\"success\":\"1\",\"roomId\":\"R5\",\"betValue\":100,\"players\":3}]", true)]
    [InlineData("[{\"success\":1,\"roomId\":\"R5\",\"betValue\":100,\"players\":2,\"gameMode\":\"Quick\",\"tableId\":\"AB\"}]", false)]
    public void Table_details_that_are_empty_failed_or_of_a_bad_size_are_not_found(string payload, bool notFound)
    {
        using var t = new Table(creator: false);
        t.Manager.OnRoomDataFound(payload);

        Assert.Equal(notFound, t.Toast == PlayWithFriendsModeManager.NOT_FOUND_MESSAGE);
        Assert.Equal(notFound ? PlayWithFriendsScreens.JoinRoom : PlayWithFriendsScreens.RoomDetails, t.Manager.ActiveScreen);
        if (!notFound) Assert.True(t.Manager.matchDetails.isQuickMode);
    }

    /// <summary>
    /// The dash and the leading spaces are dropped before counting, so twelve typed characters are
    /// cut to the first eight valid ones. Letters and digits outside ASCII do not count: "ä१२३!"
    /// leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("k7p2-xm4q", "K7P2XM4Q")]
    [InlineData("  ab12cd34ef56", "AB12CD34")]
    [InlineData("ä१२३!", "")]
    public void The_code_box_keeps_eight_upper_case_letters_or_digits(string typed, string code)
    {
        using var t = new Table(creator: false);
        // Typed without submitting, so the box must already hold the cleaned code before Submit is
        // clicked.
        t.shell.host.Type(t.Manager._childData.codeInput!.node.GetPath(), typed, submit: false);
        Assert.Equal(code, t.Manager._childData.codeInput!.text);

        t.shell.host.Click(t.Manager.screens[(int)PlayWithFriendsScreens.JoinRoom]!.Find("Submit")!);
        t.shell.host.Step(0.1);
        // An empty code is stopped on the screen with a toast and no request goes out.
        Assert.Equal(code.Length == 0 ? [] : ["getPrivateRoomDetails " + code], t.link.sent);
        Assert.Equal(code.Length == 0 ? PlayWithFriendsModeManager.ENTER_CODE_MESSAGE : "", t.Toast);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_balance_below_the_fee_is_refused_visibly_and_nothing_is_sent(bool creator)
    {
        using var t = new Table(creator, balance: 50);
        t.Manager.OnRoomDataFound(Details());
        // Opening the scene and receiving the details have already sent requests. Clearing them
        // makes the check below cover the play button alone.
        t.link.sent.Clear();

        // The two roles start from different screens with their own buttons; both must refuse a
        // balance of 50 against a fee of 100.
        t.Manager.OnClickOnButton(creator ? "play_room_code" : "play_details");
        t.shell.host.Step(0.5);

        Assert.Empty(t.link.sent);
        Assert.Equal(PlayWithFriendsModeManager.LOW_BALANCE_MESSAGE,
            t.shell.host.Root.FindDeep("MessageText")?.GetComponent<Text>()?.text);
    }
}
