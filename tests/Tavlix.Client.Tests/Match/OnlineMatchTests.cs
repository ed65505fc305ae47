/*
 * Runs an online match without a network: the test plays the server by calling the manager's event
 * methods, and RecordingConnection notes what the match sends back. OnlineFixture ties the two
 * together on a headless host, with the local user "7" and the opponent "bot1-1". A test sends a
 * table state through State, lets frames pass with Run, then reads the seats, the board or the
 * recorded calls. The first state with started seats sets up the board, so seats can be looked up
 * only after it. The tests hold the match to one rule above others: the server decides turns,
 * numbers, positions and winners, and the device shows them.
 */
using System.Text.Json.Nodes;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

/// <summary>A connection that records what the match asks of it; the test plays the server.</summary>
internal sealed class RecordingConnection : IMatchConnection
{
    /// <summary>
    /// Settable, because the match reads this state and the methods below move it on as a joined
    /// table would.
    /// </summary>
    public MatchSocketState socketState { get; set; } = MatchSocketState.Connecting;
    public List<string> Calls { get; } = [];
    public List<int> Rolls { get; } = [];
    public List<int> Moves { get; } = [];
    public string TableId { get; private set; } = "";

    /// <summary>
    /// Besides recording the call it moves to waiting, the state in which the match expects the
    /// server's first seats.
    /// </summary>
    public void JoinTable()
    {
        Calls.Add("join");
        socketState = MatchSocketState.WaitingForOpponent;
    }

    public void SetTableId(string tableId) => TableId = tableId;
    public void ConnectSocket() => Calls.Add("connect");
    public void RequestForMatchStatus() => Calls.Add("status");
    public void LeaveTable() => Calls.Add("leave");
    public void ResetSocketState() => Calls.Add("reset");
    public void DisconnectSocket() => Calls.Add("disconnect");
    public void OnResumeGame() => Calls.Add("resume");
    /// <summary>
    /// Rolls and moves are kept as numbers in lists of their own, so a test can check both the
    /// value and how often it was sent.
    /// </summary>
    public void SendDiceRoll(int number) => Rolls.Add(number);
    public void SendMoveToken(int tokenIndex) => Moves.Add(tokenIndex);
    public void StoreProgress(MatchDetails details) => Calls.Add("store");
    /// <summary>
    /// Changes the state without an entry in Calls; tests read socketState to see that the game
    /// began.
    /// </summary>
    public void SetGameRunning() => socketState = MatchSocketState.GameRunning;
    public void SendChatMessage(string title, string desc) => Calls.Add("chat " + title + " " + desc);
    public void SubmitQuizAnswer(string option) => Calls.Add("quiz " + option);
    /// <summary>
    /// Records which of the two echoes ended the wait, so that a roll's echo can't pass for a
    /// move's.
    /// </summary>
    public void StopEchoWait(bool isRoll) => Calls.Add(isRoll ? "echo roll" : "echo move");
    public void CheckLiveness() { }
    /// <summary>
    /// Only notes the request; onAsked is not called, so nothing that depends on the callback
    /// happens.
    /// </summary>
    public void ResumeMatch(string tableId, Action onAsked) => Calls.Add("rejoin " + tableId);
    public void OnResultScreenOpened() => Calls.Add("result");
}

/// <summary>An online match on a headless host whose server is the test.</summary>
internal sealed class OnlineFixture : IDisposable
{
    public const string ME = "7";
    public const string BOT = "bot1-1";

    public HeadlessHost Host { get; }
    public InGameManager Manager { get; }
    public RecordingConnection Connection { get; } = new();
    public StringWriter LogText { get; } = new();
    private readonly GameHost.RunningScope _scope;

    /// <summary>
    /// The scope is entered and the user id set before the match is built, so that the match can
    /// tell which seat is the local one. With pointTurns the match is limited to 20 turns;
    /// otherwise the limit is 0.
    /// </summary>
    public OnlineFixture(bool autoplay = false, bool pointTurns = false)
    {
        Host = new HeadlessHost(3);
        _scope = Host.Enter();
        MatchPlayer.For(Host).UserId = ME;
        var details = new MatchDetails
        {
            gameMode = GameMode.ONLINE,
            roomId = "room",
            numberOfPlayers = 2,
            entryAmount = 5,
            commission = 10,
            isPointModeTurn = pointTurns,
            turnOrTimePoint = pointTurns ? 20 : 0,
        };
        Manager = MatchScene.Build(Host, details, new MatchSceneOptions
        {
            Autoplay = autoplay,
            Connection = Connection,
            MatchLog = new MatchLog(LogText),
        });
    }

