using System.Runtime.Intrinsics;

namespace Tavlix.Rules;

/// <summary>
/// The logical state of one match: per seat four token positions (seat
/// squares 0–57), finished and left flags and the offline six counter, plus
/// the finishing order. Holds no drawing and no timing; nothing here allocates
/// after construction.
/// </summary>
public sealed class LudoBoardState
{
    private readonly int[] _pos = new int[Board.SEAT_COUNT * Board.TOKENS_PER_SEAT];
    private readonly int[] _sixCount = new int[Board.SEAT_COUNT];
    private readonly int[] _finishOrder = new int[Board.SEAT_COUNT];

    // Per seat, four layers of a ring of 52 bits (bit g − 1 for global square g)
    // marking the squares where at least 1, 2, 3 or 4 of its capturable tokens
    // stand (main track, off the safe squares). Kept up to date on every change.
    private readonly ulong[] _ring = new ulong[Board.SEAT_COUNT * Board.TOKENS_PER_SEAT];
    private int _seatMask;
    private int _passMask;
    private int _leftMask;
    private int _restingMask; // point games: bit 4s+k while a captured token waits on its start square
    private int _finishCount;

    /// <summary>A board with the seats of <paramref name="m_seatMask"/> (bit s = seat s).</summary>
    public LudoBoardState(int m_seatMask, bool m_isPointMode = false)
    {
        _seatMask = m_seatMask & 0xF;
        isPointMode = m_isPointMode;
    }

    /// <summary>A board with the seats of a layout.</summary>
    public static LudoBoardState ForLayout(SeatLayout m_layout, bool m_isPointMode = false)
    {
        ArgumentNullException.ThrowIfNull(m_layout);
        return new LudoBoardState(m_layout.SeatMask, m_isPointMode);
    }

    /// <summary>The seats of an offline match of 2, 3 or 4 players.</summary>
    public static int OfflineSeatMask(int m_playerCount) =>
        m_playerCount >= 1 && m_playerCount <= Board.SEAT_COUNT ? Seating.SeatsInUse(m_playerCount, 0, GameMode.OFFLINE) : 0;

    /// <summary>A captured token returns to its start square instead of its base.</summary>
    public bool isPointMode { get; private set; }

    /// <summary>Bit s set when seat s is in use.</summary>
    public int SeatMask => _seatMask;

    /// <summary>Number of seats in use.</summary>
    public int SeatCount => System.Numerics.BitOperations.PopCount((uint)_seatMask);

    /// <summary>Number of seats that have brought all tokens to the finish.</summary>
    public int FinishedCount => _finishCount;

    /// <summary>Seats in finishing order.</summary>
    public ReadOnlySpan<int> FinishingOrder => _finishOrder.AsSpan(0, _finishCount);

    /// <summary>
    /// The match is over once all seats but one have finished (or fewer than
    /// two seats are still playing because players left).
    /// </summary>
    public bool IsMatchOver => _finishCount >= SeatCount - 1 || AvailableCount < 2;

    internal int[] Positions => _pos;

    // Squares where tokens of the other seats can be captured.
    private ulong CapturableByOthers(int m_seat)
    {
        ulong ring = 0;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if (s != m_seat)
            {
                ring |= _ring[s * 4];
            }
        }

