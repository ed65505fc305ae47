using System.Globalization;

namespace Tavlix.Rules;

/// <summary>What a match log is checked against: the seats, their colours and the variant of the rules.</summary>
public sealed class MatchLogSetup
{
    private readonly BoardColors[] _colours = new BoardColors[Board.SEAT_COUNT];

    public MatchLogSetup(int m_seatMask, BoardColors m_seat0Colour, bool m_isPointMode = false, bool m_isOfflineDice = false, bool m_isOnline = false)
    {
        isOnline = m_isOnline;
        SeatMask = m_seatMask & 0xF;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            _colours[s] = (BoardColors)(((int)m_seat0Colour + s) & 3);
        }

        isPointMode = m_isPointMode;
        isOfflineDice = m_isOfflineDice;
    }

    /// <summary>An offline match of 2, 3 or 4 players, the local player in <paramref name="m_userColour"/>.</summary>
    public static MatchLogSetup ForOffline(int m_playerCount, BoardColors m_userColour = BoardColors.BLUE) =>
        new(LudoBoardState.OfflineSeatMask(m_playerCount), m_userColour, false, true);

    /// <summary>The seats of a layout (seat 0's colour is the chosen one).</summary>
    public static MatchLogSetup ForLayout(SeatLayout m_layout, bool m_isPointMode, bool m_isOfflineDice)
    {
        ArgumentNullException.ThrowIfNull(m_layout);
        return new MatchLogSetup(m_layout.SeatMask, m_layout.Seats[0].color, m_isPointMode, m_isOfflineDice);
    }

    /// <summary>
    /// A match the game server ran: it decides when the match ends (the first
    /// finisher, a quick or point match's own end, players out), and seats can
    /// time out or leave.
    /// </summary>
    public static MatchLogSetup ForOnline(int m_seatMask, bool m_isPointMode = false) =>
        new(m_seatMask, BoardColors.BLUE, m_isPointMode, false, true);

    public int SeatMask { get; }

    /// <summary>Timeouts and seats leaving are allowed, and the server may end the match at any turn.</summary>
    public bool isOnline { get; }

    /// <summary>A captured token returns to its start square.</summary>
    public bool isPointMode { get; }

    /// <summary>The dice were made on the device, so no seat may roll two sixes in a row.</summary>
    public bool isOfflineDice { get; }

    public BoardColors GetColour(int m_seat) => _colours[m_seat & 3];

    private readonly int[] _startPositions = new int[Board.SEAT_COUNT * Board.TOKENS_PER_SEAT];

    /// <summary>
    /// Starts the replay from these token positions of a seat instead of its
    /// base (for a log that begins mid-match). Positions outside 0–57 are ignored.
    /// </summary>
    public MatchLogSetup WithStartPositions(int m_seat, params ReadOnlySpan<int> m_positions)
    {
        if (Board.IsValidSeat(m_seat))
        {
            for (var k = 0; k < Board.TOKENS_PER_SEAT && k < m_positions.Length; k++)
            {
                if (Board.IsValidPosition(m_positions[k]))
                {
                    _startPositions[m_seat * 4 + k] = m_positions[k];
                }
            }
        }

        return this;
    }

    internal LudoBoardState CreateBoard()
    {
        var board = new LudoBoardState(SeatMask, isPointMode);
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
            {
                board.SetTokenPosition(s, k, _startPositions[s * 4 + k]);
            }

            board.CheckIfWin(s);
        }

        return board;
    }
}

/// <summary>One illegal event of a log.</summary>
/// <param name="line">1-based line (or event) number; one past the last line for a log cut short.</param>
public readonly record struct MatchLogError(int line, string message)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"line {line}: {message}");
}

/// <summary>The outcome of checking one log.</summary>
public sealed class MatchLogReport
{
    internal MatchLogReport(List<MatchLogError> m_errors, int m_lines, int[] m_finishingOrder, bool m_ended)
    {
        errors = m_errors;
        lines = m_lines;
        finishingOrder = m_finishingOrder;
        ended = m_ended;
    }

