using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>States of the game-server connection.</summary>
public enum SocketState
{
    Connecting = 0,
    WaitingForOpponent = 1,
    Game_Running = 2,
    InitializingCards = 3,
    ReConnecting = 4,
    NULL = 5,
}

/// <summary>
/// The app's one connection to the game server. Socket callbacks only queue
/// what arrives, tagged with the connection it came on; a pump on the main
/// thread hands one event to the game every 0.2 s. It logs in on every
/// connect, watches liveness and network strength, waits for the echo of the
/// player's own rolls and moves, re-sends a leave, and runs a bounded reconnect
/// cycle. Every timer runs on unscaled time, so the game's speed never
/// stretches them.
/// </summary>
public sealed class SocketController : Component
{
    public const float MAX_WAITING_TIME_FOR_SOCKET_RESPONSE = 4.0f;
    public const float MAX_TIME_TO_SEND_RECONNECT_REQUEST = 7.0f;
    public const float RESPONSE_READ_DELAY = 0.2f;
    public const string PLAYER_TYPE = SocketPayloads.PLAYER_TYPE;
    public const float NETWORK_CHECK_DELAY = 2.0f;
    public const float LOADING_DELAY_AFTER_MINIMIZE = 3.0f;
    public const float PONG_TIME_OUT = 1.7f;
    public const int RECONNECT_CYCLE_SECONDS = 10;
    public const string SOCKET_PATH = "/socket.io";

    /// <summary>"ReConnect Attempt failed, please check your network connection."</summary>
    public const string RECONNECT_FAILED_MESSAGE = "ReConnect Attempt failed, please check your network connection.";

    private readonly ConcurrentQueue<(int Connection, SocketResponse Response)> _incoming = new();
    private readonly List<SocketResponse> _socketResponse = new();
    private readonly List<SocketResponse> _heldResultEvents = new();
    private readonly SocketRequestIds _requestIds = new();

    private ISocketClientFactory? _factory;
    private ISocketEventTarget? _target;
    private ISocketClient? socketManager;
    private int _connection;
    private bool _pumpStarted;
    private bool _joinPending;
    private bool _tokenRenewedForThisConnect;
    private string? _pendingQuizAnswer;

    private double _lastResponseTime;
    private double lastTimeWhenPongResponseFound;
    private double _pongDeadline = double.PositiveInfinity;

    private Coroutine? _previousMatchEndRoutine;
    private Coroutine? _diceRollWaitingRoutine;
    private Coroutine? _tokenMoveWaitingRoutine;
    private Coroutine? _leaveTableRoutine;
    private Coroutine? _connectRoutine;
    private Coroutine? _resumeLoadingRoutine;
    private bool isPreocedureRunning;

    /// <summary>Players online, from "onlinePlayerCount" (shown by the lobby).</summary>
    public int ONLINE_PLAYERS_COUNT { get; private set; }

    /// <summary>The table of the current online match; empty at start.</summary>
    public string TABLE_ID { get; private set; } = "";

    public SocketState socketState { get; private set; } = SocketState.NULL;

    /// <summary>The requestId counter (0 before the first roll or move).</summary>
    public long requestId => _requestIds.Current;

    /// <summary>Events waiting for the pump, oldest first.</summary>
    public int QueuedEventCount => _socketResponse.Count + _incoming.Count;

    /// <summary>The reconnect cycle is running.</summary>
    public bool IsReconnecting => isPreocedureRunning;

    /// <summary>The current connection is open.</summary>
    public bool IsConnected => socketManager?.IsConnected == true;

    /// <summary>Raised on the main thread whenever the network strength changes (1 to 5 bars).</summary>
    public event Action<int>? NetworkStrengthChanged;

    /// <summary>Wires the controller to the connection factory and to the game. Call once, before use.</summary>
    public void Configure(ISocketClientFactory m_factory, ISocketEventTarget m_target)
    {
        _factory = m_factory ?? throw new ArgumentNullException(nameof(m_factory));
        _target = m_target ?? throw new ArgumentNullException(nameof(m_target));
    }

    protected override void Start()
    {
        StartCoroutine(NetworkWatch());
    }

    protected override void OnDestroy()
    {
        DropConnection();
    }

    private double Now => host.Clock.realtimeSinceStartup;

