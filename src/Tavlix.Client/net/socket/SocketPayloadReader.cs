using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>One token of a seat in "playerObject".</summary>
public sealed record SocketToken(int tokenIndex, int position, int score);

/// <summary>One seat of the table state "playerObject".</summary>
public sealed record SocketSeat
{
    public string tableId { get; init; } = "";
    public string userId { get; init; } = "";
    public string userName { get; init; } = "";
    public string image { get; init; } = "";
    public int moverPosition { get; init; }
    public string status { get; init; } = "";
    public int isStart { get; init; }
    public int isturn { get; init; }
    public int nextturndice { get; init; }
    public int isWin { get; init; }
    public int totalLifes { get; init; }
    public int turnCount { get; init; }
    public int totalScore { get; init; }

    /// <summary>Point matches: what the seat won or lost, in rupees.</summary>
    public decimal winLossAmount { get; init; }
    public IReadOnlyList<SocketToken> fourToken { get; init; } = [];

    /// <summary>The seat is still playing. The status must be "Active" itself: "InActive" contains it.</summary>
    public bool IsActive => string.Equals(status, "Active", StringComparison.Ordinal);
}

/// <summary>An echoed or announced roll or move.</summary>
public sealed record SocketDiceResult(string userId, int diceNumber);

public sealed record SocketTokenMove(string userId, int tokenIndex, int diceNum);

public sealed record SocketChatMessage(string from, string to, string title, string desc);

public sealed record SocketRoomDetails(bool success, string roomId, decimal betValue, int players, bool isClassic, string tableId);

public sealed record SocketQuiz(string queTitle, string optionA, string optionB, string optionC, string optionD);

public sealed record SocketQuizResult(bool success, string answer);

/// <summary>
/// Reads the game server's incoming payloads. Every reader is total: a payload
/// of the wrong shape gives false or null, never an exception, since the text
/// comes from the network.
/// </summary>
public static class SocketPayloadReader
{
    private const int MAX_DEPTH = 32;

    /// <summary>
    /// The text queued for an incoming event's first argument. Events read as text
    /// need a string argument (a "playerObject" sent as an array, not as a string
    /// holding one, is refused with null); the others are written out as JSON text.
    /// </summary>
    public static string? QueuedText(SocketResponseEvents m_event, JsonElement? m_firstArgument)
    {
        if (m_firstArgument is not { } arg)
        {
            return SocketEventNames.IsReadAsText(m_event) ? null : "";
        }
        if (SocketEventNames.IsReadAsText(m_event))
        {
            return arg.ValueKind switch
            {
                JsonValueKind.String => arg.GetString(),
                // The timers are numbers; a server that sends them as JSON numbers is understood too.
                JsonValueKind.Number when m_event != SocketResponseEvents.PLAY_GAME => arg.GetRawText(),
                _ => null,
            };
        }
        return arg.GetRawText();
    }

    /// <summary>The seats of a "playerObject" text (a JSON array), or null when it is not one.</summary>
    public static IReadOnlyList<SocketSeat>? ReadPlayerObject(string? m_text)
    {
        if (Parse(m_text) is not JsonArray array)
        {
            return null;
        }
        var seats = new List<SocketSeat>(array.Count);
        foreach (var element in array)
        {
            if (element is not JsonObject o)
            {
                return null;
            }
            var tokens = new List<SocketToken>(4);
            if (o["fourToken"] is JsonArray list)
            {
                foreach (var t in list)
                {
                    if (t is JsonObject token && tokens.Count < 4)
                    {
                        tokens.Add(new SocketToken(Int(token["tokenIndex"]), Int(token["position"]), Int(token["score"])));
                    }
                }
            }
            seats.Add(new SocketSeat
            {
                tableId = Text(o["tableId"]),
                userId = Text(o["userId"]),
                userName = Text(o["userName"]),
                image = Text(o["image"]),
                moverPosition = Int(o["moverPosition"]),
                status = Text(o["status"]),
                isStart = Int(o["isStart"]),
                isturn = Int(o["isturn"]),
                nextturndice = Int(o["nextturndice"]),
                isWin = Int(o["isWin"]),
                totalLifes = Int(o["totalLifes"]),
                turnCount = Int(o["turnCount"]),
                totalScore = Int(o["totalScore"]),
                winLossAmount = Decimal(o["winLossAmount"]) ?? 0m,
                fourToken = tokens,
            });
        }
        return seats;
    }

