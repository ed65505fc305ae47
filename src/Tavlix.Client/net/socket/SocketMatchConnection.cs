/*
 * Translates the match's calls into calls on one shared SocketController, so match code works with
 * MatchSocketState and plain arguments rather than the controller's own states and request events.
 * Connection state is not cached here: reads and writes of socketState go straight to the
 * controller. Most methods forward a single call; ResumeMatch alone chains several, finishing them
 * in the callback it gives to ConnectSocket. Progress records bypass the socket and go to the
 * optional delegate.
 */
namespace Tavlix;

/// <summary>
/// The match's view of the app's game-server connection: the operations the
/// match calls, passed on to the one <see cref="SocketController"/> of the host.
/// </summary>
public sealed class SocketMatchConnection : IMatchConnection
{
    private readonly SocketController _socket;
    private readonly Action<MatchDetails>? _storeProgress;

    /// <param name="m_socket">The host's connection.</param>
    /// <param name="m_storeProgress">Stores the match record for resuming it (the player data store); null stores nothing.</param>
    public SocketMatchConnection(SocketController m_socket, Action<MatchDetails>? m_storeProgress = null)
    {
        _socket = m_socket ?? throw new ArgumentNullException(nameof(m_socket));
        _storeProgress = m_storeProgress;
    }

    public SocketController Socket => _socket;

    public MatchSocketState socketState
    {
        // Controller states without a match counterpart read as None, so None does not prove that
        // the controller is in its NULL state.
        get => _socket.socketState switch
        {
            SocketState.Connecting => MatchSocketState.Connecting,
            SocketState.WaitingForOpponent => MatchSocketState.WaitingForOpponent,
            SocketState.Game_Running => MatchSocketState.GameRunning,
            SocketState.ReConnecting => MatchSocketState.ReConnecting,
            _ => MatchSocketState.None,
        };
        // Not an exact inverse of the getter: None, like any unlisted value, is written as NULL.
        // Reading an unlisted controller state and assigning it back would therefore change it to
        // NULL.
        set => _socket.SetSocketState(value switch
        {
            MatchSocketState.Connecting => SocketState.Connecting,
            MatchSocketState.WaitingForOpponent => SocketState.WaitingForOpponent,
            MatchSocketState.GameRunning => SocketState.Game_Running,
            MatchSocketState.ReConnecting => SocketState.ReConnecting,
            _ => SocketState.NULL,
        });
    }

    public void JoinTable() => _socket.JoinTable();

    public void SetTableId(string tableId) => _socket.SetTableId(tableId);

    public void ConnectSocket() => _socket.ConnectSocket();

    public void RequestForMatchStatus() => _socket.RequestForMatchStatus();

    public void LeaveTable() => _socket.LeaveTable();

    public void ResetSocketState() => _socket.ResetSocketState();

    public void DisconnectSocket() => _socket.DisconnectSocket();

    public void OnResumeGame() => _socket.OnResumeGame();

    public void SendDiceRoll(int number) => _socket.SendDiceRequest(number);

    public void SendMoveToken(int tokenIndex) => _socket.SendTokenMoveEvent("active", tokenIndex);

    public void StoreProgress(MatchDetails details) => _storeProgress?.Invoke(details);

    public void SetGameRunning() => _socket.SetSocketState(SocketState.Game_Running);

    public void SendChatMessage(string title, string desc) => _socket.SendMessage("", title, desc);

    public void SubmitQuizAnswer(string option) => _socket.SubmitQuizAns(option);

    /// <summary>
    /// The false argument is fixed, so a wait can be stopped here but not started; true picks the
    /// RollDice wait, false the MoveToken one.
    /// </summary>
    public void StopEchoWait(bool isRoll) =>
        _socket.ToggleSocketResponseWaitingRoutine(false, isRoll ? SocketRequestEvents.RollDice : SocketRequestEvents.MoveToken);

    public void CheckLiveness() => _socket.CheckLastResponseTime();

    public void ResumeMatch(string tableId, Action onAsked)
    {
        _socket.SetTableId(tableId);
        _socket.ConnectSocket(_ =>
        {
            // Runs only when the controller invokes the callback. The table id and waiting state
            // are set before the status request goes out, and onAsked follows the asking, without
            // waiting here for a reply.
            _socket.SetTableId(tableId);
            _socket.SetSocketState(SocketState.WaitingForOpponent);
            _socket.RequestForMatchStatus();
            onAsked();
        });
    }

    public void OnResultScreenOpened() => _socket.OnResultScreenOpened();
}