    private ISocketEventTarget Target => _target ?? throw new InvalidOperationException("SocketController is not configured.");

    // ---- state ----------------------------------------------------------------

    public SocketState GetSocketState() => socketState;

    public void SetSocketState(SocketState m_state) => socketState = m_state;

    /// <summary>Empties the queue and sets <see cref="SocketState.Connecting"/>. The result screen's events are kept for it.</summary>
    public void ResetSocketState()
    {
        DrainIncoming();
        HoldResultEvents();
        _socketResponse.Clear();
        _joinPending = false;
        socketState = SocketState.Connecting;
    }

    /// <summary>Sets the table of the current match.</summary>
    public void SetTableId(string m_tableId)
    {
        TABLE_ID = m_tableId ?? "";
        if (_target is not null)
        {
            _target.MatchDetails.tableId = TABLE_ID;
        }
    }

    /// <summary>Empties the queue and closes the connection (logout).</summary>
    public void DisconnectSocket()
    {
        _incoming.Clear();
        _socketResponse.Clear();
        _heldResultEvents.Clear();
        _joinPending = false;
        _pendingQuizAnswer = null;
        StopRoutine(ref _connectRoutine);
        DropConnection();
    }

    // ---- connecting -----------------------------------------------------------

    /// <summary>Connects unless connected; <paramref name="m_callback"/> gets true when the connection was already open.</summary>
    public void ConnectSocket(Action<bool>? m_callback = null)
    {
        StopRoutine(ref _connectRoutine);
        _connectRoutine = StartCoroutine(WaitAndConnectToSocketServer(m_callback));
    }

    public IEnumerator WaitAndConnectToSocketServer(Action<bool>? m_callback)
    {
        if (IsConnected)
        {
            _connectRoutine = null;
            m_callback?.Invoke(true);
            yield break;
        }
        while (true)
        {
            Connect();
            yield return new WaitForSecondsRealtime(2f);
            if (IsConnected)
            {
                _connectRoutine = null;
                m_callback?.Invoke(false);
                yield break;
            }
        }
    }

    /// <summary>Connects, then joins the paid table of the current match description. The join is sent once.</summary>
    public void JoinTable()
    {
        _joinPending = true;
        ConnectSocket(_ =>
        {
            if (Target.MatchDetails.gameMode == GameMode.ONLINE)
            {
                socketState = SocketState.WaitingForOpponent;
                SendJoinOnce();
            }
        });
    }

    private void Connect()
    {
        socketState = SocketState.Connecting;
        if (!_pumpStarted)
        {
            _pumpStarted = true;
            StartCoroutine(HandleSocketResponse());
        }
        ReConnect();
    }

    /// <summary>Drops the current connection and opens a new one.</summary>
    private void ReConnect()
    {
        DropConnection();
        var credentials = Target.Credentials;
        if (credentials is null || _factory is null || !Uri.TryCreate(Target.ServerUrl, UriKind.Absolute, out var server))
        {
            return;
        }

        var connection = ++_connection;
        var bare = new Uri(server.GetLeftPart(UriPartial.Authority));
        var client = _factory.Create(new SocketClientSettings(
            bare,
            SOCKET_PATH,
            [new("token", credentials.token), new("playerId", credentials.playerId)],
            TimeSpan.FromSeconds(4),
            TimeSpan.FromSeconds(4)));
        socketManager = client;

        client.Connected += () => Enqueue(connection, SocketResponseEvents.CONNECT, "");
        client.Disconnected += _ => Enqueue(connection, SocketResponseEvents.DISCONNECT, "");
        client.ConnectFailed += message => host.MainThread.Post(() => OnConnectFailed(connection, message));
        client.On(SocketEventNames.PONG, _ => host.MainThread.Post(() => { if (connection == _connection) OnPong(); }));
        client.On(SocketEventNames.SUCCESS_EVENT, arg =>
        {
            var text = arg?.GetRawText() ?? "";
            host.MainThread.Post(() => { if (connection == _connection) OnSuccessEvent(text); });
        });
        foreach (var e in SocketEventNames.NamedResponses)
        {
            var kind = e;
            client.On(SocketEventNames.Of(kind), arg =>
            {
                var text = SocketPayloadReader.QueuedText(kind, arg);
                if (text is not null)
                {
                    Enqueue(connection, kind, text);
                }
            });
        }
        client.Open();
    }

