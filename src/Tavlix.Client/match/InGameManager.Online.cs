using System.Collections;
using System.Globalization;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>One token as the game server last placed it.</summary>
public sealed class TokenPosData
{
    public int tokenId;

    /// <summary>The token's square in its seat's numbering: 0 base, 1 to 51 main track, 52 to 56 home lane, 57 finish.</summary>
    public int tokenPos;

    /// <summary>Point matches: the token's score.</summary>
    public int tokenScore;
}

/// <summary>The four tokens of one player, keyed by the player's user id.</summary>
public sealed class PlayerTokenData
{
    public string userId = "";
    public TokenPosData[] tokenPos = [new() { tokenId = 0 }, new() { tokenId = 1 }, new() { tokenId = 2 }, new() { tokenId = 3 }];
}

/// <summary>The game server's token positions, one entry per player of the match.</summary>
public sealed class TokenPos
{
    public List<PlayerTokenData> playerTokenPosData = [];

    public TokenPos(int players)
    {
        for (int i = 0; i < players; i++) playerTokenPosData.Add(new PlayerTokenData());
    }

    /// <summary>The entry of a user: theirs when they have one, else the first free one; null when the table is full.</summary>
    public PlayerTokenData? EntryFor(string userId)
    {
        foreach (var entry in playerTokenPosData)
            if (entry.userId == userId) return entry;
        foreach (var entry in playerTokenPosData)
        {
            if (entry.userId.Length == 0)
            {
                entry.userId = userId;
                return entry;
            }
        }
        return null;
    }
}

/// <summary>What the matchmaking screen offers the match while it is open.</summary>
public interface IMatchmakingView
{
    /// <summary>The table's players so far (the "playerObject" text).</summary>
    void OnServerResponseFound(string data);

    void ShowMessage(string message);

    /// <summary>Seconds left before the table starts.</summary>
    void ShowRemainingTime(float seconds);
}

/// <summary>What the result screen offers the match's connection: the quiz, its outcome and its countdown.</summary>
public interface IResultView
{
    void OnQuizDetailsFound(string data);

    void OnQuizAnswerFound(string data);

    void OnGameOverCountDownFound(string data);

    /// <summary>The answer could not be delivered: the player is told.</summary>
    void OnQuizAnswerFailed();
}

/// <summary>The online half of the match: what it does on each event of the game server.</summary>
public sealed partial class InGameManager
{
    public const string WAITING_FOR_OPPONENT = "Waiting for opponent";
    public const string WAITING_FOR_OPPONENTS = "Waiting for opponnents";
    public const string OPPONENT_WAITING_TIME_OUT = "Opponent waiting time out";

    /// <summary>The game server's token positions, by user id, with the scores.</summary>
    public TokenPos tokenPos = new(0);

    /// <summary>The turn counter of a turn-limited point match.</summary>
    public Text? turnCountText;

    /// <summary>Writes the log of an online match from the server's events.</summary>
    public OnlineMatchLogWriter? onlineLog;

    private Coroutine? _livenessRoutine;
    private static readonly WaitForSecondsRealtime _livenessWait = new(1f);

    /// <summary>The seats of the last table state, for the turn and the log.</summary>
    public IReadOnlyList<SocketSeat> LastSeats { get; private set; } = [];

    /// <summary>Raised when the game server names the winner (the user id).</summary>
    public event Action<string>? ServerWinnerFound;

    /// <summary>The matchmaking screen, when it is open.</summary>
    private IMatchmakingView? Matchmaking =>
        InGameUiManager.instance?.GetScreen((int)InGameScreens.SearchingScreen)?.GetComponent<IMatchmakingView>();

    private bool IsMatchmakingOpen => InGameUiManager.instance?.IsScreenActive((int)InGameScreens.SearchingScreen) ?? false;

    private MatchSocketState SocketStateNow => connection?.socketState ?? MatchSocketState.None;

    /// <summary>
    /// Back from the background in an online match: the connection is made
    /// again. On the result screen it is not dropped first, so that the quiz's
    /// held events and a waiting answer survive; the reconnect starts at once.
    /// </summary>
    protected override void OnApplicationPause(bool isPaused)
    {
        if (isPaused || IsOffline() || connection == null) return;
        if (!_isResultShown) connection.DisconnectSocket();
        connection.OnResumeGame();
    }

