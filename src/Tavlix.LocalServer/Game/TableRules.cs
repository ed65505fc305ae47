using Tavlix.LocalServer.Settings;

namespace Tavlix.LocalServer.Game;

/// <summary>The variants of play a room offers.</summary>
internal enum TableMode
{
    Classic,
    Quick,
    PointTurn,
    PointTime,
}

/// <summary>
/// The rules of one table, taken from the server's own room record when the
/// table opens: nothing here comes from a client.
/// </summary>
internal sealed record TableRules
{
    /// <summary>Lives of a seat; each roll or move left to the clock costs one.</summary>
    public const int LIVES = 3;

    /// <summary>Tokens a seat must bring home to win a quick match.</summary>
    public const int QUICK_TOKENS_HOME = 2;

    /// <summary>Points a point-match token earns for a capture.</summary>
    public const int CAPTURE_POINTS = 20;

    public required string RoomId { get; init; }
    public required TableMode Mode { get; init; }
    public required int Players { get; init; }
    public required long FeePaise { get; init; }
    public required decimal CommissionPercent { get; init; }
    public required int StartRoundSeconds { get; init; }
    public required int RollSeconds { get; init; }
    public required int MoveSeconds { get; init; }

    /// <summary>Turns a seat plays (point by turns) or the match's seconds (point by time).</summary>
    public required int PointTimeOrTurn { get; init; }

    /// <summary>Empty seats take computer players when the countdown ends.</summary>
    public required bool Bots { get; init; }

    /// <summary>A private table, opened by a player and joined by its code.</summary>
    public bool IsPrivate { get; init; }

    public bool IsPointMode => Mode is TableMode.PointTurn or TableMode.PointTime;

    /// <summary>The winner answers a quiz before the prize is paid (classic and quick).</summary>
    public bool HasQuiz => !IsPointMode;

    /// <summary>The name the clients show: "Classic" or "Quick" for the first two.</summary>
    public string GameModeText => Mode == TableMode.Quick ? "Quick" : "Classic";

    public long PrizePaise => EntryFees.PrizePaise(FeePaise, Players, CommissionPercent);

    /// <summary>The rules of a room record, or null when the room cannot be played.</summary>
    public static TableRules? FromRoom(RoomDefinition m_room, bool m_private = false)
    {
        if (m_room.Problem() is not null || m_room.Status != "Active")
        {
            return null;
        }
        var mode = m_room.Mode switch
        {
            "Quick" => TableMode.Quick,
            "PointTurn" => TableMode.PointTurn,
            "PointTime" => TableMode.PointTime,
            _ => TableMode.Classic,
        };
        return new TableRules
        {
            RoomId = m_room.RoomId,
            Mode = mode,
            Players = m_room.Players,
            FeePaise = EntryFees.FeePaise(m_room.EntryFee),
            CommissionPercent = Math.Clamp(m_room.Commision, 0m, 100m),
            StartRoundSeconds = Math.Clamp(m_room.StartRoundTime, 1, 600),
            RollSeconds = Math.Clamp(m_room.RollDiceTime, 1, 600),
            MoveSeconds = Math.Clamp(m_room.TokenMoveTime, 1, 600),
            PointTimeOrTurn = Math.Max(0, m_room.PointTimeOrTurn),
            Bots = m_room.Bots && !m_private,
            IsPrivate = m_private,
        };
    }
}
