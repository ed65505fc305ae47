/*
 * Tests SocketController's timing and message rules without a network, on the simulated clock of a
 * HeadlessHost. The controller asks FakeFactory for connections and gets FakeSocketClient objects,
 * through which a test plays the server: accepting, refusing, dropping or sending events. What the
 * controller tells the game ends up in FakeTarget's lists and counters. Since time moves only
 * through Step, limits such as four or seven seconds can be checked closely on both sides.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix.Client.Tests.Socket;

/// <summary>A connection that records what is emitted and lets the test play the server.</summary>
internal sealed class FakeSocketClient(SocketClientSettings settings, double openedAt) : ISocketClient
{
    /// <summary>
    /// Holds one handler per event name, and a second registration replaces the first. Send throws
    /// if the controller never registered for the event, so a misspelt name fails loudly.
    /// </summary>
    private readonly Dictionary<string, Action<JsonElement?>> _handlers = new();
    public readonly SocketClientSettings Settings = settings;
    public readonly double OpenedAt = openedAt;
    public readonly List<(string Name, JsonObject Payload)> Emitted = new();
    public bool Opened;
    public bool Disposed;

    public bool IsConnected { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<string>? ConnectFailed;

    public void On(string eventName, Action<JsonElement?> handler) => _handlers[eventName] = handler;

    /// <summary>
    /// Only notes the request; the connection stays closed until the test accepts or refuses the
    /// handshake.
    /// </summary>
    public void Open() => Opened = true;

    public void Emit(string eventName, JsonObject payload)
    {
        // Messages emitted while disconnected vanish without error, so Emitted holds only those
        // sent over an open connection.
        if (IsConnected)
        {
            Emitted.Add((eventName, payload));
        }
    }

    /// <summary>
    /// Raises no Disconnected event and keeps the handlers, so a test can still send through a
    /// disposed client to imitate late messages.
    /// </summary>
    public void Dispose()
    {
        Disposed = true;
        IsConnected = false;
    }

    public void AcceptHandshake()
    {
        // Set before the event is raised; otherwise a message emitted by a Connected handler would
        // be dropped by Emit.
        IsConnected = true;
        Connected?.Invoke();
    }

    public void Refuse(string message) => ConnectFailed?.Invoke(message);

    public void Drop()
    {
        // Cleared first, so handlers of Disconnected already see a closed connection.
        IsConnected = false;
        Disconnected?.Invoke("transport close");
    }

    /// <summary>The server sends an event with one argument (JSON text).</summary>
    public void Send(string name, string? json = null) =>
        _handlers[name](json is null ? null : JsonDocument.Parse(json).RootElement);

    public IEnumerable<string> Names => Emitted.Select(e => e.Name);
}

/// <summary>
/// Keeps each client in the order it was made, stamped with the simulated time of its creation.
/// Last throws if the controller has not asked for a connection yet.
/// </summary>
internal sealed class FakeFactory(Func<double> now) : ISocketClientFactory
{
    public readonly List<FakeSocketClient> Made = new();

    public FakeSocketClient Last => Made[^1];

    public ISocketClient Create(SocketClientSettings settings)
    {
        var client = new FakeSocketClient(settings, now());
        Made.Add(client);
        return client;
    }
}

/// <summary>
/// Stands in for the game around the controller: settable properties describe which screens are
/// open and who is logged in, and calls from the controller are stored or counted.
/// </summary>
internal sealed class FakeTarget : ISocketEventTarget
{
    /// <summary>
    /// Null means that nobody is logged in.
    /// </summary>
    public SocketCredentials? Credentials { get; set; } = new("tok", "U1");
    public string ServerUrl { get; set; } = "http://127.0.0.1:3011/";
    public string DeviceId => "device-1";
    public bool IsNetworkReachable { get; set; } = true;
    public MatchDetails MatchDetails { get; } = new() { gameMode = GameMode.ONLINE, roomId = "R1", entryAmount = 10m };
    public bool IsMatchSceneOpen { get; set; } = true;
    public bool IsResumingMatch { get; set; }
    public bool IsMatchmakingOpen { get; set; }
    public bool IsResultOpen { get; set; }
    public bool IsPrivateTableOpen { get; set; }

    /// <summary>
    /// Each event is kept with its arrival time, so tests can check the spacing as well as the
    /// order.
    /// </summary>
    public readonly List<(double At, SocketResponse Event)> MatchEvents = new();
    public readonly List<SocketResponse> ResultEvents = new();
    public readonly List<int> Bars = new();
    public int RetryQuestions;
    public int QuizFailures;
    public int LeftForMenu;
    public int Renewals;
    public bool RenewalSucceeds = true;
    /// <summary>
    /// Gives 0 until a test points it at the host's clock.
    /// </summary>
    public Func<double> Now = () => 0;

    public void OnMatchEvent(SocketResponse m_response) => MatchEvents.Add((Now(), m_response));
    /// <summary>Where the result screen's events go on to, when a test has a screen for them.</summary>
    public Action<SocketResponse>? ForwardResultEvent;

    public void OnResultEvent(SocketResponse m_response)
    {
        ResultEvents.Add(m_response);
        ForwardResultEvent?.Invoke(m_response);
    }
    public void OnPrivateTableEvent(SocketResponse m_response) { }
    public void OnAdminValueChanged(string m_data) { }
    public void ShowNetworkStrength(int m_bars) => Bars.Add(m_bars);
    public void CloseConnectionMessage() { }
    public void ShowMatchLoading(bool m_show) { }
    /// <summary>
    /// Counts the question but calls neither answer, so the controller stays where the failed cycle
    /// left it.
    /// </summary>
    public void AskRetryAfterFailedReconnect(Action m_retry, Action m_cancel) => RetryQuestions++;
    public void LeaveMatchForMenu() => LeftForMenu++;
    public void OnQuizAnswerFailed() => QuizFailures++;

    public void RenewToken(Action<bool> m_done)
    {
        Renewals++;
        // Replaced before the callback runs, so a connect started from within it already uses the
        // new token.
        Credentials = new SocketCredentials("tok2", "U1");
        m_done(RenewalSucceeds);
    }
}

public sealed class SocketControllerTests
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTarget _target = new();
    private readonly FakeFactory _factory;
    private readonly SocketController _socket;

    /// <summary>
    /// The clock is passed as a function, so creation and arrival times are read when they happen.
    /// Configure must run before the controller is used, as it supplies the connections and the
    /// target.
    /// </summary>
    public SocketControllerTests()
    {
        _factory = new FakeFactory(() => _host.Clock.realtimeSinceStartup);
        _target.Now = () => _host.Clock.realtimeSinceStartup;
        _socket = _host.Root.AddChild(new Node("Socket")).AddComponent<SocketController>();
        _socket.Configure(_factory, _target);
        _host.Step(0.05);
    }

    /// <summary>
    /// Brings a test to the point where the player is logged in and has joined. The first short
    /// step lets the controller create its client, and the 2.5 s after the handshake leave time for
    /// the login and the join to go out.
    /// </summary>
    private FakeSocketClient JoinAndConnect()
    {
        _socket.JoinTable();
        _host.Step(0.05);
        var client = _factory.Last;
        client.AcceptHandshake();
        _host.Step(2.5);
        return client;
    }

    [Fact]
    public void The_handshake_carries_the_login_on_the_bare_address_and_the_socket_path()
    {
        _socket.ConnectSocket();
        _host.Step(0.05);

        var settings = _factory.Last.Settings;
        Assert.Equal(new Uri("http://127.0.0.1:3011/"), settings.ServerUri);
        Assert.Equal("/socket.io", settings.Path);
        // The order matters here: the token comes first, and the renewal test reads it as
        // Query[0].
        Assert.Equal([new("token", "tok"), new("playerId", "U1")], settings.Query);
        Assert.Equal(TimeSpan.FromSeconds(4), settings.ConnectTimeout);
    }

    [Fact]
    public void A_paid_join_logs_in_and_is_sent_once()
    {
        var client = JoinAndConnect();

        // The full list is compared, so a repeated login or join within the 2.5 s would fail too.
        Assert.Equal(["doLogin", "joinRoom"], client.Names);
        Assert.Equal(SocketState.WaitingForOpponent, _socket.socketState);
        Assert.Equal("device-1", (string?)client.Emitted[0].Payload["deviceId"]);
    }

    [Fact]
    public void Events_that_arrive_together_are_handed_on_one_per_beat_in_order()
    {
        var client = JoinAndConnect();
        _host.Step(1);
        var start = _host.Clock.realtimeSinceStartup;

        client.Send("rollDiceTimer", "\"15\"");
        client.Send("diceResult", """{"userId":"U2","diceNumber":3}""");
        client.Send("moveTokenResult", """{"userId":"U2","tokenIndex":1,"diceNum":3}""");
        // At 100 frames a second a frame lasts 0.01 s, which is the tolerance allowed around the
        // 0.2 s beat below.
        _host.Step(1, fps: 100);

        Assert.Equal(
            [SocketResponseEvents.ROLL_DICE_COUNT_DOWN, SocketResponseEvents.ON_DICE_RESULT_FOUND, SocketResponseEvents.ON_TOKEN_MOVE_EVENT_FOUND],
            _target.MatchEvents.Select(e => e.Event.eventType));
        var times = _target.MatchEvents.Select(e => e.At - start).ToArray();
        Assert.InRange(times[1] - times[0], 0.19, 0.21);
        Assert.InRange(times[2] - times[1], 0.19, 0.21);
    }

    [Fact]
    public void Late_events_of_a_replaced_connection_never_arrive()
    {
        var old = JoinAndConnect();
        _socket.StartReconnectProcedure();
        _host.Step(0.05);

        // The old client still holds its handlers, so this call does reach them; the controller
        // has to notice that the connection was replaced and ignore the event.
        old.Send("diceResult", """{"userId":"U2","diceNumber":3}""");
        _host.Step(1);

        Assert.Empty(_target.MatchEvents);
        Assert.True(old.Disposed);
    }

    /// <summary>
    /// The two rows lie just on either side of the four second limit.
    /// </summary>
    [Theory]
    [InlineData(3.9, false)]
    [InlineData(4.1, true)]
    public void A_roll_whose_echo_does_not_come_within_four_seconds_reconnects(double echoAfter, bool reconnects)
    {
        var client = JoinAndConnect();
        var made = _factory.Made.Count;

        _socket.SendDiceRequest(5);
        _host.Step(echoAfter, fps: 100);
        // Plays the part of the arriving echo. The extra second afterwards takes the first row to
        // 4.9 s, so a timer that was not really stopped would show up as a new connection.
        _socket.ToggleSocketResponseWaitingRoutine(false, SocketRequestEvents.RollDice);
        _host.Step(1, fps: 100);

        Assert.Equal(reconnects, _factory.Made.Count > made);
        Assert.Equal("U11", (string?)client.Emitted.Single(e => e.Name == "diceRoll").Payload["requestId"]);
    }

    [Fact]
    public void Pong_intervals_show_network_bars_and_silence_shows_one()
    {
        var client = JoinAndConnect();
        // The first pong only gives the next one something to be measured from, so the bars shown
        // so far are cleared.
        client.Send("pong");
        _host.Step(0.02);
        _target.Bars.Clear();

        foreach (var interval in new[] { 1.0, 1.3 })
        {
            _host.Step(interval, fps: 100);
            client.Send("pong");
            // A single frame of 1 ms lets the pong be handled while hardly changing the measured
            // interval.
            _host.Step(0.001, fps: 1000);
        }
        _host.Step(1.8, fps: 100);

        // Pongs 1.0 s apart give 5 bars and 1.3 s apart give 3. The 1.8 s of silence give 1 bar,
        // and just once although many frames pass.
        Assert.Equal([5, 3, 1], _target.Bars);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_leave_is_sent_again_after_four_seconds_unless_confirmed(bool confirmed, int sent)
    {
        var client = JoinAndConnect();
        _socket.SetTableId("T5");

        _socket.LeaveTable();
        // The confirmation comes at 2 s, before the repeat is due at 4 s, and the test ends at 5
        // s. Without it the leave goes out at 0 s and again at 4 s, for the same table.
        _host.Step(2);
        if (confirmed)
        {
            client.Send("successEvent", """{"type":"leftFromTable"}""");
        }
        _host.Step(3);

        Assert.Equal(sent, client.Names.Count(n => n == "leftFromTable"));
        Assert.All(client.Emitted.Where(e => e.Name == "leftFromTable"), e => Assert.Equal("T5", (string?)e.Payload["tableId"]));
    }

    [Fact]
    public void A_failed_reconnect_cycle_connects_at_0_1_4_7_and_10_seconds_then_asks()
    {
        JoinAndConnect();
        // Forgets the first connection, so the list holds just the attempts of the cycle. None of
        // them is accepted, so the cycle runs to its end.
        _factory.Made.Clear();
        var start = _host.Clock.realtimeSinceStartup;

        _socket.StartReconnectProcedure();
        _host.Step(10.5, fps: 100);

        // Creation times are rounded to whole seconds, as attempts start on frames and not exactly
        // on the second.
        var times = _factory.Made.Select(c => Math.Round(c.OpenedAt - start)).ToArray();
        Assert.Equal([0.0, 1, 4, 7, 10], times);
        Assert.Equal(1, _target.RetryQuestions);
        Assert.False(_socket.IsReconnecting);
    }

    [Fact]
    public void Seven_seconds_of_silence_start_the_reconnect_cycle()
    {
        var client = JoinAndConnect();
        var made = _factory.Made.Count;
        client.Send("pong");
        _host.Step(0.02);

        // About 6.5 s after the pong the check must change nothing; 0.6 s later the silence is a
        // little over 7 s and the same check starts the cycle.
        _host.Step(6.5);
        _socket.CheckLastResponseTime();
        Assert.Equal(made, _factory.Made.Count);

        _host.Step(0.6);
        _socket.CheckLastResponseTime();
        Assert.True(_socket.IsReconnecting);
    }

    [Fact]
    public void Nobody_logged_in_starts_no_reconnect()
    {
        _target.Credentials = null;
        _socket.StartReconnectProcedure();
        Assert.False(_socket.IsReconnecting);
    }

    [Fact]
    public void A_quiz_that_arrives_before_the_result_screen_survives_the_reset_and_is_shown_when_it_opens()
    {
        var client = JoinAndConnect();

        client.Send("quiz", """{"queTitle":"2+2?","optionA":"4","optionB":"5","optionC":"3","optionD":"1"}""");
        client.Send("gameOverTime", "\"10\"");
        _host.Step(0.05);
        // The reset comes after both events have arrived but before a result screen exists. They
        // must be kept through it, and must not be delivered during the following second.
        _socket.ResetSocketState();
        _host.Step(1);
        Assert.Empty(_target.ResultEvents);

        _target.IsResultOpen = true;
        // Both events are passed on within this call, in the order they came, without waiting for
        // a frame.
        _socket.OnResultScreenOpened();

        Assert.Equal([SocketResponseEvents.QUIZ, SocketResponseEvents.ON_GAME_OVER_COUNT_DOWN_FOUND], _target.ResultEvents.Select(e => e.eventType));
    }

    [Fact]
    public void A_quiz_answer_made_offline_is_sent_on_the_next_connect()
    {
        var client = JoinAndConnect();
        _socket.SetTableId("T5");
        _target.IsResultOpen = true;
        client.Drop();

        // Submitting while disconnected has to bring about a new connection by itself; the test
        // then accepts that one and gives it time to log in and send.
        _socket.SubmitQuizAns("optionB");
        _host.Step(0.05);
        _factory.Last.AcceptHandshake();
        _host.Step(1.5);

        // Single also fails if the answer was sent twice.
        var answer = _factory.Last.Emitted.Single(e => e.Name == "submitQuizAns").Payload;
        Assert.Equal("optionB", (string?)answer["option"]);
        Assert.Equal(0, _target.QuizFailures);
    }

    [Fact]
    public void A_quiz_answer_that_cannot_be_delivered_is_reported()
    {
        var client = JoinAndConnect();
        _target.IsResultOpen = true;
        client.Drop();

        _socket.SubmitQuizAns("optionB");
        // No handshake is accepted, and 11 s outlast the reconnect cycle, whose last attempt comes
        // at 10 s. The failure is then reported as a lost quiz answer in place of the usual retry
        // question.
        _host.Step(11, fps: 100);

        Assert.Equal(1, _target.QuizFailures);
        Assert.Equal(0, _target.RetryQuestions);
    }

    [Fact]
    public void An_expired_login_is_renewed_once_and_the_connect_retried()
    {
        _socket.ConnectSocket();
        _host.Step(0.05);

        _factory.Last.Refuse("jwt expired");
        _host.Step(0.05);
        // The renewed token is refused with the same message. The count must stay at 1, so a token
        // the server keeps refusing does not lead to endless renewals.
        _factory.Last.Refuse("jwt expired");
        _host.Step(0.05);

        Assert.Equal(1, _target.Renewals);
        Assert.Equal("tok2", _factory.Last.Settings.Query[0].Value);
    }

    [Fact]
    public void Online_player_counts_are_summed()
    {
        var client = JoinAndConnect();
        // The counts may arrive as numbers or as text: 3 and "4" add up to 7.
        client.Send("onlinePlayerCount", """[3,"4"]""");
        _host.Step(0.5);
        Assert.Equal(7, _socket.ONLINE_PLAYERS_COUNT);
    }

    [Fact]
    public void The_game_speed_does_not_stretch_the_timers()
    {
        // At this speed 3.9 s would become 78 s of game time, far beyond the four second limit, so
        // an unchanged connection count shows that the wait follows unscaled time.
        _host.Clock.timeScale = 20;
        var client = JoinAndConnect();
        var made = _factory.Made.Count;

        _socket.SendDiceRequest(2);
        _host.Step(3.9, fps: 100);

        Assert.Equal(made, _factory.Made.Count);
        // Confirms that the roll went out, so the missing reconnect is not simply due to nothing
        // being awaited.
        Assert.Contains("diceRoll", client.Names);
    }
}
