namespace Tavlix.Rules;

/// <summary>
/// The classification of one seat's tokens for one roll: for each kind of
/// move, the tokens (by index) that belong to it. A token can stand in several
/// kinds, and in one kind once for every opponent token that puts it there.
/// Reused between rolls to avoid allocation.
/// </summary>
public sealed class TokenStats
{
    private const int MAX_PER_KIND = 64;
    private readonly byte[] _tokens = new byte[ActionParameters.KIND_COUNT * MAX_PER_KIND];
    private readonly int[] _count = new int[ActionParameters.KIND_COUNT];
    private readonly int[] _positions = new int[Board.TOKENS_PER_SEAT];

    /// <summary>The seat classified.</summary>
    public int seat { get; private set; } = -1;

    /// <summary>The roll classified.</summary>
    public DiceNumber dice { get; private set; }

    /// <summary>Number of entries of a kind.</summary>
    public int Count(ActionStates m_kind) => (uint)m_kind < ActionParameters.KIND_COUNT ? _count[(int)m_kind] : 0;

    /// <summary>Entry <paramref name="m_index"/> of a kind: a token index, or −1 outside the list.</summary>
    public int Get(ActionStates m_kind, int m_index)
    {
        if ((uint)m_kind >= ActionParameters.KIND_COUNT || (uint)m_index >= (uint)_count[(int)m_kind])
        {
            return -1;
        }

        return _tokens[(int)m_kind * MAX_PER_KIND + m_index];
    }

