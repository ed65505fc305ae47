using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The app's side of the game-server connection: the logged-in player from the
/// player data store, the server from the build settings, and each event
/// handed to the open match, its matchmaking, result or private-table screen,
/// or the app-wide manager.
/// </summary>
public sealed class GameSocketTarget : ISocketEventTarget
{
    private readonly GameHost _host;

    public GameSocketTarget(GameHost m_host) => _host = m_host ?? throw new ArgumentNullException(nameof(m_host));

    /// <summary>A result-screen event arrived (the quiz, its outcome, its countdown).</summary>
    public event Action<SocketResponse>? ResultEvent;

    public SocketCredentials? Credentials
    {
        get
        {
            var player = PlayerDataManager.GetPlayerGameDetails();
            return player.IsLogedIn() && player.userToken.Length > 0 && player.id.Length > 0
                ? new SocketCredentials(player.userToken, player.id)
                : null;
        }
    }

    /// <summary>The configured game server; the operator's own address when none is set (the in-process server serves both).</summary>
    public string ServerUrl
    {
        get
        {
            var settings = BuildSettings.Current;
            return string.IsNullOrWhiteSpace(settings.gameServerUrl) ? settings.apiBaseUrl : settings.gameServerUrl;
        }
    }

    public string DeviceId => DeviceIdentity.GetDeviceId();

    public bool IsNetworkReachable => true;

    private InGameManager? Match => InGameManager.instance is { HasHost: true } m && !m.node.IsDestroyed ? m : null;

    private GlobalGameManager? Global => _host.Services.Get<GlobalGameManager>();

    public MatchDetails MatchDetails => Match?.matchDetails ?? Global?.GetMatchDetails() ?? new MatchDetails();

    public bool IsMatchSceneOpen => Match != null;

    public bool IsResumingMatch => Global?.IsLoadingPreviousGame ?? false;

    private static bool IsOpen(InGameScreens m_screen) =>
        InGameUiManager.instance is { } ui && (ui.IsScreenActive((int)m_screen) || ui.IsScreenPending((int)m_screen));

    public bool IsMatchmakingOpen => IsOpen(InGameScreens.SearchingScreen);

    /// <summary>
    /// The result screen is there to take its events; until it has opened, the
    /// connection holds them for it (they would be lost in between otherwise).
    /// </summary>
    public bool IsResultOpen => Match is { IsResultShown: true } && WinningScreenManager.instance is { IsBuilt: true };

    public bool IsPrivateTableOpen => IsOpen(InGameScreens.PlayWithFriends);

    public void OnMatchEvent(SocketResponse m_response) => Match?.OnSocketEvent(m_response);

    public void OnResultEvent(SocketResponse m_response)
    {
        ResultEvent?.Invoke(m_response);
        Match?.OnResultSocketEvent(m_response);
    }

    public void OnPrivateTableEvent(SocketResponse m_response)
    {
        if (InGameUiManager.instance?.GetScreen((int)InGameScreens.PlayWithFriends)?.GetComponent<IPrivateTableView>() is { } view)
        {
            view.OnRoomDetailsFound(m_response.data);
        }
    }

    public void OnAdminValueChanged(string m_data) => Global?.OnAdminValueChanged(m_data);

    public void ShowNetworkStrength(int m_bars) => InGameUiManager.instance?.GetNetworkStrength()?.ShowStrength(m_bars);

    public void CloseConnectionMessage() => InGameUiManager.instance?.DestroyScreen((int)InGameScreens.SocketMessage);

    public void ShowMatchLoading(bool m_show)
    {
        if (Match is { } match) MatchScreens.ShowLoading(match, m_show);
    }

    public void AskRetryAfterFailedReconnect(Action m_retry, Action m_cancel)
    {
        if (Global == null)
        {
            m_cancel();
            return;
        }
        MessageUtilities.ShowDoubleButtonPopUP(SocketController.RECONNECT_FAILED_MESSAGE, m_retry, m_cancel, "Retry", "Cancel");
    }

    public void LeaveMatchForMenu() => Match?.LoadMainMenu();

    /// <summary>Any request of the player's renews an expired login on the way; the user record is the lightest.</summary>
    public void RenewToken(Action<bool> m_done)
    {
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            m_done(false);
            return;
        }
        PlayerDataManager.FetchUserRecord(fetch => m_done(fetch.success));
    }

    public void OnQuizAnswerFailed()
    {
        // The quiz on screen tells the player itself and lets the answer be sent again.
        if (Global != null && WinningScreenManager.instance is not { IsQuizShowing: true })
            MessageUtilities.ShowToast(LanguageManager.ConvertToDisplayText(QUIZ_ANSWER_FAILED));
        Match?.OnQuizAnswerFailed();
    }

    /// <summary>"Your answer could not be sent. Please check your network connection."</summary>
    public const string QUIZ_ANSWER_FAILED = WinningScreenManager.QUIZ_ANSWER_FAILED;
}

/// <summary>What the private-table screen offers the connection: a room's details.</summary>
public interface IPrivateTableView
{
    void OnRoomDetailsFound(string data);
}