    /// <summary>Starts the once-a-second silence check of an online match.</summary>
    private void StartLivenessCheck()
    {
        if (_livenessRoutine != null || connection == null) return;
        _livenessRoutine = StartCoroutine(CheckLiveness());
    }

    private IEnumerator CheckLiveness()
    {
        while (true)
        {
            yield return _livenessWait;
            // The result screen keeps the check too: a winner must still reach the server to answer.
            connection?.CheckLiveness();
        }
    }

    // ------------------------------------------------------------ reading

    public static string GetPlayerIdWhosTurn(IReadOnlyList<SocketSeat> seats)
    {
        foreach (var s in seats)
            if (s.isturn == 1) return s.userId;
        return "";
    }

    public string GetPlayerDiceNumber(IReadOnlyList<SocketSeat> seats)
    {
        foreach (var s in seats)
            if (s.isturn == 1) return s.nextturndice.ToString(CultureInfo.InvariantCulture);
        return SERVER_GIVEN_DICE_NUMBER.ToString(CultureInfo.InvariantCulture);
    }

    public static string CheckWinnerId(IReadOnlyList<SocketSeat> seats)
    {
        foreach (var s in seats)
            if (s.isWin == 1) return s.userId;
        return "";
    }

    // ------------------------------------------------------------ handlers

    /// <summary>The table's full state ("playerObject").</summary>
    public void OnPlayerDataFound(string data)
    {
        lastPlayerObjectResponse = data ?? "";
        var seats = SocketPayloadReader.ReadPlayerObject(data);
        if (seats == null)
        {
            Debug.LogWarning("Ignored a table state that could not be read.");
            return;
        }
        var state = SocketStateNow;
        if (seats.Count == 0)
        {
            if (state == MatchSocketState.GameRunning)
            {
                ResetAllPlayersTurn();
                currentPlayer = null;
            }
            else if (state == MatchSocketState.WaitingForOpponent)
            {
                Matchmaking?.OnServerResponseFound(data ?? "");
            }
            return;
        }
        LastSeats = seats;

        var first = seats[0];
        if (first.tableId.Length > 0) connection?.SetTableId(first.tableId);
        if (!_flags._isRoomIdStored && first.tableId.Length > 0)
        {
            _flags._isRoomIdStored = true;
            connection?.StoreProgress(matchDetails);
        }

        var winner = CheckWinnerId(seats);
        foreach (var s in seats)
        {
            if (!MatchPlayer.IsLocalUser(s.userId)) continue;
            if (turnCountText != null)
                turnCountText.text = s.turnCount.ToString(CultureInfo.InvariantCulture) + "/" + matchDetails.turnOrTimePoint.ToString(CultureInfo.InvariantCulture);
        }

        if (state == MatchSocketState.WaitingForOpponent)
        {
            if (Matchmaking is { } view)
            {
                view.OnServerResponseFound(data ?? "");
                view.ShowMessage(LanguageManager.ConvertToDisplayText(WAITING_FOR_OPPONENT));
            }
            if (first.isStart != 1) return;
            StartFromServer(seats);
        }
        else if (state != MatchSocketState.GameRunning)
        {
            return;
        }

        onlineLog?.OnTableState(seats);
        if (winner.Length > 0)
        {
            var winners = matchDetails.winnersList ??= [];
            if (!winners.Contains(winner)) winners.Add(winner);
            ServerWinnerFound?.Invoke(winner);
            ShowWinnerScreen();
        }

        ReadPlayerData(seats);
        if (int.TryParse(GetPlayerDiceNumber(seats), NumberStyles.Integer, CultureInfo.InvariantCulture, out var dice) && Rules.LudoRules.IsValidDiceNumber(dice))
            SERVER_GIVEN_DICE_NUMBER = dice;
        if (winner.Length == 0) SwitchTurn(false, GetPlayerIdWhosTurn(seats));
        else SyncTokenPos();
    }

