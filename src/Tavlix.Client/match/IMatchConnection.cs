namespace Tavlix;

/// <summary>State of the game server connection as the match sees it.</summary>
public enum MatchSocketState
{
    None = 0,
    Connecting = 1,
    WaitingForOpponent = 2,
    GameRunning = 3,

    /// <summary>The connection dropped and is being made again; the next table state resumes play.</summary>
    ReConnecting = 4,
}

/// <summary>
/// What the match needs from the game server connection. Offline matches have
/// none; the connection layer provides it for online tables.
/// </summary>
public interface IMatchConnection
{
    MatchSocketState socketState { get; set; }

    /// <summary>Connects and, for a public table, asks to join one.</summary>
    void JoinTable();

    void SetTableId(string tableId);

    void ConnectSocket();

    /// <summary>Asks the server where a resumed match stands.</summary>
    void RequestForMatchStatus();

    void LeaveTable();

    void ResetSocketState();

    void DisconnectSocket();

    void OnResumeGame();

    /// <summary>Sends the local player's roll (number 1 to 6).</summary>
    void SendDiceRoll(int number);

    /// <summary>Sends the local player's move.</summary>
    void SendMoveToken(int tokenIndex);

    /// <summary>Stores the match record for resuming it.</summary>
    void StoreProgress(MatchDetails details);

    /// <summary>Marks the connection as carrying a running match.</summary>
    void SetGameRunning();

    /// <summary>Sends a chat item to the table: title "m" with a text, or "e" with an emoji number.</summary>
    void SendChatMessage(string title, string desc);

    /// <summary>Sends the winner's quiz answer ("optionA" to "optionD"); held until the connection is back.</summary>
    void SubmitQuizAnswer(string option);

    /// <summary>The server's echo of the local roll or move arrived: stop waiting for it.</summary>
    void StopEchoWait(bool isRoll);

    /// <summary>Starts the reconnect cycle when nothing has been heard from the server for a while.</summary>
    void CheckLiveness();

    /// <summary>
    /// Resumes a match left unfinished: connects, then, waiting for the table's
    /// state, asks the server where the match stands; <paramref name="onAsked"/> runs then.
    /// </summary>
    void ResumeMatch(string tableId, Action onAsked);

    /// <summary>The result screen opened: it is handed the events that arrived before it.</summary>
    void OnResultScreenOpened();
}
