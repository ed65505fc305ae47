using System.Text.Json;
using System.Text.Json.Nodes;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Tavlix;

/// <summary>Game-server connections over the socket.io client library, WebSocket transport only.</summary>
public sealed class SocketIoClientFactory : ISocketClientFactory
{
    public ISocketClient Create(SocketClientSettings settings) => new SocketIoClient(settings);

    private sealed class SocketIoClient : ISocketClient
    {
        private readonly SocketIO _io;
        private int _disposed;

        public SocketIoClient(SocketClientSettings settings)
        {
            // The library turns a path in the address into a namespace, so the
            // address stays bare and the path goes in its own option. Its own
            // reconnection is off: the game runs a reconnect cycle of its own.
            _io = new SocketIO(settings.ServerUri, new SocketIOOptions
            {
                Path = settings.Path,
                Query = settings.Query,
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
                EIO = 4,
                Reconnection = false,
                ConnectionTimeout = settings.ConnectTimeout,
                ReconnectionDelayMax = (int)settings.ReconnectionDelayMax.TotalMilliseconds,
            });
            _io.OnConnected += (_, _) => Connected?.Invoke();
            _io.OnDisconnected += (_, reason) => Disconnected?.Invoke(reason ?? "");
            _io.OnError += (_, message) => ConnectFailed?.Invoke(message ?? "");
        }

        public bool IsConnected => _io.Connected;

        public event Action? Connected;

        public event Action<string>? Disconnected;

        public event Action<string>? ConnectFailed;

        public void On(string eventName, Action<JsonElement?> handler)
        {
            _io.On(eventName, response =>
            {
                JsonElement? first = null;
                try
                {
                    if (response.Count > 0)
                    {
                        first = response.GetValue(0);
                    }
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                    // An argument the library cannot read is handed on as missing.
                }
                handler(first);
            });
        }

        public void Open()
        {
            _ = OpenAsync();
        }

        private async Task OpenAsync()
        {
            try
            {
                await _io.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (Volatile.Read(ref _disposed) == 0)
                {
                    ConnectFailed?.Invoke(e.Message);
                }
            }
        }

        public void Emit(string eventName, JsonObject payload)
        {
            if (!_io.Connected)
            {
                return;
            }
            // A JSON element, so the server receives an object rather than text holding one.
            var argument = JsonSerializer.SerializeToElement(payload);
            _ = EmitAsync(eventName, argument);
        }

        private async Task EmitAsync(string eventName, JsonElement argument)
        {
            try
            {
                await _io.EmitAsync(eventName, argument).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A send that fails with the connection is lost with it; the echo
                // wait and the liveness check notice and reconnect.
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }
            Connected = null;
            Disconnected = null;
            ConnectFailed = null;
            _ = CloseAsync();
        }

        private async Task CloseAsync()
        {
            try
            {
                await _io.DisconnectAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
            _io.Dispose();
        }
    }
}