    /// <summary>The server started the match: its state names the seats, whatever was stored or assumed before.</summary>
    private void StartFromServer(IReadOnlyList<SocketSeat> seats)
    {
        var players = new List<PlayerDetails>(seats.Count);
        foreach (var s in seats)
        {
            players.Add(new PlayerDetails
            {
                userId = s.userId,
                userName = s.userName,
                profileImage = MatchPlayer.IsLocalUser(s.userId) && Options.LocalPicture is { } mine ? mine : UtilityScript.LoadLocalSprite(s.image),
                moverPosition = s.moverPosition.ToString(CultureInfo.InvariantCulture),
                playerLife = s.totalLifes,
                isPlayerLeft = !s.IsActive,
            });
        }
        // A resumed match is an online match, even when its stored record was lost.
        if (matchDetails.gameMode == GameMode.OFFLINE) matchDetails.gameMode = GameMode.ONLINE;
        matchDetails.playerDetails = players;
        matchDetails.numberOfPlayers = players.Count;
        if (tokenPos.playerTokenPosData.Count != players.Count) tokenPos = new TokenPos(players.Count);
        GlobalGameManagerBridge.SetMatchDetails(host, matchDetails);
        onlineLog ??= matchLog != null ? new OnlineMatchLogWriter(matchLog) : null;
        onlineLog?.Begin(seats, MatchPlayer.LocalUserId, matchDetails.numberOfPlayers);
        Init(matchDetails);
        InGameUiManager.instance?.DestroyScreen((int)InGameScreens.SearchingScreen);
        StartLivenessCheck();
    }

    /// <summary>Takes each player's tokens, lives, score and turn count from the table state.</summary>
    public void ReadPlayerData(IReadOnlyList<SocketSeat> seats)
    {
        for (int i = 0; i < seats.Count; i++)
        {
            var s = seats[i];
            var seat = GetPlayerObject(s.userId);
            if (s.IsActive)
            {
                if (i < tokenPos.playerTokenPosData.Count && tokenPos.EntryFor(s.userId) is { } entry && s.fourToken.Count <= 4)
                {
                    for (int k = 0; k < s.fourToken.Count; k++)
                    {
                        var t = s.fourToken[k];
                        entry.tokenPos[k].tokenId = t.tokenIndex;
                        entry.tokenPos[k].tokenPos = t.position;
                        entry.tokenPos[k].tokenScore = t.score;
                    }
                }
            }
            else
            {
                seat?.OnPlayerLeft();
            }
            if (seat == null) continue;
            seat.playerDetails.playerLife = s.totalLifes;
            seat.UpdateLife(s.totalLifes);
            seat.UpdateTotalScore(s.totalScore);
            seat.UpdateTurnCount(s.turnCount);
        }
    }

    /// <summary>Applies the server's token positions (online); tokens still walking take theirs when they stop.</summary>
    public void SyncTokenPos()
    {
        foreach (var entry in tokenPos.playerTokenPosData)
        {
            if (entry.userId.Length == 0 || GetPlayerObject(entry.userId) is not { } seat) continue;
            if (seat.isLeft)
            {
                seat.OnPlayerLeft();
                continue;
            }
            foreach (var t in entry.tokenPos)
            {
                if (t.tokenId < 0 || t.tokenId > 3 || t.tokenId >= seat.tokens.Length) continue;
                seat.tokens[t.tokenId].ValidatePos(t.tokenPos);
                seat.tokens[t.tokenId].UpdateIndividualTokenScore(t.tokenScore);
            }
        }
        ValidateTokensOnSamePos();
    }

    /// <summary>A roll ("diceResult"): the local player's ends the echo wait; another's is animated.</summary>
    public void OnDiceResultFound(string data)
    {
        if (SocketPayloadReader.ReadDiceResult(data) is not { } roll) return;
        var seat = GetPlayerObject(roll.userId);
        if (seat != null) onlineLog?.OnRoll(roll.userId, roll.diceNumber);
        if (MatchPlayer.IsLocalUser(roll.userId))
        {
            connection?.StopEchoWait(true);
            return;
        }
        SERVER_GIVEN_DICE_NUMBER = roll.diceNumber;
        if (seat == null || !Rules.LudoRules.IsValidDiceNumber(roll.diceNumber)) return;
        seat.OnDiceRollEventFound((DiceNumber)(roll.diceNumber - 1));
    }

    /// <summary>A move ("moveTokenResult"): the local player's ends the echo wait; another's is played on the board.</summary>
    public void OnTokenMoveEventFound(string data)
    {
        if (SocketPayloadReader.ReadTokenMove(data) is not { } move) return;
        var seat = GetPlayerObject(move.userId);
        if (seat != null) onlineLog?.OnMove(move.userId, move.tokenIndex, move.diceNum);
        if (MatchPlayer.IsLocalUser(move.userId))
        {
            connection?.StopEchoWait(false);
            return;
        }
        int n = move.diceNum - 1;
        if (seat == null || n < 0 || n > 5) return;
        seat.OnTokenMoveEventFound(move.tokenIndex, (DiceNumber)n);
    }

