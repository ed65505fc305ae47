/*
 * Simulates one player's connection for a load test. ConnectAsync must complete the handshake
 * before RunAsync starts the read loop, which from then on is the sole receiver and reacts to
 * events with rolls and moves. In closed loop an incoming event triggers the next roll: the start
 * of a turn on our server, the previous result on the reference. In open loop a timer rolls every
 * second whatever arrives, so timer and reader run side by side and share the roll timestamp and
 * the socket's sending side.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavlix.Rules;

namespace Tavlix.LoadBench;

/// <summary>
/// One player on a bare WebSocket speaking the socket.io wire format (the
/// client library's per-socket overhead would dominate at thousands of
/// sockets). On our server it joins the bench room and plays its own turns
/// with the first token that may move; on the reference it only rolls.
/// </summary>
internal sealed class LoadClient(Player m_player, int m_port, Meter m_meter, bool m_closedLoop, bool m_reference) : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, and the open-loop timer and the
    /// read loop can both want to send.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly string _me = m_player.Id.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Own token positions from the latest table state; MoveAsync picks from these, so they must be
    /// current before a dice result is handled.
    /// </summary>
    private readonly int[] _tokens = new int[4];
    /// <summary>
    /// Stopwatch timestamp of the latest roll, 0 before the first. A newer roll overwrites it, so a
    /// round trip counts from the last one sent.
    /// </summary>
    private long _rollSentAt;
    /// <summary>
    /// Touched by the read loop alone, hence no volatile access; it stays false on the reference.
    /// </summary>
    private bool _myTurn;

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public async Task ConnectAsync(CancellationToken m_stop)
    {
        var uri = new Uri(string.Create(CultureInfo.InvariantCulture,
            $"ws://127.0.0.1:{m_port}/socket.io/?EIO=4&transport=websocket&token={Uri.EscapeDataString(m_player.Token)}&playerId={_me}"));
        await _socket.ConnectAsync(uri, m_stop);
        // The server speaks first in this protocol, so its opening packet has to be consumed
        // before the reply to "40" can be told apart.
        await ReceiveAsync(m_stop); // the opening packet
        await SendAsync("40", m_stop);
        var connect = await ReceiveAsync(m_stop);
        // Null means the socket closed before answering; another prefix, such as 44 for a connect
        // error, is a refusal too.
        if (connect is null || !connect.StartsWith("40", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("handshake refused: " + connect);
        }
        if (!m_reference)
        {
            await SendAsync("42[\"joinRoom\",{\"roomId\":\"bench-4\",\"players\":\"4\"}]", m_stop);
        }
    }

    public async Task RunAsync(CancellationToken m_stop)
    {
        // Reading starts before the first roll so that its answer finds a receiver, and is awaited
        // last so the client ends with its reader.
        var reading = ReadLoopAsync(m_stop);
        if (m_reference && m_closedLoop)
        {
            // Primes the chain: from here each diceResult sends the next roll.
            await RollAsync(m_stop);
        }
        else if (!m_closedLoop)
        {
            // Open loop: one roll a second, at a random phase so the sockets spread out.
            await Task.Delay(Random.Shared.Next(1000), m_stop).ContinueWith(_ => { }, TaskScheduler.Default);
            // The continuation above swallows a cancelled delay, so a stop during the phase wait
            // surfaces at the timer's wait, is caught there, and the reader is still awaited.
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            try
            {
                while (await timer.WaitForNextTickAsync(m_stop))
                {
                    await RollAsync(m_stop);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
        await reading;
    }

    private Task RollAsync(CancellationToken m_stop)
    {
        // Stamped before sending, so the answer cannot overtake it and time spent waiting for the
        // send lock counts.
        Volatile.Write(ref _rollSentAt, Stopwatch.GetTimestamp());
        return SendAsync("42[\"diceRoll\",{\"isTest\":\"Yes\",\"playerType\":\"Real\",\"diceNumber\":1}]", m_stop);
    }

    private async Task ReadLoopAsync(CancellationToken m_stop)
    {
        try
        {
            while (!m_stop.IsCancellationRequested && await ReceiveAsync(m_stop) is { } frame)
            {
                // "2" is the protocol's ping; without the "3" in reply the server would drop the
                // connection as dead. Pings are not counted as messages.
                if (frame == "2")
                {
                    await SendAsync("3", m_stop);
                    continue;
                }
                if (!frame.StartsWith("42", StringComparison.Ordinal))
                {
                    continue;
                }
                m_meter.Message();
                // Skips the "42" prefix, leaving a JSON array: the event name, then its argument.
                await OnEventAsync(frame.AsMemory(2), m_stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private async Task OnEventAsync(ReadOnlyMemory<char> m_packet, CancellationToken m_stop)
    {
        using var doc = JsonDocument.Parse(m_packet);
        var root = doc.RootElement;
        var name = root[0].GetString();
        var arg = root.GetArrayLength() > 1 ? root[1] : default;
        switch (name)
        {
            case "diceResult":
                if (m_reference || arg.GetProperty("userId").GetString() == _me)
                {
                    var sent = Volatile.Read(ref _rollSentAt);
                    // Without a roll sent, or outside this player's turn on our server, there is
                    // nothing valid to time.
                    if (sent != 0 && (m_reference || _myTurn))
                    {
                        m_meter.RoundTrip(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    }
                    if (m_reference && m_closedLoop)
                    {
                        await RollAsync(m_stop);
                    }
                    else if (!m_reference)
                    {
                        // Cleared before moving so that a later table state still giving this seat
                        // the turn counts as a new start and, in closed loop, rolls again.
                        _myTurn = false;
                        await MoveAsync(arg.GetProperty("diceNumber").GetInt32(), m_stop);
                    }
                }
                break;
            case "playerObject" when !m_reference:
                // The argument is a string that itself holds JSON, hence the second parse; a null
                // becomes an empty table, which clears the turn.
                await OnTableStateAsync(arg.GetString() ?? "[]", m_stop);
                break;
        }
    }

    private async Task OnTableStateAsync(string m_text, CancellationToken m_stop)
    {
        using var doc = JsonDocument.Parse(m_text);
        var mine = false;
        var started = false;
        var won = false;
        foreach (var seat in doc.RootElement.EnumerateArray())
        {
            // Start and win are gathered over all seats, whereas turn and tokens come from this
            // player's seat.
            started |= seat.GetProperty("isStart").GetInt32() == 1;
            won |= seat.GetProperty("isWin").GetInt32() == 1;
            if (seat.GetProperty("userId").GetString() != _me)
            {
                continue;
            }
            mine = seat.GetProperty("isturn").GetInt32() == 1;
            var k = 0;
            foreach (var token in seat.GetProperty("fourToken").EnumerateArray())
            {
                if (k < 4) _tokens[k++] = token.GetProperty("position").GetInt32();
            }
        }
        // A win by any seat ends the match for this client; returning early keeps it from rolling
        // at the finished table.
        if (won)
        {
            m_meter.MatchEnded();
            _myTurn = false;
            // The next match: leave the ended table and join again.
            await SendAsync("42[\"leftFromTable\",{}]", m_stop);
            await SendAsync("42[\"joinRoom\",{\"roomId\":\"bench-4\",\"players\":\"4\"}]", m_stop);
            return;
        }
        // Compared with the old flag before it is overwritten: two states in a row with isturn 1
        // give one roll, not two.
        var turnStarts = started && mine && !_myTurn;
        _myTurn = started && mine;
        if (turnStarts && m_closedLoop)
        {
            await RollAsync(m_stop);
        }
    }

    private Task MoveAsync(int m_number, CancellationToken m_stop)
    {
        LudoRules.TryGetDiceNumber(m_number, out var dice);
        for (var k = 0; k < 4; k++)
        {
            if (LudoRules.CanMove(_tokens[k], dice))
            {
                return SendAsync("42[\"moveToken\",{\"playerType\":\"Real\",\"status\":\"active\",\"tokenIndex\":" + k.ToString(CultureInfo.InvariantCulture) + "}]", m_stop);
            }
        }
        // With no movable token nothing is sent, and play resumes with a later table state.
        return Task.CompletedTask;
    }

    private async Task SendAsync(string m_text, CancellationToken m_stop)
    {
        var bytes = Encoding.UTF8.GetBytes(m_text);
        // Taken outside the try, so a cancelled wait does not release a lock it never held.
        await _sendLock.WaitAsync(m_stop);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, m_stop);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task<string?> ReceiveAsync(CancellationToken m_stop)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            var total = 0;
            while (true)
            {
                // A full buffer is swapped for one at least twice as large, keeping the bytes read
                // so far: a 10,000-byte message outgrows an 8,192-byte buffer once.
                if (total == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, total).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var result = await _socket.ReceiveAsync(buffer.AsMemory(total), m_stop);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return null;
                }
                total += result.Count;
                if (result.EndOfMessage)
                {
                    // Decoded once the message is complete, since a multi-byte character may be
                    // split between two reads.
                    return Encoding.UTF8.GetString(buffer, 0, total);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose()
    {
        // Drops the connection at once, without a closing handshake.
        _socket.Abort();
        _socket.Dispose();
        _sendLock.Dispose();
    }
}