    private void DropConnection()
    {
        _connection++;
        var old = socketManager;
        socketManager = null;
        old?.Dispose();
    }

    private void Enqueue(int m_connection, SocketResponseEvents m_event, string m_data)
    {
        if (m_connection == Volatile.Read(ref _connection))
        {
            _incoming.Enqueue((m_connection, new SocketResponse(m_event, m_data)));
        }
    }

    private void OnConnectFailed(int m_connection, string m_message)
    {
        if (m_connection != _connection)
        {
            return;
        }
        // An expired login is renewed once per connect, then the connect is tried again.
        if (m_message.Contains("jwt expired", StringComparison.OrdinalIgnoreCase) && !_tokenRenewedForThisConnect)
        {
            _tokenRenewedForThisConnect = true;
            Target.RenewToken(ok =>
            {
                if (ok)
                {
                    ReConnect();
                }
            });
        }
    }

    // ---- the pump -------------------------------------------------------------

    private IEnumerator HandleSocketResponse()
    {
        var beat = new WaitForSecondsRealtime(RESPONSE_READ_DELAY);
        while (true)
        {
            yield return beat;
            DrainIncoming();
            if (_socketResponse.Count == 0)
            {
                continue;
            }
            _lastResponseTime = Now;
            var next = _socketResponse[0];
            _socketResponse.RemoveAt(0);
            Handle(next);
        }
    }

    private void DrainIncoming()
    {
        while (_incoming.TryDequeue(out var item))
        {
            if (item.Connection == _connection)
            {
                _socketResponse.Add(item.Response);
            }
        }
    }

    private void Handle(SocketResponse m_response)
    {
        var target = Target;
        switch (m_response.eventType)
        {
            case SocketResponseEvents.CONNECT:
                OnConnected(target);
                break;
            case SocketResponseEvents.DISCONNECT:
                StartReconnectProcedure();
                break;
            case SocketResponseEvents.PLAY_GAME:
                if (!target.IsMatchSceneOpen)
                {
                    break;
                }
                if (socketState == SocketState.ReConnecting)
                {
                    socketState = target.IsMatchmakingOpen ? SocketState.WaitingForOpponent : SocketState.Game_Running;
                    target.CloseConnectionMessage();
                }
                target.OnMatchEvent(m_response);
                break;
            case SocketResponseEvents.MATCH_MAKING_COUNT_DOWN:
            case SocketResponseEvents.ON_DICE_RESULT_FOUND:
            case SocketResponseEvents.ON_TOKEN_MOVE_EVENT_FOUND:
            case SocketResponseEvents.ON_POINT_GAME_TIMER_FOUND:
                if (target.IsMatchSceneOpen)
                {
                    target.OnMatchEvent(m_response);
                }
                break;
            case SocketResponseEvents.ROLL_DICE_COUNT_DOWN:
            case SocketResponseEvents.ON_MESSAGE_FOUND:
            case SocketResponseEvents.IS_BOT_WINNER:
                target.OnMatchEvent(m_response);
                break;
            case SocketResponseEvents.ON_RECONNECTED:
                target.ShowMatchLoading(false);
                if (!SocketPayloadReader.IsReconnectSuccess(m_response.data))
                {
                    StopRoutine(ref _previousMatchEndRoutine);
                    _previousMatchEndRoutine = StartCoroutine(PreviousMatchEnded());
                }
                break;
            case SocketResponseEvents.ON_ROOM_DETAILS_FOUND:
                if (target.IsPrivateTableOpen)
                {
                    target.OnPrivateTableEvent(m_response);
                }
                break;
            case SocketResponseEvents.ONLINE_PLAYER_COUNT:
                ONLINE_PLAYERS_COUNT = SocketPayloadReader.ReadOnlinePlayerCount(m_response.data);
                break;
            case SocketResponseEvents.ON_ADMIN_VALUE_CHANGED:
                target.OnAdminValueChanged(m_response.data);
                break;
            case SocketResponseEvents.QUIZ:
            case SocketResponseEvents.ON_QUIZ_RESULT_FOUND:
            case SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND:
                if (target.IsResultOpen)
                {
                    target.OnResultEvent(m_response);
                }
                else if (target.IsMatchSceneOpen)
                {
                    // The result screen opens a moment after the winner is known:
                    // its events wait for it rather than being lost.
                    _heldResultEvents.Add(m_response);
                }
                break;
        }
    }

