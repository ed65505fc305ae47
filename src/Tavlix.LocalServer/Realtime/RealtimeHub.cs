using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Tavlix.LocalServer.Realtime;

/// <summary>
/// The connections of the real-time transport: who is connected, the
/// handlers of incoming events, rooms, and one timer that drives every
/// connection's heartbeat and the beat event.
/// </summary>
public sealed class RealtimeHub : IRealtimeHub, IAsyncDisposable
{
    /// <summary>Locks that order the connects and ends of one user; users share them by id.</summary>
    private const int USER_LOCKS = 64;

    private static readonly TimeSpan SHUTDOWN_WAIT = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The beat interval is cut into this many ticks, and each socket has its
    /// beat on one of them, so that thousands of sockets do not all get theirs
    /// in the same instant. Heartbeats and time-outs are checked every tick.
    /// </summary>
    internal const int BEAT_SLOTS = 10;

    private readonly IRealtimeAuthenticator _authenticator;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, RealtimeConnection> _connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, RealtimeConnection> _users = new();
    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Handler> _handlers = new(StringComparer.Ordinal);
    private readonly Lock[] _userLocks = Enumerable.Range(0, USER_LOCKS).Select(_ => new Lock()).ToArray();
    private readonly byte[]? _beat;
    private readonly ITimer _timer;
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _timerLock = new();
    private bool _timerRunning;
    private int _ticking;
    private long _tickCount;
    private int _nextSlot;
    private volatile bool _stopping;

