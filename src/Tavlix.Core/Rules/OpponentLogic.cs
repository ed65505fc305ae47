using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        if (legal != 0)
        {
            ClassifyInto(m_board, m_seat, m_dice, legal, m_stats.Entries);
        }
    }

    // Writes every kind's packed counts (one byte per token, token k in bits
    // 8k..8k+7) into m_entries[0..8]; legal is not empty.
    private static void ClassifyInto(LudoBoardState m_board, int m_seat, DiceNumber m_dice, int legal, uint[] m_entries)
    {
        ref var rings = ref m_board.Rings[0];
        ref var positions = ref m_board.Positions[m_seat * 4];
        var occupied = OpponentRing(ref rings, m_seat);
        var multi = OpponentMulti(ref rings, m_seat);
        var kinds = ScanKinds(ref positions, (int)m_dice, legal, occupied);

        // The counted rows in one pass over the movable tokens.
        uint kill = 0, danger = 0, chase = 0;
        for (var rest = legal; rest != 0; rest &= rest - 1)
        {
            var k = System.Numerics.BitOperations.TrailingZeroCount(rest);
            ref readonly var cell = ref s_cells[Unsafe.Add(ref positions, k) * 8 + (int)m_dice];
            var shift = 8 * k;
            kill |= (uint)TokenCount(ref rings, m_seat, cell.kill, occupied, multi) << shift;
            danger |= (uint)TokenCount(ref rings, m_seat, cell.behind, occupied, multi) << shift;
            chase |= (uint)TokenCount(ref rings, m_seat, cell.chase, occupied, multi) << shift;
        }

        for (var row = 0; row < (int)ActionStates.Movables; row++)
        {
            m_entries[row] = Spread((int)(kinds >> (8 * row)) & 0xF);
        }

        m_entries[(int)ActionStates.Kill] = kill;
        m_entries[(int)ActionStates.InDangerOnWinningPos] = danger & (m_entries[(int)ActionStates.InDangerOnWinningPos] * 0xFF);
        m_entries[(int)ActionStates.InDangerOnNormalPos] = danger;
        m_entries[(int)ActionStates.Chase] = chase;
        m_entries[(int)ActionStates.Movables] = Spread(legal);
    }

    // Rows whose counts are numbers of opponent tokens rather than 0 or 1.
    private const int COUNTED_ROWS = (1 << (int)ActionStates.Kill) | (1 << (int)ActionStates.InDangerOnWinningPos) |
                                     (1 << (int)ActionStates.InDangerOnNormalPos) | (1 << (int)ActionStates.Chase);

    // The squares holding capturable tokens (on the main track, off the safe
    // squares) of the seats other than m_seat, as a ring of 52 bits turned to
    // m_seat's own numbering: bit p − 1 for its square p. m_rings is the
    // board's four layers of each seat; seats not in the match have empty rings.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong OpponentRing(ref ulong m_rings, int m_seat)
    {
        var ring = Unsafe.Add(ref m_rings, ((m_seat + 1) & 3) * 4) | Unsafe.Add(ref m_rings, ((m_seat + 2) & 3) * 4) |
                   Unsafe.Add(ref m_rings, ((m_seat + 3) & 3) * 4);
        return RotateRight52(ring, m_seat * Board.SEAT_OFFSET);
    }

    // The kinds of a seat's movable tokens (legal) for a roll, as token bits:
    // bit 8 × kind + k when token k has an entry of that kind (Open to Chase),
    // with the opponents' capturable tokens on the squares of m_occupied (see
    // OpponentRing). m_positions is the seat's first token position. All four
    // tokens are scored from the table of their square and the roll without a
    // branch, and the tokens that cannot move are masked off at the end.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ScanKinds(ref int m_positions, int m_dice, int legal, ulong m_occupied)
    {
        ref var cells = ref MemoryMarshal.GetArrayDataReference(s_cells);
        ref readonly var c0 = ref Unsafe.Add(ref cells, m_positions * 8 + m_dice);
        ref readonly var c1 = ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 1) * 8 + m_dice);
        ref readonly var c2 = ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 2) * 8 + m_dice);
        ref readonly var c3 = ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 3) * 8 + m_dice);
        var occupied = Vector256.Create(m_occupied);
        var kinds = TokenKinds(in c0, occupied) | (TokenKinds(in c1, occupied) << 1) |
                    (TokenKinds(in c2, occupied) << 2) | (TokenKinds(in c3, occupied) << 3);
        kinds &= (ulong)(uint)legal * 0x0101010101010101UL;

        // A token near the finish is in that kind only when also in danger.
        const ulong DANGER_WINNING = 0xFFUL << (8 * (int)ActionStates.InDangerOnWinningPos);
        return kinds & (~DANGER_WINNING | (kinds >> (8 * ((int)ActionStates.InDangerOnNormalPos - (int)ActionStates.InDangerOnWinningPos))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> Load(ref readonly Cell m_cell) => Vector256.LoadUnsafe(in Unsafe.As<Cell, ulong>(ref Unsafe.AsRef(in m_cell)));

    // One token's kinds as bits 8 × kind (see ScanKinds): the kinds of its
    // cell, and Kill, InDangerOnNormalPos and Chase when an opponent stands on
    // the landing square, behind or ahead.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong TokenKinds(ref readonly Cell m_cell, Vector256<ulong> m_occupied)
    {
        // Lanes kill, behind and chase give bits 0, 1 and 2 of "hit"; the
        // multiply moves them to bits 8, 48 and 56, the bytes of their kinds
        // (its other products fall outside those three bits).
        var hit = ~Vector256.Equals(Load(in m_cell) & m_occupied, Vector256<ulong>.Zero).ExtractMostSignificantBits() & 7;
        const ulong KINDS = (1UL << (8 * (int)ActionStates.Kill)) | (1UL << (8 * (int)ActionStates.InDangerOnNormalPos)) |
                            (1UL << (8 * (int)ActionStates.Chase));
        const ulong SPREAD = (1UL << (8 * (int)ActionStates.Kill)) | (1UL << (8 * (int)ActionStates.InDangerOnNormalPos - 1)) |
                             (1UL << (8 * (int)ActionStates.Chase - 2));
        return m_cell.kinds | ((hit * SPREAD) & KINDS);
    }

    // The packed counts of a counted row (Kill, InDangerOnWinningPos,
    // InDangerOnNormalPos or Chase) for its tokens m_bits: the number of
    // opponent tokens on the landing square, behind, or ahead. A square holds
    // one token unless it is one of m_multi (see OpponentMulti); only then are
    // the layers counted.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint RowCounts(ref ulong m_rings, int m_seat, ref int m_positions, int m_dice, int m_row, int m_bits, ulong m_occupied, ulong m_multi)
    {
        // The windows of all four tokens are counted without a loop; the
        // tokens not in the row are masked off at the end.
        ref var cells = ref MemoryMarshal.GetArrayDataReference(s_cells);
        var lane = m_row == (int)ActionStates.Kill ? 0 : m_row == (int)ActionStates.Chase ? 2 : 1;
        var w0 = Unsafe.Add(ref Unsafe.As<Cell, ulong>(ref Unsafe.Add(ref cells, m_positions * 8 + m_dice)), lane);
        var w1 = Unsafe.Add(ref Unsafe.As<Cell, ulong>(ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 1) * 8 + m_dice)), lane);
        var w2 = Unsafe.Add(ref Unsafe.As<Cell, ulong>(ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 2) * 8 + m_dice)), lane);
        var w3 = Unsafe.Add(ref Unsafe.As<Cell, ulong>(ref Unsafe.Add(ref cells, Unsafe.Add(ref m_positions, 3) * 8 + m_dice)), lane);
        uint packed;
        if ((m_multi & (w0 | w1 | w2 | w3)) == 0)
        {
            packed = (uint)System.Numerics.BitOperations.PopCount(m_occupied & w0) |
                     ((uint)System.Numerics.BitOperations.PopCount(m_occupied & w1) << 8) |
                     ((uint)System.Numerics.BitOperations.PopCount(m_occupied & w2) << 16) |
                     ((uint)System.Numerics.BitOperations.PopCount(m_occupied & w3) << 24);
        }
        else
        {
            packed = (uint)CountLayers(ref m_rings, m_seat, w0) | ((uint)CountLayers(ref m_rings, m_seat, w1) << 8) |
                     ((uint)CountLayers(ref m_rings, m_seat, w2) << 16) | ((uint)CountLayers(ref m_rings, m_seat, w3) << 24);
        }

        return packed & Spread(m_bits) * 0xFF;
    }

    // The opponent tokens on the squares of m_window.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TokenCount(ref ulong m_rings, int m_seat, ulong m_window, ulong m_occupied, ulong m_multi) =>
        (m_multi & m_window) != 0
            ? CountLayers(ref m_rings, m_seat, m_window)
            : System.Numerics.BitOperations.PopCount(m_occupied & m_window);

    // The squares, in m_seat's numbering (see OpponentRing), that hold more
    // than one capturable opponent token: two seats' first layers or a
    // seat's second layer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong OpponentMulti(ref ulong m_rings, int m_seat)
    {
        var s1 = ((m_seat + 1) & 3) * 4;
        var s2 = ((m_seat + 2) & 3) * 4;
        var s3 = ((m_seat + 3) & 3) * 4;
        var a1 = Unsafe.Add(ref m_rings, s1);
        var a2 = Unsafe.Add(ref m_rings, s2);
        var a3 = Unsafe.Add(ref m_rings, s3);
        return RotateRight52(
            (a1 & a2) | ((a1 | a2) & a3) | Unsafe.Add(ref m_rings, s1 + 1) | Unsafe.Add(ref m_rings, s2 + 1) | Unsafe.Add(ref m_rings, s3 + 1),
            m_seat * Board.SEAT_OFFSET);
    }

    // The opponent tokens on the squares of m_window (in m_seat's numbering):
    // the layers count each seat's tokens in unary, one bit per token.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CountLayers(ref ulong m_rings, int m_seat, ulong m_window)
    {
        var global = RotateLeft52(m_window, m_seat * Board.SEAT_OFFSET);
        var count = 0;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if (s == m_seat)
            {
                continue;
            }

            for (var layer = 0; layer < Board.TOKENS_PER_SEAT; layer++)
            {
                count += System.Numerics.BitOperations.PopCount(Unsafe.Add(ref m_rings, s * 4 + layer) & global);
            }
        }

        return count;
    }

    // Token bits (bit k) as packed counts of one (byte k).
    private static uint Spread(int m_bits)
    {
        // The four bits land 7 apart with no carries; each one's copy at 8k is kept.
        return ((uint)m_bits * 0x00204081u) & 0x01010101u;
    }

    // What a square and a roll mean for a movable token, in the seat's own
    // ring numbering (bit p − 1 for its square p): the landing square when a
    // capture can happen there, the 7 squares behind on the shared track, the
    // squares 1 to 7 ahead on its own main track worth chasing (the landing
    // square left out; none when the roll leaves the main track), and the
    // kinds decided by square and roll alone: bit 8 × kind for Open, Pass,
    // WinningTokenToSafe and NormalTokenToSafe, and in the byte of
    // InDangerOnWinningPos a token on the main track within 6 squares of the
    // finish (in danger or not). The three masks come first and in this order,
    // so that one vector load and compare tests them all (see TokenKinds).
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Cell(ulong m_kill, ulong m_behind, ulong m_chase, ulong m_kinds)
    {
        public readonly ulong kill = m_kill;
        public readonly ulong behind = m_behind;
        public readonly ulong chase = m_chase;
        public readonly ulong kinds = m_kinds;
    }

    // By square × 8 + dice index.
    private static readonly Cell[] s_cells = BuildCells();

    private static Cell[] BuildCells()
    {
        var cells = new Cell[(Board.END_POS + 1) * 8];
        for (var pos = Board.BASE_POS; pos <= Board.END_POS; pos++)
        {
            for (var dice = 0; dice <= (int)DiceNumber.SIX; dice++)
            {
                var landing = pos + dice + 1;
                var inBase = pos == Board.BASE_POS;
                var inHome = pos > Board.LAST_MAIN_TRACK_POS;
                var onTrack = !inBase && !inHome;
                var winning = Board.END_POS - pos <= WINNING_DISTANCE;
                var toSafe = onTrack && Board.IsOnStopPoint(landing);
                var kinds = Bit(ActionStates.Open, inBase) | Bit(ActionStates.Pass, inHome && landing == Board.END_POS) |
                            Bit(ActionStates.WinningTokenToSafe, toSafe && winning) | Bit(ActionStates.NormalTokenToSafe, toSafe && !winning) |
                            Bit(ActionStates.InDangerOnWinningPos, onTrack && winning);

                ulong kill = 0, ahead = 0, behind = 0;
                if (onTrack)
                {
                    if (landing <= Board.LAST_MAIN_TRACK_POS)
                    {
                        kill = Board.IsSafeSquare(landing) ? 0 : 1UL << (landing - 1);
                        for (var d = 1; d <= NEAR_DISTANCE && pos + d <= Board.LAST_MAIN_TRACK_POS; d++)
                        {
                            ahead |= 1UL << (pos - 1 + d);
                        }
                    }

                    for (var d = 1; d <= NEAR_DISTANCE; d++)
                    {
                        behind |= 1UL << ((pos - 1 - d + Board.TRACK_LENGTH) % Board.TRACK_LENGTH);
                    }
                }

                cells[pos * 8 + dice] = new Cell(kill, behind, ahead & ~kill, kinds);
            }
        }

        return cells;

        static ulong Bit(ActionStates m_kind, bool m_set) => m_set ? 1UL << (8 * (int)m_kind) : 0;
    }

    // Rotates a ring of 52 bits so that bit m_by becomes bit 0 (m_by 0 to 51).
    private static ulong RotateRight52(ulong m_ring, int m_by)
    {
        const ulong RING = (1UL << Board.TRACK_LENGTH) - 1;
        return ((m_ring >> m_by) | (m_ring << (Board.TRACK_LENGTH - m_by))) & RING;
    }

    // The inverse of RotateRight52.
    private static ulong RotateLeft52(ulong m_ring, int m_by) => RotateRight52(m_ring, (Board.TRACK_LENGTH - m_by) % Board.TRACK_LENGTH);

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

    /// <summary>
    /// The simulator's choice for a playing seat, a valid roll and its movable
    /// tokens (more than one): the token and the draws of <see cref="ChooseToken"/>
    /// with the default grid, without filling a <see cref="TokenStats"/>. Kinds
    /// are found for all rows at once, and counted only for the row that is taken.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int ChooseForSimulation(ref ulong m_rings, ref int m_positions, int m_seat, DiceNumber m_dice, int legal, ref Xoshiro128 m_random)
    {
        // The generator works on a local copy (kept in registers) that is written back once.
        var random = m_random;
        var token = Choose(ref m_rings, ref m_positions, m_seat, m_dice, legal, s_defaultThresholds, ref random);
        m_random = random;
        return token;
    }

    // The default grid's thresholds, packed: a constant to the compiled choice.
    private static readonly ulong s_defaultThresholds = PackThresholds(ActionParameters.CreateDefault());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Choose(ref ulong m_rings, ref int m_positions, int m_seat, DiceNumber m_dice, int legal, ulong m_thresholds, ref Xoshiro128 m_random)
    {
        if (m_dice == DiceNumber.SIX)
        {
            var inBase = legal & ((m_positions == Board.BASE_POS ? 1 : 0) | (Unsafe.Add(ref m_positions, 1) == Board.BASE_POS ? 2 : 0) |
                                  (Unsafe.Add(ref m_positions, 2) == Board.BASE_POS ? 4 : 0) | (Unsafe.Add(ref m_positions, 3) == Board.BASE_POS ? 8 : 0));
            if (inBase != 0 && Threshold(m_thresholds, (int)ActionStates.Open) >= m_random.Next(100))
            {
                return NthEntry(Spread(inBase), m_random.NextFlat(System.Numerics.BitOperations.PopCount((uint)inBase)));
            }
        }

        // Open is done (or empty: no movable token is in its base).
        var occupied = OpponentRing(ref m_rings, m_seat);
        var kinds = ScanKinds(ref m_positions, (int)m_dice, legal, occupied);
        // A row has entries when its byte is not zero: the lowest set bit left
        // names the next row to try.
        for (var rest = kinds & ~0xFFUL; rest != 0; rest &= ~(0xFFUL << (System.Numerics.BitOperations.TrailingZeroCount(rest) & ~7)))
        {
            var row = System.Numerics.BitOperations.TrailingZeroCount(rest) >> 3;
            if (Threshold(m_thresholds, row) >= m_random.Next(100))
            {
                var bits = (int)(kinds >> (8 * row)) & 0xF;
                var packed = (COUNTED_ROWS & (1 << row)) != 0
                    ? RowCounts(ref m_rings, m_seat, ref m_positions, (int)m_dice, row, bits, occupied, OpponentMulti(ref m_rings, m_seat))
                    : Spread(bits);
                return NthEntry(packed, m_random.NextFlat(ByteSum(packed)));
            }
        }

        return Furthest(ref m_positions, legal);
    }

    /// <summary>The thresholds of the rows before Movables, one signed byte each (row r in byte r).</summary>
    internal static ulong PackThresholds(ActionParameters m_grid)
    {
        ulong packed = 0;
        for (var row = 0; row < (int)ActionStates.Movables; row++)
        {
            packed |= (ulong)(byte)(sbyte)m_grid.GetThreshold(row) << (8 * row);
        }

        return packed;
    }

    private static int Threshold(ulong m_packed, int m_row) => (sbyte)(byte)(m_packed >> (8 * m_row));

    // The movable token furthest along, the lowest index among equals: the
    // largest key of square and reversed index, with −1 for a token that
    // cannot move; all four are looked at without a branch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Furthest(ref int m_positions, int legal)
    {
        var best = Math.Max(
            Math.Max(FurthestKey(m_positions, 0, legal), FurthestKey(Unsafe.Add(ref m_positions, 1), 1, legal)),
            Math.Max(FurthestKey(Unsafe.Add(ref m_positions, 2), 2, legal), FurthestKey(Unsafe.Add(ref m_positions, 3), 3, legal)));
        return best < 0 ? -1 : 3 - (best & 3);
    }

    private static int FurthestKey(int m_pos, int m_token, int legal)
    {
        var movable = -((legal >> m_token) & 1);
        return (((m_pos << 2) | (3 - m_token)) & movable) | ~movable;
    }

    // Entry m_index of packed counts (one byte per token), or −1: the number
    // of tokens whose running total of entries is still at most m_index.
    private static int NthEntry(uint m_packed, int m_index)
    {
        var totals = m_packed * 0x01010101u;
        var below = ((((uint)m_index * 0x01010101u) | 0x80808080u) - totals) & 0x80808080u;
        var k = System.Numerics.BitOperations.PopCount(below);
        return (uint)m_index < (totals >> 24) ? k : -1;
    }

    private static int ByteSum(uint m_packed) => (int)((m_packed * 0x01010101u) >> 24);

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
