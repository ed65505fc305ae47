namespace Tavlix;

/// <summary>State of the game server connection as the match sees it.</summary>
public enum MatchSocketState
{
    None = 0,
    Connecting = 1,
    WaitingForOpponent = 2,
    GameRunning = 3,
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
}
