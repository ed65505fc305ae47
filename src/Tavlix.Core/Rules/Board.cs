namespace Tavlix.Rules;

/// <summary>
/// Square numbering of the board. A seat counts its own squares: 0 base,
/// 1–51 main track from its start square, 52–56 home lane, 57 finish. The
/// shared main track is numbered 1–52 globally; seat s is offset by 13 × s.
/// </summary>
public static class Board
{
    public const int SEAT_COUNT = 4;
    public const int TOKENS_PER_SEAT = 4;

    /// <summary>A token in its base.</summary>
    public const int BASE_POS = 0;

    /// <summary>A seat's start square (its first main-track square).</summary>
    public const int START_POS = 1;

    /// <summary>The last main-track square of a seat.</summary>
    public const int LAST_MAIN_TRACK_POS = 51;

    /// <summary>The first home-lane square of a seat.</summary>
    public const int HOME_LANE_START_POS = 52;

    /// <summary>The finish square.</summary>
    public const int END_POS = GameConstants.END_POS;

    /// <summary>Squares of the shared main track.</summary>
    public const int TRACK_LENGTH = 52;

    /// <summary>Offset between the square numbers of neighbouring seats.</summary>
    public const int SEAT_OFFSET = 13;

    /// <summary>The value given for a token with no global square.</summary>
    public const int NO_GLOBAL_POS = -1;

    // Bit n set when seat (or global) square n is one of the eight safe squares.
    private const ulong SAFE_MASK =
        (1UL << 1) | (1UL << 9) | (1UL << 14) | (1UL << 22) |
        (1UL << 27) | (1UL << 35) | (1UL << 40) | (1UL << 48);

    // Bit g set when global square g lies on a horizontal stretch of the track.
    private static readonly ulong s_horizontalMask = BuildHorizontalMask();

    /// <summary>The offset of a seat's squares on the shared track: 0, 13, 26 or 39.</summary>
    public static int GetGlobalValue(int m_seat) => SEAT_OFFSET * m_seat;

    /// <summary>Global square of seat <paramref name="m_seat"/>'s start square: 1, 14, 27 or 40.</summary>
    public static int GetStartGlobalPos(int m_seat) => SEAT_OFFSET * m_seat + 1;

    /// <summary>
    /// The global square (1–52) of a token on its seat's main track, or
    /// <see cref="NO_GLOBAL_POS"/> for a token in its base, home lane or at the finish.
    /// </summary>
    public static int GetGlobalPos(int m_currentPos, int m_globalValue)
    {
        if (m_currentPos < START_POS || m_currentPos > LAST_MAIN_TRACK_POS)
        {
            return NO_GLOBAL_POS;
        }

        var g = m_currentPos + m_globalValue;
        return g > TRACK_LENGTH ? g - TRACK_LENGTH : g;
    }

    /// <summary>True for the eight safe squares 1, 9, 14, 22, 27, 35, 40 and 48 (seat or global numbering).</summary>
    public static bool IsSafeSquare(int m_pos) => (uint)m_pos < 64 && ((SAFE_MASK >> m_pos) & 1UL) != 0;

    /// <summary>
    /// A stop point: a safe square, any home-lane square or the finish. Takes a
    /// seat square. Nothing standing on a stop point can be captured.
    /// </summary>
    public static bool IsOnStopPoint(int m_pos) => m_pos > LAST_MAIN_TRACK_POS || IsSafeSquare(m_pos);

    /// <summary>A token in its home lane or at the finish.</summary>
    public static bool IsInHomeLane(int m_currentPos) => m_currentPos > LAST_MAIN_TRACK_POS;

    /// <summary>
    /// Lane direction, used to spread tokens that share a square: for a global
    /// square when <paramref name="m_isGlobalPos"/> is set, otherwise for the
    /// home lane of the seat with that <paramref name="m_globalValue"/>
    /// (horizontal for seats 0 and 2).
    /// </summary>
    public static bool IsOnHorizontalLane(bool m_isGlobalPos, int m_pos, int m_globalValue)
    {
        if (!m_isGlobalPos)
        {
            return m_globalValue == 0 || m_globalValue == 2 * SEAT_OFFSET;
        }

        return (uint)m_pos < 64 && ((s_horizontalMask >> m_pos) & 1UL) != 0;
    }

    /// <summary>Distance in global squares from <paramref name="m_fromGlobal"/> forward to <paramref name="m_toGlobal"/> (0–51), or −1 when either has no global square.</summary>
    public static int GetForwardDistance(int m_fromGlobal, int m_toGlobal)
    {
        if (m_fromGlobal < 1 || m_toGlobal < 1)
        {
            return -1;
        }

        var d = m_toGlobal - m_fromGlobal;
        return d < 0 ? d + TRACK_LENGTH : d;
    }

    /// <summary>A position that can stand in a seat's numbering: 0 to 57.</summary>
    public static bool IsValidPosition(int m_pos) => m_pos >= BASE_POS && m_pos <= END_POS;

    /// <summary>A seat index 0 to 3.</summary>
    public static bool IsValidSeat(int m_seat) => (uint)m_seat < SEAT_COUNT;

    /// <summary>A token index 0 to 3.</summary>
    public static bool IsValidToken(int m_token) => (uint)m_token < TOKENS_PER_SEAT;

    // Ring bits of capturable squares by seat and square: bit g − 1 for a token
    // on global square g off the safe squares, 0 anywhere else.
    private static readonly ulong[] s_ringBits = BuildRingBits();

    /// <summary>The capture ring bit of a seat's square (0 for base, safe squares, home lane and finish).</summary>
    internal static ulong GetRingBit(int m_seat, int m_pos) => s_ringBits[m_seat * (END_POS + 1) + m_pos];

    /// <summary><see cref="GetRingBit"/> for a seat 0–3 and a position 0–57, without the range check.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static ulong RingBitUnchecked(int m_seat, int m_pos)
    {
        System.Diagnostics.Debug.Assert(IsValidSeat(m_seat) && IsValidPosition(m_pos));
        return System.Runtime.CompilerServices.Unsafe.Add(
            ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(s_ringBits), m_seat * (END_POS + 1) + m_pos);
    }

    private static ulong[] BuildRingBits()
    {
        var bits = new ulong[SEAT_COUNT * (END_POS + 1)];
        for (var s = 0; s < SEAT_COUNT; s++)
        {
            for (var pos = START_POS; pos <= LAST_MAIN_TRACK_POS; pos++)
            {
                if (!IsSafeSquare(pos))
                {
                    bits[s * (END_POS + 1) + pos] = 1UL << (GetGlobalPos(pos, GetGlobalValue(s)) - 1);
                }
            }
        }

        return bits;
    }

    private static ulong BuildHorizontalMask()
    {
        ReadOnlySpan<(int From, int To)> stretches =
            [(1, 5), (11, 13), (19, 24), (26, 31), (37, 39), (45, 50), (52, 52)];
        ulong mask = 0;
        foreach (var (from, to) in stretches)
        {
            for (var g = from; g <= to; g++)
            {
                mask |= 1UL << g;
            }
        }

        return mask;
    }
}
