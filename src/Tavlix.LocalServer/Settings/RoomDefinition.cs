using System.Text.Json.Serialization;

namespace Tavlix.LocalServer.Settings;

/// <summary>One public room: an entry-fee table type.</summary>
public sealed class RoomDefinition
{
    public static readonly IReadOnlyList<string> MODES = ["Classic", "Quick", "PointTurn", "PointTime"];

    /// <summary>The members a room of the settings file may have: the JSON names of the properties below.</summary>
    public static readonly IReadOnlyList<string> MEMBERS = typeof(RoomDefinition).GetProperties()
        .Select(p => p.GetCustomAttributes(typeof(JsonPropertyNameAttribute), false).OfType<JsonPropertyNameAttribute>().FirstOrDefault()?.Name)
        .OfType<string>()
        .ToList();

    [JsonPropertyName("roomId")] public string RoomId { get; set; } = "";
    [JsonPropertyName("mode")] public string Mode { get; set; } = "Classic";
    [JsonPropertyName("players")] public int Players { get; set; } = 2;
    [JsonPropertyName("entryFee")] public decimal EntryFee { get; set; }
    /// <summary>Operator's share of the pool, percent.</summary>
    [JsonPropertyName("commision")] public decimal Commision { get; set; } = 10;
    [JsonPropertyName("startRoundTime")] public int StartRoundTime { get; set; } = 10;
    [JsonPropertyName("tokenMoveTime")] public int TokenMoveTime { get; set; } = 20;
    [JsonPropertyName("rollDiceTime")] public int RollDiceTime { get; set; } = 20;
    /// <summary>Turns (PointTurn) or seconds (PointTime) of a point game; 0 otherwise.</summary>
    [JsonPropertyName("pointTimeOrTurn")] public int PointTimeOrTurn { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "Active";
    /// <summary>Empty seats take computer players when the matchmaking countdown ends.</summary>
    [JsonPropertyName("bots")] public bool Bots { get; set; } = true;

    /// <summary>Why the room is unusable, or null when it is fine.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(RoomId)) return "a room has no roomId";
        if (!MODES.Contains(Mode)) return $"room {RoomId} has an unknown mode \"{Mode}\"";
        if (Players is not (2 or 4)) return $"room {RoomId} must be for 2 or 4 players";
        if (EntryFee < 0 || decimal.Round(EntryFee, 2) != EntryFee) return $"room {RoomId} has an invalid entry fee";
        if (Commision is < 0 or > 100) return $"room {RoomId} has a commission outside 0 to 100";
        if (Mode is "PointTurn" or "PointTime" && PointTimeOrTurn <= 0) return $"room {RoomId} needs pointTimeOrTurn";
        return null;
    }

    /// <summary>Classic, Quick, PointTurn and PointTime rooms for 2 and 4 players at several fees.</summary>
    public static List<RoomDefinition> Defaults()
    {
        var rooms = new List<RoomDefinition>();
        (string mode, string prefix, int point, decimal[] fees)[] plan =
        [
            ("Classic", "classic", 0, [5m, 10m, 25m, 50m, 100m, 250m]),
            ("Quick", "quick", 0, [5m, 10m, 25m, 50m, 100m]),
            ("PointTurn", "pointturn", 24, [5m, 10m, 25m, 50m]),
            ("PointTime", "pointtime", 480, [5m, 10m, 25m, 50m]),
        ];
        foreach (var (mode, prefix, point, fees) in plan)
        {
            foreach (int players in new[] { 2, 4 })
            {
                foreach (decimal fee in fees)
                {
                    rooms.Add(new RoomDefinition
                    {
                        RoomId = $"{prefix}-{players}p-{fee.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                        Mode = mode,
                        Players = players,
                        EntryFee = fee,
                        PointTimeOrTurn = point,
                    });
                }
            }
        }
        return rooms;
    }
}