    /// <summary>One seat of a table state.</summary>
    public static JsonObject Seat(string userId, int[]? tokens = null, bool turn = false, int dice = 0, int lives = 3,
        string status = "Active", bool won = false, int isStart = 1, int turnCount = 0, int score = 0) => new()
    {
        ["tableId"] = "42",
        ["userId"] = userId,
        ["userName"] = "Player " + userId,
        ["image"] = "2",
        ["moverPosition"] = userId == ME ? "1" : "2",
        ["status"] = status,
        ["isStart"] = isStart,
        ["isturn"] = turn ? 1 : 0,
        ["nextturndice"] = turn ? dice : 0,
        ["isWin"] = won ? 1 : 0,
        ["totalLifes"] = lives,
        ["turnCount"] = turnCount,
        ["totalScore"] = score,
        ["fourToken"] = new JsonArray((tokens ?? [0, 0, 0, 0]).Select((p, k) => (JsonNode)new JsonObject { ["tokenIndex"] = k, ["position"] = p, ["score"] = 0 }).ToArray()),
    };

    /// <summary>
    /// Sends a whole table state as the server would. The order of the arguments is the order of
    /// the server's list, which some tests change on purpose.
    /// </summary>
    public void State(params JsonObject[] seats) => Manager.OnPlayerDataFound(new JsonArray(seats).ToJsonString());

    /// <summary>
    /// Looks a seat up by user id, not by index; it throws until a started state has seated that
    /// user.
    /// </summary>
    public PlayerScript SeatOf(string userId) => Manager.GetPlayerObject(userId) ?? throw new InvalidOperationException("no seat for " + userId);

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up, so a wait is not cut short: 0.15
    /// seconds are 9 frames.
    /// </summary>
    public void Run(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// The match is destroyed and one more frame run while the scope is still entered, since the
    /// teardown may use the match's static names. The scope is released last. A test may have
    /// destroyed the match already, hence the check.
    /// </summary>
    public void Dispose()
    {
        Manager.matchLog?.Dispose();
        if (!Manager.node.IsDestroyed)
        {
            Manager.node.Destroy();
            Host.RunFrames(1);
        }
        _scope.Dispose();
    }
}

public sealed class OnlineMatchTests
{
    [Fact]
    public void The_server_starts_the_match_with_its_seats_and_names_each_turn_and_its_number()
    {
        using var f = new OnlineFixture();
        Assert.Contains("join", f.Connection.Calls);
        // A state whose seat has isStart 0 is only a player waiting, and must not set up the
        // board.
        f.State(OnlineFixture.Seat(OnlineFixture.ME, isStart: 0));
        Assert.False(f.Manager.IsBoardInitialized());

        // The server lists the opponent first: the local player still sits at board seat 0, the other across.
        f.State(OnlineFixture.Seat(OnlineFixture.BOT, turn: true, dice: 3), OnlineFixture.Seat(OnlineFixture.ME));
        Assert.True(f.Manager.IsBoardInitialized());
        Assert.Equal(MatchSocketState.GameRunning, f.Connection.socketState);
        Assert.Equal("42", f.Connection.TableId);
        // Board seats are counted from the local player and not from the server's list. Two
        // players sit at 0 and 2.
        Assert.Equal(0, f.SeatOf(OnlineFixture.ME).SeatIndex);
        Assert.Equal(2, f.SeatOf(OnlineFixture.BOT).SeatIndex);
        // A turn is not taken up in the same call as the state, so a few frames pass before the
        // current player is read.
        f.Run(0.15);
        Assert.Same(f.SeatOf(OnlineFixture.BOT), f.Manager.currentPlayer);
        Assert.False(f.SeatOf(OnlineFixture.ME).dice!.CanRollDice());

        f.State(OnlineFixture.Seat(OnlineFixture.BOT), OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 6));
        f.Run(0.15);
        var mine = f.SeatOf(OnlineFixture.ME);
        Assert.True(mine.dice!.CanRollDice());
        // The click passes ONE, but the 6 that the server named for this turn is what must be
        // sent.
        mine.dice.OnClickOnDice(false, false, DiceNumber.ONE);
        Assert.Equal([6], f.Connection.Rolls);