    private void OnConnected(ISocketEventTarget m_target)
    {
        _tokenRenewedForThisConnect = false;
        _lastResponseTime = Now;
        Emit(SocketRequestEvents.Login, SocketPayloads.Login(m_target.DeviceId));
        if (m_target.IsMatchSceneOpen && !m_target.IsResumingMatch)
        {
            if (socketState == SocketState.ReConnecting && m_target.MatchDetails.gameMode != GameMode.OFFLINE)
            {
                RequestForMatchStatus();
            }
            if (socketState != SocketState.Connecting)
            {
                m_target.CloseConnectionMessage();
            }
            else
            {
                socketState = SocketState.WaitingForOpponent;
                if (m_target.MatchDetails.gameMode == GameMode.ONLINE)
                {
                    SendJoinOnce();
                }
            }
        }
        else
        {
            socketState = SocketState.Connecting;
        }

        if (_pendingQuizAnswer is { } option)
        {
            _pendingQuizAnswer = null;
            Emit(SocketRequestEvents.SubmitQuizAns, SocketPayloads.SubmitQuizAns(TABLE_ID, option));
        }
    }

    private void SendJoinOnce()
    {
        if (!_joinPending || !IsConnected)
        {
            return;
        }
        _joinPending = false;
        Emit(SocketRequestEvents.JoinRoom, SocketPayloads.JoinRoom(Target.MatchDetails));
    }

    /// <summary>The result screen opened: hands it the events that arrived before it.</summary>
    public void OnResultScreenOpened()
    {
        DrainIncoming();
        HoldResultEvents();
        var held = _heldResultEvents.ToArray();
        _heldResultEvents.Clear();
        foreach (var e in held)
        {
            Target.OnResultEvent(e);
        }
    }

    private void HoldResultEvents()
    {
        for (var i = 0; i < _socketResponse.Count; i++)
        {
            if (_socketResponse[i].eventType is SocketResponseEvents.QUIZ or SocketResponseEvents.ON_QUIZ_RESULT_FOUND
                or SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND)
            {
                _heldResultEvents.Add(_socketResponse[i]);
                _socketResponse.RemoveAt(i--);
            }
        }
    }

    // ---- requests -------------------------------------------------------------

    /// <summary>Emits an event with its JSON object; dropped silently while the connection is closed.</summary>
    public void SendToSocketServer(SocketRequestEvents m_event, JsonObject m_json) => Emit(m_event, m_json);

    private void Emit(SocketRequestEvents m_event, JsonObject m_json)
    {
        var client = socketManager;
        if (client is { IsConnected: true })
        {
            client.Emit(SocketEventNames.Of(m_event), m_json);
        }
    }

    private string UserId => Target.Credentials?.playerId ?? "";

    /// <summary>Sends the player's roll (1 to 6) and waits for its echo.</summary>
    public void SendDiceRequest(int m_number)
    {
        ToggleSocketResponseWaitingRoutine(true, SocketRequestEvents.RollDice);
        Emit(SocketRequestEvents.RollDice, SocketPayloads.DiceRoll(m_number, TABLE_ID, _requestIds.Next(UserId)));
    }

    /// <summary>Sends the player's move and waits for its echo.</summary>
    public void SendTokenMoveEvent(string m_status, int m_tokenIndex)
    {
        ToggleSocketResponseWaitingRoutine(true, SocketRequestEvents.MoveToken);
        Emit(SocketRequestEvents.MoveToken, SocketPayloads.MoveToken(m_tokenIndex, TABLE_ID, _requestIds.Next(UserId), m_status));
    }

    /// <summary>Leaves the table; the leave is sent again after 4 s unless the server confirms it.</summary>
    public void LeaveTable()
    {
        var payload = SocketPayloads.LeaveTable(TABLE_ID);
        StopRoutine(ref _leaveTableRoutine);
        _leaveTableRoutine = StartCoroutine(LeaveAgainUnconfirmed(payload));
        Emit(SocketRequestEvents.LeaveTable, payload);
    }