    /// <summary>How often a token stands in a kind.</summary>
    public int CountOf(ActionStates m_kind, int m_token)
    {
        var n = 0;
        for (var i = 0; i < Count(m_kind); i++)
        {
            if (_tokens[(int)m_kind * MAX_PER_KIND + i] == m_token)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The entries of a kind in order, as a new list (for display and tests).</summary>
    public List<int> ToList(ActionStates m_kind)
    {
        var list = new List<int>(Count(m_kind));
        for (var i = 0; i < Count(m_kind); i++)
        {
            list.Add(Get(m_kind, i));
        }

        return list;
    }

    /// <summary>The square of one of the seat's tokens when it was classified.</summary>
    public int GetPosition(int m_token) => Board.IsValidToken(m_token) ? _positions[m_token] : 0;

    internal void Reset(int m_seat, DiceNumber m_dice, ReadOnlySpan<int> m_positions)
    {
        Array.Clear(_count);
        seat = m_seat;
        dice = m_dice;
        _positions.AsSpan().Clear();
        m_positions[..Math.Min(m_positions.Length, Board.TOKENS_PER_SEAT)].CopyTo(_positions);
    }

    internal void Add(ActionStates m_kind, int m_token)
    {
        var row = (int)m_kind;
        if (_count[row] < MAX_PER_KIND)
        {
            _tokens[row * MAX_PER_KIND + _count[row]++] = (byte)m_token;
        }
    }
}

/// <summary>
/// The computer opponent: sorts a seat's tokens into kinds of move for a roll,
/// chooses a token with the probabilities learned from the local player, and
/// learns from the local player's own choices.
/// </summary>
public static class OpponentLogic
{
    /// <summary>Squares "behind" or "ahead" within which an opponent token counts.</summary>
    public const int NEAR_DISTANCE = 7;

    /// <summary>Tokens at most this many squares from the finish count as winning tokens.</summary>
    public const int WINNING_DISTANCE = 6;

    private static readonly ActionStates[] s_priority =
    [
        ActionStates.Open,
        ActionStates.Kill,
        ActionStates.Pass,
        ActionStates.InDangerOnWinningPos,
        ActionStates.WinningTokenToSafe,
        ActionStates.NormalTokenToSafe,
        ActionStates.InDangerOnNormalPos,
        ActionStates.Chase,
    ];

    /// <summary>Squares on the main track from one token forward to another, or −1 when either is off the main track.</summary>
    public static int GetTokenDistance(int m_fromSeat, int m_fromPos, int m_toSeat, int m_toPos) =>
        Board.GetForwardDistance(
            Board.GetGlobalPos(m_fromPos, Board.GetGlobalValue(m_fromSeat)),
            Board.GetGlobalPos(m_toPos, Board.GetGlobalValue(m_toSeat)));

    /// <summary>Classifies a seat's tokens for a roll into a new <see cref="TokenStats"/>.</summary>
    public static TokenStats GetTokenStats(LudoBoardState m_board, int m_seat, DiceNumber m_dice)
    {
        var stats = new TokenStats();
        GetTokenStats(m_board, m_seat, m_dice, stats);
        return stats;
    }

    /// <summary>
    /// Classifies a seat's tokens for a roll into <paramref name="m_stats"/>
    /// (cleared first). Only tokens that may legally move are classified. A
    /// capture or a chase is judged on the square the token really lands on: a
    /// roll that takes it into its home lane captures and chases nothing, and an
    /// opponent beyond the end of its main track cannot be chased.
    /// </summary>
    public static void GetTokenStats(LudoBoardState m_board, int m_seat, DiceNumber m_dice, TokenStats m_stats)
    {
        ArgumentNullException.ThrowIfNull(m_board);
        ArgumentNullException.ThrowIfNull(m_stats);
        m_stats.Reset(m_seat, m_dice, m_board.GetPositions(m_seat));
        var legal = m_board.LegalMoves(m_seat, m_dice);
        if (legal.IsEmpty)
        {
            return;
        }

        var steps = LudoRules.GetSteps(m_dice);
        var globalValue = Board.GetGlobalValue(m_seat);

        // Global squares of the opponents' tokens that can be captured (−1 for the others).
        Span<int> opponents = stackalloc int[Board.SEAT_COUNT * Board.TOKENS_PER_SEAT];
        var opponentCount = 0;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if (s == m_seat || !m_board.HasSeat(s))
            {
                continue;
            }

            var otherValue = Board.GetGlobalValue(s);
            for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
            {
                var pos = m_board.GetPos(s, k);
                if (!Board.IsOnStopPoint(pos))
                {
                    var g = Board.GetGlobalPos(pos, otherValue);
                    if (g > 0)
                    {
                        opponents[opponentCount++] = g;
                    }
                }
            }
        }

        for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
        {
            if (!legal.Contains(k))
            {
                continue;
            }

            var pos = m_board.GetPos(m_seat, k);
            if (pos == Board.BASE_POS)
            {
                m_stats.Add(ActionStates.Open, k);
                m_stats.Add(ActionStates.Movables, k);
                continue;
            }

            var landing = pos + steps;
            if (Board.IsInHomeLane(pos))
            {
                m_stats.Add(ActionStates.Movables, k);
                if (landing == Board.END_POS)
                {
                    m_stats.Add(ActionStates.Pass, k);
                }

                continue;
            }

            m_stats.Add(ActionStates.Movables, k);
            var toFinish = Board.END_POS - pos;
            if (Board.IsOnStopPoint(landing))
            {
                m_stats.Add(toFinish <= WINNING_DISTANCE ? ActionStates.WinningTokenToSafe : ActionStates.NormalTokenToSafe, k);
            }

            var own = Board.GetGlobalPos(pos, globalValue);
            var staysOnTrack = landing <= Board.LAST_MAIN_TRACK_POS;
            for (var i = 0; i < opponentCount; i++)
            {
                var ahead = Board.GetForwardDistance(own, opponents[i]);
                if (staysOnTrack && ahead > 0)
                {
                    if (ahead == steps)
                    {
                        m_stats.Add(ActionStates.Kill, k);
                    }
                    else if (ahead <= NEAR_DISTANCE && pos + ahead <= Board.LAST_MAIN_TRACK_POS)
                    {
                        m_stats.Add(ActionStates.Chase, k);
                    }
                }

                var behind = Board.GetForwardDistance(opponents[i], own);
                if (behind >= 1 && behind <= NEAR_DISTANCE)
                {
                    m_stats.Add(ActionStates.InDangerOnNormalPos, k);
                    if (toFinish <= WINNING_DISTANCE)
                    {
                        m_stats.Add(ActionStates.InDangerOnWinningPos, k);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The token the computer moves, or −1 when none can move. Kinds are tried
    /// in order of priority (open, capture, finish, flee near the finish, reach
    /// safety near the finish, reach safety, flee, chase); a kind with tokens is
    /// taken with its learned probability, and then one of its entries is drawn
    /// uniformly. When no kind is taken, the movable token furthest along moves
    /// (the lowest index among equals).
    /// </summary>
    public static int GetBestTokenToMove(TokenStats m_stats, ActionParameters m_grid, IRandomSource m_random)
    {
        ArgumentNullException.ThrowIfNull(m_stats);
        ArgumentNullException.ThrowIfNull(m_grid);
        ArgumentNullException.ThrowIfNull(m_random);
        foreach (var kind in s_priority)
        {
            var count = m_stats.Count(kind);
            if (count == 0)
            {
                continue;
            }

            var p = m_grid.GetProbability(kind);
            var r = m_random.Next(100);
            if (p >= r)
            {
                return m_stats.Get(kind, m_random.Next(count));
            }
        }

        var best = -1;
        var bestPos = int.MinValue;
        for (var i = 0; i < m_stats.Count(ActionStates.Movables); i++)
        {
            var token = m_stats.Get(ActionStates.Movables, i);
            var pos = m_stats.GetPosition(token);
            if (pos > bestPos)
            {
                best = token;
                bestPos = pos;
            }
        }

        return best;
    }

    /// <summary>
    /// Learns from a move of the local player: every kind gains one "chosen"
    /// for each of its entries that is the moved token, and one "available"
    /// when it had any entry.
    /// </summary>
    public static void LearnPlayerAction(TokenStats m_stats, int m_movedToken, ActionParameters m_grid)
    {
        ArgumentNullException.ThrowIfNull(m_stats);
        ArgumentNullException.ThrowIfNull(m_grid);
        for (var row = 0; row < ActionParameters.KIND_COUNT; row++)
        {
            var kind = (ActionStates)row;
            var count = m_stats.Count(kind);
            m_grid.Add(row, Board.IsValidToken(m_movedToken) ? m_stats.CountOf(kind, m_movedToken) : 0, count > 0);
        }
    }

    /// <summary>
    /// A score of a seat's position: the sum of its squares, more for tokens
    /// in the home lane or home and on safe squares, more for opponents within
    /// reach ahead and less for opponents close behind. Not used by the choice.
    /// </summary>
    public static int GetWinningProbabilityPoint(LudoBoardState m_board, int m_seat)
    {
        ArgumentNullException.ThrowIfNull(m_board);
        if (!m_board.HasSeat(m_seat))
        {
            return 0;
        }

        var score = 0;
        ulong metAhead = 0;
        ulong metBehind = 0;
        var globalValue = Board.GetGlobalValue(m_seat);
        for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
        {
            var pos = m_board.GetPos(m_seat, k);
            score += pos;
            if (pos == Board.BASE_POS)
            {
                continue;
            }

            if (pos == Board.END_POS)
            {
                score += 7;
                continue;
            }

            if (Board.IsInHomeLane(pos))
            {
                score += 5;
                continue;
            }

            if (Board.IsSafeSquare(pos))
            {
                score += 2;
            }

            var own = Board.GetGlobalPos(pos, globalValue);
            var ownOnStop = Board.IsOnStopPoint(pos);
            for (var s = 0; s < Board.SEAT_COUNT; s++)
            {
                if (s == m_seat || !m_board.HasSeat(s))
                {
                    continue;
                }

                for (var j = 0; j < Board.TOKENS_PER_SEAT; j++)
                {
                    var otherPos = m_board.GetPos(s, j);
                    if (otherPos == Board.BASE_POS)
                    {
                        continue;
                    }

                    var other = Board.GetGlobalPos(otherPos, Board.GetGlobalValue(s));
                    var bit = other > 0 ? 1UL << other : 1UL; // bit 0 stands for "no global square"
                    if ((metAhead & bit) == 0)
                    {
                        metAhead |= bit;
                        if (!Board.IsOnStopPoint(otherPos))
                        {
                            var d = Board.GetForwardDistance(own, other);
                            if (d >= 1 && d <= NEAR_DISTANCE)
                            {
                                score += 8 - d;
                            }
                        }
                    }

                    if (!ownOnStop && (metBehind & bit) == 0)
                    {
                        metBehind |= bit;
                        var e = Board.GetForwardDistance(other, own);
                        if (e >= 1 && e <= NEAR_DISTANCE)
                        {
                            score += e - 8;
                        }
                    }
                }
            }
        }

        return score;
    }
}
