using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>How one game-server connection is made.</summary>
/// <param name="ServerUri">The server's bare address (scheme, host and port).</param>
/// <param name="Path">The socket.io path, "/socket.io".</param>
/// <param name="Query">Handshake query parameters; sent with the handshake only and never logged.</param>
public sealed record SocketClientSettings(
    Uri ServerUri,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Query,
    TimeSpan ConnectTimeout,
    TimeSpan ReconnectionDelayMax);

/// <summary>
/// One socket.io connection. It never reconnects by itself: the game's own
/// reconnect cycle makes a new one. Its events may arrive on any thread.
/// </summary>
public interface ISocketClient : IDisposable
{
    /// <summary>True between the connect notice and the disconnect.</summary>
    bool IsConnected { get; }

    /// <summary>The server accepted the handshake.</summary>
    event Action? Connected;

    /// <summary>An open connection ended, with the reason.</summary>
    event Action<string>? Disconnected;

    /// <summary>The connection could not be opened or the server refused the handshake, with its message.</summary>
    event Action<string>? ConnectFailed;

    /// <summary>Listens to a named event; the handler gets its first argument, or null when it has none.</summary>
    void On(string eventName, Action<JsonElement?> handler);

    /// <summary>Starts connecting; the outcome arrives as <see cref="Connected"/> or <see cref="ConnectFailed"/>.</summary>
    void Open();

    /// <summary>Emits an event with one JSON object argument. Dropped when not connected.</summary>
    void Emit(string eventName, JsonObject payload);
}

/// <summary>Makes game-server connections.</summary>
public interface ISocketClientFactory
{
    ISocketClient Create(SocketClientSettings settings);
}
