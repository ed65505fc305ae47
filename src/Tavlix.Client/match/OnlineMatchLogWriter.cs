using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// Writes the log of an online match from what the game server announces:
/// its table states, rolls and moves, in the server's seat numbering (two
/// players sit at 0 and 2; seat s plays colour s), so that it reads like the
/// server's own export of the match. A turn's lines are held until the next
/// turn is announced: a seat whose time ran out is only seen then, by the
/// life it lost, and its "timeout" line goes where the server wrote it.
/// </summary>
public sealed class OnlineMatchLogWriter
{
    private readonly MatchLog _log;
    private readonly Dictionary<string, int> _seatOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _lives = new(StringComparer.Ordinal);
    private readonly HashSet<string> _out = new(StringComparer.Ordinal);
    private readonly List<MatchEvent> _turnLines = [];
    private LudoBoardState _board = new(0);
    private int _turnSeat = -1;
    private bool _rolled;
    private bool _rollCanMove;
    private bool _moved;
    private int _moveLine = -1;
    private bool _ended;
    private bool _begun;

    public OnlineMatchLogWriter(MatchLog log) => _log = log;

    /// <summary>The server seat of the player at <paramref name="index"/> of the table state.</summary>
    public static int ServerSeat(int index, int players) => players == 2 ? index * 2 : index;

    /// <summary>Seats of a table of <paramref name="players"/> players as a mask.</summary>
    public static int SeatMask(int players)
    {
        int mask = 0;
        for (int i = 0; i < players; i++) mask |= 1 << ServerSeat(i, players);
        return mask;
    }

    public void Begin(IReadOnlyList<SocketSeat> seats, string localUserId, int players, bool isPointMode = false)
    {
        _ = localUserId;
        if (_begun) return;
        _begun = true;
        _board = new LudoBoardState(SeatMask(seats.Count), isPointMode);
        for (int i = 0; i < seats.Count; i++)
        {
            _seatOf[seats[i].userId] = ServerSeat(i, seats.Count);
            _lives[seats[i].userId] = seats[i].totalLifes;
        }
        _ = players;
    }

    public void OnTableState(IReadOnlyList<SocketSeat> seats)
    {
        if (_ended || !_begun) return;
        foreach (var s in seats)
        {
            if (!_seatOf.TryGetValue(s.userId, out var seat)) continue;
            if (_lives.TryGetValue(s.userId, out var before) && s.totalLifes < before && seat == _turnSeat)
            {
                var line = MatchEvent.Timeout(seat, s.totalLifes);
                // Out of time before the move: the server's clock made it, after the timeout.
                if (_moved && _moveLine >= 0) _turnLines.Insert(_moveLine, line);
                else _turnLines.Add(line);
            }
            _lives[s.userId] = s.totalLifes;
            if (!s.IsActive && _out.Add(s.userId))
            {
                _turnLines.Add(MatchEvent.Out(seat));
                _board.MarkLeft(seat);
            }
        }
        if (InGameManager.CheckWinnerId(seats).Length > 0)
        {
            Flush();
            _log.Write(MatchEvent.End());
            _ended = true;
            return;
        }
        var turnUser = InGameManager.GetPlayerIdWhosTurn(seats);
        if (!_seatOf.TryGetValue(turnUser, out var turnSeat)) return;
        bool turnOver = _moved || (_rolled && !_rollCanMove);
        if (turnSeat == _turnSeat && !turnOver) return;
        Flush();
        _turnSeat = turnSeat;
        _rolled = _moved = _rollCanMove = false;
        _moveLine = -1;
        _turnLines.Add(MatchEvent.Turn(turnSeat, (BoardColors)turnSeat));
    }

    public void OnRoll(string userId, int number)
    {
        if (_ended || !_seatOf.TryGetValue(userId, out var seat) || seat != _turnSeat || _rolled) return;
        if (!LudoRules.TryGetDiceNumber(number, out var dice)) return;
        _rolled = true;
        _rollCanMove = !_board.LegalMoves(seat, dice).IsEmpty;
        _turnLines.Add(MatchEvent.Roll(seat, number));
    }

    public void OnMove(string userId, int token, int number)
    {
        if (_ended || !_seatOf.TryGetValue(userId, out var seat) || seat != _turnSeat || !_rolled || _moved) return;
        if (!LudoRules.TryGetDiceNumber(number, out var dice) || !_board.TryApply(seat, token, dice, out var result)) return;
        _moved = true;
        _moveLine = _turnLines.Count;
        _turnLines.Add(MatchEvent.Move(seat, token, result.from, result.to));
        foreach (var c in result.captures) _turnLines.Add(MatchEvent.Capture(c.seat, c.token, seat));
        if (result.seatWon) _turnLines.Add(MatchEvent.Finish(seat, result.place));
    }

    /// <summary>Writes what is held (the match was left, or it ended).</summary>
    public void Flush()
    {
        foreach (var line in _turnLines) _log.Write(line);
        _turnLines.Clear();
        _moveLine = -1;
    }
}
