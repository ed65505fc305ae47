using System.Text.Json.Serialization;

namespace Tavlix;

/// <summary>
/// The description of the match being entered or played, with one
/// <see cref="PlayerDetails"/> per seat. Stored on the device and sent to the
/// server as JSON with one member per field, named as the field; enumerations
/// are written as numbers (see <see cref="RecordJson"/>).
/// </summary>
public sealed record MatchDetails
{
    /// <summary>Room (entry-fee table type) id.</summary>
    public string roomId { get; set; } = "";

    /// <summary>Table id on the game server.</summary>
    public string tableId { get; set; } = "";

    /// <summary>The seats, in the server's order; null until a match fills them.</summary>
    public List<PlayerDetails>? playerDetails { get; set; }

    /// <summary>The local player's colour.</summary>
    public BoardColors userChoosenColor { get; set; } = BoardColors.BLUE;

    /// <summary>2, 3 or 4.</summary>
    public int numberOfPlayers { get; set; } = 2;

    /// <summary>Entry fee in rupees.</summary>
    public decimal entryAmount { get; set; }

    /// <summary>Prize in rupees (see <see cref="UpdateWinningAmount"/>).</summary>
    public decimal winnigAmount { get; set; }

    /// <summary>User ids in finishing order; null until a match fills it.</summary>
    public List<string>? winnersList { get; set; }

    public bool isQuickMode { get; set; }

    /// <summary>The user created the private table.</summary>
    public bool isRoomCreator { get; set; }

    /// <summary>Point game limited by a number of turns.</summary>
    public bool isPointModeTurn { get; set; }

    /// <summary>Point game limited by time.</summary>
    public bool isPointModeTime { get; set; }

    public GameMode gameMode { get; set; } = GameMode.OFFLINE;

    /// <summary>Operator's share of the pool, in percent.</summary>
    public decimal commission { get; set; }

    /// <summary>Turns or seconds of a point game.</summary>
    public int turnOrTimePoint { get; set; }

    /// <summary>Either point mode: a captured token returns to its start square.</summary>
    [JsonIgnore]
    public bool IsPointMode => isPointModeTurn || isPointModeTime;

    /// <summary>
    /// Recomputes the prize: the pool of entry fees of every seat in
    /// <see cref="playerDetails"/> less the commission. Before the seats are
    /// known the pool, and so the prize, is 0.
    /// </summary>
    public void UpdateWinningAmount()
    {
        winnigAmount = ComputeWinningAmount(entryAmount, playerDetails?.Count ?? 0, commission);
    }

    /// <summary>
    /// Prize of a pool of <paramref name="m_seats"/> entries of <paramref name="m_entryAmount"/>:
    /// the pool less the commission, rounded down to the paisa (see <see cref="EntryFees.Prize"/>).
    /// </summary>
    public static decimal ComputeWinningAmount(decimal m_entryAmount, int m_seats, decimal m_commission) =>
        EntryFees.Prize(m_entryAmount, m_seats, m_commission);

    /// <summary>The colour name sent to the game server when joining a table.</summary>
    public string GetChoosenColor() => ColorName(userChoosenColor);

    /// <summary>"Blue", "Yellow", "Green", and "Red" for every other value.</summary>
    public static string ColorName(BoardColors m_color) => m_color switch
    {
        BoardColors.BLUE => "Blue",
        BoardColors.YELLOW => "Yellow",
        BoardColors.GREEN => "Green",
        _ => "Red",
    };
}

/// <summary>One seat of a match.</summary>
public sealed record PlayerDetails
{
    public string userId { get; set; } = "";

    public string userName { get; set; } = "";

    /// <summary>The seat's turn position as the server names it.</summary>
    public string moverPosition { get; set; } = "";

    /// <summary>
    /// The seat's picture. Set and read by the client only; its type is the
    /// client's and it is never serialised.
    /// </summary>
    [JsonIgnore]
    public object? profileImage { get; set; }

    /// <summary>The seat's colour, written when the board is built.</summary>
    public BoardColors boardColor { get; set; }

    public bool isPlayerLeft { get; set; }

    /// <summary>Lives left.</summary>
    public int playerLife { get; set; }
}
