using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Realtime;

/// <summary>Why a connection ended.</summary>
public enum DisconnectReason
{
    /// <summary>The client left the namespace.</summary>
    ClientDisconnect,

    /// <summary>The client closed the transport or the WebSocket.</summary>
    ClientClosed,

    /// <summary>The network failed under the connection.</summary>
    TransportError,

    /// <summary>The client stopped answering heartbeats.</summary>
    PingTimeout,

    /// <summary>A newer connection of the same user took its place.</summary>
    Replaced,

    /// <summary>The server ended it (<see cref="IRealtimeHub.Disconnect"/>).</summary>
    ServerDisconnect,

    /// <summary>The server is stopping.</summary>
    ServerShutdown,

    /// <summary>The client sent a packet that could not be read, or a binary one.</summary>
    MalformedPacket,

    /// <summary>The client sent a message over the size limit.</summary>
    MessageTooLarge,

    /// <summary>The client did not read what was sent to it fast enough.</summary>
    SendQueueFull,

    /// <summary>The client did not complete the handshake in time.</summary>
    ConnectTimeout,
}

/// <summary>One authenticated socket of one user.</summary>
public interface IRealtimeConnection
{
    /// <summary>The socket id given to the client in the connect answer.</summary>
    string Id { get; }

    /// <summary>The authenticated user.</summary>
    long UserId { get; }

    /// <summary>When the handshake was accepted (the hub's clock).</summary>
    DateTimeOffset ConnectedAt { get; }

    /// <summary>False once the connection is closing or closed; emits to it are then dropped.</summary>
    bool IsOpen { get; }
}

/// <summary>
/// The real-time transport as the game sees it: authenticated connections,
/// named events in and out, rooms. Every member is safe to call from any
/// thread.
/// </summary>
/// <remarks>
/// Handlers of one connection run one after another on that connection's
/// receive loop, in the order the packets arrived; handlers of different
/// connections run at the same time. <see cref="Connected"/> runs before any
/// event of the connection and <see cref="Disconnected"/> after its last one.
/// For one user, the old connection's <see cref="Disconnected"/> (reason
/// <see cref="DisconnectReason.Replaced"/>) runs before the new one's
/// <see cref="Connected"/>. Keep handlers short: a connection reads nothing
/// while its handler runs. An exception in a handler is logged and the
/// connection goes on.
/// </remarks>
public interface IRealtimeHub
{
    /// <summary>A user's connection completed its handshake.</summary>
    event Action<IRealtimeConnection>? Connected;

    /// <summary>A connection that had been <see cref="Connected"/> ended.</summary>
    event Action<IRealtimeConnection, DisconnectReason>? Disconnected;

    /// <summary>
    /// Handles an incoming event. The payload is the event's first argument
    /// (<see cref="JsonValueKind.Undefined"/> when there is none); it is valid
    /// only during the call (<see cref="JsonElement.Clone"/> keeps it). One
    /// handler per event name.
    /// </summary>
    void On(string m_eventName, Action<IRealtimeConnection, JsonElement> m_handler);

    /// <summary>
    /// Like <see cref="On"/>, and when the client asked for an
    /// acknowledgement, the handler's result is sent back as its one argument.
    /// </summary>
    void OnRequest(string m_eventName, Func<IRealtimeConnection, JsonElement, JsonNode?> m_handler);

    /// <summary>Queues an event to one connection; false when it is closed. A null payload sends the event without argument.</summary>
    bool Emit(IRealtimeConnection m_connection, string m_eventName, JsonNode? m_payload = null);

    /// <summary>Queues an event to the user's current connection; false when the user has none.</summary>
    bool EmitToUser(long m_userId, string m_eventName, JsonNode? m_payload = null);

    /// <summary>Queues an event to every member of a room (the sender too, unless given as <paramref name="m_except"/>); the number reached.</summary>
    int EmitToRoom(string m_room, string m_eventName, JsonNode? m_payload = null, IRealtimeConnection? m_except = null);

    /// <summary>Queues an event to every connected user; the number reached.</summary>
    int EmitToAll(string m_eventName, JsonNode? m_payload = null);

    /// <summary>Adds the connection to a room. A closed connection joins nothing; a connection leaves its rooms when it ends.</summary>
    void Join(IRealtimeConnection m_connection, string m_room);

    void Leave(IRealtimeConnection m_connection, string m_room);

    /// <summary>The open connections in a room.</summary>
    IReadOnlyList<IRealtimeConnection> RoomMembers(string m_room);

    /// <summary>The user's current connection, or null.</summary>
    IRealtimeConnection? FindUser(long m_userId);

    /// <summary>Users with an open connection.</summary>
    int ConnectedCount { get; }

    /// <summary>Tells the client it was disconnected and closes the connection.</summary>
    void Disconnect(IRealtimeConnection m_connection);
}

/// <summary>What a client presented when it connected: the handshake query and the connect packet's auth object.</summary>
public sealed class RealtimeHandshake
{
    private readonly IReadOnlyDictionary<string, string> _query;
    private readonly JsonElement _auth;

    public RealtimeHandshake(IReadOnlyDictionary<string, string> m_query, JsonElement m_auth)
    {
        _query = m_query;
        _auth = m_auth;
    }

    /// <summary>A member of the auth object when it has one, else the query parameter; null when neither is there.</summary>
    public string? Get(string m_name)
    {
        if (_auth.ValueKind == JsonValueKind.Object && _auth.TryGetProperty(m_name, out JsonElement value))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            };
        }
        return _query.TryGetValue(m_name, out string? text) ? text : null;
    }
}

/// <summary>The outcome of a handshake: the user, or the message of the connect error.</summary>
public readonly record struct RealtimeAuthResult(long UserId, string? Refusal)
{
    public bool Accepted => Refusal is null;

    public static RealtimeAuthResult Accept(long m_userId) => new(m_userId, null);

    public static RealtimeAuthResult Refuse(string m_message) => new(0, m_message);
}

/// <summary>Decides who a connecting client is.</summary>
public interface IRealtimeAuthenticator
{
    RealtimeAuthResult Authenticate(RealtimeHandshake m_handshake);
}