    public IReadOnlyList<MatchLogError> errors { get; }

    /// <summary>Events read (blank lines are not counted).</summary>
    public int lines { get; }

    /// <summary>Seats in the finishing order the log's moves produce.</summary>
    public IReadOnlyList<int> finishingOrder { get; }

    /// <summary>The log has its end line.</summary>
    public bool ended { get; }

    public bool IsValid => errors.Count == 0;

    public override string ToString() => IsValid ? "valid" : string.Join("\n", errors);
}

/// <summary>
/// Replays a match log against the rules and reports every illegal event.
/// A legal log is a sequence of turns, each:
/// <list type="number">
/// <item>"turn" of the seat that plays: the first turn may go to any playing
/// seat; after that the same seat again when its move earned an extra turn
/// (six, capture or finish, seat not finished), otherwise the next playing
/// seat in order 0 → 1 → 2 → 3 → 0. The colour is that seat's.</item>
/// <item>one "roll" of that seat, 1 to 6 (offline dice: never a six right
/// after a six of the same seat).</item>
/// <item>when the roll lets a token move: one "move" of that seat, a legal
/// token, "from" its square, "to" the landing square (0 → 1 for a token
/// leaving its base). With no movable token the next line is the next seat's
/// "turn", never an extra turn.</item>
/// <item>after the move, one "capture" per token it sent back (seat and token
/// of the captured token, bySeat the mover), in any order; then "finish" with
/// the place when the move brought the seat's last token home.</item>
/// </list>
/// Once all seats but one have finished the next line is "end", and nothing follows it.
/// </summary>
public static class MatchLogChecker
{
    /// <summary>Checks log lines; blank lines are skipped.</summary>
    public static MatchLogReport Check(IEnumerable<string> m_lines, MatchLogSetup m_setup)
    {
        ArgumentNullException.ThrowIfNull(m_lines);
        ArgumentNullException.ThrowIfNull(m_setup);
        var replay = new Replay(m_setup);
        var lineNumber = 0;
        foreach (var line in m_lines)
        {
            lineNumber++;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            if (MatchEvent.TryParse(line, out var e, out var error))
            {
                replay.Feed(lineNumber, e);
            }
            else
            {
                replay.Error(lineNumber, error);
            }
        }

        return replay.Finish(lineNumber + 1);
    }

    /// <summary>Checks events; the line numbers of the report are 1-based event indices.</summary>
    public static MatchLogReport Check(IEnumerable<MatchEvent> m_events, MatchLogSetup m_setup)
    {
        ArgumentNullException.ThrowIfNull(m_events);
        ArgumentNullException.ThrowIfNull(m_setup);
        var replay = new Replay(m_setup);
        var index = 0;
        foreach (var e in m_events)
        {
            replay.Feed(++index, e);
        }

        return replay.Finish(index + 1);
    }

    private enum Expect
    {
        Turn,
        Roll,
        Move,
        AfterMove,
        Ended,
    }

    private sealed class Replay
    {
        private readonly MatchLogSetup _setup;
        private readonly LudoBoardState _board;
        private readonly List<MatchLogError> _errors = [];
        private readonly bool[] _lastRollWasSix = new bool[Board.SEAT_COUNT];
        private Expect _expect = Expect.Turn;
        private int _turnSeat = -1;
        private int _nextSeat = -1;       // seat expected on the next turn line; −1 any playing seat
        private bool _nextIsExtraTurn;
        private DiceNumber _dice;
        private TokenMask _legal;
        private int _pendingCaptures;     // CaptureSet bits still to be reported
        private int _pendingPlace;        // place still to be reported, 0 none
        private int _moveLine;
        private int _lines;

        public Replay(MatchLogSetup m_setup)
        {
            _setup = m_setup;
            _board = m_setup.CreateBoard();
        }

        public void Error(int m_line, string m_message)
        {
            _lines++;
            _errors.Add(new MatchLogError(m_line, m_message));
        }