        // The echo of the local roll only ends the wait: the die is not rolled a second time.
        f.Run(2);
        // The animation has to be over before the echo arrives, or the last check could not tell a
        // second roll from the first.
        Assert.False(mine.dice.IsAnimationRunning());
        f.Manager.OnDiceResultFound("""{"userId":"7","diceNumber":6}""");
        Assert.Contains("echo roll", f.Connection.Calls);
        Assert.False(mine.dice.IsAnimationRunning());
    }

    [Fact]
    public void Positions_follow_the_server_by_user_id_and_a_walking_token_takes_its_square_when_it_stops()
    {
        using var f = new OnlineFixture();
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 6), OnlineFixture.Seat(OnlineFixture.BOT));
        f.Run(0.3);
        // The server's order changes: each user still gets their own tokens.
        f.State(OnlineFixture.Seat(OnlineFixture.BOT, [57, 0, 0, 0], turn: true, dice: 2), OnlineFixture.Seat(OnlineFixture.ME, [0, 12, 0, 0]));
        f.Run(0.3);
        Assert.Equal(57, f.SeatOf(OnlineFixture.BOT).tokens[0].currentPos);
        Assert.Equal(12, f.SeatOf(OnlineFixture.ME).tokens[1].currentPos);
        // The stored positions are filed under the user id too and must follow the same state as
        // the drawn tokens.
        Assert.Equal(12, f.Manager.tokenPos.playerTokenPosData.Single(p => p.userId == OnlineFixture.ME).tokenPos[1].tokenPos);

        // The opponent's move of 2 is walking when a state puts the token elsewhere: it ends there after the walk.
        f.Manager.OnDiceResultFound("""{"userId":"bot1-1","diceNumber":2}""");
        f.Run(1.5);
        f.Manager.OnTokenMoveEventFound("""{"userId":"bot1-1","tokenIndex":1,"diceNum":2}""");
        var walker = f.SeatOf(OnlineFixture.BOT).tokens[1];
        // Both outcomes are accepted: the token is either walking or still in its base, since a 2
        // does not bring it out.
        Assert.True(walker.IsTokenMoving() || walker.currentPos == 0, "a token in its base needs a six: the local board refuses the move");
        // The state that arrives next puts the token on square 5, and this must win over whatever
        // the local board made of the move.
        f.State(OnlineFixture.Seat(OnlineFixture.BOT, [57, 5, 0, 0]), OnlineFixture.Seat(OnlineFixture.ME, [0, 12, 0, 0], turn: true, dice: 1));
        f.Run(2);
        Assert.False(walker.IsTokenMoving());
        Assert.Equal(5, walker.currentPos);
        // The rules' board is addressed by board seat, so the bot is 2 here although it is second
        // in the list.
        Assert.Equal(5, f.Manager.BoardState.GetPos(2, 1));
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: "active" in lower case counts as having left.
    /// </summary>
    [Theory]
    [InlineData("Active", false)]
    [InlineData("InActive", true)]
    [InlineData("active", true)]
    public void Only_the_status_Active_itself_keeps_a_seat_in_play(string status, bool left)
    {
        using var f = new OnlineFixture();
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4), OnlineFixture.Seat(OnlineFixture.BOT));
        // The seat was first sent as Active and still has a life, so the status alone is what
        // takes it out of play.
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4), OnlineFixture.Seat(OnlineFixture.BOT, status: status, lives: 1));
        f.Run(0.3);
        Assert.Equal(left, f.SeatOf(OnlineFixture.BOT).isLeft);
    }

    /// <summary>
    /// The result opens 2 seconds after the winner is named, or 1 second in a match limited by
    /// turns.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 1f)]
    public void The_servers_winner_opens_the_result_after_its_delay_and_only_the_server_fills_the_winners(bool pointMode, float delay)
    {
        using var f = new OnlineFixture(pointTurns: pointMode);
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4), OnlineFixture.Seat(OnlineFixture.BOT));
        f.Run(0.3);
        // The local seat's last token home shows its badge; it is no winner until the server says so.
        var mine = f.SeatOf(OnlineFixture.ME);
        // Brings all four local tokens to the end square without a server event, then runs the
        // local win check by hand.
        foreach (var t in mine.tokens) t.ValidatePos(TokenScript.END_POS);
        mine.CheckIfWin();
        Assert.True(mine.isPass);
        Assert.Empty(f.Manager.matchDetails.winnersList!);

        // The local seat is fully home, yet the state names the bot. The winners list must follow
        // the state and hold the bot alone.
        f.State(OnlineFixture.Seat(OnlineFixture.ME, [57, 57, 57, 57]), OnlineFixture.Seat(OnlineFixture.BOT, won: true));
        Assert.Equal([OnlineFixture.BOT], f.Manager.matchDetails.winnersList);
        // Checks just before and just after the delay: for 2 seconds, the result is still closed
        // at 1.8 and open at 2.2.
        f.Run(delay - 0.2f);
        Assert.False(f.Manager.IsResultShown);
        f.Run(0.4);
        Assert.True(f.Manager.IsResultShown);
        Assert.Contains("result", f.Connection.Calls);
    }

    [Fact]
    public void Lives_scores_and_the_turn_counter_come_from_the_state()
    {
        using var f = new OnlineFixture(pointTurns: true);
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4), OnlineFixture.Seat(OnlineFixture.BOT));
        // Each seat differs from the first state in its own values, so a value shown at the wrong
        // seat would be noticed.
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4, turnCount: 7, score: 30), OnlineFixture.Seat(OnlineFixture.BOT, lives: 1));
        f.Run(1);
        // The 7 is the local seat's turnCount and the 20 is the match's limit from the fixture.
        Assert.Equal("7/20", f.Manager.turnCountText!.text);
        var bot = f.SeatOf(OnlineFixture.BOT);
        // Lives are counted by their full pictures; the images of lost lives stay in the list with
        // another sprite.
        Assert.Equal(1, bot.lifeImages.Count(i => i.sprite == BoardArt.LifeFull()));
        Assert.Equal("30", f.SeatOf(OnlineFixture.ME).totalScoreText!.text);
    }

    /// <summary>
    /// Minutes are not split into hours: 3725 seconds are 62 minutes and 5 seconds. A time of 0
    /// hides the clock, so no text is compared there.
    /// </summary>
    [Theory]
    [InlineData("125", "02:05", true)]
    [InlineData("3725", "62:05", true)]
    [InlineData("0", null, false)]
    public void The_point_match_clock_shows_total_minutes_and_seconds(string seconds, string? shown, bool visible)
    {
        using var f = new OnlineFixture();
        f.Manager.OnPointGameTimerFound(seconds);
        var ui = InGameUiManager.instance!;
        // The text's parent is what is switched on and off, so the whole clock disappears and not
        // only its digits.
        Assert.Equal(visible, ui.pointGameTimerText!.node.Parent!.Active);
        if (shown != null) Assert.Equal(shown, ui.pointGameTimerText.text);
    }

    /// <summary>
    /// With all four tokens in the base and a 6 named by the server, autoplay has a move to make:
    /// it brings one token out to square 1. The token index it sends is used to find the token that
    /// must have moved.
    /// </summary>
    [Fact]
    public void Autoplay_plays_the_local_seat_online_and_sends_the_servers_number()
    {
        using var f = new OnlineFixture(autoplay: true);
        f.State(OnlineFixture.Seat(OnlineFixture.ME, [0, 0, 0, 0], turn: true, dice: 6), OnlineFixture.Seat(OnlineFixture.BOT));
        f.Run(3);
        Assert.Equal([6], f.Connection.Rolls);
        Assert.Single(f.Connection.Moves);
        // The local board shows the move at once; the opponent's seat is never played by the device.
        Assert.Equal(1, f.SeatOf(OnlineFixture.ME).tokens[f.Connection.Moves[0]].currentPos);
        Assert.False(f.SeatOf(OnlineFixture.BOT).IsComputerControlled());
    }

    /// <summary>
    /// Only a plain sum is worked out, and the option equal to it is chosen: 19 + 19 gives 38,
    /// option D. Other questions, and sums whose result is not on offer, take option A. Space
    /// around the question is ignored. A nine-digit number is still added, while the ten-digit one
    /// falls back to A even though the right sum is option B.
    /// </summary>
    [Theory]
    [InlineData("What is 7 + 5?", "10", "12", "13", "11", "optionB")]
    [InlineData("What is 19 + 19?", "40", "41", "36", "38", "optionD")]
    [InlineData("Capital of India?", "Delhi", "Mumbai", "Pune", "Goa", "optionA")]
    [InlineData("What is 7 + 5?", "1", "2", "3", "4", "optionA")]
    [InlineData("What is \u0967 + \u0968?", "3", "\u0969", "1", "2", "optionA")]
    [InlineData("  What is 999999999 + 1?\n", "0", "1000000000", "2", "3", "optionB")]
    [InlineData("What is 1000000000 + 1?", "0", "1000000001", "2", "3", "optionA")]
    public void Autoplay_works_out_the_quiz_or_picks_the_first_option(string question, string a, string b, string c, string d, string expected) =>
        Assert.Equal(expected, InGameManager.AnswerFor(new SocketQuiz(question, a, b, c, d)));

    [Fact]
    public void Autoplay_answers_the_quiz_through_the_connection()
    {
        using var f = new OnlineFixture(autoplay: true);
        // Sends the quiz through the general socket event, so the reading of the payload and the
        // sending of the answer are covered as well as the sum.
        f.Manager.OnResultSocketEvent(new SocketResponse(SocketResponseEvents.QUIZ,
            """{"queTitle":"What is 2 + 3?","optionA":"4","optionB":"6","optionC":"5","optionD":"7"}"""));
        Assert.Contains("quiz optionC", f.Connection.Calls);
    }

    [Fact]
    public void Chat_goes_to_the_table_and_a_muted_seat_is_not_shown_while_the_players_own_echo_always_is()
    {
        using var f = new OnlineFixture();
        f.State(OnlineFixture.Seat(OnlineFixture.ME, turn: true, dice: 4), OnlineFixture.Seat(OnlineFixture.BOT));
        var chat = InGameUiManager.instance!.ShowChat();
        // The input is still empty, and an empty message must not reach the table.
        chat.OnClickOnButton("send");
        Assert.DoesNotContain(f.Connection.Calls, c => c.StartsWith("chat", StringComparison.Ordinal));
        // The spaces around the text are trimmed before sending; the recorded call holds "hello"
        // alone.
        chat.inputField!.text = "  hello  ";
        chat.OnClickOnButton("send");
        Assert.Contains("chat m hello", f.Connection.Calls);
        // An emoji travels over the same call as text, told apart by its title: "e" with the
        // picture's number instead of "m".
        InGameUiManager.instance.ShowChat().OnClickOnEmoji(4);
        Assert.Contains("chat e 4", f.Connection.Calls);

        var bot = f.SeatOf(OnlineFixture.BOT);
        var me = f.SeatOf(OnlineFixture.ME);
        // Mutes the bot on this device. The four messages that follow cover text and emoji from
        // the muted seat and from the player.
        bot._chatStatusButtonData!.Toggle();
        f.Manager.OnMessageFound("""{"from":"bot1-1","to":"bot1-1","title":"m","desc":"hurry"}""");
        f.Manager.OnMessageFound("""{"from":"bot1-1","to":"bot1-1","title":"e","desc":"2"}""");
        f.Manager.OnMessageFound("""{"from":"7","to":"7","title":"m","desc":"hello"}""");
        f.Manager.OnMessageFound("""{"from":"7","to":"7","title":"e","desc":"9"}""");
        f.Run(0.1);
        Assert.False(bot.messagePopUp!.Active);
        Assert.False(bot.emojiImage!.node.Active);
        Assert.True(me.messagePopUp!.Active);
        // The player's own text is shown, but emoji number 9 brings up no picture, while 2 does so
        // further down.
        Assert.False(me.emojiImage!.node.Active);
        bot._chatStatusButtonData.Toggle();
        // The same emoji is sent again after unmuting. That it now shows proves that the mute held
        // it back before, and not its number.
        f.Manager.OnMessageFound("""{"from":"bot1-1","to":"bot1-1","title":"e","desc":"2"}""");
        f.Run(0.1);
        Assert.True(bot.emojiImage.node.Active);
    }
}
