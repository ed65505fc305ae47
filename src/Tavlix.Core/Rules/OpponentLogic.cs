namespace Tavlix.Rules;

/// <summary>
/// The classification of one seat's tokens for one roll: for each kind of
/// move, the tokens (by index) that belong to it. A token can stand in several
/// kinds, and in one kind once for every opponent token that puts it there.
/// A kind's entries are always in token order, so they are kept as a count
/// per token. Reused between rolls to avoid allocation.
/// </summary>
public sealed class TokenStats
{
    private const int KINDS = ActionParameters.KIND_COUNT;
    private const int TOKENS = Board.TOKENS_PER_SEAT;

    // Per kind, the number of entries of each token packed in one byte (token k in bits 8k..8k+7).
    private readonly uint[] _entries = new uint[KINDS];
    private readonly int[] _positions = new int[TOKENS];

    /// <summary>The seat classified.</summary>
    public int seat { get; private set; } = -1;

    /// <summary>The roll classified.</summary>
    public DiceNumber dice { get; private set; }

    /// <summary>Number of entries of a kind.</summary>
    public int Count(ActionStates m_kind) => (uint)m_kind < KINDS ? ByteSum(_entries[(int)m_kind]) : 0;

    /// <summary>Entry <paramref name="m_index"/> of a kind: a token index, or −1 outside the list.</summary>
    public int Get(ActionStates m_kind, int m_index)
    {
        if ((uint)m_kind >= KINDS || m_index < 0)
        {
            return -1;
        }

        var packed = _entries[(int)m_kind];
        for (var k = 0; k < TOKENS; k++)
        {
            var n = (int)((packed >> (8 * k)) & 0xFF);
            if (m_index < n)
            {
                return k;
            }

            m_index -= n;
        }

        return -1;
    }

    /// <summary>How often a token stands in a kind.</summary>
    public int CountOf(ActionStates m_kind, int m_token) =>
        (uint)m_kind < KINDS && Board.IsValidToken(m_token) ? (int)((_entries[(int)m_kind] >> (8 * m_token)) & 0xFF) : 0;

    /// <summary>The entries of a kind in order, as a new list (for display and tests).</summary>
    public List<int> ToList(ActionStates m_kind)
    {
        var list = new List<int>(Count(m_kind));
        for (var k = 0; k < TOKENS; k++)
        {
            for (var i = 0; i < CountOf(m_kind, k); i++)
            {
                list.Add(k);
            }
        }

        return list;
    }

    /// <summary>The square of one of the seat's tokens when it was classified.</summary>
    public int GetPosition(int m_token) => Board.IsValidToken(m_token) ? _positions[m_token] : 0;

    internal void Reset(int m_seat, DiceNumber m_dice, int[] m_allPositions)
    {
        _entries[0] = _entries[1] = _entries[2] = _entries[3] = _entries[4] = _entries[5] = _entries[6] = _entries[7] = _entries[8] = 0;
        seat = m_seat;
        dice = m_dice;
        if (Board.IsValidSeat(m_seat))
        {
            var offset = m_seat * 4;
            _positions[0] = m_allPositions[offset];
            _positions[1] = m_allPositions[offset + 1];
            _positions[2] = m_allPositions[offset + 2];
            _positions[3] = m_allPositions[offset + 3];
        }
        else
        {
            _positions.AsSpan().Clear();
        }
    }

    // Packed entries by kind; a token stands at most 12 times in a kind (once
    // per opponent token), so a byte holds its count.
    internal uint[] Entries => _entries;

    private static int ByteSum(uint m_packed) => (int)((m_packed * 0x01010101u) >> 24);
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
        m_stats.Reset(m_seat, m_dice, m_board.Positions);
        if (!m_board.IsAvailable(m_seat) || !LudoRules.IsValidDice(m_dice))
        {
            return;
        }

