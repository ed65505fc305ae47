using System.Text.Json;
using System.Threading.Channels;
using Tavlix.LocalServer;
using Tavlix.Rules;

namespace Tavlix.MoneyDrill;

/// <summary>How an online match ended for the player.</summary>
internal enum OnlineOutcome
{
    /// <summary>The join was refused: nothing was charged.</summary>
    Refused,

    /// <summary>The player won and answered the quiz right: the prize is paid.</summary>
    Won,

    /// <summary>The computer player won: the fee is gone.</summary>
    Lost,

    /// <summary>The quiz was missed: every fee came back.</summary>
    Refunded,
}

/// <summary>
/// A player's game on the operator's socket.io endpoint, through the game's own
/// connection library and payloads: the login token in the handshake, a room
/// joined by "joinRoom", and every turn the server announces answered with a
/// roll and a legal move, as the app's autoplay would.
/// </summary>
internal sealed class OnlinePlayer : IDisposable
{
    /// <summary>The longest the drill waits for the server's next word.</summary>
    public static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(30);

    private const string DISCONNECTED = "";

    private readonly DrillPlayer _player;
    private readonly ISocketClient _socket;
    private readonly Channel<(string Event, string? Text)> _events = Channel.CreateUnbounded<(string, string?)>();
    private readonly SocketRequestIds _requests = new();
    private readonly TaskCompletionSource<string?> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private OnlinePlayer(LocalOperatorServer m_server, DrillPlayer m_player)
    {
        _player = m_player;
        _socket = new SocketIoClientFactory().Create(new SocketClientSettings(
            new Uri(m_server.GameServerUrl),
            "/socket.io",
            [new("token", m_player.Token), new("playerId", m_player.IdText)],
            TimeSpan.FromSeconds(10),
            TimeSpan.FromSeconds(10)));
        _socket.Connected += () => _connected.TrySetResult(null);
        _socket.ConnectFailed += m => _connected.TrySetResult(m.Length > 0 ? m : "refused");
        _socket.Disconnected += _ => _events.Writer.TryWrite((DISCONNECTED, null));
        foreach (var e in new[]
                 {
                     SocketResponseEvents.PLAY_GAME, SocketResponseEvents.MATCH_MAKING_COUNT_DOWN, SocketResponseEvents.ON_DICE_RESULT_FOUND,
                     SocketResponseEvents.QUIZ, SocketResponseEvents.ON_QUIZ_RESULT_FOUND,
                 })
        {
            string name = SocketEventNames.Of(e);
            _socket.On(name, a => _events.Writer.TryWrite((name, SocketPayloadReader.QueuedText(e, a))));
        }
        _socket.On(SocketEventNames.SUCCESS_EVENT, a => _events.Writer.TryWrite((SocketEventNames.SUCCESS_EVENT, a?.GetRawText())));
    }

    /// <summary>Opens the player's socket; throws when the server refuses the handshake.</summary>
    public static async Task<OnlinePlayer> ConnectAsync(LocalOperatorServer m_server, DrillPlayer m_player)
    {
        var online = new OnlinePlayer(m_server, m_player);
        online._socket.Open();
        string? refused;
        try
        {
            refused = await online._connected.Task.WaitAsync(PATIENCE);
        }
        catch (TimeoutException)
        {
            refused = "no answer";
        }
        if (refused is not null)
        {
            online.Dispose();
            throw new InvalidOperationException("The game server did not take " + m_player.Name + "'s socket: " + refused);
        }
        return online;
    }

    /// <summary>The table the player sits at, once seated.</summary>
    public string TableId { get; private set; } = "";

    private static MatchDetails Room(string m_roomId, int m_players, decimal m_fee, bool m_quick) => new()
    {
        roomId = m_roomId,
        numberOfPlayers = m_players,
        entryAmount = m_fee,
        isQuickMode = m_quick,
        gameMode = GameMode.ONLINE,
    };

    private async Task<(string Event, string? Text)> NextAsync()
    {
        var next = await _events.Reader.ReadAsync().AsTask().WaitAsync(PATIENCE);
        if (next.Event == DISCONNECTED) throw new InvalidOperationException("The game server closed " + _player.Name + "'s socket.");
        return next;
    }

    /// <summary>
    /// Asks for a seat and waits for the server's answer: true when seated (the
    /// countdown runs), false when refused (its countdown is "0").
    /// </summary>
    public async Task<bool> JoinAsync(string m_roomId, int m_players, decimal m_fee, bool m_quick)
    {
        _socket.Emit(SocketEventNames.Of(SocketRequestEvents.JoinRoom), SocketPayloads.JoinRoom(Room(m_roomId, m_players, m_fee, m_quick)));
        while (true)
        {
            var (name, text) = await NextAsync();
            if (name == SocketEventNames.Of(SocketResponseEvents.PLAY_GAME)
                && SocketPayloadReader.ReadPlayerObject(text)?.FirstOrDefault(s => s.userId == _player.IdText) is { } me)
            {
                TableId = me.tableId;
            }
            else if (name == SocketEventNames.Of(SocketResponseEvents.MATCH_MAKING_COUNT_DOWN))
            {
                return SocketPayloadReader.ReadSeconds(text) > 0;
            }
        }
    }

