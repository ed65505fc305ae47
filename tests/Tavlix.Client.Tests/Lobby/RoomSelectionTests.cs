/*
 * Tests the room selection screen: which rooms it lists, the prize it shows, how a fee is split
 * over the three wallets, and what must hold before a match opens. RoomsFixture opens the screen
 * for given match details and wallets, and FakeApi answers its web requests in memory. Tests pass
 * rooms to OnRoomDetailsFound, press buttons by event name or by a click, then read texts by node
 * path and the match details the screen writes to. The number of user requests shows whether a
 * join got past the balance check, and lastTableId in the answer decides whether it may go on.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Lobby;

/// <summary>The menu half with the room selection screen open on sample rooms, and an API that answers the user record.</summary>
internal sealed class RoomsFixture : IDisposable
{
    public readonly ShellFixture shell = new();
    public readonly FakeApi api = new();
    private readonly WebServices _services;

    /// <summary>
    /// Wallets, web services and match details are set before the screen is spawned, as it lays
    /// itself out for the game mode. The settings override comes last because it is set on the
    /// screen, which exists only once the wait is over.
    /// </summary>
    public RoomsFixture(MatchDetails m_details, PlayerGameDetails m_player, decimal m_bonusPercent = 10)
    {
        PlayerDataManager.SetPlayerGameDetails(m_player);
        BuildSettings.Use(shell.host, new BuildSettings { apiBaseUrl = "http://127.0.0.1:9/" });
        // Requests go to the fake handler and not to the network. Answers are posted to the host's
        // main thread, so a test must run frames before it can see their effect.
        _services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = shell.host.MainThread.Post,
            Client = new HttpClient(api),
            IsNetworkReachable = () => true,
        }).Register();
        shell.manager.matchDetails = m_details;
        shell.Menu.SpawnScreen((int)MainMenuScreens.ColorSelection);
        shell.host.RunUntil(() => ColorSelectionScript.instacne is { isStarted: true }, 5);
        Screen.gameSettingsOverride = new GameSettingsData { bonusWalletPercentage = m_bonusPercent, isgoogleplay3 = 0 };
    }

    public ColorSelectionScript Screen => ColorSelectionScript.instacne!;

    public MatchDetails Details => shell.manager.matchDetails;

    public Node Root => Screen.node;

    /// <summary>
    /// False for a path that does not exist as well as for a hidden node, so a renamed node also
    /// reads as not shown.
    /// </summary>
    public bool Shown(string m_path) => Root.Find(m_path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Gives empty text for a missing node or one without a Text, so a comparison with real text
    /// fails instead of throwing.
    /// </summary>
    public string TextOf(string m_path) => Root.Find(m_path)?.GetComponent<Text>()?.text ?? "";

    /// <summary>The text of the pop-up open in either half, or empty text.</summary>
    public string Message
    {
        get
        {
            // A missing loader, screen or text node leaves the result empty, which the tests read
            // as no pop-up.
            var loader = MessageUtilities.CurrentLoader();
            return loader?.GetScreen(loader.MessageScreenId)?.Find("Card/MessageText")?.GetComponent<Text>()?.text ?? "";
        }
    }

    /// <summary>
    /// The registration is static and would outlast this fixture, so it is removed here before the
    /// shell goes.
    /// </summary>
    public void Dispose()
    {
        WebServices.Unregister(_services);
        shell.Dispose();
    }
}

/// <summary>Answers the user record with a given <c>lastTableId</c>; counts the calls.</summary>
internal sealed class FakeApi : HttpMessageHandler
{
    /// <summary>
    /// "0" means no unfinished match; another id such as "1234" makes the screen refuse to join.
    /// </summary>
    public string lastTableId = "0";
    /// <summary>
    /// Raised with Interlocked because HttpClient may call the handler from a thread other than the
    /// test's.
    /// </summary>
    public int userRequests;

    /// <summary>
    /// The address and body of the request are ignored: whatever is asked, the user record comes
    /// back.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref userRequests);
        var body = "{\"success\":1,\"message\":\"\",\"data\":{\"id\":\"7\",\"mainWallet\":100,\"winWallet\":0,\"bonusWallet\":0,\"lastTableId\":\"" +
                   lastTableId + "\"}}";
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }
}

public sealed class RoomSelectionTests
{
    /// <summary>
    /// Attribute arguments cannot be decimals, so the cases carry text. The invariant culture keeps
    /// "12.9" the same on machines that use a decimal comma.
    /// </summary>
    private static decimal D(string s) => decimal.Parse(s, CultureInfo.InvariantCulture);

    private static RoomData Room(string id, decimal fee, int players = 2, decimal commission = 10, string mode = "Classic")
    {
        var room = new RoomData { roomId = id, entryFee = fee, players = players, commision = commission, mode = mode, status = "Active" };
        room.Init();
        return room;
    }

    private static PlayerGameDetails Player(decimal main, decimal win, decimal bonus) =>
        new() { id = "7", mainWallet = main, winWallet = win, bonusWallet = bonus };

    private static MatchDetails Online() => new() { gameMode = GameMode.ONLINE };

    // fee, p, B, M, W → the bonus, main and winnings share texts, and whether Join (not Add Money) shows
    [Theory]
    [InlineData("10", "10", "5", "3", "20", "-₹1", "-₹3", "-₹6", true)]
    [InlineData("10", "10", "0", "2", "3", " ₹0", "-₹2", "-₹3", false)]
    [InlineData("12.9", "2", "100", "100", "100", "-₹0.25", "-₹12.65", " ₹0", true)]   // no "-0" for an unused wallet
    [InlineData("10", "150", "100", "100", "100", "-₹10", " ₹0", " ₹0", true)]         // the percentage is held to 100
    [InlineData("10", "10", "100", "0", "0", "-₹1", " ₹0", " ₹0", false)]              // bonus pays only its share
    public void The_fee_panel_shows_the_split_and_offers_join_only_when_it_covers_the_fee(
        string fee, string percent, string bonus, string main, string win, string bonusText, string mainText, string winText, bool covers)
    {
        // The bonus pays its percentage of the fee, as far as it reaches, then the main wallet,
        // then winnings. For a fee of 10 at 10 % with 5, 3 and 20: 1 from bonus, 3 from main, 6
        // from winnings. 2 % of 12.9 is 0.258, cut to 0.25, and main pays the other 12.65. With
        // wallets of 0, 2 and 3 only 5 is found, so Add Money shows.
        using var f = new RoomsFixture(Online(), Player(D(main), D(win), D(bonus)), D(percent));
        f.Screen.OnRoomDetailsFound([Room("r", D(fee))]);
        f.Screen.HandleClickEvent("play");

        Assert.Equal((bonusText, mainText, winText), (f.TextOf("DeductionSummary/Sheet/bonusDeduction"),
            f.TextOf("DeductionSummary/Sheet/mainWalletDeduction"), f.TextOf("DeductionSummary/Sheet/winWalletDeduction")));
        Assert.Equal((covers, !covers, !covers), (f.Shown("DeductionSummary/Sheet/JoinRoomButton"),
            f.Shown("DeductionSummary/Sheet/AddMoneyButton"), f.Shown("DeductionSummary/Sheet/LowBalanceEnglishNote")));
        // The panel, the join test and the start of the match use one rule.
        Assert.Equal(covers, f.Screen.CanJoinToRoom(D(fee)));
        // Called even when the Join button is hidden, so the refusal must come from the start of
        // the match itself and not just from the panel.
        f.Screen.OnClickOnPlay();
        f.shell.host.Step(0.5);
        Assert.Equal(covers ? "" : ColorSelectionScript.LOW_BALANCE_MESSAGE, f.Message);
        // A fee that is not covered stops the join before the user record is requested.
        Assert.Equal(covers ? 1 : 0, f.api.userRequests);
    }

    /// <summary>
    /// 17 x 2 = 34 less 7 % is 31.62. 1.1 x 4 = 4.4 less 3 % is 4.268, which becomes 4.26. A
    /// commission of 120 counts as 100 and leaves a prize of 0.
    /// </summary>
    [Theory]
    [InlineData("17", 2, "7", "Win ₹31.62")]
    [InlineData("1.1", 4, "3", "Win ₹4.26")]     // only whole paise can be paid
    [InlineData("10", 4, "10", "Win ₹36")]
    [InlineData("10", 2, "120", "Win ₹0")]       // commission held to 100 %
    public void A_room_card_shows_its_fee_and_the_prize_rounded_down_to_the_paisa(string fee, int players, string commission, string win)
    {
        using var f = new RoomsFixture(Online(), Player(100, 0, 0));
        // The count is set before the rooms arrive, so a four-player room passes the filter and
        // becomes the selected one.
        f.Screen.OnPlayerCountChange(players);
        f.Screen.OnRoomDetailsFound([Room("r", D(fee), players, D(commission))]);

        Assert.Equal(win, f.TextOf("Body/Rooms/Container/Room0/Win"));
        // Skips the five characters of "Win ₹", so the amount kept for the match is compared with
        // the one on the card.
        Assert.Equal(D(win[5..]), f.Details.winnigAmount);
        Assert.Equal(D(commission) > 100 ? 100 : D(commission), f.Details.commission);
    }

    [Fact]
    public void Rooms_of_the_mode_and_count_are_listed_cheapest_first_keeping_the_servers_order_among_equal_fees()
    {
        using var f = new RoomsFixture(Online(), Player(100, 0, 0));
        // Only b50, a10 and c10 are Classic rooms for two. a10 and c10 cost the same and a10 was
        // sent first, so it leads and is selected without a click.
        f.Screen.OnRoomDetailsFound([Room("b50", 50), Room("a10", 10), Room("four", 5, players: 4), Room("quick", 5, mode: "Quick"),
            Room("turn", 5, mode: "PointTurn"), Room("c10", 10)]);

        Assert.Equal(["a10", "c10", "b50"], f.Screen.filteredRoomList.Select(r => r.roomId));
        Assert.Equal(("a10", 10m), (f.Details.roomId, f.Details.entryAmount));

        // Changing the count filters the rooms already received again; no new list is passed in.
        f.Screen.OnPlayerCountChange(4);
        Assert.Equal(["four"], f.Screen.filteredRoomList.Select(r => r.roomId));
    }

    /// <summary>
    /// Nine rooms make pages at 0, 4 and 8, and "prev" from 0 goes to 8. With eight rooms the last
    /// page starts at 4, as no empty page may open at 8. Four rooms fit on one page, so "next"
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(9, "next", new[] { 0, 4, 8, 0 })]
    [InlineData(9, "prev", new[] { 0, 8, 4, 0 })]
    [InlineData(8, "prev", new[] { 0, 4, 0 })]
    [InlineData(4, "next", new[] { 0, 0 })]
    public void Paging_moves_by_four_and_wraps_at_both_ends(int rooms, string button, int[] starts)
    {
        using var f = new RoomsFixture(Online(), Player(100, 0, 0));
        // Fees rise with the number in the id, so sorting by fee keeps r1, r2 and so on in order
        // and the start index plus one names the first room of a page.
        f.Screen.OnRoomDetailsFound([.. Enumerable.Range(1, rooms).Select(i => Room("r" + i, i))]);

        Assert.Equal(rooms > 4, f.Shown("Body/Rooms/Next"));
        var seen = new List<int> { f.Screen.roomStartIndex };
        for (var i = 1; i < starts.Length; i++)
        {
            f.Screen.HandleClickEvent(button);
            seen.Add(f.Screen.roomStartIndex);
        }
        Assert.Equal(starts, seen);
        // The first room of the page is the one selected.
        Assert.Equal("r" + (f.Screen.roomStartIndex + 1), f.Details.roomId);
    }

    [Fact]
    public void An_empty_room_list_clears_the_room_hides_play_and_says_so()
    {
        using var f = new RoomsFixture(Online(), Player(100, 0, 0));
        f.Screen.OnRoomDetailsFound([Room("r", 10)]);
        // Confirms that a room was selected first; otherwise the cleared values below would prove
        // nothing.
        Assert.Equal("r", f.Details.roomId);

        f.Screen.OnRoomDetailsFound([]);

        Assert.Equal(("", 0m, 0m), (f.Details.roomId, f.Details.entryAmount, f.Details.winnigAmount));
        Assert.False(f.Shown("Body/PlayButton"));
        Assert.True(f.Shown("Body/Rooms/Empty"));
        Assert.Null(f.Screen.selectedRoom);
    }

    [Theory]
    [InlineData(GameMode.OFFLINE, new[] { 2, 3, 4 })]
    [InlineData(GameMode.ONLINE, new[] { 2, 4 })]
    [InlineData(GameMode.PlAY_WITH_FRIENDS, new[] { 2, 4 })]
    public void Tables_seat_two_or_four_and_practice_also_three(GameMode mode, int[] counts)
    {
        using var f = new RoomsFixture(new MatchDetails { gameMode = mode }, Player(100, 0, 0));

        // Keeps the counts whose button is visible, so one check covers both the buttons shown and
        // those hidden.
        Assert.Equal(counts, new[] { 2, 3, 4 }.Where(n => f.Shown("Body/Players" + n)));
        Assert.Equal(mode != GameMode.OFFLINE, f.Shown("Body/Rooms"));
    }

    [Fact]
    public void Practice_plays_at_once_with_the_chosen_colour_and_count()
    {
        // All wallets are empty: practice costs nothing, so no balance may hold it back.
        using var f = new RoomsFixture(new MatchDetails { gameMode = GameMode.OFFLINE }, Player(0, 0, 0));
        // Uses real clicks on the nodes, which also checks that the buttons can be reached and are
        // wired to the screen.
        Assert.True(f.shell.host.Click(f.Root.Find("Body/Players3")!));
        Assert.True(f.shell.host.Click(f.Root.Find("Body/ColourGREEN")!));
        Assert.True(f.shell.host.Click(f.Root.Find("Body/PlayButton/Play")!));
        f.shell.host.Step(0.2);

        Assert.Equal(GameScenes.InGame, f.shell.manager.currentScene);
        Assert.Equal((3, BoardColors.GREEN, 0m), (f.Details.numberOfPlayers, f.Details.userChoosenColor, f.Details.entryAmount));
        // Practice opens the match without refreshing the user, unlike the online and join-by-code
        // paths.
        Assert.Equal(0, f.api.userRequests);
    }

    [Theory]
    [InlineData("play", "0", true)]
    [InlineData("play", "1234", false)]
    [InlineData("joinRoom", "0", true)]
    [InlineData("joinRoom", "1234", false)]     // joining by code refreshes the user and checks for an unfinished match too
    public void Joining_refreshes_the_user_and_refuses_while_a_previous_match_runs(string button, string lastTableId, bool opensMatch)
    {
        var details = button == "joinRoom" ? new MatchDetails { gameMode = GameMode.PlAY_WITH_FRIENDS, numberOfPlayers = 2 } : Online();
        using var f = new RoomsFixture(details, Player(100, 0, 0));
        f.api.lastTableId = lastTableId;
        f.Screen.OnRoomDetailsFound([Room("r", 10)]);

        f.Screen.HandleClickEvent(button);
        // "play" only opens the fee panel and needs a confirmation, while "joinRoom" starts the
        // join at once.
        if (button == "play") f.Screen.HandleClickEvent("confirmPlay");
        // Ends at whichever comes first, the match scene or a pop-up, so both outcomes share one
        // wait and the checks below tell them apart.
        f.shell.host.RunUntil(() => f.shell.manager.currentScene == GameScenes.InGame || f.Message.Length > 0, 5);

        Assert.Equal(1, f.api.userRequests);
        Assert.Equal(opensMatch, f.shell.manager.currentScene == GameScenes.InGame);
        Assert.Equal(opensMatch ? "" : ColorSelectionScript.PREVIOUS_GAME_MESSAGE, f.Message);
        // Whoever joins by code must not be marked as creator, since the in-game screen would then
        // ask for a new room.
        if (button == "joinRoom") Assert.False(f.Details.isRoomCreator);
    }
}