    private IEnumerator LeaveAgainUnconfirmed(JsonObject m_payload)
    {
        yield return new WaitForSecondsRealtime(MAX_WAITING_TIME_FOR_SOCKET_RESPONSE);
        _leaveTableRoutine = null;
        Emit(SocketRequestEvents.LeaveTable, (JsonObject)m_payload.DeepClone());
    }

    public void SendMessage(string m_receiverId, string m_title, string m_desc)
    {
        Emit(SocketRequestEvents.SendMessage, SocketPayloads.SendMessage(TABLE_ID, UserId, m_title, m_desc));
    }

    public void SendCreateRoomRequest()
    {
        Emit(SocketRequestEvents.CreatePrivateRoom, SocketPayloads.CreatePrivateRoom(Target.MatchDetails));
    }

    public void GetRoomDetails(string m_roomCode)
    {
        Emit(SocketRequestEvents.GetPrivateRoomDetails, SocketPayloads.GetPrivateRoomDetails(m_roomCode));
    }

    public void SendPrivateRoomJoiningRequst(string m_tableId)
    {
        Emit(SocketRequestEvents.JoinPrivateRoom, SocketPayloads.JoinPrivateRoom(Target.MatchDetails, m_tableId));
    }

    /// <summary>
    /// Sends the quiz answer. With the connection down it waits for the next
    /// connect; when the reconnect cycle fails the player is told.
    /// </summary>
    public void SubmitQuizAns(string m_option)
    {
        if (IsConnected)
        {
            Emit(SocketRequestEvents.SubmitQuizAns, SocketPayloads.SubmitQuizAns(TABLE_ID, m_option));
            return;
        }
        _pendingQuizAnswer = m_option;
        StartReconnectProcedure();
    }

    /// <summary>Asks the server where a resumed or rejoined match stands.</summary>
    public void RequestForMatchStatus()
    {
        var target = Target;
        if (TABLE_ID.Length == 0 || !target.IsMatchSceneOpen)
        {
            target.CloseConnectionMessage();
            target.ShowMatchLoading(false);
            return;
        }
        Emit(SocketRequestEvents.SendReconnectRequest, SocketPayloads.Reconnect(TABLE_ID));
    }

    // ---- echo wait ------------------------------------------------------------

    /// <summary>Starts (or restarts) or stops the wait for the echo of the player's roll or move.</summary>
    public void ToggleSocketResponseWaitingRoutine(bool m_show, SocketRequestEvents m_event)
    {
        ref var routine = ref m_event == SocketRequestEvents.RollDice ? ref _diceRollWaitingRoutine : ref _tokenMoveWaitingRoutine;
        StopRoutine(ref routine);
        if (m_show && (m_event is SocketRequestEvents.RollDice or SocketRequestEvents.MoveToken))
        {
            routine = StartCoroutine(WaitForEcho(m_event));
        }
    }

    private IEnumerator WaitForEcho(SocketRequestEvents m_event)
    {
        yield return new WaitForSecondsRealtime(MAX_WAITING_TIME_FOR_SOCKET_RESPONSE);
        // This routine ends by itself; only the other kind's wait is stopped.
        if (m_event == SocketRequestEvents.RollDice)
        {
            _diceRollWaitingRoutine = null;
            StopRoutine(ref _tokenMoveWaitingRoutine);
        }
        else
        {
            _tokenMoveWaitingRoutine = null;
            StopRoutine(ref _diceRollWaitingRoutine);
        }
        StartReconnectProcedure();
    }

    // ---- liveness -------------------------------------------------------------

    private void OnPong()
    {
        var now = Now;
        _lastResponseTime = now;
        _pongDeadline = now + PONG_TIME_OUT;
        ShowStrength(StrengthFor(now - lastTimeWhenPongResponseFound));
        lastTimeWhenPongResponseFound = now;
    }

    /// <summary>Bars shown for the time between two "pong"s.</summary>
    public static int StrengthFor(double m_secondsSincePreviousPong) => m_secondsSincePreviousPong switch
    {
        <= 1.1 => 5,
        <= 1.2 => 4,
        <= 1.4 => 3,
        <= 1.6 => 2,
        _ => 1,
    };

