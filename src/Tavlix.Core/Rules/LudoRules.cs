namespace Tavlix.Rules;

/// <summary>The rules of one move, independent of any board state.</summary>
public static class LudoRules
{
    /// <summary>Squares moved for a roll: index + 1.</summary>
    public static int GetSteps(DiceNumber m_dice) => (int)m_dice + 1;

    /// <summary>A dice index ONE to SIX.</summary>
    public static bool IsValidDice(DiceNumber m_dice) => (uint)m_dice <= (uint)DiceNumber.SIX;

    /// <summary>A dice number as written by the server and in logs: 1 to 6.</summary>
    public static bool IsValidDiceNumber(int m_number) => m_number >= 1 && m_number <= 6;

    /// <summary>The index of a dice number 1 to 6; false for anything else.</summary>
    public static bool TryGetDiceNumber(int m_number, out DiceNumber m_dice)
    {
        if (!IsValidDiceNumber(m_number))
        {
            m_dice = DiceNumber.ONE;
            return false;
        }

        m_dice = (DiceNumber)(m_number - 1);
        return true;
    }

    /// <summary>Whether a token on <paramref name="m_currentPos"/> may move; a token in its base needs a six.</summary>
    public static bool CanMove(int m_currentPos, DiceNumber m_dice) =>
        CanMove(m_currentPos, m_dice, m_currentPos == Board.BASE_POS);

    /// <summary>
    /// Whether a token may move. A resting token (in its base, or in a point
    /// game sent back to its start square and not moved since) moves only with
    /// a six. A six moves any token in its base or on the main track, never one
    /// in its home lane. Other rolls move a token only when they do not overshoot
    /// the finish.
    /// </summary>
    public static bool CanMove(int m_currentPos, DiceNumber m_dice, bool m_isResting)
    {
        if (!IsValidDice(m_dice) || !Board.IsValidPosition(m_currentPos))
        {
            return false;
        }

        if (m_dice == DiceNumber.SIX)
        {
            return m_currentPos <= Board.LAST_MAIN_TRACK_POS;
        }

        return !m_isResting && m_currentPos != Board.BASE_POS && m_currentPos + GetSteps(m_dice) <= Board.END_POS;
    }

    // By dice index, bit p set when a token on seat square p that is not resting may move.
    private static readonly ulong[] s_movableSquares = BuildMovableSquares();

    /// <summary>
    /// The seat squares from which a token that is not resting may move with a
    /// valid roll, as bits (bit p for square p): <see cref="CanMove(int, DiceNumber)"/> as a table.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static ulong MovableSquares(DiceNumber m_dice)
    {
        System.Diagnostics.Debug.Assert(IsValidDice(m_dice));
        return System.Runtime.CompilerServices.Unsafe.Add(
            ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(s_movableSquares), (int)m_dice);
    }

    private static ulong[] BuildMovableSquares()
    {
        var squares = new ulong[(int)DiceNumber.SIX + 1];
        for (var dice = DiceNumber.ONE; dice <= DiceNumber.SIX; dice++)
        {
            for (var pos = Board.BASE_POS; pos <= Board.END_POS; pos++)
            {
                if (CanMove(pos, dice))
                {
                    squares[(int)dice] |= 1UL << pos;
                }
            }
        }

        return squares;
    }

    /// <summary>The square a move ends on: a token leaving its base goes to square 1 whatever the roll.</summary>
    public static int GetLandingPos(int m_currentPos, DiceNumber m_dice) =>
        m_currentPos == Board.BASE_POS ? Board.START_POS : m_currentPos + GetSteps(m_dice);

    /// <summary>Whether a move ending on this seat square captures: only on the main track and off the safe squares.</summary>
    public static bool CanCaptureAt(int m_landingPos) =>
        m_landingPos >= Board.START_POS && m_landingPos <= Board.LAST_MAIN_TRACK_POS && !Board.IsSafeSquare(m_landingPos);

    /// <summary>Where a captured token goes: its base, or in a point game its start square.</summary>
    public static int GetCapturedReturnPos(bool m_isPointMode) => m_isPointMode ? Board.START_POS : Board.BASE_POS;

    /// <summary>
    /// Whether the seat plays again after a move in an offline match: after a
    /// six, a capture or a token brought to the finish, provided a token could
    /// move and the seat has not finished.
    /// </summary>
    public static bool IsExtraTurn(bool m_rolledSix, bool m_captured, bool m_finishedToken, bool m_tokenCouldMove, bool m_seatFinished) =>
        (m_rolledSix || m_captured || m_finishedToken) && m_tokenCouldMove && !m_seatFinished;

    /// <summary>All four tokens at the finish.</summary>
    public static bool HasWon(ReadOnlySpan<int> m_positions)
    {
        if (m_positions.Length == 0)
        {
            return false;
        }

        foreach (var pos in m_positions)
        {
            if (pos != Board.END_POS)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The dice of an offline match, where the device makes every number.</summary>
public static class OfflineDice
{
    /// <summary>
    /// The next roll of a seat. With no six pending, a six comes with 6 chances
    /// in 20 (3 in 20 when <paramref name="m_isBotWinner"/> is set and a token of
    /// the seat has left its base) and raises the seat's six counter. Otherwise
    /// the roll is 1 to 5 and a pending six is used up, so a seat never rolls two
    /// sixes in a row.
    /// </summary>
    public static DiceNumber GetDiceNumber(ref int m_continuesSixAppearCount, bool m_isBotWinner, bool m_anyTokenOutOfBase, IRandomSource m_random)
    {
        ArgumentNullException.ThrowIfNull(m_random);
        return GetDiceNumber(ref m_continuesSixAppearCount, m_isBotWinner, m_anyTokenOutOfBase, ref m_random);
    }

    // The generator is passed by reference so that a value generator (the
    // simulator's) advances in place.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static DiceNumber GetDiceNumber<TRandom>(ref int m_continuesSixAppearCount, bool m_isBotWinner, bool m_anyTokenOutOfBase, ref TRandom m_random)
        where TRandom : IRandomSource
    {
        if (m_continuesSixAppearCount <= 0)
        {
            var bound = m_isBotWinner && m_anyTokenOutOfBase ? 3 : 6;
            if (m_random.Next(20) < bound)
            {
                m_continuesSixAppearCount++;
                return DiceNumber.SIX;
            }
        }

        var result = (DiceNumber)m_random.Next(5);
        if (m_continuesSixAppearCount > 0)
        {
            m_continuesSixAppearCount--;
        }

        return result;
    }
}
