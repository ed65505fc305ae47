namespace Tavlix;

/// <summary>Events the client emits to the game server.</summary>
public enum SocketRequestEvents
{
    Login = 0,
    JoinRoom = 1,
    RollDice = 2,
    MoveToken = 3,
    LeaveTable = 4,
    SendMessage = 5,
    CreatePrivateRoom = 6,
    GetPrivateRoomDetails = 7,
    JoinPrivateRoom = 8,
    SendReconnectRequest = 9,

    /// <summary>Only ever received; named so both sides share one table.</summary>
    OnlinePlayers = 10,
    SubmitQuizAns = 11,
}

/// <summary>Events the client receives from the game server.</summary>
public enum SocketResponseEvents
{
    CONNECT = 0,
    DISCONNECT = 1,
    RECONNECT_ATTEMPT = 2,
    PLAY_GAME = 3,
    SINGLE_PLAYER_OBJECT = 4,
    MATCH_MAKING_COUNT_DOWN = 5,
    ROLL_DICE_COUNT_DOWN = 6,
    ON_DICE_RESULT_FOUND = 7,
    ON_TOKEN_MOVE_EVENT_FOUND = 8,
    ON_RECONNECTED = 9,
    ON_MESSAGE_FOUND = 10,
    ON_ROOM_DETAILS_FOUND = 11,
    IS_BOT_WINNER = 12,
    ONLINE_PLAYER_COUNT = 13,
    ON_ADMIN_VALUE_CHANGED = 14,
    QUIZ = 15,
    ON_QUIZ_RESULT_FOUND = 16,
    ON_GAME_OVER_COUNT_DOWN_FOUND = 17,
    NULL = 18,
    ON_POINT_GAME_TIMER_FOUND = 19,
}

/// <summary>
/// The wire names of the game server's events, shared by the client and the
/// server so that both speak from one table.
/// </summary>
public static class SocketEventNames
{
    /// <summary>Liveness beat sent by the server; handled on arrival, never queued.</summary>
    public const string PONG = "pong";

    /// <summary>Confirmation of a request (a leave); handled on arrival, never queued.</summary>
    public const string SUCCESS_EVENT = "successEvent";

    /// <summary>The socket.io disconnect notice.</summary>
    public const string DISCONNECT = "disconnect";

    private static readonly string[] RequestNames =
    [
        "doLogin", "joinRoom", "diceRoll", "moveToken", "leftFromTable", "sendMessage",
        "createPrivateRoom", "getPrivateRoomDetails", "joinPrivateRoom", "userReconnect",
        "onlinePlayerCount", "submitQuizAns",
    ];

    // Indexed by SocketResponseEvents; empty for values with no event of their own
    // (the connect notice, the unused reconnect attempt and NULL).
    private static readonly string[] ResponseNames =
    [
        "", DISCONNECT, "", "playerObject", "singlePlayerObj", "startRoundWaiting", "rollDiceTimer",
        "diceResult", "moveTokenResult", "userReconnectMsg", "sendMessage", "getPrivateRoomDetails",
        "isBotWinner", "onlinePlayerCount", "updateEvent", "quiz", "submitQuizAnsRes", "gameOverTime",
        "", "pointGameTimer",
    ];

    /// <summary>The name of an outgoing event, or empty text for a value without one.</summary>
    public static string Of(SocketRequestEvents value)
    {
        var i = (int)value;
        return i >= 0 && i < RequestNames.Length ? RequestNames[i] : "";
    }

    /// <summary>The name of an incoming event, or empty text for a value without one.</summary>
    public static string Of(SocketResponseEvents value)
    {
        var i = (int)value;
        return i >= 0 && i < ResponseNames.Length ? ResponseNames[i] : "";
    }

    /// <summary>The incoming events that arrive under a name of their own and are queued.</summary>
    public static IReadOnlyList<SocketResponseEvents> NamedResponses { get; } =
        Enum.GetValues<SocketResponseEvents>()
            .Where(e => e != SocketResponseEvents.DISCONNECT && Of(e).Length > 0)
            .ToArray();

    /// <summary>Whether the first argument of an incoming event is used as text as it stands.</summary>
    public static bool IsReadAsText(SocketResponseEvents value) => value is
        SocketResponseEvents.PLAY_GAME or SocketResponseEvents.MATCH_MAKING_COUNT_DOWN or
        SocketResponseEvents.ROLL_DICE_COUNT_DOWN or SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND or
        SocketResponseEvents.ON_POINT_GAME_TIMER_FOUND;
}