    /// <summary>Leaves the table before the match starts and waits for the server's confirmation.</summary>
    public async Task LeaveAsync()
    {
        _socket.Emit(SocketEventNames.Of(SocketRequestEvents.LeaveTable), SocketPayloads.LeaveTable(TableId));
        while (true)
        {
            var (name, text) = await NextAsync();
            if (name == SocketEventNames.SUCCESS_EVENT && SocketPayloadReader.IsLeaveConfirmed(text)) return;
        }
    }

    /// <summary>
    /// Plays the seated match to its end: each announced turn rolled, each roll
    /// answered with the first legal token (by the shared rules, on the board
    /// the server last sent), and the quiz answered right.
    /// </summary>
    public async Task<OnlineOutcome> PlayAsync()
    {
        LudoBoardState? board = null;
        int mySeat = -1;
        while (true)
        {
            var (name, text) = await NextAsync();
            if (name == SocketEventNames.Of(SocketResponseEvents.PLAY_GAME))
            {
                if (SocketPayloadReader.ReadPlayerObject(text) is not { Count: > 0 } seats) continue;
                if (seats.FirstOrDefault(s => s.isWin == 1) is { } winner)
                {
                    // A player's win waits for the quiz; a computer's is settled with this state.
                    if (winner.userId != _player.IdText) return OnlineOutcome.Lost;
                    continue;
                }
                if (seats[0].isStart != 1) continue;
                (board, mySeat) = BoardOf(seats);
                var me = seats.FirstOrDefault(s => s.userId == _player.IdText);
                if (me is { isturn: 1, nextturndice: > 0 })
                {
                    _socket.Emit(SocketEventNames.Of(SocketRequestEvents.RollDice),
                        SocketPayloads.DiceRoll(me.nextturndice, TableId, _requests.Next(_player.IdText)));
                }
            }
            else if (name == SocketEventNames.Of(SocketResponseEvents.ON_DICE_RESULT_FOUND))
            {
                if (SocketPayloadReader.ReadDiceResult(text) is not { } roll || roll.userId != _player.IdText || board is null) continue;
                LudoRules.TryGetDiceNumber(roll.diceNumber, out var dice);
                int token = board.LegalMoves(mySeat, dice).First;
                // With no legal token the server passes the turn itself.
                if (token >= 0)
                {
                    _socket.Emit(SocketEventNames.Of(SocketRequestEvents.MoveToken),
                        SocketPayloads.MoveToken(token, TableId, _requests.Next(_player.IdText)));
                }
            }
            else if (name == SocketEventNames.Of(SocketResponseEvents.QUIZ))
            {
                if (SocketPayloadReader.ReadQuiz(text) is not { } quiz) continue;
                string answer = HeadlessGame.Sum(quiz.queTitle);
                string option = answer == quiz.optionA ? "optionA" : answer == quiz.optionB ? "optionB" : answer == quiz.optionC ? "optionC" : "optionD";
                _socket.Emit(SocketEventNames.Of(SocketRequestEvents.SubmitQuizAns), SocketPayloads.SubmitQuizAns(TableId, option));
            }
            else if (name == SocketEventNames.Of(SocketResponseEvents.ON_QUIZ_RESULT_FOUND))
            {
                return SocketPayloadReader.ReadQuizResult(text)?.success == true ? OnlineOutcome.Won : OnlineOutcome.Refunded;
            }
        }
    }

    // The table state lists the seats in seat order: 0 and 2 at a table of two, 0 to 3 at one of four.
    private (LudoBoardState Board, int MySeat) BoardOf(IReadOnlyList<SocketSeat> m_seats)
    {
        int[] seatNumbers = m_seats.Count == 2 ? [0, 2] : [0, 1, 2, 3];
        int mask = 0;
        for (int i = 0; i < m_seats.Count && i < seatNumbers.Length; i++) mask |= 1 << seatNumbers[i];
        var board = new LudoBoardState(mask);
        int mine = -1;
        for (int i = 0; i < m_seats.Count && i < seatNumbers.Length; i++)
        {
            foreach (var t in m_seats[i].fourToken) board.SetTokenPosition(seatNumbers[i], t.tokenIndex, t.position);
            if (m_seats[i].userId == _player.IdText) mine = seatNumbers[i];
        }
        return (board, mine);
    }

    public void Dispose() => _socket.Dispose();
}