    /// <summary>The turn countdown ("rollDiceTimer").</summary>
    public void OnPlayerTurnCountDownFound(string data)
    {
        if (SocketPayloadReader.ReadSeconds(data) is not { } t) return;
        currentPlayer?.ShowRemainingTime((float)t);
    }

    /// <summary>The matchmaking countdown ("startRoundWaiting").</summary>
    public void OnMatchStartCountDownFound(string data)
    {
        if (!IsMatchmakingOpen && OpenMatchmaking()) return;
        if (!IsMatchmakingOpen)
        {
            // Without a matchmaking screen the board's cover tells the wait.
            var left = SocketPayloadReader.ReadSeconds(data) ?? 0m;
            InGameUiManager.instance?.SetCoverText(left > 0
                ? LanguageManager.ConvertToDisplayText(WAITING_FOR_OPPONENT) + "\n" + ((long)decimal.Ceiling(left)).ToString(CultureInfo.InvariantCulture)
                : LanguageManager.ConvertToDisplayText(WAITING_FOR_OPPONENTS));
            return;
        }
        var t = SocketPayloadReader.ReadSeconds(data) ?? 0m;
        var view = Matchmaking;
        if (t > 0)
        {
            view?.ShowRemainingTime((float)t);
            return;
        }
        var players = SocketPayloadReader.ReadPlayerObject(lastPlayerObjectResponse)?.Count ?? 0;
        if (players > 1)
        {
            view?.ShowMessage(LanguageManager.ConvertToDisplayText(WAITING_FOR_OPPONENTS));
            return;
        }
        view?.ShowMessage(LanguageManager.ConvertToDisplayText(OPPONENT_WAITING_TIME_OUT));
        StartCoroutine(WaitAndLeaveAfterTimeOut());
    }

    private IEnumerator WaitAndLeaveAfterTimeOut()
    {
        yield return new WaitForSeconds(2f);
        // The server seats its computer players at the end of the countdown: a table
        // that started meanwhile is played, not left.
        if (_flags._isBoardInitialised || SocketStateNow == MatchSocketState.GameRunning) yield break;
        LoadMainMenu();
    }

    /// <summary>Opens the matchmaking screen, when the app has one; false when it has none.</summary>
    public bool OpenMatchmaking()
    {
        if (InGameUiManager.instance is not { } ui) return false;
        if (ui.IsScreenActive((int)InGameScreens.SearchingScreen)) return true;
        if (!ScreenRegistry.inGame.Any(e => e.screenName == (int)InGameScreens.SearchingScreen)) return false;
        ui.SpawnScreen((int)InGameScreens.SearchingScreen);
        return true;
    }

    /// <summary>A chat item ("sendMessage").</summary>
    public void OnMessageFound(string data)
    {
        if (SocketPayloadReader.ReadMessage(data) is not { } m) return;
        ShowMessageAndChat(m.from, m.to, m.title, m.desc);
    }

    /// <summary>"isBotWinner": set when the value is a text holding "Yes".</summary>
    public void OnBotFound(string data) => _flags.isBotWinner = SocketPayloadReader.IsBotWinner(data);

    /// <summary>The clock of a time-limited point match ("pointGameTimer").</summary>
    public void OnPointGameTimerFound(string data)
    {
        var t = SocketPayloadReader.ReadSeconds(data) ?? 0m;
        var ui = InGameUiManager.instance;
        if (t > 0) ui?.ShowPointGameTimer(((long)decimal.Truncate(t)).ToString(CultureInfo.InvariantCulture));
        else ui?.TogglePointGameTimer(false);
    }

    /// <summary>The result screen is open (or opening).</summary>
    public bool IsResultShown => _isResultShown;

    /// <summary>Raised with the quiz's outcome ("submitQuizAnsRes"): true when the answer was right.</summary>
    public event Action<bool>? QuizAnswered;