        return ring;
    }

    // Every change of a position goes through here to keep the rings right.
    private void Place(int m_index, int m_pos)
    {
        var old = _pos[m_index];
        if (old == m_pos)
        {
            return;
        }

        var seat = m_index >> 2;
        MoveOnRings(ref _ring[seat * 4], Board.GetRingBit(seat, old), Board.GetRingBit(seat, m_pos));
        _pos[m_index] = m_pos;
    }

    /// <summary>
    /// Moves one token on its seat's four ring layers (<paramref name="m_layers"/>
    /// and the three after it) from the square of <paramref name="m_oldBit"/> to
    /// that of <paramref name="m_newBit"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void MoveOnRings(ref ulong m_layers, ulong m_oldBit, ulong m_newBit)
    {
        // The layers count a square's tokens in unary (layer n ⊆ layer n − 1):
        // leaving clears the square's highest layer, arriving sets the lowest
        // free one. A zero bit (base, safe square, home lane) changes nothing.
        ref var r1 = ref System.Runtime.CompilerServices.Unsafe.Add(ref m_layers, 1);
        ref var r2 = ref System.Runtime.CompilerServices.Unsafe.Add(ref m_layers, 2);
        ref var r3 = ref System.Runtime.CompilerServices.Unsafe.Add(ref m_layers, 3);
        var l0 = m_layers;
        var l1 = r1;
        var l2 = r2;
        var l3 = r3;
        l0 &= ~(m_oldBit & ~l1);
        l1 &= ~(m_oldBit & ~l2);
        l2 &= ~(m_oldBit & ~l3);
        l3 &= ~m_oldBit;
        l3 |= l2 & m_newBit;
        l2 |= l1 & m_newBit;
        l1 |= l0 & m_newBit;
        l0 |= m_newBit;
        m_layers = l0;
        r1 = l1;
        r2 = l2;
        r3 = l3;
    }

    /// <summary>
    /// Sends back the tokens of other seats standing where a token of
    /// <paramref name="m_seat"/> landed (capture ring bit <paramref name="m_landingBit"/>);
    /// returns them as <see cref="CaptureSet"/> bits.
    /// </summary>
    internal int CaptureAt(int m_seat, ulong m_landingBit)
    {
        // The landing square is capturable, so no token of a seat stands on it
        // unless that seat's first ring layer says so; those that do are found
        // by comparing all four positions with the square in the seat's own
        // numbering at once, and all of them leave it, so its bit goes from
        // every layer.
        var captures = 0;
        var square = System.Numerics.BitOperations.TrailingZeroCount(m_landingBit); // global square − 1
        var back = Vector128.Create(LudoRules.GetCapturedReturnPos(isPointMode));
        var others = _seatMask & ~(1 << m_seat);
        ref var rings = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_ring);
        ref var positions = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_pos);
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            ref var layers = ref System.Runtime.CompilerServices.Unsafe.Add(ref rings, s * 4);
            if ((others & (1 << s)) == 0 || (layers & m_landingBit) == 0)
            {
                continue;
            }

            var pos = ((square + Board.TRACK_LENGTH - Board.SEAT_OFFSET * s) % Board.TRACK_LENGTH) + 1;
            ref var first = ref System.Runtime.CompilerServices.Unsafe.Add(ref positions, s * 4);
            var current = Vector128.LoadUnsafe(ref first);
            var here = Vector128.Equals(current, Vector128.Create(pos));
            Vector128.ConditionalSelect(here, back, current).StoreUnsafe(ref first);
            captures |= (int)here.ExtractMostSignificantBits() << (s * 4);
            layers &= ~m_landingBit;
            System.Runtime.CompilerServices.Unsafe.Add(ref layers, 1) &= ~m_landingBit;
            System.Runtime.CompilerServices.Unsafe.Add(ref layers, 2) &= ~m_landingBit;
            System.Runtime.CompilerServices.Unsafe.Add(ref layers, 3) &= ~m_landingBit;
        }

        if (isPointMode)
        {
            _restingMask |= captures;
        }

        return captures;
    }

    internal int RestingMask => _restingMask;

    internal int[] SixCounts => _sixCount;

    /// <summary>The capture rings, four layers a seat (see <see cref="_ring"/>); for the simulator's moves.</summary>
    internal ulong[] Rings => _ring;

    private int AvailableCount => System.Numerics.BitOperations.PopCount((uint)(_seatMask & ~_passMask & ~_leftMask));

    /// <summary>Empties the board for a new match with the given seats.</summary>
    public void Reset(int m_seatMask, bool m_isPointMode = false)
    {
        Array.Clear(_pos);
        Array.Clear(_ring);
        Array.Clear(_sixCount);
        Array.Clear(_finishOrder);
        _seatMask = m_seatMask & 0xF;
        isPointMode = m_isPointMode;
        _passMask = 0;
        _leftMask = 0;
        _restingMask = 0;
        _finishCount = 0;
    }

    /// <summary>A copy of this state.</summary>
    public LudoBoardState Clone()
    {
        var copy = new LudoBoardState(_seatMask, isPointMode)
        {
            _passMask = _passMask,
            _leftMask = _leftMask,
            _restingMask = _restingMask,
            _finishCount = _finishCount,
        };
        _pos.CopyTo(copy._pos, 0);
        _ring.CopyTo(copy._ring, 0);
        _sixCount.CopyTo(copy._sixCount, 0);
        _finishOrder.CopyTo(copy._finishOrder, 0);
        return copy;
    }

    public bool HasSeat(int m_seat) => Board.IsValidSeat(m_seat) && (_seatMask & (1 << m_seat)) != 0;

    /// <summary>The seat has brought all four tokens to the finish.</summary>
    public bool IsPass(int m_seat) => Board.IsValidSeat(m_seat) && (_passMask & (1 << m_seat)) != 0;

    public bool IsLeft(int m_seat) => Board.IsValidSeat(m_seat) && (_leftMask & (1 << m_seat)) != 0;

    /// <summary>The seat is in the match and has neither finished nor left.</summary>
    public bool IsAvailable(int m_seat) => HasSeat(m_seat) && !IsPass(m_seat) && !IsLeft(m_seat);

    /// <summary>A token's seat square, or 0 for an invalid seat or token.</summary>
    public int GetPos(int m_seat, int m_token) =>
        Board.IsValidSeat(m_seat) && Board.IsValidToken(m_token) ? _pos[m_seat * 4 + m_token] : 0;

    /// <summary>The four token positions of a seat.</summary>
    public ReadOnlySpan<int> GetPositions(int m_seat) =>
        Board.IsValidSeat(m_seat) ? _pos.AsSpan(m_seat * 4, 4) : ReadOnlySpan<int>.Empty;

    /// <summary>A token's global square, or −1.</summary>
    public int GetGlobalPos(int m_seat, int m_token) => Board.GetGlobalPos(GetPos(m_seat, m_token), Board.GetGlobalValue(m_seat));

    /// <summary>The token needs a six to move: in its base, or in a point game waiting on its start square after a capture.</summary>
    public bool IsResting(int m_seat, int m_token) =>
        GetPos(m_seat, m_token) == Board.BASE_POS ||
        (Board.IsValidSeat(m_seat) && Board.IsValidToken(m_token) && (_restingMask & (1 << (m_seat * 4 + m_token))) != 0);

    /// <summary>At least one token of the seat has left its base.</summary>
    public bool AnyTokenOutOfBase(int m_seat)
    {
        foreach (var pos in GetPositions(m_seat))
        {
            if (pos > Board.BASE_POS)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The offline six counter of a seat.</summary>
    public int GetContinuesSixAppearCount(int m_seat) => Board.IsValidSeat(m_seat) ? _sixCount[m_seat] : 0;

    public void SetContinuesSixAppearCount(int m_seat, int m_count)
    {
        if (Board.IsValidSeat(m_seat))
        {
            _sixCount[m_seat] = m_count;
        }
    }

    /// <summary>
    /// Places a token without a move (following the server). False, and no
    /// change, for an unknown seat or token or a position outside 0–57.
    /// Finishing is not recorded here; call <see cref="CheckIfWin"/> afterwards.
    /// </summary>
    public bool SetTokenPosition(int m_seat, int m_token, int m_pos)
    {
        if (!HasSeat(m_seat) || !Board.IsValidToken(m_token) || !Board.IsValidPosition(m_pos))
        {
            return false;
        }

        var index = m_seat * 4 + m_token;
        Place(index, m_pos);
        _restingMask &= ~(1 << index);
        return true;
    }

    /// <summary>Records the seat as finished when all its tokens stand at the finish; true when it newly finished.</summary>
    public bool CheckIfWin(int m_seat)
    {
        if (!HasSeat(m_seat) || IsPass(m_seat) || !LudoRules.HasWon(GetPositions(m_seat)))
        {
            return false;
        }

        _passMask |= 1 << m_seat;
        _finishOrder[_finishCount++] = m_seat;
        return true;
    }

    /// <summary>The player of a seat left: its tokens go off the board (position 0) and it no longer plays.</summary>
    public void MarkLeft(int m_seat)
    {
        if (!HasSeat(m_seat))
        {
            return;
        }

        _leftMask |= 1 << m_seat;
        for (var k = 0; k < 4; k++)
        {
            Place(m_seat * 4 + k, Board.BASE_POS);
        }

        _restingMask &= ~(0xF << (m_seat * 4));
    }

    /// <summary>The seat's tokens that may move with this roll; empty for a seat that is not playing.</summary>
    public TokenMask LegalMoves(int m_seat, DiceNumber m_dice)
    {
        if (!IsAvailable(m_seat) || !LudoRules.IsValidDice(m_dice))
        {
            return default;
        }

        return new TokenMask(LegalBits(m_seat, m_dice));
    }

    // Movable tokens of a playing seat for a valid roll, as bits.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int LegalBits(int m_seat, DiceNumber m_dice)
    {
        // A resting token moves only with a six.
        var baseIndex = m_seat * 4;
        var resting = m_dice == DiceNumber.SIX ? 0 : _restingMask >> baseIndex;
        return MovableBits(ref _pos[baseIndex], m_dice) & ~resting & 0xF;
    }

    /// <summary>
    /// The tokens of a seat that may move with a valid roll, leaving aside
    /// tokens resting after a capture in a point game; <paramref name="m_positions"/>
    /// is the seat's first token position.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int MovableBits(ref int m_positions, DiceNumber m_dice)
    {
        // One table word per roll instead of comparisons: the results depend
        // on the board, and branches on them would be mispredicted.
        var squares = LudoRules.MovableSquares(m_dice);
        return (int)((squares >> m_positions) & 1) |
               (int)(((squares >> System.Runtime.CompilerServices.Unsafe.Add(ref m_positions, 1)) & 1) << 1) |
               (int)(((squares >> System.Runtime.CompilerServices.Unsafe.Add(ref m_positions, 2)) & 1) << 2) |
               (int)(((squares >> System.Runtime.CompilerServices.Unsafe.Add(ref m_positions, 3)) & 1) << 3);
    }

    /// <summary>
    /// The token moved for the local player without a tap: when every movable
    /// token stands on the same square (one movable token in particular), the
    /// first of them; otherwise −1 and the player chooses.
    /// </summary>
    public int GetDefaultTokenToMove(int m_seat, DiceNumber m_dice)
    {
        var legal = LegalMoves(m_seat, m_dice);
        var first = legal.First;
        if (first < 0)
        {
            return -1;
        }

        var pos = _pos[m_seat * 4 + first];
        foreach (var k in legal)
        {
            if (_pos[m_seat * 4 + k] != pos)
            {
                return -1;
            }
        }

        return first;
    }

    /// <summary>The tokens of other seats standing on global square <paramref name="m_globalPos"/>.</summary>
    public CaptureSet GetTokensAtPos(int m_globalPos, int m_exceptSeat = -1)
    {
        if (m_globalPos < 1 || m_globalPos > Board.TRACK_LENGTH)
        {
            return default;
        }

        var bits = 0;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            if (s == m_exceptSeat || (_seatMask & (1 << s)) == 0)
            {
                continue;
            }

            // The seat square that global square g is for seat s.
            var pos = m_globalPos - Board.GetGlobalValue(s);
            if (pos < 1)
            {
                pos += Board.TRACK_LENGTH;
            }

            if (pos > Board.LAST_MAIN_TRACK_POS)
            {
                continue;
            }

            var baseIndex = s * 4;
            for (var k = 0; k < 4; k++)
            {
                if (_pos[baseIndex + k] == pos)
                {
                    bits |= 1 << (baseIndex + k);
                }
            }
        }

        return new CaptureSet(bits);
    }

    /// <summary>Moves a token; the result says what happened, or is not valid when the move was not legal.</summary>
    public MoveResult Apply(int m_seat, int m_token, DiceNumber m_dice)
    {
        TryApply(m_seat, m_token, m_dice, out var result);
        return result;
    }

    /// <summary>Moves a token when the move is legal: captures, finish, the seat's place and the offline extra turn.</summary>
    public bool TryApply(int m_seat, int m_token, DiceNumber m_dice, out MoveResult m_result)
    {
        if (!LegalMoves(m_seat, m_dice).Contains(m_token))
        {
            m_result = new MoveResult { seat = m_seat, token = m_token, dice = m_dice, from = GetPos(m_seat, m_token), to = GetPos(m_seat, m_token) };
            return false;
        }

        m_result = MoveUnchecked(m_seat, m_token, LudoRules.GetLandingPos(GetPos(m_seat, m_token), m_dice), m_dice);
        return true;
    }

    /// <summary>
    /// The simulator's lean move of a movable token in a game without point
    /// rules, on the board's arrays (<paramref name="m_positions"/> and
    /// <paramref name="m_rings"/> are their first elements): the token and its
    /// seat's rings only. Returns nonzero when the landing square holds
    /// opponent tokens, which <see cref="CaptureAt"/> then sends back; finishing
    /// is left to <see cref="CheckIfWin"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static ulong MoveLegal(ref int m_positions, ref ulong m_rings, int m_seat, int m_token, DiceNumber m_dice, out int m_to)
    {
        ref var pos = ref System.Runtime.CompilerServices.Unsafe.Add(ref m_positions, m_seat * 4 + m_token);
        var from = pos;
        var fromBase = (from - 1) >> 31; // all ones for a token leaving its base (no branch to mispredict)
        var to = ((from + LudoRules.GetSteps(m_dice)) & ~fromBase) | (Board.START_POS & fromBase);
        var landingBit = Board.RingBitUnchecked(m_seat, to);

        // Anyone on the landing square before the move (the seat's own tokens
        // too): usually no one, and then the other seats need no look.
        var anyone = (m_rings | System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, 4) |
                      System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, 8) | System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, 12)) & landingBit;
        MoveOnRings(ref System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, m_seat * 4), Board.RingBitUnchecked(m_seat, from), landingBit);
        pos = to;
        m_to = to;
        if (anyone == 0)
        {
            return 0;
        }

        var others = System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, ((m_seat + 1) & 3) * 4) |
                     System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, ((m_seat + 2) & 3) * 4) |
                     System.Runtime.CompilerServices.Unsafe.Add(ref m_rings, ((m_seat + 3) & 3) * 4);
        return others & landingBit;
    }

    /// <summary>
    /// Puts a token on <paramref name="m_to"/> as if it had moved there, with
    /// the captures and finish that landing causes, whether or not the move was
    /// legal. Used to follow a record that broke the rules.
    /// </summary>
    internal MoveResult MoveUnchecked(int m_seat, int m_token, int m_to, DiceNumber m_dice)
    {
        var index = m_seat * 4 + m_token;
        var from = _pos[index];
        var to = m_to;
        Place(index, to);
        _restingMask &= ~(1 << index);

        var captures = default(CaptureSet);
        var landingBit = Board.GetRingBit(m_seat, to);
        if (landingBit != 0 && (CapturableByOthers(m_seat) & landingBit) != 0)
        {
            captures = GetTokensAtPos(Board.GetGlobalPos(to, Board.GetGlobalValue(m_seat)), m_seat);
            if (!captures.IsEmpty)
            {
                var back = LudoRules.GetCapturedReturnPos(isPointMode);
                foreach (var captured in captures)
                {
                    var capturedIndex = captured.seat * 4 + captured.token;
                    Place(capturedIndex, back);
                    if (isPointMode)
                    {
                        _restingMask |= 1 << capturedIndex;
                    }
                }
            }
        }

        var finished = to == Board.END_POS;
        var won = finished && CheckIfWin(m_seat);
        var matchOver = won && IsMatchOver;
        return new MoveResult
        {
            isValid = true,
            seat = m_seat,
            token = m_token,
            dice = m_dice,
            from = from,
            to = to,
            captures = captures,
            finishedToken = finished,
            seatWon = won,
            place = won ? _finishCount : 0,
            extraTurn = !matchOver && LudoRules.IsExtraTurn(m_dice == DiceNumber.SIX, !captures.IsEmpty, finished, true, IsPass(m_seat)),
            matchOver = matchOver,
        };
    }

    /// <summary>
    /// The next seat to play after <paramref name="m_currentSeat"/>: the first
    /// of the following seats in order 1 → 2 → 3 → 0, the current seat last,
    /// that is in the match and has neither finished nor left; −1 if none.
    /// </summary>
    public int GetNextTurn(int m_currentSeat)
    {
        var playing = _seatMask & ~_passMask & ~_leftMask;
        var after = Board.IsValidSeat(m_currentSeat) ? playing & (0xE << m_currentSeat) : 0;
        var pick = after != 0 ? after : playing;
        return pick == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(pick);
    }

    /// <summary>An offline roll for a seat, updating its six counter.</summary>
    public DiceNumber RollOffline(int m_seat, IRandomSource m_random, bool m_isBotWinner = false)
    {
        ArgumentNullException.ThrowIfNull(m_random);
        if (!Board.IsValidSeat(m_seat))
        {
            var none = 0;
            return OfflineDice.GetDiceNumber(ref none, m_isBotWinner, false, ref m_random);
        }

        return OfflineDice.GetDiceNumber(ref _sixCount[m_seat], m_isBotWinner, m_isBotWinner && AnyTokenOutOfBase(m_seat), ref m_random);
    }
}
