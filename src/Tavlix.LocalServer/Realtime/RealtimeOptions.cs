namespace Tavlix.LocalServer.Realtime;

/// <summary>Timings and limits of the real-time transport.</summary>
public sealed class RealtimeOptions
{
    /// <summary>Where clients connect; requests below it are answered by the transport.</summary>
    public string Path { get; init; } = "/socket.io";

    /// <summary>Time from the client's last heartbeat answer to the next heartbeat.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>How long the client has to answer a heartbeat.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Time from opening the transport to an accepted handshake.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How long a closing WebSocket may take to answer our close before it is cut.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest message a client may send, in bytes.</summary>
    public int MaxPayload { get; init; } = 64 * 1024;

    /// <summary>Messages queued to one connection before it counts as too slow and is closed.</summary>
    public int SendQueueCapacity { get; init; } = 1024;

    /// <summary>
    /// The event every connected client gets once a <see cref="BeatInterval"/>
    /// (without argument), for the game's own liveness and network bars; null
    /// sends none.
    /// </summary>
    public string? BeatEvent { get; init; } = "pong";

    /// <summary>Period of the beat; heartbeats and time-outs are checked ten times as often.</summary>
    public TimeSpan BeatInterval { get; init; } = TimeSpan.FromSeconds(1);
}
