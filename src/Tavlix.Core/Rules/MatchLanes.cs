using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using V = System.Runtime.Intrinsics.Vector512<ulong>;

namespace Tavlix.Rules;

/// <summary>
/// Eight simulated matches at once, one in each 64-bit lane of the vector
/// registers. Every lane plays a turn on every step, with masks in place of
/// the single-match loop's branches, so the matches' work overlaps and no
/// branch on the board is mispredicted. Each lane draws exactly the numbers
/// and makes exactly the choices <see cref="MatchSimulator.Run"/> would for its
/// seed: the rules, the offline dice and the computer opponent with the
/// default grid, without events. A lane whose match ends takes the next seed.
/// </summary>
internal sealed class MatchLanes
{
    public const int WIDTH = 8;

    private const ulong RING = (1UL << Board.TRACK_LENGTH) - 1;

    // The squares a token on the main track may chase: those up to its last main-track square.
    private const ulong AHEAD = (1UL << Board.LAST_MAIN_TRACK_POS) - 1;
    private const ulong SAFE_SQUARES =
        (1UL << 1) | (1UL << 9) | (1UL << 14) | (1UL << 22) | (1UL << 27) | (1UL << 35) | (1UL << 40) | (1UL << 48);

    // The bytes of two kinds in the kinds' word (bit 8 × kind + token).
    private const int DANGER_WINNING = 8 * (int)ActionStates.InDangerOnWinningPos;
    private const int DANGER = 8 * (int)ActionStates.InDangerOnNormalPos;

    /// <summary>
    /// The lanes need AVX-512: foundation, byte and word, conflict detection,
    /// doubleword and quadword, and byte manipulation.
    /// </summary>
    public static bool IsSupported =>
        Avx512F.IsSupported && Avx512BW.IsSupported && Avx512CD.IsSupported && Avx512DQ.IsSupported && Avx512Vbmi.IsSupported;

    // The state of the eight matches, one vector a field: the positions a
    // byte each (seats 0 and 1 in one word, 2 and 3 in the other; byte 4 ×
    // seat + token, counted from each word's first seat), the capture rings'
    // layers by seat × 4 + layer (as on the board), the seats with a six
    // pending (bit s), the generators and the running values.
    private V _pos01;
    private V _pos23;
    private readonly V[] _ring = new V[16];
    private V _sixes;
    private LaneRandom _random;
    private V _current;
    private V _pass;
    private V _finished;
    private V _order;
    private V _turns;
    private V _active;
    private readonly int[] _match = new int[WIDTH];

    // The movable squares of each roll (see LudoRules.MovableSquares), the
    // default grid's thresholds by row, per 4-bit set its count and lowest
    // bit, and the bits set in each nibble.
    private static readonly V s_movable = Vector512.Create(
        LudoRules.MovableSquares(DiceNumber.ONE), LudoRules.MovableSquares(DiceNumber.TWO), LudoRules.MovableSquares(DiceNumber.THREE),
        LudoRules.MovableSquares(DiceNumber.FOUR), LudoRules.MovableSquares(DiceNumber.FIVE), LudoRules.MovableSquares(DiceNumber.SIX), 0, 0);