    public RealtimeHub(RealtimeOptions m_options, IRealtimeAuthenticator m_authenticator, TimeProvider m_time, ILogger m_log)
    {
        ArgumentNullException.ThrowIfNull(m_options);
        if (m_options.MaxPayload < 16) throw new ArgumentOutOfRangeException(nameof(m_options), "The payload limit is too small.");
        if (m_options.BeatInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(m_options), "The beat interval must be positive.");
        Options = m_options;
        _authenticator = m_authenticator;
        Time = m_time;
        _log = m_log;
        _beat = m_options.BeatEvent is { Length: > 0 } beat ? Packets.EncodeEvent(beat, null) : null;
        // Runs only while a socket is open, so an idle server (and a test moving its clock by days) does no work.
        _timer = m_time.CreateTimer(_ => Tick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public RealtimeOptions Options { get; }

    public TimeProvider Time { get; }

    internal long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    public event Action<IRealtimeConnection>? Connected;

    public event Action<IRealtimeConnection, DisconnectReason>? Disconnected;

    public int ConnectedCount => _users.Count;

    /// <summary>Open WebSockets, handshaken or not.</summary>
    public int SocketCount => _connections.Count;

    public void On(string m_eventName, Action<IRealtimeConnection, JsonElement> m_handler)
    {
        ArgumentNullException.ThrowIfNull(m_handler);
        AddHandler(m_eventName, new Handler((c, p) =>
        {
            m_handler(c, p);
            return null;
        }, false));
    }

    public void OnRequest(string m_eventName, Func<IRealtimeConnection, JsonElement, JsonNode?> m_handler)
    {
        ArgumentNullException.ThrowIfNull(m_handler);
        AddHandler(m_eventName, new Handler(m_handler, true));
    }

    private void AddHandler(string m_eventName, Handler m_handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(m_eventName);
        if (!_handlers.TryAdd(m_eventName, m_handler)) throw new InvalidOperationException($"The event \"{m_eventName}\" already has a handler.");
    }

    public bool Emit(IRealtimeConnection m_connection, string m_eventName, JsonNode? m_payload = null)
    {
        var connection = Own(m_connection);
        return connection.IsOpen && connection.Send(Packets.EncodeEvent(m_eventName, m_payload));
    }

    public bool EmitToUser(long m_userId, string m_eventName, JsonNode? m_payload = null) =>
        _users.TryGetValue(m_userId, out RealtimeConnection? connection) && Emit(connection, m_eventName, m_payload);

    public int EmitToRoom(string m_room, string m_eventName, JsonNode? m_payload = null, IRealtimeConnection? m_except = null)
    {
        if (!_rooms.TryGetValue(m_room, out Room? room)) return 0;
        RealtimeConnection[] members = room.Snapshot();
        if (members.Length == 0) return 0;
        byte[] frame = Packets.EncodeEvent(m_eventName, m_payload);
        int reached = 0;
        foreach (RealtimeConnection member in members)
        {
            if (!ReferenceEquals(member, m_except) && member.IsOpen && member.Send(frame)) reached++;
        }
        return reached;
    }

    public int EmitToAll(string m_eventName, JsonNode? m_payload = null)
    {
        byte[] frame = Packets.EncodeEvent(m_eventName, m_payload);
        int reached = 0;
        foreach (RealtimeConnection connection in _users.Values)
        {
            if (connection.IsOpen && connection.Send(frame)) reached++;
        }
        return reached;
    }

    public void Join(IRealtimeConnection m_connection, string m_room)
    {
        ArgumentNullException.ThrowIfNull(m_room);
        var connection = Own(m_connection);
        if (!connection.IsOpen || !connection.AddRoom(m_room)) return;
        while (true)
        {
            Room room = _rooms.GetOrAdd(m_room, static _ => new Room());
            if (room.TryAdd(connection)) break;
            // That room was just emptied and dropped; take the new one.
        }
        // Ended while joining: undo, since its clean-up may have run already.
        if (!connection.IsOpen) Leave(connection, m_room);
    }

    public void Leave(IRealtimeConnection m_connection, string m_room)
    {
        var connection = Own(m_connection);
        connection.RemoveRoom(m_room);
        RemoveFromRoom(connection, m_room);
    }

    private void RemoveFromRoom(RealtimeConnection m_connection, string m_room)
    {
        if (_rooms.TryGetValue(m_room, out Room? room) && room.Remove(m_connection))
        {
            _rooms.TryRemove(new KeyValuePair<string, Room>(m_room, room));
        }
    }

    public IReadOnlyList<IRealtimeConnection> RoomMembers(string m_room) =>
        _rooms.TryGetValue(m_room, out Room? room) ? room.Snapshot().Where(c => c.IsOpen).ToList() : [];

    public IRealtimeConnection? FindUser(long m_userId) =>
        _users.TryGetValue(m_userId, out RealtimeConnection? connection) && connection.IsOpen ? connection : null;

    public void Disconnect(IRealtimeConnection m_connection)
    {
        Own(m_connection).BeginClose(DisconnectReason.ServerDisconnect, true, WebSocketCloseStatus.NormalClosure, "");
    }

    /// <summary>Runs one accepted WebSocket until it ends.</summary>
    internal async Task RunAsync(WebSocket m_socket, IReadOnlyDictionary<string, string> m_query, CancellationToken m_requestAborted)
    {
        var connection = new RealtimeConnection(this, m_socket, m_query, (int)((uint)Interlocked.Increment(ref _nextSlot) % BEAT_SLOTS));
        _connections[connection.EngineId] = connection;
        UpdateTimer();
        if (_stopping) connection.BeginClose(DisconnectReason.ServerShutdown, false, WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        await connection.RunAsync(m_requestAborted).ConfigureAwait(false);
    }

    internal bool IsStopping => _stopping;

    /// <summary>A connect packet: authenticate, replace the user's older connection, answer, report.</summary>
    internal void Admit(RealtimeConnection m_connection, RealtimeHandshake m_handshake)
    {
        RealtimeAuthResult result;
        try
        {
            result = _authenticator.Authenticate(m_handshake);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Checking the handshake of socket {Socket} failed", m_connection.EngineId);
            result = RealtimeAuthResult.Refuse("Something went wrong. Please try again.");
        }
        if (!result.Accepted)
        {
            _log.LogInformation("Socket {Socket} refused: {Refusal}", m_connection.EngineId, result.Refusal);
            m_connection.Send(Packets.EncodeConnectError(result.Refusal!));
            return;
        }

        long userId = result.UserId;
        lock (UserLock(userId))
        {
            // The answer goes first, so that anything emitted once the user is known follows it.
            m_connection.Send(Packets.EncodeConnect(m_connection.Id));
            if (!m_connection.MarkConnected(userId, Time.GetUtcNow())) return;
            RealtimeConnection? previous = null;
            _users.AddOrUpdate(userId, m_connection, (_, old) =>
            {
                previous = old;
                return m_connection;
            });
            if (previous is not null && !ReferenceEquals(previous, m_connection))
            {
                lock (previous.DispatchLock)
                {
                    previous.BeginClose(DisconnectReason.Replaced, true, WebSocketCloseStatus.NormalClosure, "replaced");
                    LeaveAllRooms(previous);
                    if (previous.TakeReport())
                    {
                        _log.LogInformation("User {User}: socket {Old} replaced by {New}", userId, previous.Id, m_connection.Id);
                        Raise(previous, DisconnectReason.Replaced);
                    }
                }
            }
            _log.LogDebug("User {User} connected on socket {Socket}", userId, m_connection.Id);
            try
            {
                Connected?.Invoke(m_connection);
            }
            catch (Exception e)
            {
                _log.LogError(e, "A connect handler failed for user {User}", userId);
            }
        }
    }

    /// <summary>An event packet of a connected socket: its handler, and the acknowledgement when asked for.</summary>
    internal void Dispatch(RealtimeConnection m_connection, SocketPacket m_packet)
    {
        JsonElement args = m_packet.Data!.RootElement;
        string name = args[0].GetString()!;
        if (!_handlers.TryGetValue(name, out Handler? handler))
        {
            _log.LogDebug("Socket {Socket}: no handler for \"{Event}\"", m_connection.Id, name.Length > 64 ? name[..64] : name);
            return;
        }
        JsonElement payload = args.GetArrayLength() > 1 ? args[1] : default;
        JsonNode? answer;
        lock (m_connection.DispatchLock)
        {
            if (!m_connection.IsOpen) return;
            try
            {
                answer = handler.Invoke(m_connection, payload);
            }
            catch (Exception e)
            {
                _log.LogError(e, "The handler of \"{Event}\" failed for user {User}", name, m_connection.UserId);
                return;
            }
        }
        if (handler.Answers && m_packet.AckId is long ackId) m_connection.Send(Packets.EncodeAck(ackId, answer));
    }

    /// <summary>The receive loop ended: forget the socket and report the user's connection gone.</summary>
    internal void OnEnded(RealtimeConnection m_connection)
    {
        _connections.TryRemove(m_connection.EngineId, out _);
        UpdateTimer();
        if (m_connection.UserId != 0)
        {
            lock (UserLock(m_connection.UserId))
            {
                _users.TryRemove(new KeyValuePair<long, RealtimeConnection>(m_connection.UserId, m_connection));
                LeaveAllRooms(m_connection);
                if (m_connection.TakeReport())
                {
                    _log.LogDebug("User {User} disconnected from socket {Socket}: {Reason}", m_connection.UserId, m_connection.Id, m_connection.Reason);
                    Raise(m_connection, m_connection.Reason);
                }
            }
        }
        if (m_connection.Reason is DisconnectReason.PingTimeout or DisconnectReason.SendQueueFull or DisconnectReason.ConnectTimeout)
        {
            _log.LogInformation("Socket {Socket} closed: {Reason}", m_connection.EngineId, m_connection.Reason);
        }
        if (_stopping && _connections.IsEmpty) _drained.TrySetResult();
    }

    internal void LogRefusedPacket(RealtimeConnection m_connection, string m_problem) =>
        _log.LogWarning("Socket {Socket} closed: {Problem}", m_connection.EngineId, m_problem);

    private void LeaveAllRooms(RealtimeConnection m_connection)
    {
        foreach (string room in m_connection.TakeRooms()) RemoveFromRoom(m_connection, room);
    }

    private void Raise(RealtimeConnection m_connection, DisconnectReason m_reason)
    {
        try
        {
            Disconnected?.Invoke(m_connection, m_reason);
        }
        catch (Exception e)
        {
            _log.LogError(e, "A disconnect handler failed for user {User}", m_connection.UserId);
        }
    }

    private void Tick()
    {
        if (Interlocked.Exchange(ref _ticking, 1) == 1) return;
        try
        {
            long now = NowMs;
            int slot = (int)(_tickCount++ % BEAT_SLOTS);
            foreach (RealtimeConnection connection in _connections.Values) connection.Tick(now, connection.BeatSlot == slot ? _beat : null);
        }
        catch (Exception e)
        {
            _log.LogError(e, "The socket timer failed");
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    private void UpdateTimer()
    {
        lock (_timerLock)
        {
            bool wanted = !_connections.IsEmpty && !_stopping;
            if (wanted == _timerRunning) return;
            _timerRunning = wanted;
            TimeSpan period = wanted ? Options.BeatInterval / BEAT_SLOTS : Timeout.InfiniteTimeSpan;
            _timer.Change(period, period);
        }
    }

    private Lock UserLock(long m_userId) => _userLocks[(int)((ulong)m_userId % USER_LOCKS)];

    private static RealtimeConnection Own(IRealtimeConnection m_connection) =>
        m_connection as RealtimeConnection ?? throw new ArgumentException("Not a connection of this hub.", nameof(m_connection));

    /// <summary>A random id of 20 URL-safe characters.</summary>
    internal static string NewId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    /// <summary>Closes every connection, telling the clients, and waits a little for them to go.</summary>
    public async Task StopAsync()
    {
        if (_stopping) return;
        _stopping = true;
        lock (_timerLock)
        {
            _timerRunning = false;
            _timer.Dispose();
        }
        foreach (RealtimeConnection connection in _connections.Values)
        {
            connection.BeginClose(DisconnectReason.ServerShutdown, true, WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
        if (_connections.IsEmpty) return;
        try
        {
            await _drained.Task.WaitAsync(SHUTDOWN_WAIT).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.LogWarning("{Count} sockets did not close in time", _connections.Count);
            foreach (RealtimeConnection connection in _connections.Values) connection.Abort();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private sealed record Handler(Func<IRealtimeConnection, JsonElement, JsonNode?> Invoke, bool Answers);

    /// <summary>Members of one room; a room emptied by its last leave is dropped and never reused.</summary>
    private sealed class Room
    {
        private readonly Lock _lock = new();
        private readonly HashSet<RealtimeConnection> _members = [];
        private RealtimeConnection[]? _snapshot;
        private bool _dropped;

        public bool TryAdd(RealtimeConnection m_connection)
        {
            lock (_lock)
            {
                if (_dropped) return false;
                if (_members.Add(m_connection)) _snapshot = null;
                return true;
            }
        }

        /// <summary>True when this emptied the room, which is then dropped.</summary>
        public bool Remove(RealtimeConnection m_connection)
        {
            lock (_lock)
            {
                if (_members.Remove(m_connection)) _snapshot = null;
                if (_members.Count > 0 || _dropped) return false;
                _dropped = true;
                return true;
            }
        }

        public RealtimeConnection[] Snapshot()
        {
            lock (_lock) return _snapshot ??= [.. _members];
        }
    }
}
