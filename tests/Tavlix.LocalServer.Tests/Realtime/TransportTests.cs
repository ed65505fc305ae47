/*
 * Checks the game server's socket transport by writing frames by hand and comparing the answers,
 * from the opening packet to the close. Each socket test starts a TestServer, logs players in,
 * opens a RawSocket and reads frames in the order they arrive. Where the hub's own view matters, a
 * HubLog subscribed before the sockets open records connects and disconnects. Heartbeats and token
 * expiry follow the server's clock, which the tests advance by hand, while the polling loops wait
 * in real time for work the server does on its own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LocalServer.Realtime;

namespace Tavlix.LocalServer.Tests.Realtime;

/// <summary>The game server's transport over real loopback WebSockets, frame by frame.</summary>
public sealed class TransportTests
{
    /// <summary>What the hub reported, in order.</summary>
    private sealed class HubLog
    {
        /// <summary>
        /// Hub events fill this while the test reads it, so it must bear concurrent use and keep
        /// arrival order.
        /// </summary>
        private readonly ConcurrentQueue<string> _entries = new();

        /// <summary>
        /// Records only what happens after construction, so create it before opening the sockets
        /// whose events a test expects.
        /// </summary>
        public HubLog(IRealtimeHub m_hub)
        {
            m_hub.Connected += c => _entries.Enqueue("connected " + c.UserId + " " + c.Id);
            // The reason comes last, so a test can match it with EndsWith, while user id and
            // socket id stay at fixed places behind the verb.
            m_hub.Disconnected += (c, r) => _entries.Enqueue("disconnected " + c.UserId + " " + c.Id + " " + r);
        }

        /// <summary>
        /// A snapshot: indexes taken from one copy stay valid while the hub adds entries.
        /// </summary>
        public List<string> Entries => [.. _entries];

        /// <summary>
        /// Polls for up to 500 rounds of 10 ms, about five seconds, then asserts, so a missing
        /// entry fails with the log's content shown. The match is on the start of the entry:
        /// "connected" does not match "disconnected ...".
        /// </summary>
        public async Task WaitForAsync(string m_prefix)
        {
            for (int i = 0; i < 500 && !_entries.Any(e => e.StartsWith(m_prefix, StringComparison.Ordinal)); i++) await Task.Delay(10);
            Assert.Contains(_entries, e => e.StartsWith(m_prefix, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_player_connects_and_events_go_both_ways_while_the_query_stays_out_of_the_logs()
    {
        await using var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        IRealtimeHub hub = t.Server.Realtime;
        var log = new HubLog(hub);
        var received = new ConcurrentQueue<string>();
        // Joins before emitting, so the sender is already in the room and receives its own result.
        hub.On("testRoll", (c, payload) =>
        {
            received.Enqueue(c.UserId + " " + payload.GetRawText());
            hub.Join(c, "table-1");
            hub.EmitToRoom("table-1", "testResult", new JsonObject { ["userId"] = c.UserId.ToString(), ["diceNumber"] = 4 });
        });

        await using RawSocket socket = await RawSocket.OpenAsync(t, $"&token={player.Token}&playerId={player.Id}");
        // The first character is the packet type, "0"; the rest is the JSON that announces the
        // session.
        using (JsonDocument open = JsonDocument.Parse((await socket.ReceiveAsync())![1..]))
        {
            var o = open.RootElement;
            Assert.Equal(20, o.GetProperty("sid").GetString()!.Length);
            Assert.Equal(0, o.GetProperty("upgrades").GetArrayLength());
            Assert.Equal(25000, o.GetProperty("pingInterval").GetInt32());
            Assert.Equal(20000, o.GetProperty("pingTimeout").GetInt32());
            Assert.Equal(64 * 1024, o.GetProperty("maxPayload").GetInt32());
        }
        // Another namespace does not exist; the main one takes the handshake.
        await socket.SendAsync("40/admin,");
        // The refusal concerns that namespace alone: the same socket goes on to complete the
        // handshake for the main one.
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await socket.ReceiveAsync());
        await socket.SendAsync("40");
        string connected = (await socket.ReceiveAsync())!;
        string sid = JsonDocument.Parse(connected[2..]).RootElement.GetProperty("sid").GetString()!;
        // The client can hold its answer before the hub reports the connection, so wait for the
        // entry before reading the log.
        await log.WaitForAsync("connected");
        Assert.Equal(["connected " + player.Id + " " + sid], log.Entries);

        await socket.SendAsync("42[\"testRoll\",{\"tableId\":\"t\",\"requestId\":\"11\"}]");
        Assert.Equal("42[\"testResult\",{\"userId\":\"" + player.Id + "\",\"diceNumber\":4}]", await socket.ReceiveSkippingOnlineCountAsync());
        Assert.Equal([player.Id + " {\"tableId\":\"t\",\"requestId\":\"11\"}"], received);

        // An acknowledgement is answered with the handler's result; unknown events are dropped.
        await socket.SendAsync("42[\"noSuchEvent\",1]");
        // "4217" is an event packet, "42", followed by acknowledgement id 17. The reply carries
        // the same id behind "43", giving "4317". The event emitted by devEcho arrives before that
        // acknowledgement, and an answer to noSuchEvent would have shown up ahead of both.
        await socket.SendAsync("4217[\"devEcho\",\"hi\"]");
        Assert.Equal("42[\"devEcho\",{\"userId\":\"" + player.Id + "\",\"payload\":\"hi\"}]", await socket.ReceiveSkippingOnlineCountAsync());
        Assert.Equal("4317[{\"userId\":\"" + player.Id + "\",\"payload\":\"hi\"}]", await socket.ReceiveSkippingOnlineCountAsync());

        Assert.True(hub.Emit(hub.FindUser(player.UserId)!, "startRoundWaiting", "5"));
        Assert.Equal("42[\"startRoundWaiting\",\"5\"]", await socket.ReceiveSkippingOnlineCountAsync());

        // The client leaves: the user is reported gone and leaves the room.
        await socket.SendAsync("41");
        // The client's own leave is answered with a close and no further packet, unlike a
        // replacement or a server stop, where "41" is sent first.
        Assert.Empty(await socket.ReadUntilClosedAsync());
        await log.WaitForAsync("disconnected");
        Assert.Equal("disconnected " + player.Id + " " + sid + " ClientDisconnect", log.Entries[1]);
        Assert.Empty(hub.RoomMembers("table-1"));
        Assert.Equal(0, hub.ConnectedCount);

        // Both the token and the query's "playerId=" are searched for, so logging the request
        // address in full would fail here.
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains(player.Token, StringComparison.Ordinal) || l.Contains("playerId=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_server_beats_every_second_and_closes_a_socket_that_stops_answering_its_heartbeat()
    {
        await using var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        var log = new HubLog(t.Server.Realtime);
        await using RawSocket socket = await RawSocket.ConnectAsync(t, player);

        // These steps add up to exact limits: 1 + 24 s reaches the 25 s heartbeat interval, and
        // the answer after another 19 s is still inside the 20 s time-out.
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(RawSocket.BEAT, await socket.ReceiveSkippingOnlineCountAsync());

        // A heartbeat answered in time keeps the socket; the next comes an interval after the answer.
        t.Clock.Advance(TimeSpan.FromSeconds(24));
        Assert.Equal("2", await socket.ReceiveSkippingBeatsAsync());
        t.Clock.Advance(TimeSpan.FromSeconds(19));
        await socket.SendAsync("3");
        await socket.SendAsync("42[\"devEcho\",1]"); // a round trip: the answer has been read
        Assert.StartsWith("42[\"devEcho\"", await socket.ReceiveSkippingBeatsAsync());
        // 24 s after the answer no heartbeat may be due. ReceiveSkippingBeatsAsync does not skip
        // "2", so one counted from the previous heartbeat, 43 s earlier by now, would arrive ahead
        // of the echo and fail the check. One more second completes the interval.
        t.Clock.Advance(TimeSpan.FromSeconds(24));
        await socket.SendAsync("42[\"devEcho\",2]");
        Assert.StartsWith("42[\"devEcho\"", await socket.ReceiveSkippingBeatsAsync());
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("2", await socket.ReceiveSkippingBeatsAsync());

        // Unanswered: closed when the time-out runs out.
        t.Clock.Advance(TimeSpan.FromSeconds(20));
        // Compares whole frames, so beats on the way are allowed but a second heartbeat is not.
        Assert.DoesNotContain("2", await socket.ReadUntilClosedAsync());
        await log.WaitForAsync("disconnected");
        Assert.EndsWith(" PingTimeout", log.Entries[^1]);
    }

    /// <summary>
    /// Pairs a case name, used as the failure message, with the frame to send. The word "binary" is
    /// not sent as text but makes the test send bytes. The over-long id has 16 digits, and the
    /// large message is 65,536 letters plus 16 bytes of envelope, 65,552 in all.
    /// </summary>
    public static TheoryData<string, string> MALFORMED => new()
    {
        { "unknown transport packet", "9" },
        { "empty packet", "" },
        { "unknown socket packet", "4x" },
        { "data that is not JSON", "42[\"diceRoll\",{" },
        { "an event without a name", "42[1,2]" },
        { "an event that is not an array", "42{\"a\":1}" },
        { "a binary event", "451-[\"diceRoll\",{\"_placeholder\":true,\"num\":0}]" },
        { "a connect error from the client", "44{\"message\":\"x\"}" },
        { "an over-long acknowledgement id", "421234567890123456[\"devEcho\"]" },
        { "a message past 64 KB", "42[\"devEcho\",\"" + new string('x', 64 * 1024) + "\"]" },
        { "a binary frame", "binary" },
    };

    [Theory]
    [MemberData(nameof(MALFORMED))]
    public async Task A_malformed_or_binary_packet_closes_that_socket_alone(string m_case, string m_frame)
    {
        await using var t = await TestServer.StartAsync();
        var sender = await Player.LoginAsync(t, "9000000001");
        var bystander = await Player.LoginAsync(t, "9000000002");
        await using RawSocket bad = await RawSocket.ConnectAsync(t, sender);
        await using RawSocket good = await RawSocket.ConnectAsync(t, bystander);

        if (m_frame == "binary") await bad.SendBinaryAsync([1, 2, 3]);
        else await bad.SendAsync(m_frame);
        // No packet explains the refusal; the close status alone tells the client.
        Assert.Empty(await bad.ReadUntilClosedAsync());
        // A connection cut without a close frame leaves the status null, so this demands a proper
        // close that is also not a normal one.
        Assert.True(bad.CloseStatus is not null and not WebSocketCloseStatus.NormalClosure, m_case);

        // The bystander's round trip shows that the other player's bad packet did not disturb this
        // connection.
        await good.SendAsync("42[\"devEcho\",\"still here\"]");
        Assert.Contains("still here", await good.ReceiveSkippingBeatsAsync());
    }

    [Fact]
    public async Task A_message_of_exactly_64_KB_is_taken()
    {
        await using var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        await using RawSocket socket = await RawSocket.ConnectAsync(t, player);
        const string HEAD = "42[\"devEcho\",\"";
        // The limit counts bytes, not characters. HEAD takes 14 bytes and the tail 2, leaving
        // 65,520, which is 32,760 letters of two bytes each in UTF-8.
        string frame = HEAD + new string('é', (64 * 1024 - HEAD.Length - 2) / 2) + "\"]";
        Assert.Equal(64 * 1024, System.Text.Encoding.UTF8.GetByteCount(frame));
        await socket.SendAsync(frame);
        Assert.Contains("éé", await socket.ReceiveSkippingBeatsAsync());
    }

    /// <summary>
    /// The expected codes also fix which complaint wins. These are plain GET requests, yet an
    /// unknown session or a wrong version is reported rather than "Bad request", which is left for
    /// a query that is right in itself.
    /// </summary>
    [Theory]
    [InlineData("?EIO=4&transport=polling", 0, "Transport unknown")]
    [InlineData("?EIO=4", 0, "Transport unknown")]
    [InlineData("?EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("?EIO=3&transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("?transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("?EIO=4&transport=websocket", 3, "Bad request")]
    public async Task Requests_other_than_a_WebSocket_handshake_are_refused_with_400(string m_query, int m_code, string m_message)
    {
        await using var t = await TestServer.StartAsync();
        foreach (string path in new[] { "socket.io/", "socket.io" })
        {
            var reply = await t.SendAsync(HttpMethod.Get, path + m_query);
            Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
            Assert.Equal(m_code, reply.Json!["code"]!.GetValue<int>());
            Assert.Equal(m_message, reply.Json!["message"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Only_the_users_newest_valid_token_with_its_own_id_is_taken()
    {
        var lifetime = TimeSpan.FromMinutes(10);
        await using var t = await TestServer.StartAsync(m_tokenLifetime: lifetime);
        var alice = await Player.LoginAsync(t, "9000000001");
        var bob = await Player.LoginAsync(t, "9000000002");
        // This second login supersedes the first token, which is only 62 s old by then (each login
        // moves the clock 31 s), so the last case below is refused for being replaced and not for
        // its age.
        var aliceAgain = await Player.LoginAsync(t, "9000000001");
        var log = new HubLog(t.Server.Realtime);

        var cases = new (string query, string message)[]
        {
            ($"&playerId={bob.Id}", "Please login to continue."),
            ($"&token=garbage&playerId={bob.Id}", "Invalid login token. Please login again."),
            ($"&token={bob.Token}&playerId={alice.Id}", "Invalid login token. Please login again."),
            ($"&token={bob.Token}", "Invalid login token. Please login again."),
            ($"&token={alice.Token}&playerId={alice.Id}", "You have logged in on another device. Please login again."),
        };
        foreach (var (query, message) in cases)
        {
            await using RawSocket socket = await RawSocket.OpenAsync(t, query);
            await socket.ReceiveAsync();
            await socket.SendAsync("40");
            Assert.Equal("44" + new JsonObject { ["message"] = message }.ToJsonString(), await socket.ReceiveAsync());
            // Refused, the socket takes no events.
            await socket.SendAsync("42[\"devEcho\",1]");
            // The next frame read must be the refusal of this second attempt. An echo of the event
            // would come first and fail the check, and the refusal also shows that the socket
            // stayed open.
            await socket.SendAsync("40{\"token\":\"garbage\"}");
            Assert.StartsWith("44", await socket.ReceiveAsync());
        }

        // The token in the connect packet's auth object counts too.
        await using (RawSocket viaAuth = await RawSocket.OpenAsync(t, ""))
        {
            await viaAuth.ReceiveAsync();
            await viaAuth.SendAsync("40" + new JsonObject { ["token"] = bob.Token, ["playerId"] = bob.Id }.ToJsonString());
            Assert.StartsWith("40{\"sid\"", await viaAuth.ReceiveAsync());
        }

        // The newest token is now at least its full lifetime old, so being the latest no longer
        // helps.
        t.Clock.Advance(lifetime);
        await using RawSocket expired = await RawSocket.OpenAsync(t, $"&token={aliceAgain.Token}&playerId={aliceAgain.Id}");
        await expired.ReceiveAsync();
        await expired.SendAsync("40");
        Assert.Equal("44{\"message\":\"jwt expired\"}", await expired.ReceiveSkippingBeatsAsync());
        // Refused handshakes never reach the hub as connections. The spaces around the id keep it
        // from matching inside a longer number.
        Assert.DoesNotContain(log.Entries, e => e.Contains(" " + alice.Id + " ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_handshake_not_completed_in_time_is_closed()
    {
        await using var t = await TestServer.StartAsync();
        await using RawSocket socket = await RawSocket.OpenAsync(t, "&token=x");
        await socket.ReceiveAsync();
        // 45 s covers the 25 s heartbeat interval plus the 20 s time-out. The client never sends
        // "40"; heartbeats may arrive before the close, but no other frame.
        t.Clock.Advance(TimeSpan.FromSeconds(45));
        Assert.DoesNotContain(await socket.ReadUntilClosedAsync(), f => f != "2");
    }

    [Fact]
    public async Task A_second_socket_of_a_user_replaces_the_first_which_is_told_and_leaves_its_rooms()
    {
        await using var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        var friend = await Player.LoginAsync(t, "9000000002");
        IRealtimeHub hub = t.Server.Realtime;
        var log = new HubLog(hub);
        hub.On("testJoin", (c, _) => hub.Join(c, "table"));
        var heardFrom = new ConcurrentQueue<string>();
        hub.On("testChat", (c, p) => heardFrom.Enqueue(c.Id));

        await using RawSocket first = await RawSocket.ConnectAsync(t, player);
        await using RawSocket other = await RawSocket.ConnectAsync(t, friend);
        await first.SendAsync("42[\"testJoin\",{}]");
        await other.SendAsync("42[\"testJoin\",{}]");
        await log.WaitForAsync("connected " + friend.Id);
        // Joins send no answer, so poll until both members are in; otherwise the replacement below
        // could run before the first socket had a room to leave.
        for (int i = 0; i < 200 && hub.RoomMembers("table").Count < 2; i++) await Task.Delay(10);
        string firstId = hub.FindUser(player.UserId)!.Id;

        await using RawSocket second = await RawSocket.ConnectAsync(t, player);
        // Exactly one frame, the disconnect packet, comes before the close.
        Assert.Equal(["41"], await first.ReadUntilClosedAsync());
        string secondId = hub.FindUser(player.UserId)!.Id;
        Assert.NotEqual(firstId, secondId);

        var entries = log.Entries;
        int gone = entries.IndexOf("disconnected " + player.Id + " " + firstId + " Replaced");
        int came = entries.IndexOf("connected " + player.Id + " " + secondId);
        // The old socket must be reported gone before the new one is reported connected, so a
        // listener never sees the user leave after the new arrival.
        Assert.True(gone >= 0 && came > gone, string.Join(" | ", entries));
        Assert.Single(entries, e => e.StartsWith("disconnected " + player.Id, StringComparison.Ordinal));

        // The room keeps the friend alone until the new socket joins; the sender hears its own room events.
        Assert.Equal([friend.Id], hub.RoomMembers("table").Select(c => c.UserId.ToString()));
        // The join is sent ahead of the chat on the same socket, so the chat's arrival serves as
        // the sign that the join was handled.
        await second.SendAsync("42[\"testJoin\",{}]");
        await second.SendAsync("42[\"testChat\",{}]");
        for (int i = 0; i < 200 && heardFrom.IsEmpty; i++) await Task.Delay(10);
        Assert.Equal([secondId], heardFrom);
        Assert.Equal(2, hub.EmitToRoom("table", "sendMessage", new JsonObject { ["desc"] = "hi" }));
        Assert.Equal("42[\"sendMessage\",{\"desc\":\"hi\"}]", await second.ReceiveSkippingBeatsAsync());
        Assert.Equal("42[\"sendMessage\",{\"desc\":\"hi\"}]", await other.ReceiveSkippingBeatsAsync());
        // The last argument leaves the friend out, so one recipient is counted instead of two. A
        // null payload gives a packet with the event name alone.
        Assert.Equal(1, hub.EmitToRoom("table", "x", null, hub.FindUser(friend.UserId)));
        Assert.Equal("42[\"x\"]", await second.ReceiveSkippingBeatsAsync());
    }

    [Fact]
    public async Task Stopping_the_server_tells_connected_clients_and_closes_their_sockets()
    {
        var t = await TestServer.StartAsync();
        var player = await Player.LoginAsync(t, "9000000001");
        await using RawSocket socket = await RawSocket.ConnectAsync(t, player);
        // Started but not awaited: the client has to read "41" and answer the close while the
        // server is stopping. That is also why the server is not held by an await using.
        var stopping = t.DisposeAsync().AsTask();
        Assert.Equal(["41"], await socket.ReadUntilClosedAsync());
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
