using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tavlix.LocalServer.Realtime;

/// <summary>
/// One client's WebSocket: a receive loop that reads and handles its
/// packets in order, and a send loop that writes its bounded queue of
/// outgoing frames, so that nothing else ever writes to the socket.
/// </summary>
internal sealed class RealtimeConnection : IRealtimeConnection
{
    private const int OPENING = 0;
    private const int CONNECTED = 1;
    private const int CLOSING = 2;

    /// <summary>Most messages fit here; larger ones borrow a pooled buffer up to the size limit.</summary>
    private const int SMALL_BUFFER = 4096;

    private readonly RealtimeHub _hub;
    private readonly WebSocket _socket;
    private readonly Channel<Outgoing> _outbox;
    private readonly CancellationTokenSource _abort;
    private readonly Lock _heartbeat = new();
    private readonly Lock _roomsLock = new();
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private readonly byte[] _small = new byte[SMALL_BUFFER];
    private int _state = OPENING;
    private int _reported;
    private DisconnectReason _reason = DisconnectReason.ClientClosed;
    private long _nextPingAtMs;
    private long _pongDeadlineMs;
    private bool _awaitingPong;
    private readonly long _connectDeadlineMs;

    public RealtimeConnection(RealtimeHub m_hub, WebSocket m_socket, IReadOnlyDictionary<string, string> m_query, int m_beatSlot)
    {
        _hub = m_hub;
        BeatSlot = m_beatSlot;
        _socket = m_socket;
        Query = m_query;
        EngineId = RealtimeHub.NewId();
        Id = RealtimeHub.NewId();
        _outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(m_hub.Options.SendQueueCapacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _abort = new CancellationTokenSource(Timeout.InfiniteTimeSpan, m_hub.Time);
        long now = m_hub.NowMs;
        _nextPingAtMs = now + (long)m_hub.Options.PingInterval.TotalMilliseconds;
        _connectDeadlineMs = now + (long)m_hub.Options.ConnectTimeout.TotalMilliseconds;
    }

    /// <summary>The transport session id, sent in the opening packet.</summary>
    public string EngineId { get; }

    public string Id { get; }

    public long UserId { get; private set; }

    public DateTimeOffset ConnectedAt { get; private set; }

    public bool IsOpen => Volatile.Read(ref _state) == CONNECTED;

    public bool IsClosing => Volatile.Read(ref _state) == CLOSING;

    /// <summary>Held while a handler of this connection runs, so that its end is never reported in the middle of one.</summary>
    public Lock DispatchLock { get; } = new();

    /// <summary>The handshake query; read by the authenticator, never logged.</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    public DisconnectReason Reason => _reason;

    /// <summary>A heartbeat was sent and its answer has not come yet.</summary>
    internal bool AwaitingPong
    {
        get
        {
            lock (_heartbeat) return _awaitingPong;
        }
    }

    /// <summary>Which of the hub's ticks in a beat interval brings this socket its beat.</summary>
    public int BeatSlot { get; }

    /// <summary>Runs the connection until it ends; then the hub forgets it.</summary>
    public async Task RunAsync(CancellationToken m_requestAborted)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(m_requestAborted, _abort.Token);
        _outbox.Writer.TryWrite(new Outgoing(Packets.EncodeOpen(EngineId, _hub.Options.PingInterval, _hub.Options.PingTimeout, _hub.Options.MaxPayload)));
        Task sender = SendLoopAsync(stop.Token);
        try
        {
            await ReceiveLoopAsync(stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
        {
            BeginClose(DisconnectReason.TransportError, false, WebSocketCloseStatus.NormalClosure, "");
        }
        finally
        {
            BeginClose(DisconnectReason.ClientClosed, false, WebSocketCloseStatus.NormalClosure, "");
            _abort.CancelAfter(_hub.Options.CloseTimeout);
            try
            {
                await sender.ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
            {
                // The socket is gone; nothing more to send.
            }
            if (_socket.State is not WebSocketState.Closed and not WebSocketState.Aborted) _socket.Abort();
            _socket.Dispose();
            _abort.Dispose();
            _hub.OnEnded(this);
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken m_stop)
    {
        int limit = _hub.Options.MaxPayload;
        while (true)
        {
            byte[] buffer = _small;
            byte[]? rented = null;
            int total = 0;
            try
            {
                ValueWebSocketReceiveResult result;
                do
                {
                    if (total == buffer.Length)
                    {
                        // A message this long may still be within the limit: read on into a bigger buffer,
                        // one byte past the limit so that an over-long message shows.
                        byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(buffer.Length * 4, 16 * 1024), limit + 1));
                        buffer.AsSpan(0, total).CopyTo(bigger);
                        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
                        rented = bigger;
                        buffer = bigger;
                    }
                    result = await _socket.ReceiveAsync(buffer.AsMemory(total), m_stop).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        BeginClose(DisconnectReason.ClientClosed, false, WebSocketCloseStatus.NormalClosure, "");
                        return;
                    }
                    total += result.Count;
                    if (result.MessageType == WebSocketMessageType.Binary)
                    {
                        Refuse(DisconnectReason.MalformedPacket, WebSocketCloseStatus.InvalidMessageType, "binary messages are not accepted");
                        break;
                    }
                    if (total > limit)
                    {
                        Refuse(DisconnectReason.MessageTooLarge, WebSocketCloseStatus.MessageTooBig, "message too large");
                        break;
                    }
                }
                while (!result.EndOfMessage);

                if (!IsClosing) HandleFrame(buffer.AsMemory(0, total));
                if (IsClosing && _socket.State == WebSocketState.CloseSent)
                {
                    // Our close is on its way: read only to see the client's answer.
                    await DrainUntilClosedAsync(m_stop).ConfigureAwait(false);
                    return;
                }
            }
            finally
            {
                if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Reads and drops whatever comes until the client's close arrives.</summary>
    private async Task DrainUntilClosedAsync(CancellationToken m_stop)
    {
        while (true)
        {
            ValueWebSocketReceiveResult result = await _socket.ReceiveAsync(_small.AsMemory(), m_stop).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return;
        }
    }

    private async Task SendLoopAsync(CancellationToken m_stop)
    {
        ChannelReader<Outgoing> reader = _outbox.Reader;
        try
        {
            while (await reader.WaitToReadAsync(m_stop).ConfigureAwait(false))
            {
                while (reader.TryRead(out Outgoing item))
                {
                    if (item.Frame is null)
                    {
                        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        {
                            await _socket.CloseOutputAsync(item.CloseStatus, item.CloseText, m_stop).ConfigureAwait(false);
                        }
                        return;
                    }
                    if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
                    await _socket.SendAsync(item.Frame, WebSocketMessageType.Text, true, m_stop).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            BeginClose(DisconnectReason.TransportError, false, WebSocketCloseStatus.NormalClosure, "");
            CancelNow();
        }
    }

    private void HandleFrame(ReadOnlyMemory<byte> m_frame)
    {
        ReadOnlySpan<byte> span = m_frame.Span;
        if (span.Length == 0)
        {
            Refuse(DisconnectReason.MalformedPacket, WebSocketCloseStatus.ProtocolError, "empty packet");
            return;
        }
        switch (span[0])
        {
            case Packets.MESSAGE:
                HandleSocketPacket(m_frame[1..]);
                break;
            case Packets.PONG:
                lock (_heartbeat)
                {
                    _awaitingPong = false;
                    _nextPingAtMs = _hub.NowMs + (long)_hub.Options.PingInterval.TotalMilliseconds;
                }
                break;
            case Packets.PING:
                Send(Packets.EncodePong(span[1..]));
                break;
            case Packets.CLOSE:
                BeginClose(DisconnectReason.ClientClosed, false, WebSocketCloseStatus.NormalClosure, "");
                break;
            case Packets.NOOP:
                break;
            default:
                Refuse(DisconnectReason.MalformedPacket, WebSocketCloseStatus.ProtocolError, "unknown transport packet");
                break;
        }
    }

    private void HandleSocketPacket(ReadOnlyMemory<byte> m_bytes)
    {
        using SocketPacket? packet = Packets.Parse(m_bytes, out string? problem);
        if (packet is null)
        {
            Refuse(DisconnectReason.MalformedPacket, WebSocketCloseStatus.ProtocolError, problem ?? "malformed packet");
            return;
        }
        if (packet.Namespace != "/")
        {
            // Only the main namespace exists; a packet for another one is answered (a connect) or dropped.
            if (packet.Type == SocketPacketType.Connect) Send(Packets.EncodeConnectError("Invalid namespace", packet.Namespace));
            return;
        }
        switch (packet.Type)
        {
            case SocketPacketType.Connect:
                if (Volatile.Read(ref _state) == OPENING)
                {
                    _hub.Admit(this, new RealtimeHandshake(Query, packet.Data?.RootElement ?? default));
                }
                break;
            case SocketPacketType.Disconnect:
                if (IsOpen) BeginClose(DisconnectReason.ClientDisconnect, false, WebSocketCloseStatus.NormalClosure, "");
                break;
            case SocketPacketType.Event:
                if (IsOpen) _hub.Dispatch(this, packet);
                break;
            case SocketPacketType.Ack:
                // The server asks for no acknowledgements, so there is nothing to match.
                break;
        }
    }

    /// <summary>Called by the hub with the user's lock held, after the connect answer was queued.</summary>
    public bool MarkConnected(long m_userId, DateTimeOffset m_at)
    {
        UserId = m_userId;
        ConnectedAt = m_at;
        return Interlocked.CompareExchange(ref _state, CONNECTED, OPENING) == OPENING;
    }

    /// <summary>True the first time only: the end of this connection is reported once.</summary>
    public bool TakeReport() => Interlocked.Exchange(ref _reported, 1) == 0;

    /// <summary>Queues a frame; a full queue closes the connection (the client is not reading).</summary>
    public bool Send(byte[] m_frame)
    {
        if (IsClosing) return false;
        if (_outbox.Writer.TryWrite(new Outgoing(m_frame))) return true;
        if (BeginClose(DisconnectReason.SendQueueFull, false, WebSocketCloseStatus.PolicyViolation, "too slow")) CancelNow();
        return false;
    }

    /// <summary>
    /// Starts closing: optionally tells the client (the socket disconnect
    /// packet), then closes the WebSocket after what is already queued. The
    /// first reason given is kept. False when it was already closing.
    /// </summary>
    public bool BeginClose(DisconnectReason m_reason, bool m_tellClient, WebSocketCloseStatus m_status, string m_text)
    {
        if (Interlocked.Exchange(ref _state, CLOSING) == CLOSING) return false;
        _reason = m_reason;
        ChannelWriter<Outgoing> writer = _outbox.Writer;
        bool queued = (!m_tellClient || writer.TryWrite(new Outgoing(Packets.DISCONNECT_FRAME)))
            && writer.TryWrite(new Outgoing(null, m_status, m_text));
        writer.TryComplete();
        if (queued)
        {
            try
            {
                _abort.CancelAfter(_hub.Options.CloseTimeout);
            }
            catch (ObjectDisposedException)
            {
            }
        }
        else
        {
            CancelNow();
        }
        return true;
    }

    private void Refuse(DisconnectReason m_reason, WebSocketCloseStatus m_status, string m_problem)
    {
        if (BeginClose(m_reason, false, m_status, m_problem)) _hub.LogRefusedPacket(this, m_problem);
    }

    /// <summary>Cuts the socket without waiting for the client.</summary>
    public void Abort() => CancelNow();

    private void CancelNow()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Heartbeat, connect time-out and the beat; called by the hub's timer.</summary>
    public void Tick(long m_nowMs, byte[]? m_beat)
    {
        int state = Volatile.Read(ref _state);
        if (state == CLOSING) return;
        if (state == OPENING && m_nowMs >= _connectDeadlineMs)
        {
            BeginClose(DisconnectReason.ConnectTimeout, false, WebSocketCloseStatus.NormalClosure, "connect timeout");
            return;
        }
        bool ping = false;
        lock (_heartbeat)
        {
            if (_awaitingPong)
            {
                if (m_nowMs >= _pongDeadlineMs)
                {
                    BeginClose(DisconnectReason.PingTimeout, false, WebSocketCloseStatus.NormalClosure, "ping timeout");
                    return;
                }
            }
            else if (m_nowMs >= _nextPingAtMs)
            {
                _awaitingPong = true;
                _pongDeadlineMs = m_nowMs + (long)_hub.Options.PingTimeout.TotalMilliseconds;
                ping = true;
            }
        }
        if (ping) Send(Packets.PING_FRAME);
        if (state == CONNECTED && m_beat is not null) Send(m_beat);
    }

    public bool AddRoom(string m_room)
    {
        lock (_roomsLock) return _rooms.Add(m_room);
    }

    public bool RemoveRoom(string m_room)
    {
        lock (_roomsLock) return _rooms.Remove(m_room);
    }

    public string[] TakeRooms()
    {
        lock (_roomsLock)
        {
            string[] rooms = [.. _rooms];
            _rooms.Clear();
            return rooms;
        }
    }

    /// <summary>A frame to send, or (with no frame) the close that ends the send loop.</summary>
    private readonly record struct Outgoing(byte[]? Frame, WebSocketCloseStatus CloseStatus = WebSocketCloseStatus.NormalClosure, string? CloseText = null);
}