    private void ShowStrength(int m_bars)
    {
        NetworkStrengthChanged?.Invoke(m_bars);
        _target?.ShowNetworkStrength(m_bars);
    }

    protected override void Update()
    {
        if (Now >= _pongDeadline)
        {
            _pongDeadline = double.PositiveInfinity;
            lastTimeWhenPongResponseFound = Now;
            ShowStrength(1);
        }
    }

    private void OnSuccessEvent(string m_text)
    {
        if (SocketPayloadReader.IsLeaveConfirmed(m_text))
        {
            StopRoutine(ref _leaveTableRoutine);
        }
    }

    /// <summary>Starts the reconnect cycle after 7 s without any event or "pong". The match calls it every second.</summary>
    public void CheckLastResponseTime()
    {
        if (Now - _lastResponseTime >= MAX_TIME_TO_SEND_RECONNECT_REQUEST)
        {
            StartReconnectProcedure();
        }
    }

    private IEnumerator NetworkWatch()
    {
        var wait = new WaitForSecondsRealtime(NETWORK_CHECK_DELAY);
        while (true)
        {
            yield return wait;
            if (_target is not null && !_target.IsNetworkReachable && socketManager is not null)
            {
                DropConnection();
            }
        }
    }

    // ---- reconnecting ---------------------------------------------------------

    /// <summary>Runs one reconnect cycle of at most 10 s, when a user is logged in and no cycle runs.</summary>
    public void StartReconnectProcedure()
    {
        if (isPreocedureRunning || _target?.Credentials is null)
        {
            return;
        }
        StartCoroutine(WaitForReconnect());
    }

    private IEnumerator WaitForReconnect()
    {
        isPreocedureRunning = true;
        socketState = SocketState.ReConnecting;
        ReConnect();
        var counter = 0;
        var second = new WaitForSecondsRealtime(1f);
        while (counter < RECONNECT_CYCLE_SECONDS)
        {
            yield return second;
            if (IsConnected)
            {
                isPreocedureRunning = false;
                yield break;
            }
            if (counter % 3 == 0)
            {
                ReConnect();
            }
            counter++;
        }

        isPreocedureRunning = false;
        if (IsConnected)
        {
            yield break;
        }
        var target = Target;
        if (_pendingQuizAnswer is not null && target.IsResultOpen)
        {
            _pendingQuizAnswer = null;
            target.OnQuizAnswerFailed();
            yield break;
        }
        if (target.IsMatchSceneOpen && target.MatchDetails.gameMode is GameMode.ONLINE or GameMode.PlAY_WITH_FRIENDS)
        {
            target.AskRetryAfterFailedReconnect(StartReconnectProcedure, target.LeaveMatchForMenu);
        }
        else
        {
            StartReconnectProcedure();
        }
    }

    // A rejoin answered with anything but success: the match ended while the
    // player was away. The result screen stays; anywhere else in a match the
    // player goes back to the menu.
    private IEnumerator PreviousMatchEnded()
    {
        var target = Target;
        if (target.IsMatchSceneOpen)
        {
            if (target.IsResultOpen)
            {
                target.CloseConnectionMessage();
            }
            else
            {
                target.LeaveMatchForMenu();
            }
        }
        _previousMatchEndRoutine = null;
        yield break;
    }

    /// <summary>
    /// The app came back from the background. On the result screen the
    /// connection is remade at once, so the winner can still answer the quiz;
    /// inside a match the liveness check finds a closed connection.
    /// </summary>
    public void OnResumeGame()
    {
        Target.ShowMatchLoading(true);
        StopRoutine(ref _resumeLoadingRoutine);
        _resumeLoadingRoutine = StartCoroutine(HideLoadingLater());
        if (Target.IsResultOpen && !IsConnected)
        {
            StartReconnectProcedure();
        }
    }

    private IEnumerator HideLoadingLater()
    {
        yield return new WaitForSecondsRealtime(LOADING_DELAY_AFTER_MINIMIZE);
        _resumeLoadingRoutine = null;
        Target.ShowMatchLoading(false);
    }

    private void StopRoutine(ref Coroutine? m_routine)
    {
        if (m_routine is not null)
        {
            StopCoroutine(m_routine);
            m_routine = null;
        }
    }
}
