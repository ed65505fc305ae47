using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>One received game-server event as queued for the pump.</summary>
public sealed record SocketResponse(SocketResponseEvents eventType, string data);

/// <summary>
/// The <c>requestId</c> members of rolls and moves: the user id followed by a
/// counter that grows by one before each roll and each move, for the run.
/// </summary>
public sealed class SocketRequestIds
{
    private long _requestId;

    /// <summary>The counter's current value (0 before the first roll or move).</summary>
    public long Current => Interlocked.Read(ref _requestId);

    /// <summary>Advances the counter and names the next request of <paramref name="m_userId"/>.</summary>
    public string Next(string m_userId)
    {
        var n = Interlocked.Increment(ref _requestId);
        return (m_userId ?? "") + n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The one argument of every outgoing game-server event: a JSON object whose
/// members are in the order the server expects.
/// </summary>
public static class SocketPayloads
{
    /// <summary>The player type every request names.</summary>
    public const string PLAYER_TYPE = "Real";

    /// <summary>A decimal in its shortest form: 10 for ten rupees, 2.5 for two and a half.</summary>
    public static string DecimalText(decimal m_value)
    {
        return m_value.ToString("0.############################", CultureInfo.InvariantCulture);
    }

    /// <summary>"Quick" or "Classic".</summary>
    public static string GameModeText(MatchDetails m_details) => m_details.isQuickMode ? "Quick" : "Classic";

    public static JsonObject Login(string m_deviceId) => new() { ["deviceId"] = m_deviceId ?? "" };

    public static JsonObject JoinRoom(MatchDetails m_details) => new()
    {
        ["roomId"] = m_details.roomId,
        ["players"] = PlayersText(m_details),
        ["playerType"] = PLAYER_TYPE,
        ["gameMode"] = GameModeText(m_details),
        ["isFree"] = "No",
        ["color"] = m_details.GetChoosenColor(),
        ["type"] = PLAYER_TYPE,
        ["value"] = DecimalText(m_details.entryAmount),
    };

    public static JsonObject DiceRoll(int m_diceNumber, string m_tableId, string m_requestId) => new()
    {
        ["isTest"] = "Yes",
        ["playerType"] = PLAYER_TYPE,
        ["diceNumber"] = m_diceNumber,
        ["tableId"] = m_tableId ?? "",
        ["requestId"] = m_requestId ?? "",
    };

    public static JsonObject MoveToken(int m_tokenIndex, string m_tableId, string m_requestId, string m_status = "active") => new()
    {
        ["playerType"] = PLAYER_TYPE,
        ["tableId"] = m_tableId ?? "",
        ["status"] = m_status ?? "active",
        ["tokenIndex"] = m_tokenIndex,
        ["requestId"] = m_requestId ?? "",
    };

    public static JsonObject LeaveTable(string m_tableId) => new() { ["tableId"] = m_tableId ?? "" };

    /// <summary>A chat text (<paramref name="m_title"/> "m") or an emoji's number ("e").</summary>
    public static JsonObject SendMessage(string m_tableId, string m_userId, string m_title, string m_desc) => new()
    {
        ["tableId"] = m_tableId ?? "",
        ["from"] = m_userId ?? "",
        ["to"] = m_userId ?? "",
        ["title"] = m_title ?? "",
        ["desc"] = m_desc ?? "",
        ["playerType"] = PLAYER_TYPE,
    };

    public static JsonObject CreatePrivateRoom(MatchDetails m_details) => new()
    {
        ["players"] = PlayersText(m_details),
        ["playerType"] = PLAYER_TYPE,
        ["gameMode"] = GameModeText(m_details),
        ["isFree"] = "No",
        ["betValue"] = DecimalText(m_details.entryAmount),
        ["roomId"] = m_details.roomId,
    };

    public static JsonObject GetPrivateRoomDetails(string m_roomCode) => new() { ["tableId"] = m_roomCode ?? "" };

    public static JsonObject JoinPrivateRoom(MatchDetails m_details, string m_roomCode) => new()
    {
        ["players"] = PlayersText(m_details),
        ["playerType"] = PLAYER_TYPE,
        ["gameMode"] = GameModeText(m_details),
        ["isFree"] = "No",
        ["betValue"] = DecimalText(m_details.entryAmount),
        ["roomId"] = m_details.roomId,
        ["color"] = m_details.GetChoosenColor(),
        ["type"] = PLAYER_TYPE,
        ["value"] = DecimalText(m_details.entryAmount),
        ["tableId"] = m_roomCode ?? "",
    };

    public static JsonObject Reconnect(string m_tableId) => new()
    {
        ["playerType"] = PLAYER_TYPE,
        ["tableId"] = m_tableId ?? "",
    };

    /// <summary><paramref name="m_option"/> is "optionA" to "optionD".</summary>
    public static JsonObject SubmitQuizAns(string m_tableId, string m_option) => new()
    {
        ["tableId"] = m_tableId ?? "",
        ["option"] = m_option ?? "",
    };

    private static string PlayersText(MatchDetails m_details) =>
        m_details.numberOfPlayers.ToString(CultureInfo.InvariantCulture);
}
