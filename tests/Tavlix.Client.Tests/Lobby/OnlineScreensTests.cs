/*
 * Tests the matchmaking screen and the result screen of an online match, including the quiz a
 * winner is offered, without a real server. OnlineTable builds the host, the app-wide manager and,
 * on request, a socket controller on a fake factory; tests then call the screens' handlers with
 * the server's JSON or send it through the fake client. Results depend on simulated time, so tests
 * step the host after an action before they look at pop-ups or at whether the table was left.
 * Disposing the table destroys the scene and then leaves the host's scope, so that the next test
 * can enter its own.
 */
using Tavlix.Client.Tests.Socket;
using Tavlix.Engine;

namespace Tavlix.Tests.Lobby;

/// <summary>
/// An online table on the match half of a game whose app-wide manager is in
/// place, with no server behind it; optionally a game-server connection on a
/// fake socket the test plays the server on.
/// </summary>
internal sealed class OnlineTable : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneContext Context;
    public readonly FakeFactory Factory;
    public readonly FakeTarget Target = new();
    public SocketController? Socket;
    private readonly GameHost.RunningScope _scope;

    /// <summary>
    /// The order matters: the host is entered before the static managers are set up, and the socket
    /// is configured with the fakes before it is registered as a service. The frame at the end runs
    /// once everything is attached. The seed goes to the host, so a test can repeat or vary its
    /// random choices.
    /// </summary>
    public OnlineTable(bool withSocket = false, int seed = 1)
    {
        Host = new HeadlessHost(seed) { ThrowOnError = true };
        _scope = Host.Enter();
        PlayerDataManager.Init(Host.Prefs);
        ShellSettings.current = new MemoryShellSettings();
        var game = Host.Root.AddChild(new Node("Game"));
        var global = game.AddComponent<GlobalGameManager>();
        // Has to be off before the first frame runs, as there is no server here to answer a
        // start-up.
        global.runStartupOnStart = false;
        global.InitShell();
        Context = new SceneContext(Host, global);
        Factory = new FakeFactory(() => Host.Clock.realtimeSinceStartup);
        if (withSocket)
        {
            Socket = game.AddComponent<SocketController>();
            Socket.Configure(Factory, Target);
            Host.Services.Set(Socket);
        }
        Host.RunFrames(1);
    }

    /// <summary>The connection opened and logged in; what it sends is in <see cref="FakeSocketClient.Emitted"/>.</summary>
    public FakeSocketClient Connect()
    {
        // Needs a table built with withSocket, otherwise Socket is null and this throws. The first
        // step gives the controller time to make its client, which is then taken from the factory
        // to accept the handshake; the second lets the login go out.
        Socket!.ConnectSocket();
        Host.Step(0.05);
        Factory.Last.AcceptHandshake();
        Host.Step(0.05);
        return Factory.Last;
    }

    public InGameManager Match => InGameManager.instance!;

    /// <summary>
    /// A table counts as left when the instance is cleared or when its node is destroyed. It is
    /// also true before any match was set up, so a test has to create one first.
    /// </summary>
    public bool HasLeft => InGameManager.instance is null || InGameManager.instance.node.IsDestroyed;

    /// <summary>
    /// Takes the first message that is active in the scene and leaves out those flagged
    /// isFetchRecordsWarniningPopUp. Null means no such pop-up is open.
    /// </summary>
    public MessageScript? PopUp =>
        Host.Root.GetComponentsInChildren<MessageScript>().FirstOrDefault(m => m.node.ActiveInHierarchy && !m.isFetchRecordsWarniningPopUp);

    /// <summary>
    /// Gives an empty text when no pop-up is open, so a test can compare it on each tick without
    /// checking for null first.
    /// </summary>
    public string PopUpText => PopUp?.childData?.mssageText.text?.text ?? "";

    /// <summary>Presses a button of the open pop-up ("OK", "Yes" or "No").</summary>
    public void ClickPopUp(string button)
    {
        var popUp = PopUp ?? throw new InvalidOperationException("no pop-up is open");
        // A pop-up with one button and one with two keep their buttons under different parents, so
        // the path depends on the button's name.
        var path = button == "OK" ? "Card/SingleButton/OK" : "Card/DoubleButton/" + button;
        Assert.True(Host.Click(popUp.node.Find(path)!), "the pop-up's " + button + " button takes the click");
        Host.Step(0.5);
    }

    public void Dispose()
    {
        // Iterates over a copy, because destroying a child may change the list being walked. The
        // frame after it lets the destruction finish while the host is still the running one; the
        // scope is left last.
        foreach (var child in Host.Root.Children.ToArray()) child.Destroy();
        Host.RunFrames(1);
        _scope.Dispose();
    }
}