    /// <summary>A countdown's seconds ("startRoundWaiting", "rollDiceTimer", "pointGameTimer", "gameOverTime").</summary>
    public static decimal? ReadSeconds(string? m_text)
    {
        return decimal.TryParse((m_text ?? "").Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>"diceResult": the roll, accepted only from 1 to 6.</summary>
    public static SocketDiceResult? ReadDiceResult(string? m_text)
    {
        if (Parse(m_text) is not JsonObject o)
        {
            return null;
        }
        var number = Int(o["diceNumber"]);
        return number is >= 1 and <= 6 ? new SocketDiceResult(Text(o["userId"]), number) : null;
    }

    /// <summary>"moveTokenResult": the move, with a roll from 1 to 6 and a token from 0 to 3.</summary>
    public static SocketTokenMove? ReadTokenMove(string? m_text)
    {
        if (Parse(m_text) is not JsonObject o)
        {
            return null;
        }
        var number = Int(o["diceNum"]);
        var token = Int(o["tokenIndex"], -1);
        return number is >= 1 and <= 6 && token is >= 0 and <= 3 ? new SocketTokenMove(Text(o["userId"]), token, number) : null;
    }

    /// <summary>"userReconnectMsg": true when the rejoin succeeded; anything else means the match is over.</summary>
    public static bool IsReconnectSuccess(string? m_text) =>
        (m_text ?? "").Contains("reconnect success", StringComparison.OrdinalIgnoreCase);

    public static SocketChatMessage? ReadMessage(string? m_text)
    {
        return Parse(m_text) is JsonObject o
            ? new SocketChatMessage(Text(o["from"]), Text(o["to"]), Text(o["title"]), Text(o["desc"]))
            : null;
    }

    /// <summary>
    /// "getPrivateRoomDetails": the first element of the array. A room that does not
    /// exist, or one whose player count is neither 2 nor 4, reads as not found.
    /// </summary>
    public static SocketRoomDetails? ReadRoomDetails(string? m_text)
    {
        if (Parse(m_text) is not JsonArray { Count: > 0 } array || array[0] is not JsonObject o)
        {
            return null;
        }
        var players = Int(o["players"]);
        // Only a success of 1 counts ("11" or "10" do not), and a table has 2 or 4 seats.
        var found = JsonUtility.IsOne(o["success"]) && players is 2 or 4;
        return new SocketRoomDetails(
            found,
            Text(o["roomId"]),
            Decimal(o["betValue"]) ?? 0m,
            players,
            Text(o["gameMode"]).Contains("Classic", StringComparison.Ordinal),
            Text(o["tableId"]));
    }

    /// <summary>"isBotWinner": true when the computer player won.</summary>
    public static bool IsBotWinner(string? m_text) => (m_text ?? "").Contains("Yes", StringComparison.Ordinal);

    /// <summary>"onlinePlayerCount": the sum of the counts, never below 0.</summary>
    public static int ReadOnlinePlayerCount(string? m_text)
    {
        if (Parse(m_text) is not JsonArray array)
        {
            return 0;
        }
        long sum = 0;
        foreach (var item in array)
        {
            sum += Int(item);
        }
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>"updateEvent": the change notice's name, or empty text.</summary>
    public static string ReadChangeNotice(string? m_text) => Parse(m_text) is JsonObject o ? Text(o["event"]) : "";

    public static SocketQuiz? ReadQuiz(string? m_text)
    {
        return Parse(m_text) is JsonObject o
            ? new SocketQuiz(Text(o["queTitle"]), Text(o["optionA"]), Text(o["optionB"]), Text(o["optionC"]), Text(o["optionD"]))
            : null;
    }

    public static SocketQuizResult? ReadQuizResult(string? m_text)
    {
        return Parse(m_text) is JsonObject o ? new SocketQuizResult(Int(o["success"]) == 1, Text(o["answer"])) : null;
    }

    /// <summary>"successEvent": true when it confirms a leave.</summary>
    public static bool IsLeaveConfirmed(string? m_text)
    {
        return Parse(m_text) is JsonObject o && Text(o["type"]).ToLowerInvariant().Contains("leftfrom", StringComparison.Ordinal);
    }

    private static JsonNode? Parse(string? m_text)
    {
        if (string.IsNullOrWhiteSpace(m_text))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(m_text, documentOptions: new JsonDocumentOptions { MaxDepth = MAX_DEPTH });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonNode? m_node)
    {
        if (m_node is not JsonValue value)
        {
            return "";
        }
        var element = value.GetValue<JsonElement>();
        return element.ValueKind switch
        {
            JsonValueKind.String => element.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
            _ => "",
        };
    }

    private static int Int(JsonNode? m_node, int m_default = 0)
    {
        var d = Decimal(m_node);
        return d is { } v && v == decimal.Truncate(v) && v >= int.MinValue && v <= int.MaxValue ? (int)v : m_default;
    }

    private static decimal? Decimal(JsonNode? m_node)
    {
        var text = Text(m_node);
        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
