using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Realtime;

namespace Tavlix.LocalServer.Tests.Realtime;

/// <summary>The game's own socket client library against the game server's transport, over loopback.</summary>
public sealed class ClientLibraryTests
{
    private static SocketClientSettings Settings(TestServer m_server, string m_token, string m_playerId) => new(
        new Uri(m_server.Server.GameServerUrl),
        "/socket.io",
        [new("token", m_token), new("playerId", m_playerId)],
        TimeSpan.FromSeconds(4),
        TimeSpan.FromSeconds(4));

    private static async Task<T> WithinAsync<T>(TaskCompletionSource<T> m_source) =>
        await m_source.Task.WaitAsync(TimeSpan.FromSeconds(10));

    [Fact]
    public async Task The_client_connects_hears_the_beat_and_exchanges_objects_with_the_server()
    {
        await using var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var beat = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var echo = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var payloads = new ConcurrentQueue<JsonValueKind>();
        t.Server.Realtime.On("testRoll", (_, p) => payloads.Enqueue(p.ValueKind));

        using ISocketClient client = new SocketIoClientFactory().Create(Settings(t, player.Token, player.Id));
        client.Connected += () => connected.TrySetResult(true);
        client.On("pong", _ => beat.TrySetResult(true));
        client.On("devEcho", e => echo.TrySetResult(e?.GetRawText() ?? "none"));
        client.Open();
        await WithinAsync(connected);

        // The server answers the connect before it counts the socket as connected, so a beat
        // due at once may pass it by: the clock moves a second at a time until one arrives.
        for (int second = 0; second < 10 && !beat.Task.IsCompleted; second++)
        {
            t.Clock.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(beat.Task, Task.Delay(500));
        }
        await WithinAsync(beat);

        client.Emit("testRoll", new JsonObject { ["tableId"] = "t", ["diceNumber"] = 3 });
        client.Emit("devEcho", new JsonObject { ["value"] = "2.5", ["text"] = "नमस्ते" });
        Assert.Equal("{\"userId\":\"" + player.Id + "\",\"payload\":{\"value\":\"2.5\",\"text\":\"नमस्ते\"}}", await WithinAsync(echo));
        Assert.Equal([JsonValueKind.Object], payloads);

        // The library answers the transport's heartbeat, so the socket outlives the time-out: a minute
        // of the server's clock, a second at a time, holds two heartbeats (every 25 s, 20 s to answer).
        var connection = (RealtimeConnection)t.Server.Realtime.FindUser(player.UserId)!;
        for (int second = 0; second < 60; second++)
        {
            t.Clock.Advance(TimeSpan.FromSeconds(1));
            for (int i = 0; i < 500 && connection.AwaitingPong; i++) await Task.Delay(10);
        }
        Assert.True(connection.IsOpen);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task A_refused_handshake_reaches_the_client_with_its_message()
    {
        await using var t = await TestServer.StartAsync(m_tokenLifetime: TimeSpan.FromMinutes(10));
        var player = await Player.LoginAsync(t, "9000000001");
        t.Clock.Advance(TimeSpan.FromMinutes(10));
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using ISocketClient client = new SocketIoClientFactory().Create(Settings(t, player.Token, player.Id));
        client.ConnectFailed += m => failed.TrySetResult(m);
        client.Connected += () => failed.TrySetResult("connected");
        client.Open();
        Assert.Contains("jwt expired", await WithinAsync(failed));
        Assert.False(client.IsConnected);
    }
}