public sealed class SearchingScreenTests
{
    private static SearchingScreenManager Open(OnlineTable table, int players)
    {
        // The table has to be set up first, since the next line needs its InGameUiManager
        // instance.
        OnlineScenes.Table(table.Context, players);
        InGameUiManager.instance!.SpawnScreen((int)InGameScreens.SearchingScreen);
        table.Host.Step(0.1);
        return SearchingScreenManager.instance!;
    }

    /// <summary>
    /// Gives one player as a JSON object, which callers join with commas and wrap in brackets. The
    /// two dollar signs make single braces literal, and double ones mark the inserted values.
    /// </summary>
    private static string Seat(string id, string name) => $$"""{"userId":"{{id}}","userName":"{{name}}","image":"3","status":"Active"}""";

    private const string ME = OnlineScenes.LOCAL_ID;

    /// <summary>
    /// Each row holds the number of seats, the list as the server sends it, and the names expected
    /// from slot 0 upwards. The local player is moved to slot 0 wherever the list has them; the
    /// others keep their order, so Rohan, Aarav, Priya becomes Aarav, Rohan, Priya.
    /// </summary>
    public static TheoryData<int, string, string[]> Lists() => new()
    {
        // only the local player at a table of four: the other three keep searching
        { 4, "[" + Seat(ME, "Aarav") + "]", ["Aarav", "Searching...", "Searching...", "Searching..."] },
        // the opponent listed before the local player still takes slot 1
        { 2, "[" + Seat("202", "Priya") + "," + Seat(ME, "Aarav") + "]", ["Aarav", "Priya"] },
        { 3, "[" + Seat("303", "Rohan") + "," + Seat(ME, "Aarav") + "," + Seat("202", "Priya") + "]", ["Aarav", "Rohan", "Priya"] },
        // a player who left matchmaking frees the slot again
        { 3, "[" + Seat(ME, "Aarav") + "]", ["Aarav", "Searching...", "Searching..."] },
        // names are shown as typed, never as markup
        { 2, "[" + Seat(ME, "Aarav") + "," + Seat("202", "<b>Bo</b>") + "]", ["Aarav", "<b>Bo</b>"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_local_player_sits_in_slot_0_and_the_others_fill_the_slots_in_the_servers_order(int players, string list, string[] expected)
    {
        using var table = new OnlineTable();
        var screen = Open(table, players);
        // an earlier, fuller list is replaced by the latest one
        screen.OnServerResponseFound("[" + Seat(ME, "Aarav") + "," + Seat("202", "Priya") + "," + Seat("303", "Rohan") + "," + Seat("404", "Meera") + "]");
        screen.OnServerResponseFound(list);

        // There is one layout for each table size, starting at two seats: 2 players use index 0, 3
        // use index 1 and 4 use index 2. Exactly one of them may be active.
        Assert.Same(screen.childData.searchingPlayerTransform[players - 2], screen.currentTransform);
        Assert.Equal(1, screen.childData.searchingPlayerTransform.Count(g => g.Active));
        var slots = screen.CurrentSlots;
        // Compares the visible text, so a name with tags in it passes if the tags themselves are
        // shown.
        Assert.Equal(expected, slots.Select(s => s.name.VisibleText));
        for (int i = 0; i < slots.Count; i++)
        {
            bool searching = expected[i] == "Searching...";
            Assert.Equal(searching, slots[i].searching.ActiveInHierarchy);
            Assert.Equal(!searching, slots[i].photo.node.ActiveInHierarchy);
        }
        // The length follows the seats and not the list: at a table of four with one player listed
        // it is still 4.
        Assert.Equal(players, screen.GetPlayerDetailsInMatch().Length);
    }

    [Fact]
    public void It_opens_connecting_at_00_00_and_reads_a_player_list_that_came_before_it()
    {
        using var table = new OnlineTable();
        OnlineScenes.Table(table.Context, 2);
        // the table opened matchmaking as it was set up; it is opened again after a list has come
        var ui = InGameUiManager.instance!;
        ui.DestroyScreen((int)InGameScreens.SearchingScreen);
        table.Host.Step(0.5);
        // The list is stored on the match while no screen is open. The new screen has to read it
        // from there, as OnServerResponseFound has not been called on it yet.
        table.Match.lastPlayerObjectResponse = "[" + Seat(ME, "Aarav") + "," + Seat("202", "Priya") + "]";
        ui.SpawnScreen((int)InGameScreens.SearchingScreen);
        table.Host.Step(0.1);
        var screen = SearchingScreenManager.instance!;

        Assert.Equal("Connecting....", screen.StatusText);
        Assert.Equal("00:00", screen.RemainingTimeText);
        Assert.Equal(2, screen.GetNumberOfOnlinePlayersInRoom());
        Assert.Equal("Priya", screen.CurrentSlots[1].name.text);

        // a list that cannot be read changes nothing
        screen.OnServerResponseFound("not a list");
        Assert.Equal("Priya", screen.CurrentSlots[1].name.text);
    }

    /// <summary>
    /// Fractions are cut and not rounded (9.8 gives 09), negative values stop at zero, and 75
    /// seconds carry over to 01:15. Text that is no number is kept after the 00: but escaped, so it
    /// cannot act as markup.
    /// </summary>
    [Theory]
    [InlineData("12", "00:12")]
    [InlineData("5", "00:05")]
    [InlineData("0", "00:00")]
    [InlineData("-2", "00:00")]
    [InlineData("9.8", "00:09")]
    [InlineData("75", "01:15")]
    [InlineData("<b>", "00:&lt;b&gt;")]
    public void The_countdown_reads_minutes_and_seconds(string sent, string shown)
    {
        Assert.Equal(shown, SearchingScreenManager.FormatRemainingTime(sent));
    }

    [Fact]
    public void A_countdown_within_two_seconds_of_coming_back_keeps_the_player_at_the_table()
    {
        using var table = new OnlineTable();
        var screen = Open(table, 2);

        // Pausing and resuming starts the wait for a sign from the server. The countdown arrives
        // after 1.5 s and ends that wait; the 5 s after it show that no delayed leave is still
        // running.
        table.Host.SetApplicationPaused(true);
        table.Host.SetApplicationPaused(false);
        Assert.True(screen.IsRejoinPending);
        table.Host.Step(1.5);
        screen.ShowRemainingTime("9");
        table.Host.Step(5);

        Assert.False(screen.IsRejoinPending);
        Assert.False(table.HasLeft);
        Assert.Equal("00:09", screen.RemainingTimeText);
    }

    [Fact]
    public void Coming_back_to_silence_leaves_the_table_when_the_player_cannot_be_looked_up()
    {
        using var table = new OnlineTable();
        var screen = Open(table, 2);
        // nobody logged in: there is no record to ask for a last table
        PlayerDataManager.GetPlayerGameDetails().id = "";

        table.Host.SetApplicationPaused(true);
        table.Host.SetApplicationPaused(false);
        // The extra 3 s leave room for the lookup to fail and for the table to close once the wait
        // is over.
        table.Host.Step(SearchingScreenManager.REJOIN_WAIT + 3);

        Assert.True(table.HasLeft);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_player_at_the_end_of_the_countdown_leaves_unless_the_server_starts_the_table(bool startsWithComputer)
    {
        using var table = new OnlineTable(withSocket: true);
        var connection = new SocketMatchConnection(table.Socket!);
        var match = OnlineScenes.Table(table.Context, 2, connection: connection);
        // The state is set by hand because this socket is never connected. It stands at waiting
        // for an opponent when the countdown reaches zero.
        connection.socketState = MatchSocketState.WaitingForOpponent;
        match.OnPlayerDataFound("[" + Seat(ME, "Aarav") + "]");
        var screen = SearchingScreenManager.instance!;

        match.OnMatchStartCountDownFound("0");
        Assert.Equal("Opponent waiting time out", screen.StatusText);
        // The table is not left at once: for this second it still waits, and a start from the
        // server can arrive.
        table.Host.Step(1);
        if (startsWithComputer)
        {
            // Cutting the last character drops the object's closing brace, so more fields can be
            // added before it is closed again. Both players carry isStart, and the local player
            // has the turn.
            var start = "[" + Seat(ME, "Aarav")[..^1] + ",\"isStart\":1,\"isturn\":1}," + Seat("909", "Bot")[..^1] + ",\"isStart\":1}]";
            match.OnPlayerDataFound(start);
        }
        table.Host.Step(3);

        Assert.Equal(!startsWithComputer, table.HasLeft);
        if (startsWithComputer) Assert.True(match.IsBoardInitialized());
    }

    [Fact]
    public void The_back_key_leaves_at_once_without_a_question()
    {
        using var table = new OnlineTable();
        Open(table, 4);

        // Shortly after the key there must be no pop-up asking for confirmation. Leaving takes
        // longer than that, so it is checked after a further 3 s.
        table.Host.PressBack();
        table.Host.Step(0.2);
        Assert.Null(table.PopUp);
        table.Host.Step(3);

        Assert.True(table.HasLeft);
    }

    [Fact]
    public void The_banner_is_the_last_in_game_one_and_only_when_the_settings_allow_it()
    {
        using var table = new OnlineTable();
        var screen = Open(table, 2);
        Assert.False(screen.childData.banner1!.node.Active);

        var first = LobbyArt.SampleBanner();
        var last = LobbyArt.Trophy();
        // Two of the three entries are for the in-game place, as the name is compared without its
        // case and outer spaces. The later one wins, so the banner shows the last picture and not
        // the first.
        screen.SetBanners([("InGame", first), ("lobby", LobbyArt.Tick()), (" ingame ", last)]);
        screen.ToggleBanner();
        Assert.Same(last, screen.childData.banner1.sprite);
        Assert.True(screen.childData.banner1.node.Active);

        // Missing settings allow no banner, and isBannerShow alone is not enough: isgoogleplay3
        // has to be 0 as well.
        Assert.False(SearchingScreenManager.IsBannerAllowed(null));
        Assert.False(SearchingScreenManager.IsBannerAllowed(new GameSettingsData { isBannerShow = "1" }), "the store build shows none");
        Assert.True(SearchingScreenManager.IsBannerAllowed(new GameSettingsData { isBannerShow = "1", isgoogleplay3 = 0 }));
    }
}

public sealed class WinnerScreenTests
{
    private const string QUIZ = OnlineScenes.SAMPLE_QUIZ;

    /// <summary>
    /// The parentheses around the condition are needed, because a bare colon inside an inserted
    /// value would start a format.
    /// </summary>
    private static string Result(bool success, string answer) => $$"""{"success":{{(success ? 1 : 0)}},"answer":"{{answer}}"}""";

    /// <summary>
    /// The two rows share the same record before the match, 12 wins and 5 losses. Winning makes it
    /// 13 and 5, losing 12 and 6, so the result just played is counted in exactly one of the
    /// figures.
    /// </summary>
    [Theory]
    [InlineData(true, "+18", "13", "5")]
    [InlineData(false, "-10", "12", "6")]
    public void An_online_result_shows_the_prize_or_the_fee_and_counts_this_match(bool won, string amount, string wins, string losses)
    {
        using var table = new OnlineTable();
        var screen = OnlineScenes.Result(table.Context, won);

        Assert.Equal(won, screen.IsWon);
        Assert.Equal(amount, screen.childData.amountText!.text);
        Assert.Equal(wins, screen.childData.winsText!.text);
        Assert.Equal(losses, screen.childData.lossesText!.text);
        Assert.Equal(won, screen.childData.rays!.Active);
        Assert.Equal(won, screen.childData.winningButtons!.Active);
        Assert.NotEqual(won, screen.childData.losingButtons!.Active);
        Assert.Equal(won ? "You Won" : "You Lose", screen.childData.messageText!.text);
        Assert.True(table.Match.IsGameEnded());

        // a loser gets no quiz
        screen.OnQuizDetailsFound(QUIZ);
        Assert.Equal(won, screen.IsQuizShowing);
    }

    [Theory]
    [InlineData(2.5, "2.5")]
    [InlineData(10, "10")]
    [InlineData(36.00, "36")]
    [InlineData(0.05, "0.05")]
    public void Amounts_are_plain_decimal_numbers(double amount, string shown)
    {
        // The cases are given as double because an attribute cannot hold a decimal, and are
        // converted here.
        Assert.Equal(shown, WinningScreenManager.AmountText((decimal)amount));
    }

    [Fact]
    public void The_point_table_lists_every_player_in_order_with_the_win_in_green_and_the_losses_in_red()
    {
        using var table = new OnlineTable();
        var screen = OnlineScenes.Result(table.Context, won: true, players: 4, pointMode: true);

        var rows = screen.childData.spawnContainer!.Children;
        // Rows are read in the order of the container's children, so this also checks that the
        // players keep the order of the table.
        Assert.Equal(["Aarav", "Priya", "Rohan", "Meera"], rows.Select(r => r.Find("Name")!.GetComponent<Text>()!.text));
        Assert.Equal(["+36", "-10", "-10", "-10"], rows.Select(r => r.Find("Amount")!.GetComponent<Text>()!.text));
        Assert.Equal(["WIN", "LOSE", "LOSE", "LOSE"], rows.Select(r => r.Find("Result")!.GetComponent<Text>()!.text));
        Assert.Equal(WinningScreenManager.WIN_COLOR, rows[0].Find("Amount")!.GetComponent<Text>()!.color);
        Assert.Equal(WinningScreenManager.LOSE_COLOR, rows[1].Find("Amount")!.GetComponent<Text>()!.color);
        Assert.True(screen.childData.shareButton!.Active);
        Assert.True(screen.childData.winningHeading!.Active);
        Assert.False(screen.childData.onlineModeScreen!.Active);

        // never a quiz after a point match
        screen.OnQuizDetailsFound(QUIZ);
        Assert.False(screen.IsQuizShowing);
    }

    /// <summary>
    /// The values are placed in the JSON as they stand, so the escaped quotes make a string and the
    /// others a number, a boolean or null. A string other than 1 or true, such as yes, counts as
    /// not won.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("\"yes\"", false)]
    [InlineData("null", false)]
    public void A_point_row_reads_is_win_as_true_or_false(string isWin, bool won)
    {
        var rows = WinningScreenManager.ReadPointRows($$"""[{"userId":"1","userName":"A","totalScore":"40","isWin":{{isWin}},"winLossAmount":"2.5"}]""");
        Assert.Equal(won, Assert.Single(rows).isWin);
        // The amount arrives as a string and is read as a decimal. Input that is not valid JSON
        // gives an empty list and no exception.
        Assert.Equal(2.5m, rows[0].winLossAmount);
        Assert.Empty(WinningScreenManager.ReadPointRows("{not json"));
    }

    [Fact]
    public void The_options_come_in_changing_order_and_the_right_mark_follows_the_key()
    {
        var orders = new HashSet<string>();
        // Each seed gives a new table with its own shuffle. The seeds are fixed, so the orders are
        // the same on each run, and it is enough that two of the six differ.
        for (int seed = 1; seed <= 6; seed++)
        {
            using var table = new OnlineTable(seed: seed);
            var screen = OnlineScenes.Result(table.Context, won: true);
            screen.OnQuizDetailsFound(QUIZ);
            var answers = screen._quizData.answers;
            orders.Add(string.Join(",", screen.OptionOrder));
            // each button shows the text of its own key
            Assert.All(answers, a => Assert.Equal(a.id switch { "optionA" => "12", "optionB" => "11", "optionC" => "13", _ => "14" }, a.option.text));

            // The option is looked up by its key, because its position changes with the seed.
            int pick = Array.FindIndex(answers, a => a.id == "optionC");
            screen.OnClickOnAnswer(pick);
            screen.OnClickOnSubmit();
            screen.OnQuizAnswerFound(Result(false, "optionA"));
            table.Host.Step(WinningScreenManager.ANSWER_RESULT_DELAY + 0.2);

            // The player picked optionC and the server named optionA. The one mark shown must
            // belong to optionA, wherever the shuffle put it, and no option can be pressed any
            // more.
            var marked = Assert.Single(answers, a => a.correctShowMark.Active);
            Assert.Equal("optionA", marked.id);
            Assert.All(answers, a => Assert.False(a.button.interactable));
        }
        Assert.True(orders.Count > 1, "the options are shuffled");
    }

    [Fact]
    public void A_quiz_that_arrived_before_the_screen_is_shown_when_it_opens_and_a_second_one_is_ignored()
    {
        using var table = new OnlineTable(withSocket: true);
        var client = table.Connect();
        table.Target.ForwardResultEvent = e =>
        {
            // While the match is on the board there is no result screen, so this forwards to
            // nothing. For the quiz to show later, it has to be kept and delivered again when the
            // screen opens.
            if (e.eventType == SocketResponseEvents.QUIZ) WinningScreenManager.instance?.OnQuizDetailsFound(e.data);
        };
        // The quiz comes while the match is still on the board.
        client.Send("quiz", QUIZ);

        var screen = OnlineScenes.Result(table.Context, won: true);

        Assert.True(screen.IsQuizShowing, "the held quiz reached the screen when it opened");
        Assert.Equal("What is 7 + 5?", screen._quizData.question!.text);
        screen.OnQuizDetailsFound("""{"queTitle":"Another?","optionA":"1","optionB":"2","optionC":"3","optionD":"4"}""");
        Assert.Equal("What is 7 + 5?", screen._quizData.question.text);
    }

    [Fact]
    public void The_answer_is_sent_once_with_the_chosen_key()
    {
        using var table = new OnlineTable(withSocket: true);
        var screen = OnlineScenes.Result(table.Context, won: true);
        var client = table.Connect();
        screen.OnQuizDetailsFound(QUIZ);
        var quiz = screen._quizData;
        Assert.False(quiz.submitButton!.interactable, "nothing chosen yet");

        // Two options are chosen in turn to show that the second replaces the first and does not
        // add to it.
        screen.OnClickOnAnswer(0);
        screen.OnClickOnAnswer(2);
        Assert.Equal([false, false, true, false], quiz.answers.Select(a => a.IsSelected()));
        Assert.True(quiz.submitButton.interactable);
        Assert.True(table.Host.Click(quiz.submitButton.node));
        table.Host.Step(0.1);
        // A second submit straight after the click. The single message found below proves that it
        // sent nothing.
        screen.OnClickOnSubmit();

        var sent = Assert.Single(client.Emitted, e => e.Name == "submitQuizAns");
        // What is sent is the key of the option, not its position on the screen, as the server
        // does not see the shuffled order.
        Assert.Equal(quiz.answers[2].id, (string?)sent.Payload["option"]);
        Assert.False(quiz.submitButton.interactable);
    }

    [Theory]
    // a winner who never answers is told once, at 3 seconds left
    [InlineData(new[] { 6, 4, 3, 2, 1 }, -1, true)]
    // an answer sent with 5 seconds left waits for its result
    [InlineData(new[] { 6, 5, 3, 2, 1 }, 5, false)]
    // an answer sent only at 2 seconds comes too late for the message not to show
    [InlineData(new[] { 6, 4, 3, 2 }, 2, true)]
    public void The_time_ended_message_shows_once_for_a_winner_who_has_not_answered(int[] countdown, int submitAt, bool told)
    {
        using var table = new OnlineTable();
        var screen = OnlineScenes.Result(table.Context, won: true);
        screen.OnQuizDetailsFound(QUIZ);
        int shown = 0;
        foreach (var seconds in countdown)
        {
            // The answer goes in before the same second is reported, so with submitAt 5 it is
            // already sent when 5 arrives. The value -1 matches no second and stands for no
            // answer.
            if (seconds == submitAt)
            {
                screen.OnClickOnAnswer(1);
                screen.OnClickOnSubmit();
            }
            screen.OnGameOverCountDownFound(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            table.Host.Step(0.3);
            // Counts the ticks at which the message is open. A pop-up left open is counted again
            // on the next tick, so the check below asks for more than zero and not for a number.
            if (table.PopUpText.StartsWith("Quiz Time ended.", StringComparison.Ordinal)) shown++;
        }
        Assert.Equal("Time Remaining : " + countdown[^1], screen._quizData.remainingTimeText!.text);
        Assert.Equal(told, shown > 0);
        if (!told) return;

        table.ClickPopUp("OK");
        table.Host.Step(3);
        Assert.True(table.HasLeft, "its OK leaves the table");
    }

    [Theory]
    [InlineData(true, "Congratulations! you won.", false)]
    [InlineData(false, "Wrong answer you lost this quiz", true)]
    public void The_answers_result_shows_a_second_later_and_a_wrong_one_leaves(bool success, string message, bool leaves)
    {
        using var table = new OnlineTable();
        var screen = OnlineScenes.Result(table.Context, won: true);
        screen.OnQuizDetailsFound(QUIZ);
        screen.OnClickOnAnswer(0);
        screen.OnClickOnSubmit();

        screen.OnQuizAnswerFound(Result(success, "optionA"));
        // The result is held back for about a second: after 0.5 s there is no pop-up yet, and
        // after 1.2 s in total it is open.
        table.Host.Step(0.5);
        Assert.Null(table.PopUp);
        table.Host.Step(0.7);
        Assert.StartsWith(message, table.PopUpText, StringComparison.Ordinal);

        table.ClickPopUp("OK");
        table.Host.Step(3);
        Assert.Equal(leaves, table.HasLeft);
        if (!leaves)
        {
            Assert.False(screen.IsQuizShowing, "a right answer hides the quiz and stays on the result");
            // an answer result after the quiz was hidden changes nothing
            screen.OnQuizAnswerFound(Result(false, "optionB"));
            // Longer than the delay before a result is shown, so a message started by this late
            // result would be visible by now.
            table.Host.Step(1.5);
            Assert.Null(table.PopUp);
        }
    }

    [Fact]
    public void The_back_key_during_the_quiz_asks_first_and_no_keeps_the_quiz()
    {
        using var table = new OnlineTable();
        var screen = OnlineScenes.Result(table.Context, won: true);
        screen.OnQuizDetailsFound(QUIZ);

        // The key is pressed twice in this test. No closes the question and leaves quiz and table
        // as they were, which also means that the second press must bring the question up again
        // before Yes can leave.
        table.Host.PressBack();
        table.Host.Step(0.5);
        Assert.StartsWith("If you leave the quiz", table.PopUpText, StringComparison.Ordinal);
        table.ClickPopUp("No");
        table.Host.Step(2);
        Assert.True(screen.IsQuizShowing);
        Assert.False(table.HasLeft);

        table.Host.PressBack();
        table.Host.Step(0.5);
        table.ClickPopUp("Yes");
        table.Host.Step(3);
        Assert.True(table.HasLeft);
    }

    [Fact]
    public void An_answer_that_could_not_be_delivered_is_reported_and_may_be_sent_again()
    {
        using var table = new OnlineTable(withSocket: true);
        var screen = OnlineScenes.Result(table.Context, won: true);
        screen.OnQuizDetailsFound(QUIZ);
        screen.OnClickOnAnswer(3);
        screen.OnClickOnSubmit();

        // The failure is reported by hand, as no connection was opened. It has to release the
        // submit button that the first submit had locked.
        screen.OnQuizAnswerFailed();
        table.Host.Step(0.5);
        Assert.StartsWith("Your answer could not be sent.", table.PopUpText, StringComparison.Ordinal);
        table.ClickPopUp("OK");
        Assert.True(screen._quizData.submitButton!.interactable);

        var client = table.Connect();
        screen.OnClickOnSubmit();
        // The option is not chosen again before this second submit, so the choice must have
        // survived the failure.
        Assert.Contains(client.Emitted, e => e.Name == "submitQuizAns" && (string?)e.Payload["option"] == screen._quizData.answers[3].id);
    }

    [Fact]
    public void Coming_back_to_the_result_reconnects_at_once()
    {
        using var table = new OnlineTable(withSocket: true);
        OnlineScenes.Result(table.Context, won: true);
        table.Target.IsResultOpen = true;
        // Counted before the pause, so the check looks for a client made by coming back and not
        // for one made earlier.
        int made = table.Factory.Made.Count;

        table.Host.SetApplicationPaused(true);
        table.Host.SetApplicationPaused(false);
        table.Host.Step(0.1);

        Assert.True(table.Factory.Made.Count > made, "a new connection is opened");
    }
}