        public void Feed(int m_line, MatchEvent m_event)
        {
            _lines++;
            if (_expect == Expect.Ended)
            {
                Add(m_line, "event after the end of the match");
                return;
            }

            switch (m_event.kind)
            {
                case MatchEventKind.Turn:
                    OnTurn(m_line, m_event);
                    break;
                case MatchEventKind.Roll:
                    OnRoll(m_line, m_event);
                    break;
                case MatchEventKind.Move:
                    OnMove(m_line, m_event);
                    break;
                case MatchEventKind.Capture:
                    OnCapture(m_line, m_event);
                    break;
                case MatchEventKind.Finish:
                    OnFinish(m_line, m_event);
                    break;
                case MatchEventKind.End:
                    OnEnd(m_line);
                    break;
                case MatchEventKind.Timeout:
                    OnTimeout(m_line, m_event);
                    break;
                case MatchEventKind.Out:
                    OnOut(m_line, m_event);
                    break;
                default:
                    Add(m_line, "unknown event");
                    break;
            }
        }

        public MatchLogReport Finish(int m_lineAfterLast)
        {
            var ended = _expect == Expect.Ended;
            if (!ended)
            {
                CloseTurn(m_lineAfterLast);
                Add(m_lineAfterLast, "the log ends without an end line");
            }

            return new MatchLogReport(_errors, _lines, _board.FinishingOrder.ToArray(), ended);
        }

        private void Add(int m_line, string m_message) => _errors.Add(new MatchLogError(m_line, m_message));

        private static string Str(int m_value) => m_value.ToString(CultureInfo.InvariantCulture);

        // Reports what the previous turn still owed before a turn or end line.
        private void CloseTurn(int m_line)
        {
            switch (_expect)
            {
                case Expect.Roll:
                    Add(m_line, "seat " + Str(_turnSeat) + "'s turn ended without a roll");
                    _nextSeat = -1;
                    break;
                case Expect.Move:
                    Add(m_line, "seat " + Str(_turnSeat) + " rolled " + Str(LudoRules.GetSteps(_dice)) + " with a movable token but did not move");
                    _nextSeat = -1;
                    break;
                case Expect.AfterMove:
                    foreach (var missing in new CaptureSet(_pendingCaptures))
                    {
                        Add(m_line, "missing capture of seat " + Str(missing.seat) + " token " + Str(missing.token) + " by the move on line " + Str(_moveLine));
                    }

                    if (_pendingPlace != 0)
                    {
                        Add(m_line, "missing finish of seat " + Str(_turnSeat) + " in place " + Str(_pendingPlace));
                    }

                    _pendingCaptures = 0;
                    _pendingPlace = 0;
                    break;
            }
        }

        private void OnTurn(int m_line, MatchEvent m_event)
        {
            CloseTurn(m_line);
            var seat = m_event.seat;
            _expect = Expect.Roll;
            if (!_board.HasSeat(seat))
            {
                Add(m_line, "turn of seat " + Str(seat) + ", which is not in the match");
                _turnSeat = seat;
                return;
            }

            if (_board.IsMatchOver)
            {
                Add(m_line, "turn of seat " + Str(seat) + " after the match was over");
            }
            else if (!_board.IsAvailable(seat))
            {
                Add(m_line, "turn of seat " + Str(seat) + ", which has finished");
            }
            else if (_nextSeat >= 0 && seat != _nextSeat)
            {
                if (_nextIsExtraTurn)
                {
                    Add(m_line, "seat " + Str(_nextSeat) + " had an extra turn but seat " + Str(seat) + " played");
                }
                else if (seat == _turnSeat)
                {
                    Add(m_line, "seat " + Str(seat) + " played again without an extra turn; seat " + Str(_nextSeat) + " was next");
                }
                else
                {
                    Add(m_line, "wrong seat's turn: seat " + Str(seat) + " played, seat " + Str(_nextSeat) + " was next");
                }
            }

            if (m_event.colour != _setup.GetColour(seat))
            {
                Add(m_line, "seat " + Str(seat) + " plays " + MatchEvent.ColourName(_setup.GetColour(seat)) + ", not " + MatchEvent.ColourName(m_event.colour));
            }

            _turnSeat = seat;
        }

