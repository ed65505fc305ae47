using System.Net.WebSockets;
using System.Text;

namespace Tavlix.LocalServer.Tests.Realtime;

/// <summary>A WebSocket client that speaks the wire format by hand, frame by frame.</summary>
internal sealed class RawSocket : IAsyncDisposable
{
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);
    public const string BEAT = "42[\"pong\"]";

    private readonly ClientWebSocket _socket;

    private RawSocket(ClientWebSocket m_socket) => _socket = m_socket;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public static async Task<RawSocket> OpenAsync(TestServer m_server, string m_query)
    {
        var socket = new ClientWebSocket();
        var uri = new Uri(new Uri(m_server.Server.GameServerUrl.Replace("http", "ws", StringComparison.Ordinal)), "socket.io/?EIO=4&transport=websocket" + m_query);
        using var timeout = new CancellationTokenSource(WAIT);
        await socket.ConnectAsync(uri, timeout.Token);
        return new RawSocket(socket);
    }

    /// <summary>Opens a socket for the user, reads the opening packet and completes the handshake.</summary>
    public static async Task<RawSocket> ConnectAsync(TestServer m_server, Player m_player)
    {
        RawSocket socket = await OpenAsync(m_server, $"&token={m_player.Token}&playerId={m_player.Id}");
        Assert.StartsWith("0{", await socket.ReceiveAsync());
        await socket.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await socket.ReceiveAsync());
        return socket;
    }

    public async Task SendAsync(string m_text)
    {
        using var timeout = new CancellationTokenSource(WAIT);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(m_text), WebSocketMessageType.Text, true, timeout.Token);
    }

    public async Task SendBinaryAsync(byte[] m_bytes)
    {
        using var timeout = new CancellationTokenSource(WAIT);
        await _socket.SendAsync(m_bytes, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>The next text frame; null when the server closed the socket instead.</summary>
    public async Task<string?> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(WAIT);
        var buffer = new byte[16 * 1024];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
            WebSocketReceiveResult result = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, total, buffer.Length - total), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the close, as every well-behaved client does.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
                return null;
            }
            total += result.Count;
            if (result.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, total);
        }
    }

    /// <summary>The next frame that is not the beat event.</summary>
    public async Task<string?> ReceiveSkippingBeatsAsync()
    {
        while (true)
        {
            string? frame = await ReceiveSkippingOnlineCountAsync();
            if (frame != BEAT) return frame;
        }
    }

    /// <summary>The next frame that is not the game's online count, which it pushes unasked when players come and go.</summary>
    public async Task<string?> ReceiveSkippingOnlineCountAsync()
    {
        while (true)
        {
            string? frame = await ReceiveAsync();
            if (frame?.StartsWith("42[\"onlinePlayerCount\"", StringComparison.Ordinal) != true) return frame;
        }
    }

    /// <summary>Reads until the server closes; the frames read on the way.</summary>
    public async Task<List<string>> ReadUntilClosedAsync()
    {
        var frames = new List<string>();
        try
        {
            while (await ReceiveAsync() is { } frame) frames.Add(frame);
        }
        catch (WebSocketException)
        {
            // Cut rather than closed: closed all the same.
        }
        return frames;
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(WAIT);
            try
            {
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        _socket.Dispose();
    }
}

/// <summary>A logged-in player: the user id and the login token.</summary>
internal sealed record Player(string Id, string Token, string Mobile)
{
    public long UserId => long.Parse(Id, System.Globalization.CultureInfo.InvariantCulture);

    public static async Task<Player> LoginAsync(TestServer m_server, string m_mobile)
    {
        m_server.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(1, (await m_server.SignUpAsync(m_mobile)).Success);
        var verified = await m_server.VerifyAsync(m_mobile, m_server.LatestOtp(m_mobile));
        Assert.Equal(1, verified.Success);
        return new Player(verified.Json!["data"]!["id"]!.GetValue<string>(), verified.Json!["token"]!.GetValue<string>(), m_mobile);
    }
}