        Classify(m_board, m_seat, m_dice, m_board.LegalBits(m_seat, m_dice), m_stats);
    }

    // The classification proper, for a playing seat, a valid roll and its movable tokens.
    private static void Classify(LudoBoardState m_board, int m_seat, DiceNumber m_dice, int legal, TokenStats m_stats)
    {
        if (legal == 0)
        {
            return;
        }

        var positions = m_board.Positions;
        var steps = LudoRules.GetSteps(m_dice);

        // The opponents' tokens that can be captured (on the main track, off the
        // safe squares), as a ring of 52 bits: bit g − 1 for global square g.
        // "multi" marks the squares that hold more than one of them.
        ulong occupied = 0;
        ulong multi = 0;
        var others = m_board.SeatMask & ~(1 << m_seat);
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if ((others & (1 << s)) != 0)
            {
                var single = m_board.GetRing(s, 0);
                multi |= (occupied & single) | m_board.GetRing(s, 1);
                occupied |= single;
            }
        }

        // Every movable token is scored without branching on its square; the
        // flags below are 0 or 1 and switch each kind on or off. Counts are
        // packed one byte per token into the kinds' entries (cleared by Reset).
        var entries = m_stats.Entries;
        var ringIndex = s_ringIndex;
        var aheadWindow = s_aheadWindow;
        var ownBase = m_seat * 4;
        var ownRow = m_seat * (Board.END_POS + 1);
        for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
        {
            if ((legal & (1 << k)) == 0)
            {
                continue;
            }

            var shift = 8 * k;
            var pos = positions[ownBase + k];
            var landing = pos + steps;
            var inBase = pos == Board.BASE_POS ? 1u : 0u;
            var inHome = pos > Board.LAST_MAIN_TRACK_POS ? 1u : 0u;
            var onTrack = (1 - inBase) & (1 - inHome);
            var winning = Board.END_POS - pos <= WINNING_DISTANCE ? 1u : 0u;
            var toSafe = onTrack & (uint)((STOP_POINTS >> landing) & 1);

            entries[(int)ActionStates.Movables] |= 1u << shift;
            entries[(int)ActionStates.Open] |= inBase << shift;
            entries[(int)ActionStates.Pass] |= (inHome & (landing == Board.END_POS ? 1u : 0u)) << shift;
            entries[(int)ActionStates.WinningTokenToSafe] |= (toSafe & winning) << shift;
            entries[(int)ActionStates.NormalTokenToSafe] |= (toSafe & (1 - winning)) << shift;
            if (onTrack == 0 || occupied == 0)
            {
                continue;
            }

            // Ring index of the token and the windows ahead (bit d: d squares
            // ahead, only while the roll stays on the main track and the square
            // is still on this seat's track) and behind (bit j: 7 − j squares behind).
            var own = ringIndex[ownRow + pos];
            var window = landing <= Board.LAST_MAIN_TRACK_POS ? aheadWindow[pos] : 0UL;
            var from = own - NEAR_DISTANCE;
            from += (from >> 31) & Board.TRACK_LENGTH;

            var ahead = RotateRight52(occupied, own) & window;
            var behind = RotateRight52(occupied, from) & 0x7FUL;
            uint kills, chases, dangers;
            if (multi == 0 || ((RotateRight52(multi, own) & window) | (RotateRight52(multi, from) & 0x7FUL)) == 0)
            {
                kills = (uint)(ahead >> steps) & 1;
                chases = (uint)System.Numerics.BitOperations.PopCount(ahead) - kills;
                dangers = (uint)System.Numerics.BitOperations.PopCount(behind);
            }
            else
            {
                CountWindow(m_board, others, own, ahead, steps, out var manyKills, out var manyChases);
                kills = (uint)manyKills;
                chases = (uint)manyChases;
                dangers = (uint)CountBits(m_board, others, from, behind);
            }

            entries[(int)ActionStates.Kill] |= kills << shift;
            entries[(int)ActionStates.Chase] |= chases << shift;
            entries[(int)ActionStates.InDangerOnNormalPos] |= dangers << shift;
            entries[(int)ActionStates.InDangerOnWinningPos] |= (dangers * winning) << shift;
        }
    }

    // Stop points by landing square (a landing is at most 51 + 6 = 57, or 63 from the base).
    private const ulong STOP_POINTS =
        (1UL << 1) | (1UL << 9) | (1UL << 14) | (1UL << 22) | (1UL << 27) | (1UL << 35) | (1UL << 40) | (1UL << 48) |
        ~((1UL << (Board.LAST_MAIN_TRACK_POS + 1)) - 1);

    // Ring index (global square − 1) by seat and square; 0 off the main track.
    private static readonly int[] s_ringIndex = BuildRingIndex();

    // Squares ahead worth chasing from each seat square: bits 1..7, cut at the end of the main track.
    private static readonly ulong[] s_aheadWindow = BuildAheadWindow();

    private static int[] BuildRingIndex()
    {
        var index = new int[Board.SEAT_COUNT * (Board.END_POS + 1)];
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            for (var pos = Board.START_POS; pos <= Board.LAST_MAIN_TRACK_POS; pos++)
            {
                index[s * (Board.END_POS + 1) + pos] = Board.GetGlobalPos(pos, Board.GetGlobalValue(s)) - 1;
            }
        }

        return index;
    }

    private static ulong[] BuildAheadWindow()
    {
        var windows = new ulong[Board.END_POS + 1];
        for (var pos = Board.START_POS; pos <= Board.LAST_MAIN_TRACK_POS; pos++)
        {
            var reach = Math.Min(Board.LAST_MAIN_TRACK_POS - pos, NEAR_DISTANCE);
            windows[pos] = (2UL << reach) - 2;
        }

        return windows;
    }

    // Opponent tokens on ring square m_square.
    private static int CountAt(LudoBoardState m_board, int m_others, int m_square)
    {
        var positions = m_board.Positions;
        var target = 1UL << m_square;
        var n = 0;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if ((m_others & (1 << s)) == 0)
            {
                continue;
            }

            for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
            {
                if (Board.GetRingBit(s, positions[s * 4 + k]) == target)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static int Wrap(int m_square) => m_square >= Board.TRACK_LENGTH ? m_square - Board.TRACK_LENGTH : m_square;

    private static void CountWindow(LudoBoardState m_board, int m_others, int m_own, ulong m_ahead, int m_steps, out int m_kills, out int m_chases)
    {
        m_kills = 0;
        m_chases = 0;
        while (m_ahead != 0)
        {
            var d = System.Numerics.BitOperations.TrailingZeroCount(m_ahead);
            m_ahead &= m_ahead - 1;
            var n = CountAt(m_board, m_others, Wrap(m_own + d));
            if (d == m_steps)
            {
                m_kills += n;
            }
            else
            {
                m_chases += n;
            }
        }
    }

    private static int CountBits(LudoBoardState m_board, int m_others, int m_from, ulong m_window)
    {
        var total = 0;
        while (m_window != 0)
        {
            var j = System.Numerics.BitOperations.TrailingZeroCount(m_window);
            m_window &= m_window - 1;
            total += CountAt(m_board, m_others, Wrap(m_from + j));
        }

        return total;
    }

    // Rotates a ring of 52 bits so that bit m_by becomes bit 0.
    private static ulong RotateRight52(ulong m_ring, int m_by)
    {
        const ulong RING = (1UL << Board.TRACK_LENGTH) - 1;
        return ((m_ring >> m_by) | (m_ring << (Board.TRACK_LENGTH - m_by))) & RING;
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
        return ChooseFrom<IRandomSource>(m_stats, m_grid, m_random, 0);
    }

    /// <summary>
    /// The same choice as <see cref="GetBestTokenToMove"/>, with the same draws,
    /// classifying the tokens only when opening a token was not taken: opening
    /// comes first and needs no look at the other seats.
    /// </summary>
    public static int ChooseToken(LudoBoardState m_board, int m_seat, DiceNumber m_dice, TokenStats m_stats, ActionParameters m_grid, IRandomSource m_random)
    {
        ArgumentNullException.ThrowIfNull(m_board);
        ArgumentNullException.ThrowIfNull(m_stats);
        ArgumentNullException.ThrowIfNull(m_grid);
        ArgumentNullException.ThrowIfNull(m_random);
        if (!m_board.IsAvailable(m_seat) || !LudoRules.IsValidDice(m_dice))
        {
            return -1;
        }

        return ChooseToken<IRandomSource>(m_board, m_seat, m_dice, m_board.LegalBits(m_seat, m_dice), m_stats, m_grid, m_random);
    }

    // The choice for a playing seat and a valid roll whose movable tokens are already known.
    internal static int ChooseToken<TRandom>(LudoBoardState m_board, int m_seat, DiceNumber m_dice, int legal, TokenStats m_stats, ActionParameters m_grid, TRandom m_random)
        where TRandom : IRandomSource
    {
        m_stats.Reset(m_seat, m_dice, m_board.Positions);
        if (m_dice == DiceNumber.SIX)
        {
            var positions = m_board.Positions;
            var inBase = 0;
            var baseCount = 0;
            for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
            {
                if ((legal & (1 << k)) != 0 && positions[m_seat * 4 + k] == Board.BASE_POS)
                {
                    inBase |= 1 << k;
                    baseCount++;
                }
            }

            if (baseCount > 0)
            {
                var r = m_random.Next(100);
                if (m_grid.GetThreshold((int)ActionStates.Open) >= r)
                {
                    var pick = m_random.Next(baseCount);
                    for (var k = 0; k < Board.TOKENS_PER_SEAT; k++)
                    {
                        if ((inBase & (1 << k)) != 0 && pick-- == 0)
                        {
                            return k;
                        }
                    }
                }

                Classify(m_board, m_seat, m_dice, legal, m_stats);
                return ChooseFrom(m_stats, m_grid, m_random, (int)ActionStates.Open + 1);
            }
        }

        Classify(m_board, m_seat, m_dice, legal, m_stats);
        return ChooseFrom(m_stats, m_grid, m_random, 0);
    }

    private static int ChooseFrom<TRandom>(TokenStats m_stats, ActionParameters m_grid, TRandom m_random, int m_firstRow)
        where TRandom : IRandomSource
    {
        // The kinds of priority are the rows before Movables, in row order.
        for (var row = m_firstRow; row < (int)ActionStates.Movables; row++)
        {
            var kind = (ActionStates)row;
            var count = m_stats.Count(kind);
            if (count == 0)
            {
                continue;
            }

            // p ≥ r for a whole r is the same as floor(p) ≥ r.
            var r = m_random.Next(100);
            if (m_grid.GetThreshold(row) >= r)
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