        private void OnRoll(int m_line, MatchEvent m_event)
        {
            if (_expect != Expect.Roll)
            {
                Add(m_line, _expect == Expect.Turn ? "roll outside a turn" : "second roll in one turn");
                if (_expect == Expect.AfterMove)
                {
                    CloseTurn(m_line);
                }

                _turnSeat = m_event.seat;
            }
            else if (m_event.seat != _turnSeat)
            {
                Add(m_line, "roll by seat " + Str(m_event.seat) + " during seat " + Str(_turnSeat) + "'s turn");
                _turnSeat = m_event.seat;
            }

            if (!LudoRules.TryGetDiceNumber(m_event.number, out var dice))
            {
                Add(m_line, "roll " + Str(m_event.number) + " is outside 1 to 6");
                _expect = Expect.Turn;
                _nextSeat = -1;
                return;
            }

            if (Board.IsValidSeat(_turnSeat))
            {
                if (_setup.isOfflineDice && dice == DiceNumber.SIX && _lastRollWasSix[_turnSeat])
                {
                    Add(m_line, "seat " + Str(_turnSeat) + " rolled a six right after a six");
                }

                _lastRollWasSix[_turnSeat] = dice == DiceNumber.SIX;
            }

            _dice = dice;
            _legal = _board.LegalMoves(_turnSeat, dice);
            if (_legal.IsEmpty)
            {
                _expect = Expect.Turn;
                _nextSeat = _board.GetNextTurn(_turnSeat);
                _nextIsExtraTurn = false;
            }
            else
            {
                _expect = Expect.Move;
            }
        }

        private void OnMove(int m_line, MatchEvent m_event)
        {
            var seat = m_event.seat;
            var token = m_event.token;
            var rolled = _expect == Expect.Move;
            if (!rolled)
            {
                Add(m_line, _expect switch
                {
                    Expect.Roll => "move before the roll",
                    Expect.AfterMove => "second move after one roll",
                    _ => "move after a roll with no movable token, or outside a turn",
                });
                if (_expect == Expect.AfterMove)
                {
                    CloseTurn(m_line);
                }
            }
            else if (seat != _turnSeat)
            {
                Add(m_line, "move by seat " + Str(seat) + " during seat " + Str(_turnSeat) + "'s turn");
            }

            _moveLine = m_line;
            _expect = Expect.AfterMove;
            _nextSeat = -1;
            _nextIsExtraTurn = false;
            if (!_board.HasSeat(seat) || !Board.IsValidToken(token))
            {
                Add(m_line, "move of seat " + Str(seat) + " token " + Str(token) + ", which is not on the board");
                return;
            }

            var at = _board.GetPos(seat, token);
            if (m_event.from != at)
            {
                Add(m_line, "token " + Str(token) + " of seat " + Str(seat) + " moves from " + Str(m_event.from) + " but stands on " + Str(at));
            }

            var legal = rolled && seat == _turnSeat && _legal.Contains(token);
            var expectedTo = LudoRules.GetLandingPos(at, _dice);
            if (rolled && seat == _turnSeat && !legal)
            {
                Add(m_line, "token " + Str(token) + " of seat " + Str(seat) + " on " + Str(at) + " cannot move with a roll of " + Str(LudoRules.GetSteps(_dice)));
            }
            else if (legal && m_event.to != expectedTo)
            {
                Add(m_line, "move ends on " + Str(m_event.to) + " but a roll of " + Str(LudoRules.GetSteps(_dice)) + " from " + Str(at) + " lands on " + Str(expectedTo));
            }

            if (!Board.IsValidPosition(m_event.to))
            {
                Add(m_line, "move to " + Str(m_event.to) + ", outside 0 to 57");
                return;
            }

            // Follow the log's landing square so that later lines are judged from where the token really stands.
            var result = _board.MoveUnchecked(seat, token, m_event.to, _dice);
            _turnSeat = seat;
            _pendingCaptures = result.captures.Bits;
            _pendingPlace = result.place;
            if (legal && m_event.to == expectedTo && m_event.from == at)
            {
                _nextSeat = result.matchOver ? -1 : result.extraTurn ? seat : _board.GetNextTurn(seat);
                _nextIsExtraTurn = result.extraTurn;
            }
        }