    /// <summary>
    /// The result screen's events: with autoplay the quiz is answered here (the
    /// right option when the question can be worked out), and every event goes
    /// on to the result screen.
    /// </summary>
    public void OnResultSocketEvent(SocketResponse response)
    {
        var view = InGameUiManager.instance?.GetScreen((int)InGameScreens.WinnerScreen)?.GetComponent<IResultView>();
        switch (response.eventType)
        {
            // The result screen answers for autoplay itself, through its own quiz; without one it is answered here.
            case SocketResponseEvents.QUIZ when IsAutoplay && view == null:
                if (SocketPayloadReader.ReadQuiz(response.data) is { } quiz) connection?.SubmitQuizAnswer(AnswerFor(quiz));
                break;
            case SocketResponseEvents.ON_QUIZ_RESULT_FOUND:
                QuizAnswered?.Invoke(SocketPayloadReader.ReadQuizResult(response.data)?.success ?? false);
                break;
        }
        if (view != null)
        {
            switch (response.eventType)
            {
                case SocketResponseEvents.QUIZ: view.OnQuizDetailsFound(response.data); break;
                case SocketResponseEvents.ON_QUIZ_RESULT_FOUND: view.OnQuizAnswerFound(response.data); break;
                case SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND: view.OnGameOverCountDownFound(response.data); break;
            }
        }
    }

    /// <summary>The quiz answer could not be delivered.</summary>
    public void OnQuizAnswerFailed()
    {
        QuizAnswered?.Invoke(false);
        InGameUiManager.instance?.GetScreen((int)InGameScreens.WinnerScreen)?.GetComponent<IResultView>()?.OnQuizAnswerFailed();
    }

    /// <summary>
    /// The two terms of a sum asked as "What is A + B?" (each one to nine ASCII digits,
    /// space around the question allowed), read in one pass over the text.
    /// </summary>
    private static bool TryReadSum(ReadOnlySpan<char> text, out long a, out long b)
    {
        a = b = 0;
        text = text.Trim();
        const string Prefix = "What is ";
        if (!text.StartsWith(Prefix, StringComparison.Ordinal) || !text.EndsWith('?'))
        {
            return false;
        }

        text = text[Prefix.Length..^1];
        var plus = text.IndexOf(" + ", StringComparison.Ordinal);
        return plus >= 0 && TryReadTerm(text[..plus], out a) && TryReadTerm(text[(plus + 3)..], out b);
    }

    private static bool TryReadTerm(ReadOnlySpan<char> digits, out long value)
    {
        value = 0;
        if (digits.Length is < 1 or > 9)
        {
            return false;
        }

        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = value * 10 + (c - '0');
        }

        return true;
    }

    /// <summary>
    /// The option autoplay picks: a sum asked as "What is A + B?" is worked
    /// out and its option chosen; any other question gets "optionA".
    /// </summary>
    public static string AnswerFor(SocketQuiz quiz)
    {
        if (TryReadSum(quiz.queTitle, out var first, out var second))
        {
            var sum = (first + second).ToString(CultureInfo.InvariantCulture);
            (string key, string value)[] options = [("optionA", quiz.optionA), ("optionB", quiz.optionB), ("optionC", quiz.optionC), ("optionD", quiz.optionD)];
            foreach (var (key, value) in options)
                if ((value ?? "").Trim() == sum) return key;
        }
        return "optionA";
    }

    /// <summary>Hands an event of the game server to its handler.</summary>
    public void OnSocketEvent(SocketResponse response)
    {
        switch (response.eventType)
        {
            case SocketResponseEvents.PLAY_GAME: OnPlayerDataFound(response.data); break;
            case SocketResponseEvents.MATCH_MAKING_COUNT_DOWN: OnMatchStartCountDownFound(response.data); break;
            case SocketResponseEvents.ROLL_DICE_COUNT_DOWN: OnPlayerTurnCountDownFound(response.data); break;
            case SocketResponseEvents.ON_DICE_RESULT_FOUND: OnDiceResultFound(response.data); break;
            case SocketResponseEvents.ON_TOKEN_MOVE_EVENT_FOUND: OnTokenMoveEventFound(response.data); break;
            case SocketResponseEvents.ON_MESSAGE_FOUND: OnMessageFound(response.data); break;
            case SocketResponseEvents.IS_BOT_WINNER: OnBotFound(response.data); break;
            case SocketResponseEvents.ON_POINT_GAME_TIMER_FOUND: OnPointGameTimerFound(response.data); break;
        }
    }
}
