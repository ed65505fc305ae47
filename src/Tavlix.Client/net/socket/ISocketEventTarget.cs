namespace Tavlix;

/// <summary>
/// What the game-server connection needs from the rest of the game: who is
/// logged in, which screens are open, and where each kind of event goes. The
/// app wires it to the match, the matchmaking, result and private-table
/// screens and the global manager.
/// </summary>
public interface ISocketEventTarget
{
    /// <summary>The handshake's credentials, or null when nobody is logged in.</summary>
    SocketCredentials? Credentials { get; }

    /// <summary>The game server's base address (a build setting).</summary>
    string ServerUrl { get; }

    /// <summary>The platform's unique device identifier, sent with every login.</summary>
    string DeviceId { get; }

    /// <summary>The platform reports network reachability.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>The current match description.</summary>
    MatchDetails MatchDetails { get; }

    bool IsMatchSceneOpen { get; }

    /// <summary>An unfinished online match is being resumed after login.</summary>
    bool IsResumingMatch { get; }

    bool IsMatchmakingOpen { get; }

    bool IsResultOpen { get; }

    bool IsPrivateTableOpen { get; }

    /// <summary>Table state, countdowns, rolls, moves, chat and the bot-winner notice.</summary>
    void OnMatchEvent(SocketResponse m_response);

    /// <summary>The quiz, its result and its countdown.</summary>
    void OnResultEvent(SocketResponse m_response);

    /// <summary>A private room's details.</summary>
    void OnPrivateTableEvent(SocketResponse m_response);

    /// <summary>An operator change notice ("updateEvent").</summary>
    void OnAdminValueChanged(string m_data);

    /// <summary>Network strength from 1 to 5 bars, shown by the in-match interface.</summary>
    void ShowNetworkStrength(int m_bars);

    /// <summary>Closes the in-match connection message screen.</summary>
    void CloseConnectionMessage();

    /// <summary>Shows or hides the in-match loading screen.</summary>
    void ShowMatchLoading(bool m_show);

    /// <summary>A reconnect cycle failed inside an online match: "Retry" or "Cancel".</summary>
    void AskRetryAfterFailedReconnect(Action m_retry, Action m_cancel);

    /// <summary>Leaves the match for the main menu.</summary>
    void LeaveMatchForMenu();

    /// <summary>The handshake was refused with "jwt expired": renew the login token; true when it worked.</summary>
    void RenewToken(Action<bool> m_done);

    /// <summary>A quiz answer could not be delivered: tell the player.</summary>
    void OnQuizAnswerFailed();
}

/// <summary>The user's login token and id, sent as the handshake's query.</summary>
public sealed record SocketCredentials(string token, string playerId);