        private void OnCapture(int m_line, MatchEvent m_event)
        {
            if (_expect != Expect.AfterMove)
            {
                Add(m_line, "capture without a move");
                return;
            }

            if (m_event.bySeat != _turnSeat)
            {
                Add(m_line, "capture by seat " + Str(m_event.bySeat) + " but seat " + Str(_turnSeat) + " moved");
            }

            var captures = new CaptureSet(_pendingCaptures);
            if (captures.Contains(m_event.seat, m_event.token))
            {
                _pendingCaptures &= ~(1 << (m_event.seat * 4 + m_event.token));
            }
            else
            {
                Add(m_line, "spurious capture: the move on line " + Str(_moveLine) + " did not capture token " + Str(m_event.token) + " of seat " + Str(m_event.seat));
            }
        }

        private void OnFinish(int m_line, MatchEvent m_event)
        {
            if (_expect != Expect.AfterMove || _pendingPlace == 0)
            {
                Add(m_line, "spurious finish: seat " + Str(m_event.seat) + " did not just bring its last token home");
                return;
            }

            if (m_event.seat != _turnSeat)
            {
                Add(m_line, "finish of seat " + Str(m_event.seat) + " but seat " + Str(_turnSeat) + " finished");
            }
            else if (m_event.place != _pendingPlace)
            {
                Add(m_line, "seat " + Str(m_event.seat) + " finished in place " + Str(_pendingPlace) + ", not " + Str(m_event.place));
            }

            _pendingPlace = 0;
        }

        // The seat's time ran out: before its roll the turn passes; before its
        // move the clock plays the move, which follows on the next line.
        private void OnTimeout(int m_line, MatchEvent m_event)
        {
            if (!_setup.isOnline)
            {
                Add(m_line, "timeout in a match without a game server");
                return;
            }

            if (m_event.seat != _turnSeat || _expect is not (Expect.Roll or Expect.Move))
            {
                Add(m_line, "timeout of seat " + Str(m_event.seat) + " outside its roll or move");
                return;
            }

            if (_expect == Expect.Roll)
            {
                _expect = Expect.Turn;
                _nextSeat = _board.GetNextTurn(_turnSeat);
                _nextIsExtraTurn = false;
            }
        }

        // The seat no longer plays: its tokens leave the board, and the turn goes past it.
        private void OnOut(int m_line, MatchEvent m_event)
        {
            var seat = m_event.seat;
            if (!_setup.isOnline)
            {
                Add(m_line, "seat out in a match without a game server");
                return;
            }

            if (!_board.HasSeat(seat))
            {
                Add(m_line, "seat " + Str(seat) + " is not in the match");
                return;
            }

            _board.MarkLeft(seat);
            if (seat == _turnSeat && _expect is Expect.Roll or Expect.Move)
            {
                _expect = Expect.Turn;
                _nextSeat = _board.GetNextTurn(seat);
                _nextIsExtraTurn = false;
            }
            else if (_nextSeat == seat)
            {
                _nextSeat = _board.GetNextTurn(seat);
                _nextIsExtraTurn = false;
            }
        }

        private void OnEnd(int m_line)
        {
            // The game server may end a match in the middle of a turn (a seat leaves, the time is up).
            if (_setup.isOnline && _expect is Expect.Roll or Expect.Move)
            {
                _expect = Expect.Turn;
            }

            CloseTurn(m_line);
            if (!_board.IsMatchOver && !_setup.isOnline)
            {
                Add(m_line, "end before all seats but one finished (" + Str(_board.FinishedCount) + " of " + Str(_board.SeatCount) + " seats)");
            }

            _expect = Expect.Ended;
        }
    }
}
