/*
 * Runs one Ludo table from the first join to the payout or refund. Players act through public
 * calls such as Join, Roll, Move and Answer, while Tick, called repeatedly from outside, fires
 * whatever timer is due. In play, BeginTurn opens a turn in the Rolling stage, DoRoll leads to
 * Moving or straight to Resolving, DoMove leads to Resolving or the end, and ResolveTurn begins
 * the next turn. Seats, board, stage and timers are shared by these steps, so the private methods
 * expect the caller to hold the table's lock. Once closed, the table's timers no longer run.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavlix.Rules;

namespace Tavlix.LocalServer.Game;

/// <summary>Who sits in one seat of a table.</summary>
internal sealed class TableSeat
{
    /// <summary>
    /// Index into the table's seat array, and also the seat number on the board and the value cast
    /// to BoardColors, so the three numberings must stay the same.
    /// </summary>
    public required int Seat { get; init; }

    /// <summary>0 for a computer player.</summary>
    public required long UserId { get; init; }
    /// <summary>
    /// The identity sent to devices: the user id as text for a person, or a text such as "bot7-1"
    /// for the first computer player of table 7. It keeps computer players apart although they
    /// share user id 0.
    /// </summary>
    public required string PlayerId { get; init; }
    public required string Name { get; init; }
    public required string Image { get; init; }

    /// <summary>Order of joining, shown as the order of play.</summary>
    public required int Order { get; init; }
    /// <summary>
    /// Rests on UserId alone, so a person must not be seated with id 0.
    /// </summary>
    public bool IsBot => UserId == 0;
    /// <summary>
    /// Lowered by one each time this seat's clock runs out, whether for the roll or the move, and
    /// kept at 0 or above. Reaching 0 takes the seat out of the match.
    /// </summary>
    public int Lives { get; set; } = TableRules.LIVES;
    /// <summary>
    /// Turns false once the seat leaves or loses its last life. The TableSeat itself stays in the
    /// array, so the seat still appears in the state and in the final ranking.
    /// </summary>
    public bool Active { get; set; } = true;
    /// <summary>
    /// Counts regular turns only; an extra turn does not raise it. Matches limited by turns compare
    /// it with their limit.
    /// </summary>
    public int TurnCount { get; set; }
    /// <summary>
    /// Points per token, indexed by token number. They grow in point modes only, and a captured
    /// token's entry goes back to 0.
    /// </summary>
    public int[] TokenScores { get; } = new int[Board.TOKENS_PER_SEAT];
    public int TotalScore => TokenScores.Sum();
    /// <summary>
    /// In rupees, and filled in only when a point match ends: the prize for the winner, and the
    /// entry fee as a positive number for the others.
    /// </summary>
    public decimal WinLoss { get; set; }
    /// <summary>
    /// Starts at the minimum date so that the first message passes the two-second spacing check.
    /// </summary>
    public DateTimeOffset LastChatAt { get; set; } = DateTimeOffset.MinValue;
}

/// <summary>
/// The phases run forward only. Quiz is skipped when the rules have none or a computer player wins,
/// and a table that is refunded in matchmaking or abandoned closes without reaching Over.
/// </summary>
internal enum TablePhase
{
    Waiting,
    Playing,
    Quiz,
    Over,
}

/// <summary>
/// One table: matchmaking, then a match whose every die and turn the server
/// decides, then the winner's quiz and the settlement. All of it runs under
/// the table's own lock; the clock is the server's time provider, and
/// <see cref="Tick"/> moves the table's timers on.
/// </summary>
internal sealed class GameTable
{
    /// <summary>Seconds between the winning state and the quiz.</summary>
    public const double QUIZ_DELAY = 3.0;

    /// <summary>Seconds the winner has to answer.</summary>
    public const int QUIZ_SECONDS = 15;

    private static readonly string[] BotNames = ["Aarav", "Diya", "Kabir", "Myra", "Ishaan", "Anaya", "Reyansh", "Saanvi"];

    /// <summary>
    /// Held by the public calls that read or change the seats and the match. Channel and store
    /// calls are made while it is held, so they go out in the same order as the state changes.
    /// </summary>
    private readonly object _gate = new();
    private readonly IGameChannel _channel;
    private readonly IMatchStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    /// <summary>
    /// Asked again at each new join, so a changed percentage applies to the next player who stakes.
    /// </summary>
    private readonly Func<decimal> _bonusPercent;
    // The share of the pauses between turns (for the devices' animations) and of
    // the computer players' thinking that is kept: 1 normally, less in load runs.
    private readonly double _pace;
    /// <summary>
    /// An empty place is null. Only matchmaking clears a place again; during a match a seat that
    /// leaves is marked inactive instead.
    /// </summary>
    private readonly TableSeat?[] _seats = new TableSeat?[Board.SEAT_COUNT];
    /// <summary>
    /// Match events waiting to be stored, in the order they happened. Written out in batches by
    /// FlushLog.
    /// </summary>
    private readonly List<string> _pendingLog = [];
    /// <summary>
    /// Serves the computer players' names, pictures, delays and choices, and the making of the
    /// quiz. The dice do not use it; they come from the cryptographic generator.
    /// </summary>
    private readonly Random _botRandom = new();
    private readonly SystemRandomSource _botSource;
    private readonly ActionParameters _botGrid = ActionParameters.CreateDefault();
    /// <summary>
    /// One buffer refilled for each choice, which works because choices are made one at a time
    /// under the lock.
    /// </summary>
    private readonly TokenStats _botStats = new();
    /// <summary>
    /// An empty board until StartMatch replaces it, so token positions must not be read from it
    /// while the table is waiting.
    /// </summary>
    private LudoBoardState _board = new(0);

    /// <summary>
    /// The step within a turn. Rolling and Moving wait for the seat under a deadline, Resolving is
    /// the pause before the next turn, and None applies outside a running match.
    /// </summary>
    private enum Stage
    {
        None,
        Rolling,
        Moving,
        Resolving,
    }

    private Stage _stage;
    private int _turnSeat = -1;
    /// <summary>
    /// Drawn when the turn begins, not when the player asks to roll, and unchanged until the next
    /// turn begins.
    /// </summary>
    private int _dice;
    /// <summary>
    /// Read when the Resolving pause ends: true gives the same seat another turn, provided it is
    /// still active.
    /// </summary>
    private bool _nextIsExtra;
    private DateTimeOffset _deadline;
    /// <summary>
    /// This and the other timers set to the maximum date are switched off, because the clock never
    /// reaches that value.
    /// </summary>
    private DateTimeOffset _botActsAt = DateTimeOffset.MaxValue;
    private DateTimeOffset _resolveAt = DateTimeOffset.MaxValue;
    private DateTimeOffset _countdownEndsAt = DateTimeOffset.MaxValue;
    private DateTimeOffset _pointEndsAt = DateTimeOffset.MaxValue;
    private DateTimeOffset _quizAt = DateTimeOffset.MaxValue;
    private DateTimeOffset _quizEndsAt = DateTimeOffset.MaxValue;
    /// <summary>
    /// The last countdown value sent. The matchmaking, turn and quiz clocks share it, so it is
    /// reset to the minimum whenever a new clock starts; otherwise a new clock starting at the same
    /// number as the old one would not be announced.
    /// </summary>
    private long _lastSentSecond = long.MinValue;
    /// <summary>
    /// Kept apart from the other countdown because the match clock runs at the same time as the
    /// turn clock.
    /// </summary>
    private long _lastPointSecond = long.MinValue;
    /// <summary>
    /// The next order number. A number freed by someone leaving matchmaking is not given out again,
    /// so later joiners still sort after earlier ones.
    /// </summary>
    private int _joined;
    private int _winnerSeat = -1;
    private Quiz? _quiz;
    private bool _quizAnswered;

    public GameTable(long m_id, TableRules m_rules, IGameChannel m_channel, IMatchStore m_store, TimeProvider m_clock,
        ILogger m_log, Func<decimal> m_bonusPercent, string m_privateCode = "", double m_pace = 1)
    {
        // Limits the factor to 0 through 1. Exactly 0 has a special meaning: turns then resolve
        // without waiting for a tick.
        _pace = Math.Clamp(m_pace, 0, 1);
        Id = m_id;
        TableId = m_id.ToString(CultureInfo.InvariantCulture);
        Rules = m_rules;
        PrivateCode = m_privateCode;
        _channel = m_channel;
        _store = m_store;
        _clock = m_clock;
        _log = m_log;
        _bonusPercent = m_bonusPercent;
        // Created here because a field initializer cannot refer to another instance field; the
        // wrapper has to share the generator above.
        _botSource = new SystemRandomSource(_botRandom);
    }

    public long Id { get; }
    public string TableId { get; }
    public TableRules Rules { get; }

    /// <summary>The code players type to join a private table; empty for a public one.</summary>
    public string PrivateCode { get; }

    public TablePhase Phase { get; private set; } = TablePhase.Waiting;

    /// <summary>The table has ended and can be forgotten.</summary>
    public bool IsClosed { get; private set; }

    private DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>
    /// Includes seats that are out of the match; callers that want only playing seats filter on
    /// Active themselves.
    /// </summary>
    private IEnumerable<TableSeat> Seated => _seats.Where(s => s is not null)!;

    /// <summary>
    /// Also includes people who are out, so they go on receiving the table's messages.
    /// </summary>
    private IEnumerable<TableSeat> Humans => Seated.Where(s => !s.IsBot);

    public bool IsFull { get { lock (_gate) return Seated.Count() == Rules.Players; } }

    /// <summary>True while a player of this user sits here (left seats included, until the table ends).</summary>
    public bool HasUser(long m_userId)
    {
        lock (_gate)
        {
            return !IsClosed && Seated.Any(s => s.UserId == m_userId);
        }
    }

    /// <summary>Players seated, for the online count.</summary>
    public int HumanCount { get { lock (_gate) return IsClosed ? 0 : Humans.Count(s => s.Active); } }

    // ---- matchmaking -----------------------------------------------------------

    /// <summary>Seats a player and takes the fee. A repeated join is one join.</summary>
    public JoinRefusal Join(long m_userId, string m_name, string m_image)
    {
        lock (_gate)
        {
            // Checked before the phase, so someone already seated gets the state again even in a
            // running match, and is not charged a second time.
            if (Seated.Any(s => s.UserId == m_userId))
            {
                SendState();
                return JoinRefusal.None;
            }
            if (Phase != TablePhase.Waiting || IsClosed)
            {
                return JoinRefusal.UnfinishedMatch;
            }
            var seat = FreeSeat();
            if (seat < 0)
            {
                return JoinRefusal.UnfinishedMatch;
            }
            // The stake comes before the seat is filled. If it is refused, the table is left
            // exactly as it was and there is nothing to undo.
            var refusal = _store.Stake(Id, seat, m_userId, Rules.FeePaise, _bonusPercent());
            if (refusal != JoinRefusal.None)
            {
                return refusal;
            }
            _seats[seat] = new TableSeat
            {
                Seat = seat,
                UserId = m_userId,
                PlayerId = m_userId.ToString(CultureInfo.InvariantCulture),
                Name = m_name,
                Image = m_image,
                Order = _joined++,
            };
            // Only the first join starts the countdown; later joins do not extend it.
            if (_countdownEndsAt == DateTimeOffset.MaxValue)
            {
                _countdownEndsAt = Now.AddSeconds(Rules.StartRoundSeconds);
            }
            SendState();
            // A full table starts at once without waiting for the countdown. StartMatch sends its
            // own "0", so the current countdown is sent only when the table is still filling.
            if (Seated.Count() == Rules.Players)
            {
                StartMatch();
            }
            else
            {
                SendCountdown(force: true);
            }
            return JoinRefusal.None;
        }
    }

    /// <summary>
    /// Returns the first empty seat, or -1 if there is none. With two players the first sits at 0
    /// and the second at 2, leaving 1 and 3 unused.
    /// </summary>
    private int FreeSeat()
    {
        int[] order = Rules.Players == 2 ? [0, 2] : [0, 1, 2, 3];
        foreach (var s in order)
        {
            if (_seats[s] is null)
            {
                return s;
            }
        }
        return -1;
    }

    /// <summary>
    /// Rounds up, so 4.2 seconds left shows as 5, and 0 appears only when the time is over. Without
    /// force, a number already sent is not repeated, however often Tick runs.
    /// </summary>
    private void SendCountdown(bool force)
    {
        var left = Math.Max(0, (long)Math.Ceiling((_countdownEndsAt - Now).TotalSeconds));
        if (force || left != _lastSentSecond)
        {
            _lastSentSecond = left;
            SendToHumans(SocketEventNames.Of(SocketResponseEvents.MATCH_MAKING_COUNT_DOWN), Text(left));
        }
    }

    /// <summary>
    /// Runs when the time is up and the table is still not full. A public table is filled with
    /// computer players if the rules allow them, or starts short with two or more people. A private
    /// table gets neither: with three of four seats taken it is refunded and closed, since it
    /// starts only by filling up in Join.
    /// </summary>
    private void CountdownEnded()
    {
        var humans = Humans.Count();
        if (Rules.Bots && !Rules.IsPrivate)
        {
            FillWithBots();
            StartMatch();
        }
        else if (humans >= 2 && !Rules.IsPrivate)
        {
            StartMatch();
        }
        else
        {
            // Nobody to play against: the table times out and every fee goes back.
            SendToHumans(SocketEventNames.Of(SocketResponseEvents.MATCH_MAKING_COUNT_DOWN), "0");
            _store.RefundAll(Id, "no opponent", m_countResults: false);
            Close();
        }
    }

    private void FillWithBots()
    {
        var n = 0;
        // Goes on until FreeSeat returns -1. Each seat is staked before it is filled, as for
        // people.
        while (FreeSeat() is var seat and >= 0)
        {
            _store.StakeBot(Id, seat, Rules.FeePaise);
            var name = BotNames[_botRandom.Next(BotNames.Length)];
            _seats[seat] = new TableSeat
            {
                Seat = seat,
                UserId = 0,
                PlayerId = "bot" + TableId + "-" + (++n).ToString(CultureInfo.InvariantCulture),
                Name = name,
                Image = (1 + _botRandom.Next(8)).ToString(CultureInfo.InvariantCulture),
                Order = _joined++,
            };
        }
    }

    private void StartMatch()
    {
        // One bit per occupied seat: seats 0 and 2 give 1 + 4 = 5. The board learns from this
        // which seats take part.
        var mask = 0;
        foreach (var s in Seated)
        {
            mask |= 1 << s.Seat;
        }
        _board = new LudoBoardState(mask, Rules.IsPointMode);
        // Has to come after the new board is in place, because SendState reads token positions
        // from the board as soon as the phase is no longer Waiting.
        Phase = TablePhase.Playing;
        _countdownEndsAt = DateTimeOffset.MaxValue;
        _store.SetStatus(Id, "running");
        if (Rules.Mode == TableMode.PointTime)
        {
            // A limit below one second is raised to one second.
            _pointEndsAt = Now.AddSeconds(Math.Max(1, Rules.PointTimeOrTurn));
        }
        SendToHumans(SocketEventNames.Of(SocketResponseEvents.MATCH_MAKING_COUNT_DOWN), "0");
        // The lowest seat number begins, which need not be the player who joined first.
        BeginTurn(Seated.OrderBy(s => s.Seat).First().Seat, m_extra: false);
    }

    // ---- turns -----------------------------------------------------------------

    private void BeginTurn(int m_seat, bool m_extra)
    {
        // The limit is tested only before a regular turn. Time running out in the middle of a turn
        // lets that turn, and any extra turns it earns, be finished first.
        if (!m_extra && MatchTimeIsUp())
        {
            EndByScore();
            return;
        }
        var seat = _seats[m_seat]!;
        if (!m_extra)
        {
            // Follows the limit test, so with a limit of 10 every active seat has begun its tenth
            // regular turn before the match can end that way.
            seat.TurnCount++;
        }
        _turnSeat = m_seat;
        // The upper bound is exclusive, so this gives 1 to 6.
        _dice = RandomNumberGenerator.GetInt32(1, 7);
        _stage = Stage.Rolling;
        _deadline = Now.AddSeconds(Rules.RollSeconds);
        _lastSentSecond = long.MinValue;
        _resolveAt = DateTimeOffset.MaxValue;
        // A computer player waits between one and two seconds, scaled by the pace. For a person
        // the timer is switched off, leaving only the deadline.
        _botActsAt = seat.IsBot ? Later(1 + _botRandom.NextDouble()) : DateTimeOffset.MaxValue;
        Log(MatchEvent.Turn(m_seat, (BoardColors)m_seat).ToJson());
        SendState();
        SendTurnClock();
    }

    // A point match by turns ends once every playing seat has had its turns; by time, when the time is up.
    private bool MatchTimeIsUp() => Rules.Mode switch
    {
        TableMode.PointTurn => Seated.Where(s => s.Active).All(s => s.TurnCount >= Rules.PointTimeOrTurn),
        TableMode.PointTime => Now >= _pointEndsAt,
        _ => false,
    };

    /// <summary>
    /// Sends the whole seconds left, rounded up, and only when the number changes. Serves both the
    /// roll and the move, since both use the same deadline field.
    /// </summary>
    private void SendTurnClock()
    {
        var left = Math.Max(0, (long)Math.Ceiling((_deadline - Now).TotalSeconds));
        if (left != _lastSentSecond)
        {
            _lastSentSecond = left;
            SendToHumans(SocketEventNames.Of(SocketResponseEvents.ROLL_DICE_COUNT_DOWN), Text(left));
        }
    }

    /// <summary>A player asks to roll. Only the seat whose turn it is, before it has rolled.</summary>
    public void Roll(long m_userId)
    {
        lock (_gate)
        {
            if (!IsTurnOf(m_userId, Stage.Rolling, out var seat))
            {
                _log.LogInformation("Table {Table}: a roll out of turn was ignored.", TableId);
                return;
            }
            DoRoll(seat);
        }
    }

    /// <summary>
    /// Announces the number already drawn, then asks the board whether it can be used. Shared by
    /// people and computer players; the caller has checked that the stage is Rolling.
    /// </summary>
    private void DoRoll(TableSeat m_seat)
    {
        SendToHumans(SocketEventNames.Of(SocketResponseEvents.ON_DICE_RESULT_FOUND),
            new JsonObject { ["userId"] = m_seat.PlayerId, ["diceNumber"] = _dice });
        Log(MatchEvent.Roll(m_seat.Seat, _dice).ToJson());
        LudoRules.TryGetDiceNumber(_dice, out var dice);
        // With no token to move the turn is over, whatever the number, and no extra turn follows.
        // The pause gives devices time to show the dice.
        if (_board.LegalMoves(m_seat.Seat, dice).IsEmpty)
        {
            _stage = Stage.Resolving;
            _nextIsExtra = false;
            _resolveAt = Later(1.2);
            ResolveNowWithoutPause();
            return;
        }
        _stage = Stage.Moving;
        // The move gets a full period of its own; time left over from the roll is not carried
        // along.
        _deadline = Now.AddSeconds(Rules.MoveSeconds);
        _lastSentSecond = long.MinValue;
        _botActsAt = m_seat.IsBot ? Later(1 + _botRandom.NextDouble()) : DateTimeOffset.MaxValue;
        SendTurnClock();
    }

    /// <summary>A player moves a token with the roll the server gave. An illegal move changes nothing.</summary>
    public void Move(long m_userId, int m_token)
    {
        lock (_gate)
        {
            if (!IsTurnOf(m_userId, Stage.Moving, out var seat))
            {
                _log.LogInformation("Table {Table}: a move out of turn was ignored.", TableId);
                return;
            }
            LudoRules.TryGetDiceNumber(_dice, out var dice);
            if (!_board.LegalMoves(seat.Seat, dice).Contains(m_token))
            {
                _log.LogInformation("Table {Table}: an illegal move was ignored.", TableId);
                return;
            }
            DoMove(seat, m_token);
        }
    }

    /// <summary>
    /// True only if this user holds the current turn, is still active and the turn is at the given
    /// stage. The out value may be used only after true; otherwise it is null. The check on
    /// computer players keeps a call with user id 0 from acting for them.
    /// </summary>
    private bool IsTurnOf(long m_userId, Stage m_stage, out TableSeat m_seat)
    {
        m_seat = null!;
        if (Phase != TablePhase.Playing || _stage != m_stage || _turnSeat < 0 || _seats[_turnSeat] is not { } seat)
        {
            return false;
        }
        if (seat.UserId != m_userId || seat.IsBot || !seat.Active)
        {
            return false;
        }
        m_seat = seat;
        return true;
    }

    /// <summary>
    /// Applies one move and decides what follows: the end of the match, or the pause before the
    /// next turn. People, computer players and expired clocks all come through here. If the board
    /// rejects the move, nothing is sent, logged or changed.
    /// </summary>
    private void DoMove(TableSeat m_seat, int m_token)
    {
        LudoRules.TryGetDiceNumber(_dice, out var dice);
        if (!_board.TryApply(m_seat.Seat, m_token, dice, out var result))
        {
            return;
        }
        SendToHumans(SocketEventNames.Of(SocketResponseEvents.ON_TOKEN_MOVE_EVENT_FOUND),
            new JsonObject { ["userId"] = m_seat.PlayerId, ["tokenIndex"] = m_token, ["diceNum"] = _dice });
        Log(MatchEvent.Move(m_seat.Seat, m_token, result.from, result.to).ToJson());

        var captured = 0;
        foreach (var c in result.captures)
        {
            captured++;
            Log(MatchEvent.Capture(c.seat, c.token, m_seat.Seat).ToJson());
            if (_seats[c.seat] is { } victim)
            {
                // The captured token loses all the points it had gathered; the seat's other tokens
                // keep theirs.
                victim.TokenScores[c.token] = 0;
            }
        }
        if (Rules.IsPointMode)
        {
            // Leaving the base counts as one point, any other move one point per step. A move from
            // 10 to 14 with one capture adds 4 plus CAPTURE_POINTS to the moving token.
            m_seat.TokenScores[m_token] += result.from == Board.BASE_POS ? 1 : result.to - result.from;
            m_seat.TokenScores[m_token] += captured * TableRules.CAPTURE_POINTS;
        }
        if (result.seatWon)
        {
            Log(MatchEvent.Finish(m_seat.Seat, result.place).ToJson());
        }

        var home = _board.GetPositions(m_seat.Seat).ToArray().Count(p => p == Board.END_POS);
        // Quick mode ends as soon as enough tokens are home; Classic ends with the first seat that
        // the board reports as having won.
        if (Rules.Mode == TableMode.Quick && home >= TableRules.QUICK_TOKENS_HOME || Rules.Mode == TableMode.Classic && result.seatWon)
        {
            EndWithWinner(m_seat.Seat);
            return;
        }
        // Bringing all play to an end does not decide a point match: the scores do, so the seat
        // that finished may still lose.
        if (Rules.IsPointMode && result.seatWon)
        {
            EndByScore();
            return;
        }

        _stage = Stage.Resolving;
        _nextIsExtra = result.extraTurn;
        // Time for every device to show the walk (and a capture's walk home) before the next turn.
        var walked = Math.Max(1, result.to - result.from);
        // Six steps with a capture give 0.6 + 0.48 + 1.5 = 2.58 seconds at full pace; one step
        // without a capture gives 0.68.
        _resolveAt = Later(0.6 + 0.08 * walked + (captured > 0 ? 1.5 : 0));
        ResolveNowWithoutPause();
    }

    private DateTimeOffset Later(double m_seconds) => Now.AddSeconds(m_seconds * _pace);

    // Without pauses the next turn is announced at once rather than at the next tick.
    private void ResolveNowWithoutPause()
    {
        if (_pace == 0 && _stage == Stage.Resolving && Phase == TablePhase.Playing)
        {
            ResolveTurn();
        }
    }

    /// <summary>
    /// Ends the pause. An extra turn is dropped if the seat went out in the meantime, and the turn
    /// passes on. The board picks the next seat; a negative answer means there is none, and the
    /// scores decide.
    /// </summary>
    private void ResolveTurn()
    {
        var current = _turnSeat;
        if (_nextIsExtra && _seats[current] is { Active: true })
        {
            BeginTurn(current, m_extra: true);
            return;
        }
        var next = _board.GetNextTurn(current);
        if (next < 0)
        {
            EndByScore();
            return;
        }
        BeginTurn(next, m_extra: false);
    }

    /// <summary>
    /// Costs the current seat one life. A missed roll forfeits the turn, while a missed move is
    /// played for the seat. Needs a running match in the Rolling or Moving stage, as Tick ensures,
    /// because the turn seat is -1 otherwise.
    /// </summary>
    private void TimeRanOut()
    {
        var seat = _seats[_turnSeat]!;
        seat.Lives = Math.Max(0, seat.Lives - 1);
        Log(new JsonObject { ["t"] = "timeout", ["seat"] = seat.Seat, ["lives"] = seat.Lives }.ToJsonString());
        if (_stage == Stage.Moving)
        {
            // The clock plays the move the seat did not make.
            DoMove(seat, ChooseToken(seat));
            // The move may have ended the match, and taking the seat out afterwards would try to
            // end it a second time.
            if (Phase != TablePhase.Playing)
            {
                return;
            }
        }
        else
        {
            _stage = Stage.Resolving;
            _nextIsExtra = false;
            _resolveAt = Now;
        }
        // Comes after the move, so the seat's last move still counts before it goes out.
        if (seat.Lives == 0)
        {
            TakeOut(seat, "no lives left");
        }
    }

    /// <summary>
    /// Picks a token for a computer player or for a person whose time ran out. If the choice is not
    /// among the legal tokens, the first legal one is used. There must be at least one, which holds
    /// because DoRoll enters Moving only when a move exists.
    /// </summary>
    private int ChooseToken(TableSeat m_seat)
    {
        LudoRules.TryGetDiceNumber(_dice, out var dice);
        var legal = _board.LegalMoves(m_seat.Seat, dice);
        OpponentLogic.GetTokenStats(_board, m_seat.Seat, dice, _botStats);
        var chosen = OpponentLogic.ChooseToken(_board, m_seat.Seat, dice, _botStats, _botGrid, _botSource);
        return legal.Contains(chosen) ? chosen : legal.First;
    }

    private void BotActs()
    {
        var seat = _seats[_turnSeat]!;
        // Switched off before acting, because DoRoll may set it again for the move. Clearing it
        // afterwards would erase that and leave the computer player waiting for its deadline.
        _botActsAt = DateTimeOffset.MaxValue;
        if (_stage == Stage.Rolling)
        {
            DoRoll(seat);
        }
        else if (_stage == Stage.Moving)
        {
            DoMove(seat, ChooseToken(seat));
        }
    }

    /// <summary>
    /// Removes a seat from play, once: a second call for the same seat does nothing. Ends the match
    /// if fewer than two seats are left playing.
    /// </summary>
    private void TakeOut(TableSeat m_seat, string m_why)
    {
        if (!m_seat.Active)
        {
            return;
        }
        m_seat.Active = false;
        // The board has to know too, since ResolveTurn asks the board, not the seats, who plays
        // next.
        _board.MarkLeft(m_seat.Seat);
        Log(new JsonObject { ["t"] = "out", ["seat"] = m_seat.Seat }.ToJsonString());
        _log.LogInformation("Table {Table}: seat {Seat} is out ({Why}).", TableId, m_seat.Seat, m_why);
        var playing = Seated.Where(s => s.Active).ToList();
        if (playing.Count < 2)
        {
            if (playing.Count == 1 && !Rules.IsPointMode)
            {
                EndWithWinner(playing[0].Seat);
            }
            else
            {
                EndByScore();
            }
            return;
        }
        // If the seat was about to roll or move, its turn is cut short and the next tick passes it
        // on, which also sends the new state. In every other case the running turn or pause
        // continues, so the state is sent here.
        if (_turnSeat == m_seat.Seat && _stage != Stage.Resolving)
        {
            _stage = Stage.Resolving;
            _nextIsExtra = false;
            _resolveAt = Now;
        }
        else
        {
            SendState();
        }
    }

    // ---- the end -----------------------------------------------------------------

    private void EndByScore()
    {
        // Highest score; then more tokens home; then more lives left; then earlier in the order of play.
        var winner = Seated
            .OrderByDescending(s => s.Active)
            .ThenByDescending(s => s.TotalScore)
            .ThenByDescending(s => _board.GetPositions(s.Seat).ToArray().Count(p => p == Board.END_POS))
            .ThenByDescending(s => s.Lives)
            .ThenBy(s => s.Order)
            .First();
        EndWithWinner(winner.Seat);
    }

    /// <summary>
    /// The single way a played match ends. It stops the turn, works out the amounts of a point
    /// match and stores the log, then either opens the quiz or settles at once. With a quiz no
    /// money moves yet; Answer, Leave or TickQuiz decides that later.
    /// </summary>
    private void EndWithWinner(int m_seat)
    {
        _winnerSeat = m_seat;
        _stage = Stage.None;
        _turnSeat = -1;
        var winner = _seats[m_seat]!;
        Log(MatchEvent.End().ToJson());
        if (Rules.IsPointMode)
        {
            // The prize is computed from all seats, including those that went out, since they paid
            // a stake as well.
            var prize = EntryFees.ToRupees(EntryFees.PrizePaise(Rules.FeePaise, Seated.Count(), Rules.CommissionPercent));
            foreach (var s in Seated)
            {
                s.WinLoss = s.Seat == m_seat ? prize : EntryFees.ToRupees(Rules.FeePaise);
            }
        }
        FlushLog();

        if (Rules.HasQuiz && !winner.IsBot)
        {
            Phase = TablePhase.Quiz;
            _store.SetStatus(Id, "quiz");
            // Only the time is set here; TickQuiz makes and sends the question once it has passed.
            _quizAt = Now.AddSeconds(QUIZ_DELAY);
            SendState();
            return;
        }
        Phase = TablePhase.Over;
        SendState();
        _store.Settle(Id, m_seat);
        Close();
    }

    /// <summary>The winner's answer. The first answer in time counts; later ones are told they are wrong.</summary>
    public void Answer(long m_userId, string m_option)
    {
        lock (_gate)
        {
            // Before the question has been sent there is no quiz object, so an early answer is
            // told it is wrong with an empty solution and does not use up the winner's attempt.
            if (Phase != TablePhase.Quiz || _quiz is null || _seats[_winnerSeat]?.UserId != m_userId || _quizAnswered)
            {
                // Late, repeated or not the winner's: wrong, and nothing moves.
                _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_QUIZ_RESULT_FOUND),
                    new JsonObject { ["success"] = 0, ["answer"] = _quiz?.Answer ?? "" });
                return;
            }
            _quizAnswered = true;
            // The clock is checked here too, so an answer that arrives after the deadline but
            // before the next tick is still late.
            var right = Now < _quizEndsAt && m_option == _quiz.Answer;
            _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_QUIZ_RESULT_FOUND),
                new JsonObject { ["success"] = right ? 1 : 0, ["answer"] = _quiz.Answer });
            if (right)
            {
                _store.Settle(Id, _winnerSeat);
            }
            else
            {
                _store.RefundAll(Id, "quiz lost", m_countResults: true, _winnerSeat);
            }
            Phase = TablePhase.Over;
            Close();
        }
    }

    // ---- leaving and coming back ---------------------------------------------------

    /// <summary>A player leaves: a refund in matchmaking, a forfeit in play, a refund for all during the quiz.</summary>
    public void Leave(long m_userId)
    {
        lock (_gate)
        {
            var seat = Seated.FirstOrDefault(s => s.UserId == m_userId);
            if (seat is not null && !IsClosed)
            {
                switch (Phase)
                {
                    case TablePhase.Waiting:
                        _store.ReturnStake(Id, seat.Seat, "left before the start");
                        _store.ClearLastTable(m_userId, Id);
                        // Frees the place for another player. The countdown keeps running for
                        // those who remain.
                        _seats[seat.Seat] = null;
                        if (!Humans.Any())
                        {
                            _store.RefundAll(Id, "table closed", m_countResults: false);
                            Close();
                        }
                        else
                        {
                            SendState();
                        }
                        break;
                    case TablePhase.Playing:
                        _store.ClearLastTable(m_userId, Id);
                        // Has no further effect if the seat was already out, for example after
                        // losing its last life.
                        TakeOut(seat, "left");
                        break;
                    // Only the winner's departure matters here; anyone else leaving during the
                    // quiz changes nothing.
                    case TablePhase.Quiz when seat.Seat == _winnerSeat:
                        _store.RefundAll(Id, "quiz left", m_countResults: true, _winnerSeat);
                        Phase = TablePhase.Over;
                        Close();
                        break;
                }
            }
            // Sent in every case, even if the user has no seat here or the table is closed, so the
            // device always gets its confirmation.
            _channel.Send(m_userId, SocketEventNames.SUCCESS_EVENT, new JsonObject { ["type"] = "leftFromTable", ["tableId"] = TableId });
        }
    }

    /// <summary>A player comes back to the table: its state while the match runs, another text once it is over.</summary>
    public void Reconnect(long m_userId)
    {
        lock (_gate)
        {
            // The pattern covers both phases together, so an open table and an active seat are
            // required in Playing as well as in Quiz. A player who has gone out is told that the
            // match is over.
            var running = !IsClosed && Phase is TablePhase.Playing or TablePhase.Quiz
                && Seated.Any(s => s.UserId == m_userId && s.Active);
            _channel.Send(m_userId, SocketEventNames.Of(SocketResponseEvents.ON_RECONNECTED),
                JsonValue.Create(running ? "reconnect success" : "match is over"));
            if (running)
            {
                SendState();
                // Makes the next tick send the clock again, even if the second has not changed;
                // the returning device would otherwise wait for the next number.
                _lastSentSecond = long.MinValue;
            }
        }
    }

    /// <summary>A chat text or emoji to the table, from its authenticated sender.</summary>
    public void Chat(long m_userId, string m_title, string m_desc)
    {
        lock (_gate)
        {
            var seat = Seated.FirstOrDefault(s => s.UserId == m_userId);
            // Accepts only the titles "m" and "e" and texts of 1 to 200 characters. Anything else
            // is dropped without a reply.
            if (seat is null || IsClosed || m_title is not ("m" or "e") || m_desc.Length is 0 or > 200)
            {
                return;
            }
            if (Now - seat.LastChatAt < TimeSpan.FromSeconds(2))
            {
                return;
            }
            // Set only for a message that is passed on, so messages sent too soon do not lengthen
            // the wait.
            seat.LastChatAt = Now;
            SendToHumans(SocketEventNames.Of(SocketResponseEvents.ON_MESSAGE_FOUND), new JsonObject
            {
                ["from"] = seat.PlayerId,
                ["to"] = seat.PlayerId,
                ["title"] = m_title,
                ["desc"] = m_desc,
            });
        }
    }

    // ---- time ------------------------------------------------------------------

    /// <summary>Moves the table's timers on to now.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            if (IsClosed)
            {
                return;
            }
            var now = Now;
            switch (Phase)
            {
                case TablePhase.Waiting:
                    if (Seated.Any())
                    {
                        // The countdown is set by the first join, so an empty table never gets
                        // this far.
                        if (now >= _countdownEndsAt)
                        {
                            CountdownEnded();
                        }
                        else
                        {
                            SendCountdown(force: false);
                        }
                    }
                    break;
                case TablePhase.Playing:
                    if (Rules.Mode == TableMode.PointTime)
                    {
                        // This clock is only displayed here. The match itself ends in BeginTurn,
                        // when the next regular turn is due.
                        var left = Math.Max(0, (long)Math.Ceiling((_pointEndsAt - now).TotalSeconds));
                        if (left != _lastPointSecond)
                        {
                            _lastPointSecond = left;
                            SendToHumans(SocketEventNames.Of(SocketResponseEvents.ON_POINT_GAME_TIMER_FOUND), Text(left));
                        }
                    }
                    // At most one step is taken per tick: the pause ends, a computer player acts,
                    // the clock runs out, or the remaining time is sent.
                    if (_stage == Stage.Resolving && now >= _resolveAt)
                    {
                        ResolveTurn();
                    }
                    else if (_stage is Stage.Rolling or Stage.Moving)
                    {
                        // Tested before the deadline, so a late tick lets a computer player act
                        // rather than lose a life.
                        if (now >= _botActsAt)
                        {
                            BotActs();
                        }
                        else if (now >= _deadline)
                        {
                            TimeRanOut();
                        }
                        else
                        {
                            SendTurnClock();
                        }
                    }
                    break;
                case TablePhase.Quiz:
                    TickQuiz(now);
                    break;
            }
        }
    }

    /// <summary>
    /// Sends the question on the first tick after the delay, then the countdown to the winner
    /// alone. The time to answer starts when the question is sent, so a late tick does not shorten
    /// it.
    /// </summary>
    private void TickQuiz(DateTimeOffset m_now)
    {
        var winner = _seats[_winnerSeat]!;
        if (_quiz is null)
        {
            if (m_now < _quizAt)
            {
                return;
            }
            _quiz = Quiz.Make(_botRandom);
            _quizEndsAt = m_now.AddSeconds(QUIZ_SECONDS);
            _channel.Send(winner.UserId, SocketEventNames.Of(SocketResponseEvents.QUIZ), _quiz.ToJson());
            _lastSentSecond = long.MinValue;
        }
        var left = Math.Max(0, (long)Math.Ceiling((_quizEndsAt - m_now).TotalSeconds));
        if (left != _lastSentSecond)
        {
            _lastSentSecond = left;
            _channel.Send(winner.UserId, SocketEventNames.Of(SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND), Text(left));
        }
        // Time is up without an answer: the stakes are refunded as for a wrong answer, and the
        // table closes.
        if (m_now >= _quizEndsAt && !_quizAnswered)
        {
            _quizAnswered = true;
            _store.RefundAll(Id, "quiz not answered", m_countResults: true, _winnerSeat);
            Phase = TablePhase.Over;
            Close();
        }
    }

    /// <summary>Ends the table without a result (the server is stopping), every stake given back.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            if (!IsClosed)
            {
                FlushLog();
                _store.RefundAll(Id, "table abandoned", m_countResults: false);
                Close();
            }
        }
    }

    /// <summary>
    /// Stores the remaining events and marks the table as finished. It moves no money, so callers
    /// settle or refund first.
    /// </summary>
    private void Close()
    {
        FlushLog();
        IsClosed = true;
    }

    // ---- what is sent --------------------------------------------------------------

    private void SendState()
    {
        var array = new JsonArray();
        foreach (var s in Seated.OrderBy(s => s.Seat))
        {
            var tokens = new JsonArray();
            for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
            {
                tokens.Add(new JsonObject
                {
                    ["tokenIndex"] = k,
                    ["position"] = Phase == TablePhase.Waiting ? 0 : _board.GetPos(s.Seat, k),
                    ["score"] = s.TokenScores[k],
                });
            }
            var element = new JsonObject
            {
                ["tableId"] = TableId,
                ["userId"] = s.PlayerId,
                ["userName"] = s.Name,
                ["image"] = s.Image,
                ["moverPosition"] = (s.Order + 1).ToString(CultureInfo.InvariantCulture),
                ["status"] = s.Active ? "Active" : "InActive",
                ["isStart"] = Phase == TablePhase.Waiting ? 0 : 1,
                ["isturn"] = s.Seat == _turnSeat ? 1 : 0,
                ["nextturndice"] = s.Seat == _turnSeat ? _dice : 0,
                ["isWin"] = s.Seat == _winnerSeat ? 1 : 0,
                ["totalLifes"] = s.Lives,
                ["turnCount"] = s.TurnCount,
                ["totalScore"] = s.TotalScore,
                ["fourToken"] = tokens,
            };
            // The amount is added only once a winner is known, because WinLoss is still 0 before
            // that.
            if (Rules.IsPointMode && _winnerSeat >= 0)
            {
                element["winLossAmount"] = s.WinLoss;
            }
            array.Add(element);
        }
        // The table state travels as text holding the array.
        SendToHumans(SocketEventNames.Of(SocketResponseEvents.PLAY_GAME), JsonValue.Create(array.ToJsonString()));
    }

    private void SendToHumans(string m_event, JsonNode? m_argument)
    {
        foreach (var s in Humans)
        {
            // Each receiver gets its own copy, since a JSON node can have only one parent and
            // could not be placed in several messages.
            _channel.Send(s.UserId, m_event, m_argument?.DeepClone());
        }
    }

    private void SendToHumans(string m_event, string m_text) => SendToHumans(m_event, JsonValue.Create(m_text));

    private static string Text(long m_value) => m_value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the event in memory and writes the batch once 32 have gathered. Changes of phase that
    /// matter to the result call FlushLog themselves.
    /// </summary>
    private void Log(string m_line)
    {
        _pendingLog.Add(m_line);
        if (_pendingLog.Count >= 32)
        {
            FlushLog();
        }
    }

    private void FlushLog()
    {
        if (_pendingLog.Count > 0)
        {
            // An array copy is handed over because the list is emptied right after and used again.
            _store.Record(Id, _pendingLog.ToArray());
            _pendingLog.Clear();
        }
    }

    /// <summary>The seat a user sits in, or −1 (for tests and the development controls).</summary>
    public int SeatOf(long m_userId)
    {
        lock (_gate)
        {
            return Seated.FirstOrDefault(s => s.UserId == m_userId)?.Seat ?? -1;
        }
    }

    /// <summary>The number the seat whose turn it is will roll, and whether it must roll or move now.</summary>
    public (int Seat, int Dice, bool MustMove) CurrentTurn()
    {
        lock (_gate)
        {
            // The seat is -1 when no match is running. The dice number is known from the start of
            // the turn, before the seat has rolled.
            return (_turnSeat, _dice, _stage == Stage.Moving);
        }
    }

    /// <summary>The seat's legal tokens for the current roll.</summary>
    public IReadOnlyList<int> LegalTokens()
    {
        lock (_gate)
        {
            // Answers during Rolling as well, using the number already drawn. The list is empty
            // when nobody has the turn or the number is not a valid die.
            if (_turnSeat < 0 || !LudoRules.TryGetDiceNumber(_dice, out var dice))
            {
                return [];
            }
            var list = new List<int>();
            foreach (var k in _board.LegalMoves(_turnSeat, dice))
            {
                list.Add(k);
            }
            return list;
        }
    }
}