    private static readonly V s_thresholds = BuildThresholds();
    private static readonly V s_openThreshold = Vector512.Create(s_thresholds.GetElement((int)ActionStates.Open));
    private static readonly V s_countLow = Vector512.Create(0UL, 1, 1, 2, 1, 2, 2, 3);
    private static readonly V s_countHigh = Vector512.Create(1UL, 2, 2, 3, 2, 3, 3, 4);
    private static readonly V s_lowestLow = Vector512.Create(0UL, 0, 1, 0, 2, 0, 1, 0);
    private static readonly V s_lowestHigh = Vector512.Create(3UL, 0, 1, 0, 2, 0, 1, 0);
    private static readonly Vector512<byte> s_nibbleCounts = Vector512.Create(
        (byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4,
        0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4);

    // By seat square 0 to 63, 255 for a stop point (a safe square, the home lane or beyond).
    private static readonly Vector512<byte> s_stopSquares = BuildStopSquares();

    private static V BuildThresholds()
    {
        var grid = ActionParameters.CreateDefault();
        Span<ulong> rows = stackalloc ulong[WIDTH];
        for (var row = 0; row < (int)ActionStates.Movables; row++)
        {
            rows[row] = (ulong)(long)grid.GetThreshold(row);
        }

        return Vector512.Create<ulong>(rows);
    }

    private static Vector512<byte> BuildStopSquares()
    {
        Span<byte> squares = stackalloc byte[64];
        for (var pos = 0; pos < squares.Length; pos++)
        {
            squares[pos] = Board.IsOnStopPoint(pos) ? byte.MaxValue : (byte)0;
        }

        return Vector512.Create<byte>(squares);
    }

    /// <summary>
    /// Plays a match of the seats of <paramref name="m_seatMask"/> for each
    /// seed and writes its result at the seed's index. Matches over before
    /// they begin (fewer than two seats) are not given here.
    /// </summary>
    public void Play(ReadOnlySpan<int> m_seeds, int m_seatMask, Span<MatchRunResult> m_results)
    {
        var next = 0;
        _active = V.Zero;
        for (var lane = 0; lane < WIDTH; lane++)
        {
            Start(lane, m_seeds, ref next, m_seatMask);
        }

        var seats = Vector512.Create((ulong)m_seatMask);
        var places = System.Numerics.BitOperations.PopCount((uint)m_seatMask) - 1;
        var lastPlace = Vector512.Create((ulong)places);
        while (_active != V.Zero)
        {
            var done = Turn(seats, lastPlace);
            if (done == V.Zero)
            {
                continue;
            }

            for (var bits = (uint)done.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
            {
                var lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                var finished = (int)_finished.GetElement(lane);
                m_results[_match[lane]] = new MatchRunResult(
                    finished >= places, (int)_turns.GetElement(lane), finished, (int)_order.GetElement(lane));
                Start(lane, m_seeds, ref next, m_seatMask);
            }
        }
    }

    // Sets a lane to a new match for the next seed, or idles it when none is left.
    private void Start(int m_lane, ReadOnlySpan<int> m_seeds, ref int m_next, int m_seatMask)
    {
        if (m_next >= m_seeds.Length)
        {
            _active = _active.WithElement(m_lane, 0UL);
            return;
        }

        var match = m_next++;
        _match[m_lane] = match;
        for (var i = 0; i < 16; i++)
        {
            _ring[i] = _ring[i].WithElement(m_lane, 0UL);
        }

        _pos01 = _pos01.WithElement(m_lane, 0UL);
        _pos23 = _pos23.WithElement(m_lane, 0UL);
        _sixes = _sixes.WithElement(m_lane, 0UL);

        // The generator's four words, as Xoshiro128 seeds them.
        Span<uint> words = stackalloc uint[4];
        new Xoshiro128((ulong)(uint)m_seeds[match]).CopyState(words);
        _random.Seed(m_lane, words);

        // The seat after seat 0 plays first.
        var after = m_seatMask & 0xE;
        _current = _current.WithElement(m_lane, (ulong)System.Numerics.BitOperations.TrailingZeroCount(after != 0 ? after : m_seatMask));
        _pass = _pass.WithElement(m_lane, 0UL);
        _finished = _finished.WithElement(m_lane, 0UL);
        _order = _order.WithElement(m_lane, 0UL);
        _turns = _turns.WithElement(m_lane, 0UL);
        _active = _active.WithElement(m_lane, ulong.MaxValue);
    }

    // One turn in every active lane; the lanes whose match ended (or reached
    // the turn limit) with it. The roll and the choice, and then the move, are
    // compiled apart: each alone keeps more of its values in registers.
    private V Turn(V m_seats, V m_lastPlace)
    {
        Choose();
        return Move(m_seats, m_lastPlace);
    }

    // What Choose leaves for Move: each lane's roll, movable tokens and token.
    private V _dice;
    private V _legal;
    private V _token;

    // The roll, the movable tokens and the computer opponent's choice of one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Choose()
    {
        ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
        var active = _active;
        var current = _current;
        var rng = _random;
        var one = Vector512.Create(1UL);
        var (m0, m1, m2, m3) = SeatMasks(current);

        // The roll: a six with 6 chances in 20 unless the last roll was one,
        // otherwise 1 to 5.
        var seatBit = Avx512F.ShiftLeftLogicalVariable(one, current);
        var sixes = _sixes;
        var sixDraw = active & Vector512.Equals(sixes & seatBit, V.Zero);

        // Its one or two numbers are made ahead for every lane (a number that
        // the exact draw would make again, in a lane that plays, sends the
        // roll the slow way).
        var before = rng;
        var x1 = rng.Next();
        var once = rng;
        var x2 = rng.Next();
        var twice = rng;
        var of20 = Avx512F.Multiply(x1, Vector512.Create(20u));
        var of5First = Avx512F.Multiply(x1, Vector512.Create(5u));
        var of5Second = Avx512F.Multiply(x2, Vector512.Create(5u));
        var low = Vector512.Create(0xFFFF_FFFFUL);
        V isSix;
        V r5;
        var redraw = active & (Vector512.LessThan(of20 & low, Vector512.Create(16UL)) | Vector512.Equals(Vector512.Min(of5First & low, of5Second & low), V.Zero));
        if (redraw == V.Zero)
        {
            isSix = sixDraw & Vector512.LessThan(Vector512.ShiftRightLogical(of20, 32), Vector512.Create(6UL));
            r5 = Vector512.ShiftRightLogical(Vector512.ConditionalSelect(sixDraw, of5Second, of5First), 32);
            rng = LaneRandom.Select(active, LaneRandom.Select(sixDraw & ~isSix, twice, once), before);
        }
        else
        {
            rng = before;
            var r20 = rng.Draw(sixDraw, 20, 16);
            isSix = sixDraw & Vector512.LessThan(r20, Vector512.Create(6UL));
            r5 = rng.Draw(active & ~isSix, 5, 1);
        }

        var dice = Vector512.ConditionalSelect(isSix, Vector512.Create(5UL), r5);
        _sixes = Vector512.ConditionalSelect(active, (sixes & ~seatBit) | (isSix & seatBit), sixes);
        var steps = dice + one;

        // The seat's tokens and which of them may move.
        var upper = Vector512.GreaterThan(current, one);
        var half = Vector512.ConditionalSelect(upper, _pos23, _pos01);
        var ownShift = (current & one) << 5;
        var own = Avx512F.ShiftRightLogicalVariable(half, ownShift);

        // The seat's four squares a byte each (token k in byte k), as the
        // classification below also takes them.
        var squaresB = (own & Vector512.Create(0xFFFF_FFFFUL)).AsByte();
        var tokenBytes = Vector512.Create(0x0101_0101UL).AsByte();
        var movableB = Avx512Vbmi.MultiShift(squaresB, Avx512F.PermuteVar8x64(s_movable, dice)) & tokenBytes;
        var legal = Gather4(movableB) & active;
        var token = Lowest(legal);
        var choosing = Vector512.GreaterThan(Count4(legal), one);

        // Opening a token on a six.
        var inBase = legal & Gather4(Vector512.Equals(squaresB, Vector512<byte>.Zero) & tokenBytes);
        var openTry = choosing & isSix & ~Vector512.Equals(inBase, V.Zero);
        var r100 = rng.Draw(openTry, 100, 96);
        var open = openTry & Vector512.GreaterThanOrEqual(s_openThreshold.AsInt64(), r100.AsInt64()).AsUInt64();
        var baseCount = Count4(inBase);
        var openPick = rng.DrawFlat(open & Vector512.GreaterThan(baseCount, one), baseCount);
        token = Vector512.ConditionalSelect(open, NthEntry(Spread(inBase), openPick), token);

        // The other kinds, tried in row order; the opponents' capturable tokens
        // in the seat's own numbering.
        var rotation = current * Vector512.Create((ulong)Board.SEAT_OFFSET);
        var r0 = Unsafe.Add(ref ring, 0) & ~m0;
        var r4 = Unsafe.Add(ref ring, 4) & ~m1;
        var r8 = Unsafe.Add(ref ring, 8) & ~m2;
        var r12 = Unsafe.Add(ref ring, 12) & ~m3;
        var others = r0 | r4 | r8 | r12;
        var occupied = RotateRight52(others, rotation);

        // The four tokens are classified at once, a byte each (token k in
        // byte k): the opponents on the landing square, the 7 squares behind
        // and the 7 ahead are picked out of the ring by one byte shuffle of
        // bits each, starting at the square's bit.
        var stepsB = (steps * Vector512.Create(0x0101_0101UL)).AsByte();
        var landingB = squaresB + stepsB;
        var onTrackB = Vector512.LessThan(squaresB - Vector512.Create((byte)1), Vector512.Create((byte)Board.LAST_MAIN_TRACK_POS));
        var landsOnTrackB = onTrackB & Vector512.LessThanOrEqual(landingB, Vector512.Create((byte)Board.LAST_MAIN_TRACK_POS));
        var behindAt = squaresB + Vector512.Create((byte)(Board.TRACK_LENGTH - 8));
        behindAt = Vector512.Min(behindAt, behindAt - Vector512.Create((byte)Board.TRACK_LENGTH));
        var chaseBits = Vector512.Create(0x7FUL) & ~Avx512F.ShiftLeftLogicalVariable(one, steps - one);
        var killB = Avx512Vbmi.MultiShift(landingB - Vector512.Create((byte)1), occupied) & landsOnTrackB & Vector512.Create((byte)1);
        var behindB = Avx512Vbmi.MultiShift(behindAt, Doubled(occupied)) & onTrackB & Vector512.Create((byte)0x7F);
        var chaseB = Avx512Vbmi.MultiShift(squaresB, (occupied & Vector512.Create(AHEAD))) & landsOnTrackB &
                     (chaseBits * Vector512.Create(0x0101_0101UL)).AsByte();

        // Each token's kinds as bits of its byte, then turned to each kind's
        // tokens as bits of its byte.
        var lastSquare = Vector512.Equals(squaresB, Vector512.Create((byte)Board.LAST_MAIN_TRACK_POS));
        var stop = Avx512Vbmi.PermuteVar64x8(s_stopSquares, landingB);
        var kindsB = (Vector512.GreaterThan(squaresB, Vector512.Create((byte)Board.LAST_MAIN_TRACK_POS)) &
                      Vector512.Equals(landingB, Vector512.Create((byte)Board.END_POS)) & Vector512.Create((byte)(1 << (int)ActionStates.Pass))) |
                     (lastSquare & Vector512.Create((byte)((1 << (int)ActionStates.WinningTokenToSafe) | (1 << (int)ActionStates.InDangerOnWinningPos)))) |
                     (onTrackB & ~lastSquare & stop & Vector512.Create((byte)(1 << (int)ActionStates.NormalTokenToSafe))) |
                     (killB << (int)ActionStates.Kill) |
                     (Vector512.Min(behindB, Vector512.Create((byte)1)) << (int)ActionStates.InDangerOnNormalPos) |
                     (Vector512.Min(chaseB, Vector512.Create((byte)1)) << (int)ActionStates.Chase);
        var kinds = Transpose8(kindsB.AsUInt64());
        kinds &= legal * Vector512.Create(0x0101010101010101UL);
        kinds &= ~Vector512.Create(0xFFUL << DANGER_WINNING) | Vector512.ShiftRightLogical(kinds, DANGER - DANGER_WINNING);

        var rest = kinds & ~Vector512.Create(0xFFUL);
        var undecided = choosing & ~open;
        var taken = V.Zero;
        var row = V.Zero;
        // Most turns are settled within three rows in every lane. The three
        // numbers those rows may draw are made for every lane at once, ahead
        // of knowing which lanes draw them: a lane tries rows in order until
        // one is taken, so it uses its first numbers, as many as it tried.
        // (A number that the exact draw would make again, in a lane still
        // choosing, is so rare that the rows then go the slow way.) Further
        // rows draw one at a time.
        var start = rng;
        var hundred = Vector512.Create(100u);
        var n1 = Avx512F.Multiply(rng.Next(), hundred);
        var after1 = rng;
        var n2 = Avx512F.Multiply(rng.Next(), hundred);
        var after2 = rng;
        var n3 = Avx512F.Multiply(rng.Next(), hundred);
        var after3 = rng;
        rng = start;
        if ((undecided & Vector512.LessThan(Vector512.Min(Vector512.Min(n1 & low, n2 & low), n3 & low), Vector512.Create(96UL))) == V.Zero)
        {
            var tried1 = TryRow(n1, ref rest, ref undecided, ref taken, ref row);
            var tried2 = TryRow(n2, ref rest, ref undecided, ref taken, ref row);
            var tried3 = TryRow(n3, ref rest, ref undecided, ref taken, ref row);
            rng = LaneRandom.Select(tried3, after3, LaneRandom.Select(tried2, after2, LaneRandom.Select(tried1, after1, start)));
        }

        while (true)
        {
            var trying = undecided & ~Vector512.Equals(rest, V.Zero);
            if (trying == V.Zero)
            {
                break;
            }

            TryRow(Vector512.ShiftLeft(rng.Draw(trying, 100, 96), 32), ref rest, ref undecided, ref taken, ref row);
        }

        // The entries of the row taken: one per token, or for the counted rows
        // one per opponent token on the landing square, behind or ahead.
        var bits = Avx512F.ShiftRightLogicalVariable(kinds, row << 3) & Vector512.Create(0xFUL);
        var isKill = Vector512.Equals(row, Vector512.Create((ulong)ActionStates.Kill));
        var isChase = Vector512.Equals(row, Vector512.Create((ulong)ActionStates.Chase));
        var counted = isKill | isChase | Vector512.Equals(row, Vector512.Create((ulong)ActionStates.InDangerOnWinningPos)) |
                      Vector512.Equals(row, Vector512.Create((ulong)ActionStates.InDangerOnNormalPos));
        var spread = Spread(bits);
        var windowB = Vector512.ConditionalSelect(isKill.AsByte(), killB, Vector512.ConditionalSelect(isChase.AsByte(), chaseB, behindB));
        var packed = PopCountBytes(windowB).AsUInt64();

        // A square with several opponent tokens (two seats' first layers, or a
        // seat's second) is counted layer by layer.
        var multi = RotateRight52(
            (r0 & r4) | ((r0 | r4) & r8) | ((r0 | r4 | r8) & r12) |
            (Unsafe.Add(ref ring, 1) & ~m0) | (Unsafe.Add(ref ring, 5) & ~m1) | (Unsafe.Add(ref ring, 9) & ~m2) | (Unsafe.Add(ref ring, 13) & ~m3),
            rotation);
        var multiB = Vector512.ConditionalSelect(
            isKill.AsByte(),
            Avx512Vbmi.MultiShift(landingB - Vector512.Create((byte)1), multi) & landsOnTrackB & Vector512.Create((byte)1),
            Vector512.ConditionalSelect(
                isChase.AsByte(),
                Avx512Vbmi.MultiShift(squaresB, (multi & Vector512.Create(AHEAD))) & landsOnTrackB & (chaseBits * Vector512.Create(0x0101_0101UL)).AsByte(),
                Avx512Vbmi.MultiShift(behindAt, Doubled(multi)) & onTrackB & Vector512.Create((byte)0x7F)));
        var layered = taken & counted & ~Vector512.Equals(multiB.AsUInt64(), V.Zero);
        if (layered != V.Zero)
        {
            packed = Vector512.ConditionalSelect(layered, ByLayers(own, steps, isKill, isChase, rotation, m0, m1, m2, m3), packed);
        }

        packed = Vector512.ConditionalSelect(counted, packed & (spread * Vector512.Create(0xFFUL)), spread);
        var total = Vector512.ShiftRightLogical(packed * Vector512.Create(0x01010101UL), 24) & Vector512.Create(0xFFUL);
        var pick = rng.DrawFlat(taken & Vector512.GreaterThan(total, one), total);
        token = Vector512.ConditionalSelect(taken, NthEntry(packed, pick), token);

        // No kind taken: the movable token furthest along, the lowest among equals.
        // Keys of square × 4 + 3 − token, plus 1, a byte each; 0 for a token
        // that cannot move; the largest of the four.
        var keys = ((Vector512.ShiftLeft(squaresB.AsUInt16(), 2).AsByte() + Vector512.Create(0x0102_0304UL).AsByte()) &
                    Vector512.GreaterThan(movableB, Vector512<byte>.Zero)).AsUInt64();
        keys = Vector512.Max(keys.AsByte(), Vector512.ShiftRightLogical(keys, 16).AsByte()).AsUInt64();
        var best = Vector512.Max(keys.AsByte(), Vector512.ShiftRightLogical(keys, 8).AsByte()).AsUInt64() & Vector512.Create(0xFFUL);
        var furthest = Vector512.Create(3UL) - ((best - one) & Vector512.Create(3UL));
        token = Vector512.ConditionalSelect(undecided, furthest, token);

        _random = rng;
        _dice = dice;
        _legal = legal;
        _token = token;
    }

    // The move with its captures and finish, and the seat that plays next.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private V Move(V m_seats, V m_lastPlace)
    {
        // The token and its seat's rings.
        ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
        var active = _active;
        var current = _current;
        var one = Vector512.Create(1UL);
        var (m0, m1, m2, m3) = SeatMasks(current);
        var token = _token;
        var legal = _legal;
        var moving = ~Vector512.Equals(legal, V.Zero);
        var isSix = Vector512.Equals(_dice, Vector512.Create(5UL));
        var steps = _dice + one;
        var rotation = current * Vector512.Create((ulong)Board.SEAT_OFFSET);
        var others = (Unsafe.Add(ref ring, 0) & ~m0) | (Unsafe.Add(ref ring, 4) & ~m1) | (Unsafe.Add(ref ring, 8) & ~m2) | (Unsafe.Add(ref ring, 12) & ~m3);
        var upper = Vector512.GreaterThan(current, one);
        var half = Vector512.ConditionalSelect(upper, _pos23, _pos01);
        var ownShift = (current & one) << 5;
        var bytes = Vector512.Create(0xFFUL);
        var seatBit = Avx512F.ShiftLeftLogicalVariable(one, current);
        var at = ownShift + (token << 3);
        var from = Avx512F.ShiftRightLogicalVariable(half, at) & bytes;
        var to = Vector512.ConditionalSelect(Vector512.Equals(from, V.Zero), one, from + steps);
        var fromBit = RingBit(from, rotation) & moving;
        var landingBit = RingBit(to, rotation) & moving;
        MoveOnRings(m0, 0, fromBit, landingBit);
        MoveOnRings(m1, 4, fromBit, landingBit);
        MoveOnRings(m2, 8, fromBit, landingBit);
        MoveOnRings(m3, 12, fromBit, landingBit);
        var moved = (half & ~Avx512F.ShiftLeftLogicalVariable(bytes, at)) | Avx512F.ShiftLeftLogicalVariable(to, at);
        var pos01 = Vector512.ConditionalSelect(moving & ~upper, moved, _pos01);
        var pos23 = Vector512.ConditionalSelect(moving & upper, moved, _pos23);

        // Captures: the other seats' tokens on the landing square go back.
        var capturing = ~Vector512.Equals(others & landingBit, V.Zero);
        var captured = V.Zero;
        if (capturing != V.Zero)
        {
            // Each seat's tokens are compared, a byte each, with the square in
            // that seat's numbering, or with 255 (no square) for the seats
            // with no token there.
            var square = TrailingZeros(landingBit); // global square − 1
            var target01 = Target(0, ~m0 & capturing, square, landingBit) | (Target(1, ~m1 & capturing, square, landingBit) << 32);
            var target23 = Target(2, ~m2 & capturing, square, landingBit) | (Target(3, ~m3 & capturing, square, landingBit) << 32);
            var here01 = Vector512.Equals(pos01.AsByte(), target01.AsByte()).AsUInt64();
            var here23 = Vector512.Equals(pos23.AsByte(), target23.AsByte()).AsUInt64();
            pos01 &= ~here01;
            pos23 &= ~here23;
            captured = here01 | here23;
        }

        _pos01 = pos01;
        _pos23 = pos23;

        // Finishing, and the seat that plays next.
        var end = Vector512.Create((ulong)Board.END_POS);
        var atEnd = Vector512.Equals(to, end);
        var won = atEnd & Vector512.Equals(Avx512F.ShiftRightLogicalVariable(moved, ownShift) & Vector512.Create(0xFFFF_FFFFUL), Vector512.Create(0x3939_3939UL));
        var pass = _pass | (seatBit & won);
        _pass = pass;
        _order |= Avx512F.ShiftLeftLogicalVariable(current, _finished << 2) & won;
        var finished = _finished - won;
        _finished = finished;
        var over = won & Vector512.GreaterThanOrEqual(finished, m_lastPlace);
        var again = moving & ~won & (isSix | ~Vector512.Equals(captured, V.Zero) | atEnd);
        var playing = m_seats & ~pass;
        var after = playing & Avx512F.ShiftLeftLogicalVariable(Vector512.Create(0xEUL), current);
        var pickSeat = Vector512.ConditionalSelect(Vector512.Equals(after, V.Zero), playing, after);
        _current = Vector512.ConditionalSelect(again | over, current, Lowest(pickSeat));
        var turns = _turns - active;
        _turns = turns;
        return active & (over | Vector512.Equals(turns, Vector512.Create((ulong)MatchSimulator.MAX_TURNS)));
    }

    // All ones in the lanes where the seat to play is seat 0, 1, 2 or 3.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (V Seat0, V Seat1, V Seat2, V Seat3) SeatMasks(V m_current) =>
        (Vector512.Equals(m_current, V.Zero), Vector512.Equals(m_current, Vector512.Create(1UL)),
         Vector512.Equals(m_current, Vector512.Create(2UL)), Vector512.Equals(m_current, Vector512.Create(3UL)));

    // Each undecided lane with a row left tries its next row with the product
    // m_product of its number and 100 (the draw in its high half): the row is
    // taken with its probability. The lanes that tried.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V TryRow(V m_product, ref V m_rest, ref V m_undecided, ref V m_taken, ref V m_row)
    {
        var trying = m_undecided & ~Vector512.Equals(m_rest, V.Zero);
        var next = Vector512.ShiftRightLogical(TrailingZeros(m_rest), 3);
        var take = trying & Vector512.GreaterThanOrEqual(
            Avx512F.PermuteVar8x64(s_thresholds, next).AsInt64(), Vector512.ShiftRightLogical(m_product, 32).AsInt64()).AsUInt64();
        m_row = Vector512.ConditionalSelect(take, next, m_row);
        m_taken |= take;
        m_undecided &= ~take;
        m_rest &= ~Avx512F.ShiftLeftLogicalVariable(Vector512.Create(0xFFUL), next << 3);
        return trying;
    }

    // The counts of opponent tokens on the windows of the row taken, token k
    // in byte k, counted layer by layer (the windows as in OpponentLogic's cells).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private V ByLayers(V m_own, V m_steps, V m_isKill, V m_isChase, V m_rotation, V m_0, V m_1, V m_2, V m_3)
    {
        var packed = V.Zero;
        for (var k = 0; k < 4; k++)
        {
            var pos = Vector512.ShiftRightLogical(m_own, 8 * k) & Vector512.Create(0xFFUL);
            Windows(pos, m_steps, out var kill, out var behind, out var chase);
            var window = Vector512.ConditionalSelect(m_isKill, kill, Vector512.ConditionalSelect(m_isChase, chase, behind));
            packed |= CountLayers(window, m_rotation, m_0, m_1, m_2, m_3) << (8 * k);
        }

        return packed;
    }

    // The squares a token's landing, the 7 behind and those ahead worth chasing,
    // in the seat's own numbering (bit p − 1 for square p), as OpponentLogic's cells have them.
    private static void Windows(V m_pos, V m_steps, out V m_kill, out V m_behind, out V m_chase)
    {
        var one = Vector512.Create(1UL);
        var landing = m_pos + m_steps;
        var onTrack = Vector512.LessThan(m_pos - one, Vector512.Create((ulong)Board.LAST_MAIN_TRACK_POS));
        var landsOnTrack = onTrack & Vector512.LessThanOrEqual(landing, Vector512.Create((ulong)Board.LAST_MAIN_TRACK_POS));
        var safe = ~Vector512.Equals(Avx512F.ShiftRightLogicalVariable(Vector512.Create(SAFE_SQUARES), landing) & one, V.Zero);
        var kill = Avx512F.ShiftLeftLogicalVariable(one, landing - one) & landsOnTrack & ~safe;
        var seven = Vector512.Create(0x7FUL);
        m_kill = kill;
        m_chase = Avx512F.ShiftLeftLogicalVariable(seven, m_pos) & Vector512.Create(AHEAD) & landsOnTrack & ~kill;
        m_behind = (Avx512F.ShiftLeftLogicalVariable(seven, m_pos + Vector512.Create((ulong)(Board.TRACK_LENGTH - 8))) |
                    Avx512F.ShiftLeftLogicalVariable(seven, m_pos - Vector512.Create(8UL)) |
                    Avx512F.ShiftRightLogicalVariable(seven, Vector512.Create(8UL) - m_pos)) & Vector512.Create(RING) & onTrack;
    }

    // A ring of 52 bits followed by its first 12 again, so that 7 squares from
    // any square on read as one run of bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Doubled(V m_ring) => m_ring | Vector512.ShiftLeft(m_ring, Board.TRACK_LENGTH);

    // Transposes each lane's 8 × 8 bits: bit k of byte j becomes bit j of byte k.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Transpose8(V m_x)
    {
        var t = (m_x ^ Vector512.ShiftRightLogical(m_x, 7)) & Vector512.Create(0x00AA00AA00AA00AAUL);
        m_x ^= t ^ Vector512.ShiftLeft(t, 7);
        t = (m_x ^ Vector512.ShiftRightLogical(m_x, 14)) & Vector512.Create(0x0000CCCC0000CCCCUL);
        m_x ^= t ^ Vector512.ShiftLeft(t, 14);
        t = (m_x ^ Vector512.ShiftRightLogical(m_x, 28)) & Vector512.Create(0x00000000F0F0F0F0UL);
        return m_x ^ t ^ Vector512.ShiftLeft(t, 28);
    }

    // The bits set in each byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> PopCountBytes(Vector512<byte> m_bytes)
    {
        var nibbles = Vector512.Create((byte)0x0F);
        return Avx512BW.Shuffle(s_nibbleCounts, m_bytes & nibbles) + Avx512BW.Shuffle(s_nibbleCounts, Vector512.ShiftRightLogical(m_bytes.AsUInt16(), 4).AsByte() & nibbles);
    }

    // One byte of 0 or 1 for each of the four tokens (token k in byte k) as token bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Gather4(Vector512<byte> m_bytes) =>
        Vector512.ShiftRightLogical(m_bytes.AsUInt64() * Vector512.Create((1UL << 24) | (1UL << 17) | (1UL << 10) | (1UL << 3)), 24) & Vector512.Create(0xFUL);

    // The number of tokens and the lowest token of 4-bit sets.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Count4(V m_bits) => Avx512F.PermuteVar8x64x2(s_countLow, m_bits, s_countHigh);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Lowest(V m_bits) => Avx512F.PermuteVar8x64x2(s_lowestLow, m_bits, s_lowestHigh);

    // Token bits as packed counts of one (byte k for token k).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V Spread(V m_bits) => (m_bits * Vector512.Create(0x00204081UL)) & Vector512.Create(0x01010101UL);

    // Entry m_index of packed counts: the tokens whose running total is still at most the index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V NthEntry(V m_packed, V m_index)
    {
        var totals = (m_packed * Vector512.Create(0x01010101UL)) & Vector512.Create(0xFFFF_FFFFUL);
        var below = (((m_index * Vector512.Create(0x01010101UL)) | Vector512.Create(0x80808080UL)) - totals) & Vector512.Create(0x80808080UL);
        return Vector512.ShiftRightLogical(Vector512.ShiftRightLogical(below, 7) * Vector512.Create(0x01010101UL), 24) & Vector512.Create(0xFFUL);
    }

    // The lowest set bit's index (0 gives an index out of range).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V TrailingZeros(V m_value) =>
        Vector512.Create(63UL) - Avx512CD.LeadingZeroCount(m_value & (V.Zero - m_value));

    // Rotations of a ring of 52 bits by 0 to 51 places.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V RotateRight52(V m_ring, V m_by) =>
        (Avx512F.ShiftRightLogicalVariable(m_ring, m_by) |
         Avx512F.ShiftLeftLogicalVariable(m_ring, Vector512.Create((ulong)Board.TRACK_LENGTH) - m_by)) & Vector512.Create(RING);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V RotateLeft52(V m_ring, V m_by) =>
        (Avx512F.ShiftLeftLogicalVariable(m_ring, m_by) |
         Avx512F.ShiftRightLogicalVariable(m_ring, Vector512.Create((ulong)Board.TRACK_LENGTH) - m_by)) & Vector512.Create(RING);

    // The capture ring bit of a square of the seat whose offset is m_rotation:
    // bit g − 1 for global square g on the main track off the safe squares, else 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static V RingBit(V m_pos, V m_rotation)
    {
        var onTrack = Vector512.LessThan(m_pos - Vector512.Create(1UL), Vector512.Create((ulong)Board.LAST_MAIN_TRACK_POS));
        var safe = Avx512F.ShiftRightLogicalVariable(Vector512.Create(SAFE_SQUARES), m_pos) & Vector512.Create(1UL);
        var square = m_pos - Vector512.Create(1UL) + m_rotation;
        square = Vector512.ConditionalSelect(
            Vector512.GreaterThanOrEqual(square, Vector512.Create((ulong)Board.TRACK_LENGTH)), square - Vector512.Create((ulong)Board.TRACK_LENGTH), square);
        return Avx512F.ShiftLeftLogicalVariable(Vector512.Create(1UL), square) & onTrack & Vector512.Equals(safe, V.Zero);
    }

    // The opponent tokens on the squares of m_window (in the seat's numbering), layer by layer.
    private V CountLayers(V m_window, V m_rotation, V m_0, V m_1, V m_2, V m_3)
    {
        ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
        var global = RotateLeft52(m_window, m_rotation);
        var nibbles = Vector512.Create((byte)0x0F);
        var counts = Vector512<byte>.Zero;
        for (var i = 0; i < 16; i++)
        {
            var seat = i >> 2;
            var own = seat == 0 ? m_0 : seat == 1 ? m_1 : seat == 2 ? m_2 : m_3;
            var bytes = (Unsafe.Add(ref ring, i) & global & ~own).AsByte();
            counts += Avx512BW.Shuffle(s_nibbleCounts, bytes & nibbles) +
                      Avx512BW.Shuffle(s_nibbleCounts, Vector512.ShiftRightLogical(bytes.AsUInt16(), 4).AsByte() & nibbles);
        }

        return Avx512BW.SumAbsoluteDifferences(counts, Vector512<byte>.Zero).AsUInt64();
    }

    // One seat's token on the square of m_fromBit moves to that of m_toBit
    // where m_seat is set (see LudoBoardState.MoveOnRings).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MoveOnRings(V m_seat, int m_first, V m_fromBit, V m_toBit)
    {
        ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
        var oldBit = m_fromBit & m_seat;
        var newBit = m_toBit & m_seat;
        var l0 = Unsafe.Add(ref ring, m_first);
        var l1 = Unsafe.Add(ref ring, m_first + 1);
        var l2 = Unsafe.Add(ref ring, m_first + 2);
        var l3 = Unsafe.Add(ref ring, m_first + 3);
        l0 &= ~(oldBit & ~l1);
        l1 &= ~(oldBit & ~l2);
        l2 &= ~(oldBit & ~l3);
        l3 &= ~oldBit;
        l3 |= l2 & newBit;
        l2 |= l1 & newBit;
        l1 |= l0 & newBit;
        l0 |= newBit;
        Unsafe.Add(ref ring, m_first) = l0;
        Unsafe.Add(ref ring, m_first + 1) = l1;
        Unsafe.Add(ref ring, m_first + 2) = l2;
        Unsafe.Add(ref ring, m_first + 3) = l3;
    }

    // Seat m_seat's four bytes to compare with its tokens: in the lanes of
    // m_lanes where it has a token on global square m_square + 1, that square
    // in its numbering (and its rings lose the square); elsewhere 255.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private V Target(int m_seat, V m_lanes, V m_square, V m_bit)
    {
        ref var ring = ref MemoryMarshal.GetArrayDataReference(_ring);
        var first = m_seat * 4;
        var lanes = m_lanes & ~Vector512.Equals(Unsafe.Add(ref ring, first) & m_bit, V.Zero);
        var local = m_square + Vector512.Create((ulong)(Board.TRACK_LENGTH - Board.SEAT_OFFSET * m_seat));
        local = Vector512.ConditionalSelect(
            Vector512.GreaterThanOrEqual(local, Vector512.Create((ulong)Board.TRACK_LENGTH)), local - Vector512.Create((ulong)Board.TRACK_LENGTH), local) +
                Vector512.Create(1UL);
        for (var layer = 0; layer < 4; layer++)
        {
            Unsafe.Add(ref ring, first + layer) = Vector512.ConditionalSelect(lanes, Unsafe.Add(ref ring, first + layer) & ~m_bit, Unsafe.Add(ref ring, first + layer));
        }

        return Vector512.ConditionalSelect(lanes, local, Vector512.Create(0xFFUL)) * Vector512.Create(0x0101_0101UL);
    }

    // xoshiro128** in the low halves of the eight lanes.
    private struct LaneRandom
    {
        private V _s0;
        private V _s1;
        private V _s2;
        private V _s3;

        public void Seed(int m_lane, ReadOnlySpan<uint> m_words)
        {
            _s0 = _s0.WithElement(m_lane, m_words[0]);
            _s1 = _s1.WithElement(m_lane, m_words[1]);
            _s2 = _s2.WithElement(m_lane, m_words[2]);
            _s3 = _s3.WithElement(m_lane, m_words[3]);
        }

        /// <summary>The next number of every lane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector512<uint> Next() => Step(Vector512<ulong>.AllBitsSet);

        /// <summary>Lane by lane, <paramref name="m_a"/> where <paramref name="m_mask"/> is set, else <paramref name="m_b"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static LaneRandom Select(V m_mask, LaneRandom m_a, LaneRandom m_b) => new()
        {
            _s0 = Vector512.ConditionalSelect(m_mask, m_a._s0, m_b._s0),
            _s1 = Vector512.ConditionalSelect(m_mask, m_a._s1, m_b._s1),
            _s2 = Vector512.ConditionalSelect(m_mask, m_a._s2, m_b._s2),
            _s3 = Vector512.ConditionalSelect(m_mask, m_a._s3, m_b._s3),
        };

        // The next number of each lane, the lanes of m_mask advanced (the others' number is of no use).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Vector512<uint> Step(V m_mask)
        {
            var a = _s0.AsUInt32();
            var b = _s1.AsUInt32();
            var c = _s2.AsUInt32();
            var d = _s3.AsUInt32();
            var result = Avx512F.RotateLeft(b * Vector512.Create(5u), 7) * Vector512.Create(9u);
            var t = Vector512.ShiftLeft(b, 9);
            c ^= a;
            d ^= b;
            b ^= c;
            a ^= d;
            c ^= t;
            d = Avx512F.RotateLeft(d, 11);
            _s0 = Vector512.ConditionalSelect(m_mask, a.AsUInt64(), _s0);
            _s1 = Vector512.ConditionalSelect(m_mask, b.AsUInt64(), _s1);
            _s2 = Vector512.ConditionalSelect(m_mask, c.AsUInt64(), _s2);
            _s3 = Vector512.ConditionalSelect(m_mask, d.AsUInt64(), _s3);
            return result;
        }

        // A draw from 0 to m_bound − 1 where m_mask is set, as Xoshiro128.Next
        // makes it: products whose low half is under m_threshold (2³² mod the
        // bound) are drawn again.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public V Draw(V m_mask, uint m_bound, uint m_threshold)
        {
            var bound = Vector512.Create(m_bound);
            var m = Avx512F.Multiply(Step(m_mask), bound);
            var again = m_mask & Vector512.LessThan(m & Vector512.Create(0xFFFF_FFFFUL), Vector512.Create((ulong)m_threshold));
            if (again != V.Zero)
            {
                (this, m) = Redraw(this, again, m, Vector512.Create((ulong)m_bound));
            }

            return Vector512.ShiftRightLogical(m, 32);
        }

        // A draw from 0 to bound − 1 for per-lane bounds of 2 or more where
        // m_mask is set (0 elsewhere, with no draw).
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public V DrawFlat(V m_mask, V m_bound)
        {
            var m = Avx512F.Multiply(Step(m_mask), m_bound.AsUInt32());
            var check = m_mask & Vector512.LessThan(m & Vector512.Create(0xFFFF_FFFFUL), m_bound);
            if (check != V.Zero)
            {
                (this, m) = Redraw(this, check, m, m_bound);
            }

            return Vector512.ShiftRightLogical(m, 32) & m_mask;
        }

        // The rare products that may need drawing again, settled lane by lane
        // (out of line, and on a copy, so the generators stay in registers).
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static (LaneRandom Random, V Products) Redraw(LaneRandom m_random, V m_lanes, V m_products, V m_bounds)
        {
            for (var bits = (uint)m_lanes.ExtractMostSignificantBits(); bits != 0; bits &= bits - 1)
            {
                var lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                var bound = (uint)m_bounds.GetElement(lane);
                var threshold = (0u - bound) % bound;
                var m = m_products.GetElement(lane);
                while ((uint)m < threshold)
                {
                    m = Avx512F.Multiply(m_random.Step(V.Zero.WithElement(lane, ulong.MaxValue)), Vector512.Create(bound)).GetElement(lane);
                }

                m_products = m_products.WithElement(lane, m);
            }

            return (m_random, m_products);
        }
    }
}
