namespace Tavlix.Rules;

/// <summary>One seat of the board: whether it is used, who sits there, its colour and offset.</summary>
/// <param name="exists">The seat is used in this match.</param>
/// <param name="playerIndex">Index of the player in the server's list, or −1 for an empty seat.</param>
/// <param name="color">The seat's token colour (also given for an empty seat).</param>
/// <param name="globalValue">The seat's offset on the shared track: 13 × seat.</param>
public readonly record struct SeatSlot(bool exists, int playerIndex, BoardColors color, int globalValue);

/// <summary>Which seats a match uses and who sits in each. Seat 0 is always the local player.</summary>
public sealed class SeatLayout
{
    private readonly SeatSlot[] _seats;

    internal SeatLayout(SeatSlot[] m_seats, int m_playerCount, int m_localPlayerIndex)
    {
        _seats = m_seats;
        playerCount = m_playerCount;
        localPlayerIndex = m_localPlayerIndex;
        foreach (var seat in m_seats)
        {
            if (seat.exists)
            {
                SeatCount++;
                SeatMask |= 1 << (seat.globalValue / Board.SEAT_OFFSET);
            }
        }
    }

    /// <summary>The four seats in seat order, empty ones included.</summary>
    public IReadOnlyList<SeatSlot> Seats => _seats;

    /// <summary>Number of players the layout was made for.</summary>
    public int playerCount { get; }

    /// <summary>Index of the local player in the server's list.</summary>
    public int localPlayerIndex { get; }

    /// <summary>Number of seats in use.</summary>
    public int SeatCount { get; }

    /// <summary>Bit s set when seat s is in use.</summary>
    public int SeatMask { get; }

    /// <summary>The seat of a player of the server's list, or −1.</summary>
    public int GetSeatOfPlayer(int m_playerIndex)
    {
        for (var s = 0; s < _seats.Length; s++)
        {
            if (_seats[s].exists && _seats[s].playerIndex == m_playerIndex)
            {
                return s;
            }
        }

        return -1;
    }

    /// <summary>Writes every seated player's <c>boardColor</c>.</summary>
    public void ApplyColours(IReadOnlyList<PlayerDetails>? m_players)
    {
        if (m_players == null)
        {
            return;
        }

        foreach (var seat in _seats)
        {
            if (seat.exists && seat.playerIndex < m_players.Count && m_players[seat.playerIndex] is { } player)
            {
                player.boardColor = seat.color;
            }
        }
    }
}

/// <summary>How players are seated at the board for 2, 3 or 4 players.</summary>
public static class Seating
{
    /// <summary>
    /// Index of the local player in the server's list: the last entry with
    /// that user id, or 0 when none has it.
    /// </summary>
    public static int FindLocalPlayerIndex(IReadOnlyList<PlayerDetails>? m_players, string? m_localUserId)
    {
        if (m_players == null)
        {
            return 0;
        }

        var found = 0;
        for (var i = 0; i < m_players.Count; i++)
        {
            if (m_players[i] is { } player && string.Equals(player.userId, m_localUserId, StringComparison.Ordinal))
            {
                found = i;
            }
        }

        return found;
    }

    /// <summary>
    /// Seats the players of a match record for the local user and writes each
    /// seated player's colour. A record without seats gives an empty layout.
    /// </summary>
    public static SeatLayout InitializeBoard(MatchDetails m_match, string? m_localUserId)
    {
        ArgumentNullException.ThrowIfNull(m_match);
        var players = m_match.playerDetails;
        var count = players?.Count ?? 0;
        var layout = InitializeBoard(count, FindLocalPlayerIndex(players, m_localUserId), m_match.userChoosenColor, m_match.gameMode);
        layout.ApplyColours(players);
        return layout;
    }

    /// <summary>
    /// Seats <paramref name="m_playerCount"/> players. The local player sits
    /// at seat 0 in the chosen colour; the others follow in the server's order.
    /// Two players use seats 0 and 2. Three players offline use seats 0, 1 and
    /// 2; online the local player's place in the list decides the gap, so that
    /// every device leaves it between the third and the first player. A single
    /// player uses seat 0 alone; other counts give no seats.
    /// </summary>
    public static SeatLayout InitializeBoard(int m_playerCount, int m_localPlayerIndex, BoardColors m_userColor, GameMode m_mode)
    {
        var seats = new SeatSlot[Board.SEAT_COUNT];
        var valid = m_playerCount >= 1 && m_playerCount <= Board.SEAT_COUNT;
        var local = valid && m_localPlayerIndex >= 0 && m_localPlayerIndex < m_playerCount ? m_localPlayerIndex : 0;
        var exists = valid ? SeatsInUse(m_playerCount, local, m_mode) : 0;

        var color = (int)m_userColor & 3;
        var player = local;
        for (var s = 0; s < Board.SEAT_COUNT; s++)
        {
            var used = (exists & (1 << s)) != 0;
            seats[s] = new SeatSlot(used, used ? player : -1, (BoardColors)color, Board.GetGlobalValue(s));
            if (used)
            {
                player = (player + 1) % m_playerCount;
            }

            color = (color + 1) & 3;
        }

        return new SeatLayout(seats, valid ? m_playerCount : 0, local);
    }

    internal static int SeatsInUse(int m_playerCount, int m_localPlayerIndex, GameMode m_mode)
    {
        switch (m_playerCount)
        {
            case 1:
                return 0b0001;
            case 2:
                return 0b0101;
            case 3:
                if (m_mode == GameMode.OFFLINE)
                {
                    return 0b0111;
                }

                return m_localPlayerIndex switch
                {
                    1 => 0b1011,
                    2 => 0b1101,
                    _ => 0b0111,
                };
            default:
                return 0b1111;
        }
    }
}
